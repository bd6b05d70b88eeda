using System.Buffers;
using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// Runs one world's tweens in frame phase 5. A tween created now starts with the next advance; one created
/// during an advance (from a callback) starts with the next frame's.
/// </summary>
/// <remarks>
/// Pooling: a tween goes back to its pool as soon as it is killed, or when it completes while auto-kill is on
/// (the default). Handles (<see cref="Tween"/>, <see cref="Sequence"/>) carry the version they were made with;
/// once the object is recycled the version moves on and every older handle becomes inert: it reports
/// not active and ignores every call. Keep a finished tween alive with <c>SetAutoKill(false)</c> and kill it
/// yourself when done. Nested tweens belong to their sequence and are recycled with it.
/// </remarks>
public sealed class TweenManager
{
    private readonly List<TweenCore> _running = new(256);
    private readonly List<TweenCore> _pending = new(64);
    private readonly Dictionary<object, TweenCore> _byTarget = new(ReferenceEqualityComparer.Instance);
    private object?[] _pools = new object?[16];
    private bool _dirty;

    /// <summary>While above zero, tween callbacks are not fired (sequences rewinding their children).</summary>
    internal int SuppressCallbacks;

    /// <summary>Easing given to new tweens (sequences always start linear).</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Root tweens and sequences alive, playing or not.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _running.Count; i++) if (_running[i].Alive) n++;
            for (int i = 0; i < _pending.Count; i++) if (_pending[i].Alive && _pending[i].Parent is null) n++;
            return n;
        }
    }

    /// <summary>Root tweens and sequences alive, not paused and not complete.</summary>
    public int PlayingCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _running.Count; i++) if (IsPlayingRoot(_running[i])) n++;
            for (int i = 0; i < _pending.Count; i++) if (_pending[i].Parent is null && IsPlayingRoot(_pending[i])) n++;
            return n;
        }
    }

    private static bool IsPlayingRoot(TweenCore c) => c.Alive && c.Playing && !c.Completed;

    // ---- frame -------------------------------------------------------------

    internal void Advance(float deltaTime, float unscaledDeltaTime)
    {
        // Tweens made since the last advance join now; those made below wait for the next frame.
        for (int i = 0; i < _pending.Count; i++)
        {
            var c = _pending[i];
            if (c.Parent is not null || c.InPool) continue; // owned by a sequence
            if (!c.Alive) { Recycle(c); continue; }
            c.Running = true;
            _running.Add(c);
        }
        _pending.Clear();

        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _running[i];
            if (!c.Alive) continue;
            if (c.SubjectGone)
            {
                Finish(c, false);
                continue;
            }
            try
            {
                c.UpdateRoot(c.Independent ? unscaledDeltaTime : deltaTime);
            }
            catch (Exception ex)
            {
                // A failing getter or setter ends that tween only.
                Log.Exception(ex);
                Finish(c, false);
                continue;
            }
            if (c.Alive && c.Completed)
            {
                c.Playing = false;
                if (c.AutoKill) Finish(c, true);
            }
        }

        if (_dirty) Compact();
    }

    private void Compact()
    {
        _dirty = false;
        int w = 0;
        for (int r = 0; r < _running.Count; r++)
        {
            var c = _running[r];
            if (c.Alive) _running[w++] = c;
            else Recycle(c);
        }
        _running.RemoveRange(w, _running.Count - w);
    }

    // ---- creation ----------------------------------------------------------

    internal T Create<T>(object? target) where T : TweenCore, new()
    {
        var pool = PoolOf<T>();
        var c = pool.Count > 0 ? pool.Pop() : new T();
        c.Init(this, typeof(T) == typeof(SequenceCore) ? Ease.Linear : DefaultEase);
        if (target is not null) SetTarget(c, target);
        _pending.Add(c);
        return c;
    }

    private Stack<T> PoolOf<T>() where T : TweenCore
    {
        int slot = PoolSlot<T>.Id;
        if (slot >= _pools.Length) Array.Resize(ref _pools, Math.Max(slot + 1, _pools.Length * 2));
        return (Stack<T>)(_pools[slot] ??= new Stack<T>());
    }

    internal void Return<T>(T core) where T : TweenCore => PoolOf<T>().Push(core);

    internal void Recycle(TweenCore c)
    {
        if (c.InPool) return;
        c.ResetForPool();
        c.InPool = true;
        c.Release();
    }

    /// <summary>A new, empty sequence.</summary>
    public Sequence Sequence() => new(Create<SequenceCore>(null));

    public Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) => ToValue(getter, setter, endValue, duration);
    public Tween To(Func<int> getter, Action<int> setter, int endValue, float duration) => ToValue(getter, setter, endValue, duration);
    public Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) => ToValue(getter, setter, endValue, duration);
    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) => ToValue(getter, setter, endValue, duration);
    public Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) => ToValue(getter, setter, endValue, duration);
    public Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) => ToValue(getter, setter, endValue, duration);

    public Tween To<TTarget>(TTarget target, Func<TTarget, float> getter, Action<TTarget, float> setter, float endValue, float duration) where TTarget : class => ToTarget(target, getter, setter, endValue, duration);
    public Tween To<TTarget>(TTarget target, Func<TTarget, int> getter, Action<TTarget, int> setter, int endValue, float duration) where TTarget : class => ToTarget(target, getter, setter, endValue, duration);
    public Tween To<TTarget>(TTarget target, Func<TTarget, Vector2> getter, Action<TTarget, Vector2> setter, Vector2 endValue, float duration) where TTarget : class => ToTarget(target, getter, setter, endValue, duration);
    public Tween To<TTarget>(TTarget target, Func<TTarget, Vector3> getter, Action<TTarget, Vector3> setter, Vector3 endValue, float duration) where TTarget : class => ToTarget(target, getter, setter, endValue, duration);
    public Tween To<TTarget>(TTarget target, Func<TTarget, Quaternion> getter, Action<TTarget, Quaternion> setter, Quaternion endValue, float duration) where TTarget : class => ToTarget(target, getter, setter, endValue, duration);
    public Tween To<TTarget>(TTarget target, Func<TTarget, Color> getter, Action<TTarget, Color> setter, Color endValue, float duration) where TTarget : class => ToTarget(target, getter, setter, endValue, duration);

    private Tween ToValue<T>(Func<T> getter, Action<T> setter, T endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        CheckSeconds(duration, nameof(duration));
        var c = Create<DelegateValueTween<T>>(null);
        c.Getter = getter;
        c.Setter = setter;
        c.EndInput = endValue;
        c.Duration = duration;
        return new Tween(c);
    }

    private Tween ToTarget<TTarget, T>(TTarget target, Func<TTarget, T> getter, Action<TTarget, T> setter, T endValue, float duration)
        where TTarget : class
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        CheckSeconds(duration, nameof(duration));
        var c = Create<TargetValueTween<TTarget, T>>(target);
        c.Subject = target;
        c.Getter = getter;
        c.Setter = setter;
        c.EndInput = endValue;
        c.Duration = duration;
        return new Tween(c);
    }

    internal Tween LookAt(Transform transform, Vector3 worldPoint, float duration, AxisConstraint axis, Vector3 up)
    {
        ArgumentNullException.ThrowIfNull(transform);
        CheckSeconds(duration, nameof(duration));
        if (!Enum.IsDefined(axis)) throw new ArgumentOutOfRangeException(nameof(axis), axis, "Unknown axis constraint.");
        var c = Create<LookAtTween>(transform);
        c.Subject = transform;
        c.Point = worldPoint;
        c.Axis = axis;
        c.Up = up;
        c.Duration = duration;
        return new Tween(c);
    }

    internal Tween Path(Transform transform, ReadOnlySpan<Vector3> waypoints, float duration, bool local)
    {
        ArgumentNullException.ThrowIfNull(transform);
        CheckSeconds(duration, nameof(duration));
        if (waypoints.Length == 0) throw new ArgumentException("A path needs at least one waypoint.", nameof(waypoints));
        for (int i = 0; i < waypoints.Length; i++)
        {
            var p = waypoints[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                throw new ArgumentException($"Waypoint {i} is not a finite position: {p}.", nameof(waypoints));
        }
        var c = Create<PathTween>(transform);
        c.Subject = transform;
        c.Local = local;
        for (int i = 0; i < waypoints.Length; i++) c.Waypoints.Add(waypoints[i]);
        c.Duration = duration;
        return new Tween(c);
    }

    internal static void CheckSeconds(float seconds, string name)
    {
        if (!float.IsFinite(seconds) || seconds < 0f)
            throw new ArgumentOutOfRangeException(name, seconds, $"{name} must be a finite number of seconds, zero or more.");
    }

    // ---- targets -----------------------------------------------------------

    internal void SetTarget(TweenCore c, object? target)
    {
        Unindex(c);
        c.Target = target;
        if (target is null || !c.Alive) return;
        if (_byTarget.TryGetValue(target, out var head))
        {
            c.NextSameTarget = head;
            head.PrevSameTarget = c;
        }
        _byTarget[target] = c;
        c.Indexed = true;
    }

    private void Unindex(TweenCore c)
    {
        if (!c.Indexed) return;
        c.Indexed = false;
        var prev = c.PrevSameTarget;
        var next = c.NextSameTarget;
        if (next is not null) next.PrevSameTarget = prev;
        if (prev is not null) prev.NextSameTarget = next;
        else if (next is not null) _byTarget[c.Target!] = next;
        else _byTarget.Remove(c.Target!);
        c.PrevSameTarget = c.NextSameTarget = null;
    }

    /// <summary>True while any tween (or tween inside a sequence) with this target is alive.</summary>
    public bool IsTweening(object target) => target is not null && _byTarget.ContainsKey(target);

    /// <summary>
    /// Kills every tween whose target is <paramref name="target"/> (compared by reference), completing them
    /// first when asked. A matching tween inside a sequence is cut out of it; the sequence plays on.
    /// </summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!_byTarget.TryGetValue(target, out var head)) return 0;
        int count = 0;
        for (var c = head; c is not null; c = c.NextSameTarget) count++;
        var snapshot = ArrayPool<Tween>.Shared.Rent(count);
        try
        {
            int i = 0;
            for (var c = head; c is not null; c = c.NextSameTarget) snapshot[i++] = new Tween(c);
            int killed = 0;
            for (i = 0; i < count; i++)
            {
                if (snapshot[i].Live is not { } c) continue;
                Kill(c, complete);
                killed++;
            }
            return killed;
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            ArrayPool<Tween>.Shared.Return(snapshot);
        }
    }

    /// <summary>Kills every root tween or sequence whose id equals <paramref name="id"/>.</summary>
    public int KillById(object id, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(id);
        return KillRoots(complete, id);
    }

    /// <summary>Kills every tween and sequence, completing them first when asked.</summary>
    public int KillAll(bool complete = false) => KillRoots(complete, null);

    private int KillRoots(bool complete, object? id)
    {
        int total = _running.Count + _pending.Count;
        if (total == 0) return 0;
        var snapshot = ArrayPool<Tween>.Shared.Rent(total);
        int count = 0;
        try
        {
            for (int i = 0; i < _running.Count; i++) Take(_running[i]);
            for (int i = 0; i < _pending.Count; i++) Take(_pending[i]);
            int killed = 0;
            for (int i = 0; i < count; i++)
            {
                if (snapshot[i].Live is not { } c) continue;
                Kill(c, complete);
                killed++;
            }
            return killed;
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            ArrayPool<Tween>.Shared.Return(snapshot);
        }

        void Take(TweenCore c)
        {
            if (!c.Alive || c.Parent is not null) return;
            if (id is not null && !Equals(c.Id, id)) return;
            snapshot[count++] = new Tween(c);
        }
    }

    /// <summary>Engine hook: a destroyed object's tweens stop at once, without callbacks.</summary>
    internal void OnTargetDestroyed(object target)
    {
        if (target is null || !_byTarget.TryGetValue(target, out var head)) return;
        while (head is not null)
        {
            var next = head.NextSameTarget;
            Finish(head, false);
            head = next;
        }
    }

    // ---- ending ------------------------------------------------------------

    internal void Kill(TweenCore c, bool complete)
    {
        if (!c.Alive) return;
        if (complete) c.CompleteNow();
        Finish(c, true);
    }

    internal void Complete(TweenCore c)
    {
        if (!c.Alive || c.Completed) return;
        c.CompleteNow();
        if (!c.Alive) return;
        c.Playing = false;
        if (c.AutoKill) Finish(c, true);
    }

    /// <summary>Ends a tween (and a sequence's children); the object is recycled at the next advance.</summary>
    internal void Finish(TweenCore c, bool fireKill)
    {
        if (!c.Alive) return;
        c.Alive = false;
        c.Playing = false;
        Unindex(c);
        if (c is SequenceCore s) s.FinishChildren(fireKill);
        if (fireKill) c.Fire(c.KillHandler);
        if (c.Parent is null) _dirty = true;
    }
}

internal static class PoolSlot
{
    internal static int Next = -1;
}

/// <summary>A small integer per concrete tween type, indexing the manager's pools without a dictionary.</summary>
internal static class PoolSlot<T>
{
    internal static readonly int Id = Interlocked.Increment(ref PoolSlot.Next);
}
