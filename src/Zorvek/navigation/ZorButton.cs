/*
 * Tracks a press from pointer down to release and shows it by scaling the button. OnPointerDown
 * starts the press; OnPointerUp calls Click if the press still holds, then Release ends it.
 * Leaving the button also ends the press, so sliding off and back before letting go gives no
 * click.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace ZorvekNavigation;

/// <summary>A button that shrinks while pressed and clicks on release over it.</summary>
public class ZorButton : Button
{
    public const float PressedScale = 0.9f;
    public const float PressDuration = 0.2f;

    public bool isTargeted;
    public bool isPressed;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!Interactable) return;
        isPressed = true;
        isTargeted = true;
        // Stops a scale tween still running from an earlier release, so two tweens never drive the
        // scale together.
        Tweens.Kill(Transform);
        Transform.DOScale(new Vector3(PressedScale), PressDuration).SetUpdate(true);
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        if (!isPressed) return;
        if (isTargeted) Click();
        Release();
    }

    // the click comes from the release over the button, never twice
    public override void OnPointerClick(PointerEventData e) { }

    public override void OnPointerEnter(PointerEventData e)
    {
        base.OnPointerEnter(e);
        isTargeted = true;
    }

    public override void OnPointerExit(PointerEventData e)
    {
        base.OnPointerExit(e);
        isTargeted = false;
        Release();
    }

    private void Release()
    {
        // Without a press, a pointer merely passing over starts no tween.
        if (!isPressed) return;
        isPressed = false;
        Tweens.Kill(Transform);
        Transform.DOScale(Vector3.One, PressDuration).SetUpdate(true);
    }
}
