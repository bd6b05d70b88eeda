namespace Engine.Tweening;

/// <summary>
/// The pooled state behind a <see cref="Tween"/> handle: timing, loops, callbacks and the place on the
/// timeline. A tween's value at a moment is a pure function of its body time (time since its delay ended),
/// so sequences can move their children to any time, forwards or backwards.
/// </summary>
internal abstract class TweenCore
{
    internal TweenManager Manager = null!;
    /// <summary>Bumped every time the object goes back to the pool; handles holding an older number are inert.</summary>
    internal int Version;
    internal bool InPool;

    // options
    internal float Delay;
    internal float Duration;
    internal int Loops = 1;
    internal LoopType LoopType;
    internal Ease Ease;
    internal Func<float, float>? CustomEase;
    internal bool Independent;
    internal bool AutoKill = true;
    internal bool Relative;
    internal bool Snapping;
    internal object? Target;
    internal object? Id;
    internal Action? StartHandler, UpdateHandler, CompleteHandler, KillHandler;

    // state
    internal bool Alive;
    internal bool Playing;
    internal bool Started;
    internal bool Completed;
    /// <summary>A root that has entered the manager's running list (it can no longer join a sequence).</summary>
    internal bool Running;
    internal SequenceCore? Parent;
    internal float DelayElapsed;
    internal double BodyTime;
    internal int CompletedLoops;

    // per-target index (intrusive list, so killing by target never scans every tween)
    internal TweenCore? PrevSameTarget, NextSameTarget;
    internal bool Indexed;

    internal bool IsEndless => Loops < 0;
    internal double BodyDuration => Loops < 0 ? double.PositiveInfinity : (double)Duration * Loops;
    /// <summary>Length of this tween on a parent sequence's timeline.</summary>
    internal double Span => Delay + BodyDuration;

    internal TweenCore Root
    {
        get
        {
            var c = this;
            while (c.Parent is not null) c = c.Parent;
            return c;
        }
    }

    /// <summary>Reads start values (and resolves end values) when the tween first starts.</summary>
    internal abstract void Capture();

    /// <summary>Applies the value for <paramref name="loop"/> at <paramref name="pos"/> seconds into it.</summary>
    internal abstract void Render(int loop, double pos);

    /// <summary>Returns the object to its pool (each concrete type has its own).</summary>
    internal abstract void Release();

    /// <summary>True when something the tween writes to has been destroyed.</summary>
    internal virtual bool SubjectGone => Target is EngineObject eo && !eo.IsAlive;

    /// <summary>Swaps start and end so the tween plays from its end value to the current one.</summary>
    internal virtual void ApplyFrom() =>
        throw new InvalidOperationException($"{Describe()} has no single value to start from.");

    internal string Describe() => (this is SequenceCore ? "The sequence" : "The tween") + (Id is null ? "" : $" '{Id}'");

