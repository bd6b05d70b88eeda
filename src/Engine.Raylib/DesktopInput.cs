using System.Numerics;
using RL = Raylib_cs.Raylib;
using KeyboardKey = Raylib_cs.KeyboardKey;
using MouseButton = Raylib_cs.MouseButton;

namespace Engine.Raylib;

/// <summary>Turns raylib's polled mouse and keyboard state into the world's queued input events.</summary>
internal sealed class DesktopInput
{
    private static readonly (KeyboardKey From, Key To)[] KeyMap = BuildKeyMap();
    /// <summary>Index into <see cref="KeyMap"/> by raylib key code, -1 for unmapped keys.</summary>
    private static readonly int[] MapIndexByCode = BuildIndex();

    private readonly bool[] _held = new bool[KeyMap.Length];
    private readonly bool[] _releaseNextPoll = new bool[KeyMap.Length];
    private bool _pointerDown;
    private bool _cursorShown = true;
    private Vector2 _lastPointer;

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
        };
        for (int i = 0; i <= Key.Z - Key.A; i++) map.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i <= 9; i++) map.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
        for (int i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, Key.F1 + i));
        return map.ToArray();
    }

    private static int[] BuildIndex()
    {
        int max = 0;
        foreach (var (from, _) in KeyMap) max = Math.Max(max, (int)from);
        var index = new int[max + 1];
        Array.Fill(index, -1);
        for (int i = 0; i < KeyMap.Length; i++) index[(int)KeyMap[i].From] = i;
        return index;
    }

    /// <summary>The engine key for a raylib key; <see cref="Key.None"/> when it has none.</summary>
    internal static Key Map(KeyboardKey key)
    {
        foreach (var (from, to) in KeyMap)
            if (from == key) return to;
        return Key.None;
    }

    /// <summary>Queues what changed since the last poll: the left button as a pointer (moves only while held), then keys.</summary>
    public void Poll(InputState input)
    {
        var pos = RL.GetMousePosition();
        input.MousePosition = pos;
        if (input.CursorVisible != _cursorShown)
        {
            _cursorShown = input.CursorVisible;
            if (_cursorShown) RL.ShowCursor(); else RL.HideCursor();
        }
        if (RL.IsMouseButtonPressed(MouseButton.Left) && !_pointerDown)
        {
            _pointerDown = true;
            _lastPointer = pos;
            input.QueuePointer(new PointerEvent(PointerPhase.Down, pos, 0));
        }
        else if (_pointerDown && pos != _lastPointer)
        {
            _lastPointer = pos;
            input.QueuePointer(new PointerEvent(PointerPhase.Move, pos, 0));
        }
        if (_pointerDown && !RL.IsMouseButtonDown(MouseButton.Left))
        {
            _pointerDown = false;
            input.QueuePointer(new PointerEvent(PointerPhase.Up, pos, 0));
        }

        // Presses come from raylib's press queue, so a tap that is down and up again within one frame
        // still counts; its release is held back a frame so the key reads as down for one whole frame.
        for (int i = 0; i < _held.Length; i++)
        {
            if (!_releaseNextPoll[i]) continue;
            _releaseNextPoll[i] = false;
            if (_held[i] && !RL.IsKeyDown(KeyMap[i].From)) { _held[i] = false; input.QueueKey(KeyMap[i].To, false); }
        }
        int code;
        while ((code = RL.GetKeyPressed()) != 0)
        {
            int i = (uint)code < (uint)MapIndexByCode.Length ? MapIndexByCode[code] : -1;
            if (i < 0 || _held[i]) continue;
            _held[i] = true;
            input.QueueKey(KeyMap[i].To, true);
            if (!RL.IsKeyDown(KeyMap[i].From)) _releaseNextPoll[i] = true;
        }
        for (int i = 0; i < _held.Length; i++)
        {
            if (!_held[i] || _releaseNextPoll[i] || RL.IsKeyDown(KeyMap[i].From)) continue;
            _held[i] = false;
            input.QueueKey(KeyMap[i].To, false);
        }
    }
}
