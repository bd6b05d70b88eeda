using System.Numerics;
using RL = Raylib_cs.Raylib;
using KeyboardKey = Raylib_cs.KeyboardKey;
using MouseButton = Raylib_cs.MouseButton;

namespace Engine.Raylib;

/// <summary>Turns raylib's polled mouse and keyboard state into the world's queued input events.</summary>
internal sealed class DesktopInput
{
    private static readonly (KeyboardKey From, Key To)[] KeyMap = BuildKeyMap();

    private bool _pointerDown;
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

        var map = KeyMap;
        for (int i = 0; i < map.Length; i++)
        {
            if (RL.IsKeyPressed(map[i].From)) input.QueueKey(map[i].To, true);
            else if (RL.IsKeyReleased(map[i].From)) input.QueueKey(map[i].To, false);
        }
    }
}
