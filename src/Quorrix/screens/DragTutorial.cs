using System.Numerics;
using Quorrix.Game;

namespace Quorrix.Screens;

/// <summary>Asks for a drag; ends when a drag begins.</summary>
public sealed class DragTutorial : TutorialBase
{
    public override void Animate(Action? onComplete, string text, float speedMultiplier)
    {
        base.Animate(onComplete, text, 1f);
        if (InputController.Instance is not null) InputController.DragBegin += OnDragBegin;
    }

    private void OnDragBegin(Vector3 position)
    {
        InputController.DragBegin -= OnDragBegin;
        OnFinish();
    }

    protected override void OnDestroy() => InputController.DragBegin -= OnDragBegin;
}
