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
    private Vector2 _polledPointer;
    private X11RawButtons? _raw;
    private bool _rawTried;
    private int _rawPresses, _rawReleases;
    /// <summary>The pending quick press came after the pointer's last move, so it was made where the pointer is now.</summary>
    private bool _rawPressWhereNow;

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

    /// <summary>Lets go of the display connection that watches for quick clicks (when the window closes).</summary>
    public void Close()
    {
        _raw?.Dispose();
        _raw = null;
        _rawTried = false;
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
        if (!_rawTried)
        {
            _rawTried = true;
            _raw = X11RawButtons.TryOpen();
        }
        var (p, r, still) = _raw?.Take() ?? default;
        if (p > 0 && _rawPresses == 0) _rawPressWhereNow = still;
        _rawPresses += p;
        _rawReleases += r;
        var pos = RL.GetMousePosition();
        input.MousePosition = pos;
        if (input.CursorVisible != _cursorShown)
        {
            _cursorShown = input.CursorVisible;
            if (_cursorShown) RL.ShowCursor(); else RL.HideCursor();
        }
        var before = _polledPointer;
        _polledPointer = pos;
        bool pressed = RL.IsMouseButtonPressed(MouseButton.Left), down = RL.IsMouseButtonDown(MouseButton.Left);
        if (pressed && !_pointerDown)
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
        if (_pointerDown && !down)
        {
            _pointerDown = false;
            input.QueuePointer(new PointerEvent(PointerPhase.Up, pos, 0));
        }
        else if (_rawPresses > 0 && _rawReleases > 0 && !pressed && RL.IsCursorOnScreen())
        {
            // The button went down and up between two samples, so raylib never saw it (a touchpad tap, a quick
            // click or flick). Replay it: a press where the pointer was at the last sample (or where it is now when
            // it only moved before the press: a jump, then a tap), a move to where it is now, a release. The world
            // applies a release a frame after its press, so it still reads as held.
            if (!_pointerDown)
            {
                if (_rawPressWhereNow) before = pos;
                input.QueuePointer(new PointerEvent(PointerPhase.Down, before, 0));
                if (pos != before) input.QueuePointer(new PointerEvent(PointerPhase.Move, pos, 0));
                input.QueuePointer(new PointerEvent(PointerPhase.Up, pos, 0));
            }
            else
            {
                // released and pressed again between samples: still held, but as a new press
                input.QueuePointer(new PointerEvent(PointerPhase.Up, _lastPointer, 0));
                input.QueuePointer(new PointerEvent(PointerPhase.Down, pos, 0));
                _lastPointer = pos;
            }
            _rawPresses = _rawReleases = 0;
        }
        // A press whose release has not been read yet waits for it, unless raylib now shows the button held.
        _rawPresses = _rawPresses > _rawReleases && !down ? 1 : 0;
        _rawReleases = 0;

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
