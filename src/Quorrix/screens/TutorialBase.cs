/*
 * Shows a hint and waits until IsClicked turns true, whether through OnFinish or set directly,
 * then hides the hint and runs the callback.
 */
using Engine;
using Engine.Tweening;
using Engine.UI;
using ZorvekCoroutine;

namespace Quorrix.Screens;

/// <summary>A hint over the game that ends when the player makes its gesture or when it is stopped.</summary>
public abstract class TutorialBase : Behaviour
{
    public RectTransform? HandImage;
    public Label? Text;
    public float SpeedMultiplier;
    public bool IsClicked;

    public virtual void Animate(Action? onComplete, string text, float speedMultiplier)
    {
        // Left true by an earlier run, the flag would end this one at once.
        IsClicked = false;
        GameObject.SetActive(true);
        SpeedMultiplier = speedMultiplier;
        if (text != string.Empty && Text is not null) Text.Text = text;
        CoroutineController.DoAfterCondition(() => IsClicked, () =>
        {
            // The hint may be destroyed by now; the callback still runs.
            if (EngineObject.Exists(GameObject)) GameObject.SetActive(false);
            if (EngineObject.Exists(HandImage)) HandImage.Transform.DOKill(true);
            onComplete?.Invoke();
        });
    }

    public virtual void OnFinish() => IsClicked = true;
}
