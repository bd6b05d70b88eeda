namespace Engine.Tweening;

/// <summary>A tween of one value of type <typeparamref name="T"/> read and written through accessors.</summary>
internal abstract class ValueTween<T> : TweenCore
{
    /// <summary>The end value as given (a change when relative).</summary>
    internal T EndInput = default!;
    internal T StartValue = default!;
    internal T EndValue = default!;
    internal T Change = default!;
    internal bool HasStart;
    internal T ExplicitStart = default!;

    internal abstract T Get();
    internal abstract void Set(T value);

    internal override void Capture()
    {
        var ops = ValueOps<T>.Instance;
        StartValue = HasStart ? ExplicitStart : Get();
        EndValue = Relative ? ops.Add(StartValue, EndInput) : EndInput;
        Change = ops.Diff(StartValue, EndValue);
    }

    internal override void Render(int loop, double pos)
    {
        var ops = ValueOps<T>.Instance;
        var v = ops.Lerp(StartValue, EndValue, EaseAt(loop, pos));
        if (LoopType == LoopType.Incremental && loop > 0) v = ops.AddTimes(v, Change, loop);
        if (Snapping) v = ops.Snap(v);
        Set(v);
    }

    internal override void ApplyFrom()
    {
        var ops = ValueOps<T>.Instance;
        var current = Get();
        var from = Relative ? ops.Add(current, EndInput) : EndInput;
        Relative = false;
        EndInput = current;
        SetStart(from);
    }

    internal void SetStart(T from)
    {
        HasStart = true;
        ExplicitStart = from;
        Set(Snapping ? ValueOps<T>.Instance.Snap(from) : from);
    }

    internal override void ResetForPool()
    {
        base.ResetForPool();
        EndInput = StartValue = EndValue = Change = ExplicitStart = default!;
        HasStart = false;
    }
}

/// <summary>Value reached through a getter and setter pair (closures allowed; they are stored once).</summary>
internal sealed class DelegateValueTween<T> : ValueTween<T>
{
    internal Func<T> Getter = null!;
    internal Action<T> Setter = null!;

    internal override T Get() => Getter();
    internal override void Set(T value) => Setter(value);
    internal override void Release() => Manager.Return(this);

    internal override void ResetForPool()
    {
        base.ResetForPool();
        Getter = null!;
        Setter = null!;
    }
}

/// <summary>
/// Value of a target object reached through accessors that take the target, so shortcuts can use static
/// lambdas and create no closure per tween.
/// </summary>
internal sealed class TargetValueTween<TTarget, T> : ValueTween<T> where TTarget : class
{
    internal TTarget Subject = null!;
    internal Func<TTarget, T> Getter = null!;
    internal Action<TTarget, T> Setter = null!;

    internal override T Get() => Getter(Subject);
    internal override void Set(T value) => Setter(Subject, value);
    internal override bool SubjectGone => base.SubjectGone || (Subject is EngineObject eo && !eo.IsAlive);
    internal override void Release() => Manager.Return(this);

    internal override void ResetForPool()
    {
        base.ResetForPool();
        Subject = null!;
        Getter = null!;
        Setter = null!;
    }
}
