using System.Numerics;

namespace Quorrix.Game;

/// <summary>
/// One pointer as the input surface reports it, in window pixels (origin top-left). The surface keeps one
/// instance per pointer and updates it in place, so a kept reference always shows the pointer's latest state.
/// </summary>
public sealed class TouchEvent
{
    public Vector2 Position { get; set; }
    public Vector2 PressPosition { get; set; }

    /// <summary>Movement since the previous update of this pointer.</summary>
    public Vector2 Delta { get; set; }
}

/// <summary>Receives the pointer callbacks of a full-screen input surface.</summary>
public interface ITouchReceiver
{
    void OnPointerDown(TouchEvent e);
    void OnPointerUp(TouchEvent e);
    void OnBeginDrag(TouchEvent e);
    void OnDrag(TouchEvent e);
    void OnEndDrag(TouchEvent e);
}
