/*
 * Loops a press-and-hold hint until the player presses. Animate resets the scales, builds one
 * endless sequence for the hand and the optional ring, then subscribes to PointerDown; the handler
 * unsubscribes, finishes through the base class and undoes the animation.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Quorrix.Game;

namespace Quorrix.Screens;

/// <summary>A hand that presses and holds over a swelling ring; ends on the next press.</summary>
public sealed class HoldTutorial : TutorialBase
{
    public RectTransform? holdPoint;
    private Vector3 _initialScale = Vector3.One;
    private Sequence? _loop;

    public override void Animate(Action? onComplete, string text, float speedMultiplier)
    {
        base.Animate(onComplete, text, 1f);
        if (HandImage is { } hand)
        {
            hand.Transform.LocalScale = _initialScale;
            if (holdPoint is not null) holdPoint.Transform.LocalScale = _initialScale;
            // Length unit of the loop, so the multiplier must be above zero: at 2, d is 0.5, the
            // press takes 0.45 s and the release 0.3 s. The 0.5 s hold does not scale.
            float d = 1f / speedMultiplier;
            var seq = Tweens.Sequence();
            seq.Append(hand.Transform.DOScale(_initialScale * 0.9f, d * 0.9f).SetEase(Ease.Linear));
            if (holdPoint is not null) seq.Append(holdPoint.Transform.DOScale(_initialScale * 1.5f, d * 0.9f).SetEase(Ease.Linear));
            seq.Append(hand.Transform.DOScale(_initialScale, d * 0.6f).SetEase(Ease.Linear).SetDelay(0.5f));
            // Joined rather than appended, with the same delay and length, so the ring shrinks
            // together with the hand.
            if (holdPoint is not null) seq.Join(holdPoint.Transform.DOScale(_initialScale, d * 0.6f).SetDelay(0.5f));
            seq.SetLoops(-1, LoopType.Restart).SetTarget(hand.Transform);
            _loop = seq;
        }
        if (InputController.Instance is not null) InputController.PointerDown += OnPointerDown;
    }

    private void OnPointerDown(Vector2 position)
    {
        InputController.PointerDown -= OnPointerDown;
        OnFinish();
        // The sequence never ends by itself; it is stopped before the scales are restored, or its
        // next step would overwrite them.
        _loop?.Kill();
        _loop = null;
        if (Exists(HandImage)) HandImage.Transform.LocalScale = _initialScale;
        if (Exists(holdPoint)) holdPoint.Transform.LocalScale = _initialScale;
    }

    protected override void OnDestroy() => InputController.PointerDown -= OnPointerDown;
}
