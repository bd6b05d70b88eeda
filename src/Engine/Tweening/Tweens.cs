using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// Static entry point to the running world's tweens (<see cref="EngineContext.Tweens"/>).
/// For a new shortcut elsewhere (a UI colour, a fill amount), use the targeted <c>To</c> with static lambdas:
/// <code>Tweens.To(image, static i => i.FillAmount, static (i, v) => i.FillAmount = v, 1f, 0.5f)</code>
/// That tween is killed with its target and stops when the target is destroyed, and it allocates no closure.
/// </summary>
public static class Tweens
{
    private static TweenManager M => EngineContext.Current.Tweens;

    /// <summary>A new, empty sequence.</summary>
    public static Sequence Sequence() => M.Sequence();

    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) => M.To(getter, setter, endValue, duration);
    public static Tween To(Func<int> getter, Action<int> setter, int endValue, float duration) => M.To(getter, setter, endValue, duration);
    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) => M.To(getter, setter, endValue, duration);
    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) => M.To(getter, setter, endValue, duration);
    public static Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) => M.To(getter, setter, endValue, duration);
    public static Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) => M.To(getter, setter, endValue, duration);

    public static Tween To<TTarget>(TTarget target, Func<TTarget, float> getter, Action<TTarget, float> setter, float endValue, float duration) where TTarget : class => M.To(target, getter, setter, endValue, duration);
    public static Tween To<TTarget>(TTarget target, Func<TTarget, int> getter, Action<TTarget, int> setter, int endValue, float duration) where TTarget : class => M.To(target, getter, setter, endValue, duration);
    public static Tween To<TTarget>(TTarget target, Func<TTarget, Vector2> getter, Action<TTarget, Vector2> setter, Vector2 endValue, float duration) where TTarget : class => M.To(target, getter, setter, endValue, duration);
    public static Tween To<TTarget>(TTarget target, Func<TTarget, Vector3> getter, Action<TTarget, Vector3> setter, Vector3 endValue, float duration) where TTarget : class => M.To(target, getter, setter, endValue, duration);
    public static Tween To<TTarget>(TTarget target, Func<TTarget, Quaternion> getter, Action<TTarget, Quaternion> setter, Quaternion endValue, float duration) where TTarget : class => M.To(target, getter, setter, endValue, duration);
    public static Tween To<TTarget>(TTarget target, Func<TTarget, Color> getter, Action<TTarget, Color> setter, Color endValue, float duration) where TTarget : class => M.To(target, getter, setter, endValue, duration);

    /// <summary>Kills every tween of <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => M.Kill(target, complete);

    public static int KillById(object id, bool complete = false) => M.KillById(id, complete);

    /// <summary>Kills every tween; returns how many.</summary>
    public static int KillAll(bool complete = false) => M.KillAll(complete);

    public static bool IsTweening(object target) => M.IsTweening(target);

    /// <summary>Root tweens and sequences that are alive, not paused and not complete.</summary>
    public static int PlayingCount => M.PlayingCount;

    /// <summary>Root tweens and sequences that are alive.</summary>
    public static int ActiveCount => M.ActiveCount;

    /// <summary>Easing of new tweens; out-quad unless changed.</summary>
    public static Ease DefaultEase
    {
        get => M.DefaultEase;
        set => M.DefaultEase = value;
    }
}
