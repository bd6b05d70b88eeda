using System.Numerics;
using Engine;
using Engine.Tweening;
using ZorvekCoroutine;

namespace Quorrix;

/// <summary>
/// A spring on the ground. When the character touches it the coil and plate bounce, and 0.15 s of real time later
/// <see cref="SpringTouch"/> tells the dash movement to redirect along the spring's facing (its parent's forward).
/// </summary>
public sealed class SpringBehaviour : Behaviour
{
    public const float TouchDelay = 0.15f;
    public const float BounceDuration = 0.5f;

    internal Transform? _spring;
    internal Transform? _plate;
    private Vector3 _defaultScale;
    private Vector3 _defaultPos;

    /// <summary>Raised 0.15 s after the character touched a spring.</summary>
    public static event Action<SpringBehaviour>? SpringTouch;

    protected override void Awake()
    {
        if (Exists(_plate)) _defaultPos = _plate.LocalPosition;
        if (Exists(_spring)) _defaultScale = _spring.LocalScale;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        // each touch starts from the remembered pose; a bounce still running is dropped, not stacked
        if (Exists(_spring))
        {
            _spring.DOKill();
            _spring.LocalScale = _defaultScale;
            _spring.DOScaleY(_spring.LocalScale.Y * 2f, BounceDuration).SetLoops(2, LoopType.Yoyo);
        }
        if (Exists(_plate))
        {
            _plate.DOKill();
            _plate.LocalPosition = _defaultPos;
            _plate.DOLocalMoveY(_plate.LocalPosition.Y * 2f, BounceDuration).SetLoops(2, LoopType.Yoyo);
        }
        (_raiseTouch ??= RaiseTouch).DoAfterGivenTime(TouchDelay);
    }

    // made once: a method group made a new delegate on every touch
    private Action? _raiseTouch;

    private void RaiseTouch()
    {
        if (Exists(this)) SpringTouch?.Invoke(this);
    }
}
