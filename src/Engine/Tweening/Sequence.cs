namespace Engine.Tweening;

/// <summary>
/// Handle to a sequence: a timeline of tweens, intervals and callbacks, played as one tween.
/// Build it in the frame it is created; it starts with the next advance. Tweens added to it are driven by it.
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    internal readonly SequenceCore? Core;
    internal readonly int Version;

    internal Sequence(SequenceCore core)
    {
        Core = core;
        Version = core.Version;
    }

    public static implicit operator Tween(Sequence s) => new(s.Core, s.Version);

    private Tween AsTween => this;

    private SequenceCore Building(string operation) =>
        Core is { } c && c.Version == Version && c.Alive
            ? c
            : throw new InvalidOperationException($"{operation}: the sequence was killed or has finished.");

    private static TweenCore Child(Tween t, string operation) =>
        t.Live ?? throw new InvalidOperationException($"{operation}: the tween was killed or has finished.");

    // ---- building ----------------------------------------------------------

    /// <summary>Adds <paramref name="tween"/> at the current end of the timeline.</summary>
    public Sequence Append(Tween tween) { Building(nameof(Append)).Append(Child(tween, nameof(Append))); return this; }

    /// <summary>Adds <paramref name="tween"/> starting together with the item added last.</summary>
    public Sequence Join(Tween tween) { Building(nameof(Join)).Join(Child(tween, nameof(Join))); return this; }

    /// <summary>Adds <paramref name="tween"/> at <paramref name="atSeconds"/> on the timeline.</summary>
    public Sequence Insert(float atSeconds, Tween tween)
    {
        TweenManager.CheckSeconds(atSeconds, nameof(atSeconds));
        Building(nameof(Insert)).Insert(atSeconds, Child(tween, nameof(Insert)));
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at the start, moving everything else later by its length.</summary>
    public Sequence Prepend(Tween tween) { Building(nameof(Prepend)).Prepend(Child(tween, nameof(Prepend))); return this; }

    public Sequence AppendInterval(float seconds)
    {
        TweenManager.CheckSeconds(seconds, nameof(seconds));
        Building(nameof(AppendInterval)).AppendInterval(seconds);
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        TweenManager.CheckSeconds(seconds, nameof(seconds));
        Building(nameof(PrependInterval)).PrependInterval(seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Building(nameof(AppendCallback)).AppendCallback(callback);
        return this;
    }

    public Sequence PrependCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Building(nameof(PrependCallback)).PrependCallback(callback);
        return this;
    }

    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        TweenManager.CheckSeconds(atSeconds, nameof(atSeconds));
        ArgumentNullException.ThrowIfNull(callback);
        Building(nameof(InsertCallback)).InsertCallback(atSeconds, callback);
        return this;
    }

    // ---- options and control (as on Tween) ---------------------------------

    public Sequence SetDelay(float seconds) { AsTween.SetDelay(seconds); return this; }
    /// <summary>Loops the whole timeline (Restart or Yoyo; Incremental plays like Restart).</summary>
    public Sequence SetLoops(int loops, LoopType loopType = LoopType.Restart) { AsTween.SetLoops(loops, loopType); return this; }
    /// <summary>Eases the sequence's own time (linear by default).</summary>
    public Sequence SetEase(Ease ease) { AsTween.SetEase(ease); return this; }
    public Sequence SetEase(Func<float, float> curve) { AsTween.SetEase(curve); return this; }
    public Sequence SetUpdate(bool isIndependentUpdate) { AsTween.SetUpdate(isIndependentUpdate); return this; }
    public Sequence SetTarget(object? target) { AsTween.SetTarget(target); return this; }
    public Sequence SetId(object? id) { AsTween.SetId(id); return this; }
    public Sequence SetAutoKill(bool autoKill) { AsTween.SetAutoKill(autoKill); return this; }
    public Sequence OnStart(Action? action) { AsTween.OnStart(action); return this; }
    public Sequence OnUpdate(Action? action) { AsTween.OnUpdate(action); return this; }
    public Sequence OnComplete(Action? action) { AsTween.OnComplete(action); return this; }
    public Sequence OnKill(Action? action) { AsTween.OnKill(action); return this; }
    public Sequence Pause() { AsTween.Pause(); return this; }
    public Sequence Play() { AsTween.Play(); return this; }
    public Sequence Restart() { AsTween.Restart(); return this; }
    public void Complete() => AsTween.Complete();
    public void Kill(bool complete = false) => AsTween.Kill(complete);

    public bool IsActive => AsTween.IsActive;
    public bool IsPlaying => AsTween.IsPlaying;
    public bool IsComplete => AsTween.IsComplete;
    public float Elapsed => AsTween.Elapsed;
    /// <summary>Length of one pass over the timeline.</summary>
    public float Duration => AsTween.Duration;
    public float TotalDuration => AsTween.TotalDuration;
    public int CompletedLoops => AsTween.CompletedLoops;
    public object? Target => AsTween.Target;
    public object? Id => AsTween.Id;

    public bool Equals(Sequence other) => ReferenceEquals(Core, other.Core) && Version == other.Version;
    public override bool Equals(object? obj) => obj is Sequence s && Equals(s);
    public override int GetHashCode() => HashCode.Combine(Core, Version);
    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);
    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
    public override string ToString() => AsTween.ToString();
}
