using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Quorrix.Game;

/// <summary>
/// Desktop controls: arrow keys and WASD play a quick finger swipe from the screen centre, Space a tap. The
/// gesture is queued as ordinary pointer events, so it travels the same path as the mouse or a finger.
/// </summary>
public sealed class KeyboardSwipes : Behaviour
{
    /// <summary>Pixels the synthetic finger moves in each of its two drag steps (the second step twice as far).</summary>
    public float StepPixels = 24f;

    private readonly Queue<PointerEvent> _pending = new();

    /// <summary>Whether a gesture is still being played.</summary>
    public bool Busy => _pending.Count > 0;

    protected override void Update()
    {
        var input = EngineContext.Current.Input;
        // one pointer event per frame, like a finger sampled once a frame
        if (_pending.TryDequeue(out var next))
        {
            input.QueuePointer(next);
            return;
        }
        if (input.PointerHeld) return;
        var dir = PressedDirection();
        if (dir is { } d) PlaySwipe(d);
        else if (Input.GetKeyDown(Key.Space)) PlayTap();
    }

    private static Vector2? PressedDirection()
    {
        // window pixels: y grows downwards
        if (Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.W)) return new Vector2(0, -1);
        if (Input.GetKeyDown(Key.Down) || Input.GetKeyDown(Key.S)) return new Vector2(0, 1);
        if (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.A)) return new Vector2(-1, 0);
        if (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.D)) return new Vector2(1, 0);
        return null;
    }

    private static Vector2 Centre => new(Screen.Width * 0.5f, Screen.Height * 0.5f);

    /// <summary>Queues a fast swipe in window-pixel direction <paramref name="direction"/>.</summary>
    public void PlaySwipe(Vector2 direction)
    {
        var start = Centre;
        var end = start + direction * StepPixels * 3f;
        EngineContext.Current.Input.QueuePointer(new PointerEvent(PointerPhase.Down, start));
        _pending.Enqueue(new PointerEvent(PointerPhase.Move, start + direction * StepPixels));
        _pending.Enqueue(new PointerEvent(PointerPhase.Move, end));
        _pending.Enqueue(new PointerEvent(PointerPhase.Up, end));
    }

    public void PlayTap()
    {
        EngineContext.Current.Input.QueuePointer(new PointerEvent(PointerPhase.Down, Centre));
        _pending.Enqueue(new PointerEvent(PointerPhase.Up, Centre));
    }
}
