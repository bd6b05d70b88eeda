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

    private void OnPointerDown(Vector2 position) => OnFinish();

    /// <summary>Also when stopped from outside: a handler left behind would finish the next tap hint early.</summary>
    public override void OnFinish()
    {
        InputController.PointerDown -= OnPointerDown;
        base.OnFinish();
    }

    protected override void OnDestroy() => InputController.PointerDown -= OnPointerDown;
}
