using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// Handle to a running tween or sequence. Options are chainable and return the handle. Once the tween is
/// killed or has finished (and was recycled), the handle is inert: it reports not active and ignores calls,
/// so a stored handle can never touch a newer tween that reuses the same pooled object.
/// <c>default(Tween)</c> is such an inert handle.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    internal readonly TweenCore? Core;
    internal readonly int Version;

    internal Tween(TweenCore core)
    {
        Core = core;
        Version = core.Version;
    }

    internal Tween(TweenCore? core, int version)
    {
        Core = core;
        Version = version;
    }

    /// <summary>The tween behind this handle while it is alive.</summary>
    internal TweenCore? Live => Core is { } c && c.Version == Version && c.Alive ? c : null;

    // ---- state -------------------------------------------------------------

    /// <summary>Alive: not killed and not finished-and-recycled.</summary>
    public bool IsActive => Live is not null;
    /// <summary>Alive, not paused and not complete (also true while waiting out its delay).</summary>
    public bool IsPlaying => Live is { } c && c.Playing && !c.Completed;
    /// <summary>Reached its end. With auto-kill (the default) only observable from its own completion callback.</summary>
    public bool IsComplete => Live is { } c && c.Completed;
    /// <summary>Seconds played since the delay ended, over all loops.</summary>
    public float Elapsed => Live is { } c ? (float)c.BodyTime : 0f;
    /// <summary>Length of one loop in seconds, without the delay.</summary>
    public float Duration => Live?.Duration ?? 0f;
    /// <summary>All loops together (infinity when endless), without the delay.</summary>
    public float TotalDuration => Live is { } c ? (float)c.BodyDuration : 0f;
    public float Delay => Live?.Delay ?? 0f;
    /// <summary>Loop count; -1 is endless.</summary>
    public int Loops => Live?.Loops ?? 0;
    public int CompletedLoops => Live?.CompletedLoops ?? 0;
    public object? Target => Live?.Target;
    public object? Id => Live?.Id;
    /// <summary>Part of a sequence (controlled by it).</summary>
    public bool IsNested => Live?.Parent is not null;

    // ---- options -----------------------------------------------------------

    /// <summary>Waits this many seconds before starting (start values are read when it starts).</summary>
    public Tween SetDelay(float seconds)
    {
        TweenManager.CheckSeconds(seconds, "delay");
        if (Live is { } c)
        {
            c.EnsureTimingUnlocked(nameof(SetDelay));
            c.Delay = seconds;
        }
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1 endless; 0 counts as 1).</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (loops < -1) throw new ArgumentOutOfRangeException(nameof(loops), loops, "Loops must be -1 (endless) or a count of zero or more.");
        if (!Enum.IsDefined(loopType)) throw new ArgumentOutOfRangeException(nameof(loopType), loopType, "Unknown loop type.");
        if (Live is { } c)
        {
            c.EnsureTimingUnlocked(nameof(SetLoops));
            c.Loops = loops == 0 ? 1 : loops;
            c.LoopType = loopType;
        }
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        if (!Enum.IsDefined(ease)) throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown easing.");
        if (Live is { } c)
        {
            c.Ease = ease;
            c.CustomEase = null;
        }
        return this;
    }

    /// <summary>Eases with a curve mapping progress 0..1 to eased progress (it should map 0 to 0 and 1 to 1).</summary>
    public Tween SetEase(Func<float, float> curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        if (Live is { } c) c.CustomEase = curve;
        return this;
    }

    /// <summary>Treats the end value as a change from the start value.</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (Live is { } c)
        {
            if (c is SequenceCore) throw new InvalidOperationException("A sequence has no value of its own to make relative.");
            c.EnsureNotStarted(nameof(SetRelative));
            c.Relative = relative;
        }
        return this;
    }

    /// <summary>Rounds values to whole units.</summary>
    public Tween SetSnapping(bool snapping = true)
    {
        if (Live is { } c)
        {
            if (c is SequenceCore) throw new InvalidOperationException("A sequence has no value of its own to snap.");
            c.Snapping = snapping;
        }
        return this;
    }

    /// <summary>True: runs on real time, ignoring the time scale. Inside a sequence, the sequence decides.</summary>
    public Tween SetUpdate(bool isIndependentUpdate)
    {
        if (Live is { } c) c.Independent = isIndependentUpdate;
        return this;
    }

    /// <summary>The object this tween is killed with (and stops with when it is destroyed). Compared by reference.</summary>
    public Tween SetTarget(object? target)
    {
        if (Live is { } c) c.Manager.SetTarget(c, target);
        return this;
    }

    public Tween SetId(object? id)
    {
        if (Live is { } c) c.Id = id;
        return this;
    }

    /// <summary>False keeps the tween alive (and restartable) after it completes, until killed.</summary>
    public Tween SetAutoKill(bool autoKill)
    {
        if (Live is { } c) c.AutoKill = autoKill;
        return this;
    }

    /// <summary>Plays from the end value to the current value; jumps to the end value now.</summary>
    public Tween From()
    {
        if (Live is { } c)
        {
            c.EnsureNotStarted(nameof(From));
            c.ApplyFrom();
        }
        return this;
    }

    /// <summary>Plays from <paramref name="startValue"/> instead of the current value; jumps to it now.</summary>
    public Tween From<T>(T startValue)
    {
        if (Live is { } c)
        {
            c.EnsureNotStarted(nameof(From));
            if (c is not ValueTween<T> t)
                throw new InvalidOperationException($"From: {c.Describe()} does not animate {typeof(T).Name} values.");
            t.SetStart(startValue);
        }
        return this;
    }

    public Tween OnStart(Action? action) { if (Live is { } c) c.StartHandler = action; return this; }
    public Tween OnUpdate(Action? action) { if (Live is { } c) c.UpdateHandler = action; return this; }
    public Tween OnComplete(Action? action) { if (Live is { } c) c.CompleteHandler = action; return this; }
    public Tween OnKill(Action? action) { if (Live is { } c) c.KillHandler = action; return this; }

    // ---- control -----------------------------------------------------------

    public Tween Pause()
    {
        if (Live is { } c)
        {
            c.EnsureRoot(nameof(Pause));
            c.Playing = false;
        }
        return this;
    }

    public Tween Play()
    {
        if (Live is { } c)
        {
            c.EnsureRoot(nameof(Play));
            if (!c.Completed) c.Playing = true;
        }
        return this;
    }

    /// <summary>Back to the start values and the beginning of the delay, playing.</summary>
    public Tween Restart()
    {
        if (Live is { } c)
        {
            c.EnsureRoot(nameof(Restart));
            c.Rewind();
            c.Playing = true;
        }
        return this;
    }

    /// <summary>Jumps to the end values and fires completion (endless tweens: the end of the current loop).</summary>
    public void Complete()
    {
        if (Live is { } c)
        {
            c.EnsureRoot(nameof(Complete));
            c.Manager.Complete(c);
        }
    }

    /// <summary>Stops the tween, after jumping to its end (with completion) when <paramref name="complete"/>.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } c) c.Manager.Kill(c, complete);
    }

    // ---- creation ----------------------------------------------------------

    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) => Tweens.To(getter, setter, endValue, duration);
    public static Tween To(Func<int> getter, Action<int> setter, int endValue, float duration) => Tweens.To(getter, setter, endValue, duration);
    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) => Tweens.To(getter, setter, endValue, duration);
    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) => Tweens.To(getter, setter, endValue, duration);
    public static Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) => Tweens.To(getter, setter, endValue, duration);
    public static Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) => Tweens.To(getter, setter, endValue, duration);

    public bool Equals(Tween other) => ReferenceEquals(Core, other.Core) && Version == other.Version;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(Core, Version);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);

    public override string ToString() => Live is { } c ? $"{c.Describe()} ({c.BodyTime:0.###}/{c.BodyDuration:0.###} s)" : "Tween (inactive)";
}