    /// <summary>Eased progress of a loop; yoyo loops with odd index run backwards.</summary>
    internal float EaseAt(int loop, double pos)
    {
        float t = Duration > 0f ? (float)(pos / Duration) : 1f;
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) t = 1f - t;
        return CustomEase is { } curve ? curve(t) : Easing.Evaluate(Ease, t);
    }

    /// <summary>Moves to <paramref name="time"/> seconds after the delay, firing start, update and completion.</summary>
    internal void GotoBody(double time)
    {
        if (!Started)
        {
            Started = true;
            Capture();
            Fire(StartHandler);
            if (!Alive) return;
        }
        double total = BodyDuration;
        if (time < 0) time = 0;
        bool end = time >= total;
        if (end) time = total;
        BodyTime = time;

        int loop, done;
        double pos;
        if (Duration <= 0f)
        {
            // Nothing to animate: land on the end at once, endless or not.
            done = Loops < 0 ? 1 : Loops;
            loop = done - 1;
            pos = 0;
            end = true;
        }
        else if (end)
        {
            done = Loops;
            loop = Loops - 1;
            pos = Duration;
        }
        else
        {
            double loops = Math.Floor(time / Duration);
            done = loops >= int.MaxValue ? int.MaxValue - 1 : (int)loops;
            loop = done;
            pos = time - loops * Duration;
        }
        CompletedLoops = done;
        Render(loop, pos);
        if (!Alive) return;
        Fire(UpdateHandler);
        if (!Alive) return;
        if (end)
        {
            if (!Completed)
            {
                Completed = true;
                Fire(CompleteHandler);
            }
        }
        else Completed = false;
    }

    /// <summary>One frame of a root tween: the delay first, then the body.</summary>
    internal void UpdateRoot(float dt)
    {
        if (!Playing || Completed) return;
        double t = dt;
        if (DelayElapsed < Delay)
        {
            DelayElapsed += dt;
            if (DelayElapsed < Delay) return;
            t = DelayElapsed - Delay;
            DelayElapsed = Delay;
        }
        GotoBody(BodyTime + t);
    }

    /// <summary>
    /// Positions a child of a sequence at <paramref name="local"/> seconds after its place on the timeline
    /// (its own delay included). A child that has not been reached yet is left alone, so it reads its start
    /// values only when its turn comes.
    /// </summary>
    internal void GotoInSequence(double local)
    {
        double total = BodyDuration;
        double body = local - Delay;
        if (body > total) body = total;
        if (!Started && (body < 0 || (body == 0 && total > 0))) return;
        if (body < 0) body = 0;
        if (Started && body == BodyTime && (Completed || body < total)) return; // unchanged
        GotoBody(body);
    }

    /// <summary>Jumps to the end values: the last loop, or for endless tweens the end of the current one.</summary>
    internal void CompleteNow()
    {
        if (!Alive || Completed) return;
        if (Parent is not null)
        {
            GotoInSequence(Span);
            return;
        }
        DelayElapsed = Delay;
        if (!IsEndless)
        {
            GotoBody(BodyDuration);
            return;
        }
        if (!Started)
        {
            Started = true;
            Capture();
            Fire(StartHandler);
            if (!Alive) return;
        }
        Render(CompletedLoops, Duration);
        if (!Alive) return;
        Fire(UpdateHandler);
        if (!Alive) return;
        Completed = true;
        Fire(CompleteHandler);
    }

    /// <summary>Back to the start values (when already started) and the beginning of the delay.</summary>
    internal virtual void Rewind()
    {
        DelayElapsed = 0f;
        Completed = false;
        CompletedLoops = 0;
        BodyTime = 0;
        if (Started) Render(0, 0);
    }

    /// <summary>Runs a user callback; a throwing callback is logged and ends this tween (its whole sequence).</summary>
    internal void Fire(Action? handler)
    {
        if (handler is null || Manager.SuppressCallbacks > 0) return;
        try { handler(); }
        catch (Exception ex)
        {
            Log.Exception(ex);
            Manager.Finish(Root, false);
        }
    }

    /// <summary>Option that changes the timeline; not allowed once a sequence has laid this tween out.</summary>
    internal void EnsureTimingUnlocked(string option)
    {
        if (Parent is not null)
            throw new InvalidOperationException($"{option}: {Describe()} is already part of a sequence; set its timing before adding it.");
    }

    internal void EnsureNotStarted(string option)
    {
        if (Started) throw new InvalidOperationException($"{option}: {Describe()} has already started; set this option when creating it.");
    }

    internal void EnsureRoot(string operation)
    {
        if (Parent is not null)
            throw new InvalidOperationException($"{operation}: {Describe()} is driven by its sequence; control the sequence instead.");
    }

    internal void Init(TweenManager manager, Ease ease)
    {
        Manager = manager;
        InPool = false;
        Alive = true;
        Playing = true;
        Ease = ease;
    }

    /// <summary>Clears everything for reuse and invalidates outstanding handles.</summary>
    internal virtual void ResetForPool()
    {
        Version++;
        Delay = 0f;
        Duration = 0f;
        Loops = 1;
        LoopType = LoopType.Restart;
        CustomEase = null;
        Independent = false;
        AutoKill = true;
        Relative = false;
        Snapping = false;
        Target = null;
        Id = null;
        StartHandler = UpdateHandler = CompleteHandler = KillHandler = null;
        Alive = Playing = Started = Completed = Running = false;
        Parent = null;
        DelayElapsed = 0f;
        BodyTime = 0;
        CompletedLoops = 0;
        PrevSameTarget = NextSameTarget = null;
        Indexed = false;
    }
}
