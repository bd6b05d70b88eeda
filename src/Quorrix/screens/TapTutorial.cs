using System.Numerics;
using Engine;
using Engine.Tweening;
using Quorrix.Game;

namespace Quorrix.Screens;

/// <summary>A pulsing hand that asks for a tap; ends on the next press.</summary>
public sealed class TapTutorial : TutorialBase
{
    private Vector3 _initialScale = Vector3.One;

    public override void Animate(Action? onComplete, string text, float speedMultiplier)
    {
        base.Animate(onComplete, text, 1f);
        if (HandImage is { } hand)
        {
            hand.Transform.LocalScale = _initialScale;
            hand.Transform.DOScale(hand.Transform.LocalScale * 0.8f, 1f / speedMultiplier * 0.6f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        }
        if (InputController.Instance is not null) InputController.PointerDown += OnPointerDown;
    }

    private void OnPointerDown(Vector2 position) => OnFinish();

    /// <summary>Also when stopped from outside: a handler left behind would finish the next tap hint early.</summary>
    public override void OnFinish()
    {
        InputController.PointerDown -= OnPointerDown;
        base.OnFinish();
        if (Exists(HandImage)) HandImage.Transform.LocalScale = _initialScale;
    }

    protected override void OnDestroy() => InputController.PointerDown -= OnPointerDown;
}
