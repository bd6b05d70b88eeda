using Engine.Rendering;

namespace Engine.Hosting;

/// <summary>
/// Owns one world and runs its frames. The frame function below is the single place where the
/// order of a frame is defined; both hosts use it.
/// </summary>
public abstract class Host : IDisposable
{
    private readonly Queue<(int Kind, bool Value)> _appEvents = new();
    private bool _disposed;

    protected Host(TimeProvider clock)
    {
        Context = new EngineContext(clock);
        EngineContext.Current = Context;
    }

    public EngineContext Context { get; }

    private bool _drawListStale;

    /// <summary>The draw list of the last frame; a host that does not draw builds it only when asked.</summary>
    public DrawList LastFrame
    {
        get
        {
            if (_drawListStale)
            {
                _drawListStale = false;
                var previous = EngineContext.Current;
                EngineContext.Current = Context;
                try { Context.Render.Build(); }
                finally { EngineContext.Current = previous; }
            }
            return Context.Render.DrawList;
        }
    }

    /// <summary>False for a host that draws nothing: the draw list is then built on demand by <see cref="LastFrame"/>.</summary>
    protected virtual bool DrawsFrames => true;

    /// <summary>True once quit was requested and delivered; the host's loop should end.</summary>
    public bool HasQuit { get; private set; }

    /// <summary>Raised after each frame (tools and benchmarks hook in here).</summary>
    public event Action? FrameEnded;

    public void NotifyPause(bool paused) => _appEvents.Enqueue((0, paused));
    public void NotifyFocus(bool focused) => _appEvents.Enqueue((1, focused));
    public void NotifyQuit() => _appEvents.Enqueue((2, true));

    /// <summary>Runs one frame that took <paramref name="realDeltaSeconds"/> of real time.</summary>
    protected void RunFrame(double realDeltaSeconds)
    {
        if (HasQuit) return;
        EngineContext.Current = Context;
        var ctx = Context;
        var time = ctx.Time;
        time.BeginFrame(realDeltaSeconds);

        // 1. platform events
        ctx.Input.ApplyQueued(time.FrameCount);
        DispatchAppEvents();
        if (HasQuit) return;

        // 2. fixed steps
        int steps = 0;
        while (time.FixedTimeAsDouble + time.FixedDeltaTime <= time.TimeAsDouble + 1e-9 && steps < TimeState.MaxFixedStepsPerFrame)
        {
            if (steps++ == 0) RunStarts(); // Start comes before a behaviour's first fixed step too
            time.FixedTimeAsDouble += time.FixedDeltaTime;
            time.FixedStepCount++;
            time.InFixedStep = true;
            try
            {
                ForEachBehaviour(ctx.FixedUpdaters, static b => b.FixedUpdate());
                ctx.Physics.Step(time.FixedDeltaTime);
                ctx.Routines.ResumeFixed();
            }
            finally { time.InFixedStep = false; }
        }
        if (steps == TimeState.MaxFixedStepsPerFrame) time.FixedTimeAsDouble = time.TimeAsDouble; // drop the backlog

        // 3. start, then update
        RunStarts();
        ForEachBehaviour(ctx.Updaters, static b => b.Update());

        // 4. routine resumptions
        ctx.Routines.ResumeFrame();

        // 5. tweens
        ctx.Tweens.Advance(time.DeltaTime, time.UnscaledDeltaTime);

        // 6. late update
        ForEachBehaviour(ctx.LateUpdaters, static b => b.LateUpdate());

        // 7. deferred destroys
        ctx.ProcessDestroys();
        ctx.CompactBehaviours();

        // 8. render (nothing to build for a host that does not draw, until someone reads the list)
        if (DrawsFrames) Render(ctx.Render.Build());
        else _drawListStale = true;

        // 9. end of frame
        ctx.Routines.ResumeEndOfFrame();

        if (ctx.Application.QuitRequested) DeliverQuit();
        FrameEnded?.Invoke();
    }

    /// <summary>Draws the frame; the headless host draws nothing.</summary>
    protected virtual void Render(DrawList list) { }

    private void RunStarts()
    {
        // Start hooks may enable more behaviours; those join the end of the list and start in this pass too.
        var list = Context.PendingStart;
        if (list.Count == 0) return;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.Started || !b.EnableDelivered || !b.IsAlive) continue; // disabled first: queued again when enabled
            b.Started = true;
            try { b.Start(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        list.Clear();
    }

    private static void ForEachBehaviour(List<Behaviour> list, Action<Behaviour> call)
    {
        int n = list.Count; // behaviours added during this pass wait for the next frame
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var b = list[i];
            if (!b.Started || !b.EnableDelivered || !b.IsAlive) continue;
            try { call(b); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    private void DispatchAppEvents()
    {
        if (_appEvents.Count == 0) return;
        var app = Context.Application;
        while (_appEvents.TryDequeue(out var e))
        {
            bool value = e.Value;
            switch (e.Kind)
            {
                case 0:
                    if (app.IsPaused == value) break;
                    app.IsPaused = value;
                    Broadcast(value ? static b => b.OnApplicationPause(true) : static b => b.OnApplicationPause(false));
                    Application.RaisePause(value);
                    break;
                case 1:
                    if (app.IsFocused == value) break;
                    app.IsFocused = value;
                    Broadcast(value ? static b => b.OnApplicationFocus(true) : static b => b.OnApplicationFocus(false));
                    Application.RaiseFocus(value);
                    break;
                default:
                    DeliverQuit();
                    return;
            }
        }
    }

    private void DeliverQuit()
    {
        if (HasQuit) return;
        Context.Application.QuitRequested = true;
        Broadcast(static b => b.OnApplicationQuit());
        Application.RaiseQuit();
        HasQuit = true;
    }

    private void Broadcast(Action<Behaviour> call)
    {
        var list = Context.Behaviours;
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var b = list[i];
            if (!b.EnableDelivered || !b.IsAlive) continue;
            try { call(b); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    /// <summary>Ends the world: quit hooks (if not yet delivered), then every object is destroyed.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        EngineContext.Current = Context;
        if (!HasQuit) DeliverQuit();
        Context.Shutdown();
        DisposeBackend();
        GC.SuppressFinalize(this);
    }

    protected virtual void DisposeBackend() { }
}
