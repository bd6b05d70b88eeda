using System.Numerics;

namespace Engine.Hosting;

/// <summary>
/// Runs the world without a window on a manual clock: each frame advances the clock by <see cref="FrameStep"/>,
/// as fast as the CPU allows. Tests, the autoplay bot and benchmarks use it.
/// </summary>
public sealed class HeadlessHost : Host
{
    public HeadlessHost(double frameStep = 1.0 / 60.0, int screenWidth = 540, int screenHeight = 1170, ManualClock? clock = null)
        : this(clock ?? new ManualClock(), frameStep, screenWidth, screenHeight) { }

    private HeadlessHost(ManualClock clock, double frameStep, int screenWidth, int screenHeight) : base(clock)
    {
        if (!(frameStep > 0)) throw new ArgumentOutOfRangeException(nameof(frameStep), frameStep, "Frame step must be positive.");
        Clock = clock;
        FrameStep = frameStep;
        Context.Render.SetScreen(screenWidth, screenHeight);
    }

    public ManualClock Clock { get; }

    /// <summary>Builds the draw list every frame (as a window would) instead of only when <see cref="Host.LastFrame"/> is read.</summary>
    public bool BuildDrawListEveryFrame { get; set; }

    protected override bool DrawsFrames => BuildDrawListEveryFrame;

    /// <summary>Real seconds each frame takes on the manual clock.</summary>
    public double FrameStep { get; set; }

    /// <summary>Frames run so far.</summary>
    public int FrameCount => Context.Time.FrameCount;

    /// <summary>Runs one frame of <see cref="FrameStep"/> (or the given) seconds.</summary>
    public void Frame(double? seconds = null)
    {
        double dt = seconds ?? FrameStep;
        Clock.Advance(TimeSpan.FromSeconds(dt));
        RunFrame(dt);
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count && !HasQuit; i++) Frame();
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void Step(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameStep - 1e-6);
        RunFrames(Math.Max(frames, 0));
    }

    /// <summary>Runs frames until <paramref name="predicate"/> holds; false when <paramref name="timeoutSeconds"/> of real time pass first.</summary>
    public bool RunUntil(Func<bool> predicate, double timeoutSeconds)
    {
        double waited = 0;
        while (!predicate())
        {
            if (waited >= timeoutSeconds || HasQuit) return false;
            Frame();
            waited += FrameStep;
        }
        return true;
    }

    public void Resize(int width, int height) => Context.Render.SetScreen(width, height);

    // Synthetic input, applied at the start of the next frame.
    public void PointerDown(Vector2 p, int id = 0) => Context.Input.QueuePointer(new PointerEvent(PointerPhase.Down, p, id));
    public void PointerMove(Vector2 p, int id = 0) => Context.Input.QueuePointer(new PointerEvent(PointerPhase.Move, p, id));
    public void PointerUp(Vector2 p, int id = 0) => Context.Input.QueuePointer(new PointerEvent(PointerPhase.Up, p, id));
    public void KeyDown(Key key) => Context.Input.QueueKey(key, true);
    public void KeyUp(Key key) => Context.Input.QueueKey(key, false);
}
