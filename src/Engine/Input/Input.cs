using System.Numerics;

namespace Engine;

public enum Key
{
    None, Space, Escape, Enter, Backspace, Tab,
    Up, Down, Left, Right,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl,
}

public enum PointerPhase { Down, Move, Up }

/// <summary>A pointer event in window pixels, origin at the top-left corner.</summary>
public readonly record struct PointerEvent(PointerPhase Phase, Vector2 Position, int PointerId = 0);

/// <summary>
/// Keyboard and pointer state for one world. Hosts queue raw events; the frame's first phase applies them,
/// so "down this frame" holds for exactly one frame. Presses are latched: a release queued in the frame of its
/// press is applied in the next frame, so a quick tap or a one-frame flick is never lost.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)Key.RightControl + 1;
    private readonly bool[] _held = new bool[KeyCount];
    private readonly int[] _downFrame = new int[KeyCount];
    private readonly int[] _upFrame = new int[KeyCount];
    private readonly Queue<(bool IsKey, Key Key, bool Down, PointerEvent Pointer)> _queue = new();
    private readonly List<PointerEvent> _framePointerEvents = new();
    private int _frame;
    private int _pointerDownFrame = -1, _pointerUpFrame = -1;
    private readonly List<int> _pointersPressedThisFrame = new(2);

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }

    /// <summary>Where the mouse is, held or not (window pixels); the pointer's last position where no mouse reports hovering.</summary>
    public Vector2 MousePosition { get => _mousePosition ?? PointerPosition; set => _mousePosition = value; }
    private Vector2? _mousePosition;

    /// <summary>Whether the system's mouse cursor is shown over the window (a request the desktop backend honours).</summary>
    public bool CursorVisible { get; set; } = true;

    /// <summary>Whether more than one touch is tracked at a time; a setting only (the desktop has one pointer).</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Pointer events applied in the current frame, in arrival order (the interface event system reads these).</summary>
    public IReadOnlyList<PointerEvent> FramePointerEvents => _framePointerEvents;

    /// <summary>Raised for each pointer event as it is applied.</summary>
    public event Action<PointerEvent>? Pointer;
    public event Action<Key>? KeyPressed;
    public event Action<Key>? KeyReleased;

    public void QueueKey(Key key, bool down) => _queue.Enqueue((true, key, down, default));
    public void QueuePointer(PointerEvent e) => _queue.Enqueue((false, Key.None, false, e));

    internal void ApplyQueued(int frame)
    {
        _frame = frame;
        _framePointerEvents.Clear();
        _pointersPressedThisFrame.Clear();
        while (_queue.TryPeek(out var item))
        {
            // A release of something pressed in this same frame waits for the next one (with all that follows it),
            // so a press shorter than a frame still reads as down for one whole frame.
            if (ReleasesAPressOfThisFrame(item)) break;
            _queue.Dequeue();
            if (item.IsKey) ApplyKey(item.Key, item.Down);
            else ApplyPointer(item.Pointer);
        }
    }

    private bool ReleasesAPressOfThisFrame((bool IsKey, Key Key, bool Down, PointerEvent Pointer) item)
    {
        if (item.IsKey)
        {
            int k = (int)item.Key;
            return !item.Down && (uint)k < KeyCount && _held[k] && _downFrame[k] == _frame;
        }
        return item.Pointer.Phase == PointerPhase.Up && _pointersPressedThisFrame.Contains(item.Pointer.PointerId);
    }

    private void ApplyKey(Key key, bool down)
    {
        int k = (int)key;
        if ((uint)k >= KeyCount || key == Key.None) return;
        if (_held[k] == down) return;
        _held[k] = down;
        if (down) { _downFrame[k] = _frame; KeyPressed?.Invoke(key); }
        else { _upFrame[k] = _frame; KeyReleased?.Invoke(key); }
    }

    private void ApplyPointer(PointerEvent e)
    {
        PointerPosition = e.Position;
        if (e.Phase == PointerPhase.Down) { PointerHeld = true; _pointerDownFrame = _frame; _pointersPressedThisFrame.Add(e.PointerId); }
        else if (e.Phase == PointerPhase.Up) { PointerHeld = false; _pointerUpFrame = _frame; }
        _framePointerEvents.Add(e);
        Pointer?.Invoke(e);
    }

    public bool GetKey(Key key) => _held[(int)key];
    public bool GetKeyDown(Key key) => _held[(int)key] && _downFrame[(int)key] == _frame;
    public bool GetKeyUp(Key key) => !_held[(int)key] && _upFrame[(int)key] == _frame && _frame > 0;
    public bool PointerDownThisFrame => _pointerDownFrame == _frame;
    public bool PointerUpThisFrame => _pointerUpFrame == _frame;
}

/// <summary>Static view of the running world's input.</summary>
public static class Input
{
    private static InputState S => EngineContext.Current.Input;

    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
    public static Vector2 PointerPosition => S.PointerPosition;
    public static bool PointerHeld => S.PointerHeld;
    public static bool PointerDown => S.PointerDownThisFrame;
    public static bool PointerUp => S.PointerUpThisFrame;
    public static bool MultiTouchEnabled { get => S.MultiTouchEnabled; set => S.MultiTouchEnabled = value; }
    public static Vector2 MousePosition => S.MousePosition;
    public static bool CursorVisible { get => S.CursorVisible; set => S.CursorVisible = value; }
}
