using System.Numerics;
using Quorrix.Game;

namespace Quorrix.Screens;

/// <summary>Asks for a tap; ends on the next press.</summary>
public sealed class TapTutorial : TutorialBase
{
    public override void Animate(Action? onComplete, string text, float speedMultiplier)
    {
        base.Animate(onComplete, text, 1f);
        if (InputController.Instance is not null) InputController.PointerDown += OnPointerDown;
    }

    private void OnPointerDown(Vector2 position)
    {
        InputController.PointerDown -= OnPointerDown;
        OnFinish();
    }

    protected override void OnDestroy() => InputController.PointerDown -= OnPointerDown;
}
