using System.Numerics;
using Engine.Tweening;

namespace Engine.UI;

/// <summary>
/// Tween shortcuts for interface elements: anchored position (whole or per axis), size, colour, alpha and fill.
/// Each tween targets the component it moves, so <c>DOKill</c> on that component stops it, and it stops by itself
/// when the component is destroyed.
/// </summary>
public static class UiTweenExtensions
{
    private static TweenManager M(Component c) => c.GameObject.Context.Tweens;

    public static Tween DOAnchorPos(this RectTransform rt, Vector2 endValue, float duration) =>
        M(rt).To(rt, static r => r.AnchoredPosition, static (r, v) => r.AnchoredPosition = v, endValue, duration);

    public static Tween DOAnchorPosX(this RectTransform rt, float endValue, float duration) =>
        M(rt).To(rt, static r => r.AnchoredPosition.X, static (r, v) => r.AnchoredPosition = r.AnchoredPosition with { X = v }, endValue, duration);

    public static Tween DOAnchorPosY(this RectTransform rt, float endValue, float duration) =>
        M(rt).To(rt, static r => r.AnchoredPosition.Y, static (r, v) => r.AnchoredPosition = r.AnchoredPosition with { Y = v }, endValue, duration);

    public static Tween DOSizeDelta(this RectTransform rt, Vector2 endValue, float duration) =>
        M(rt).To(rt, static r => r.SizeDelta, static (r, v) => r.SizeDelta = v, endValue, duration);

    public static Tween DOColor(this Graphic g, Color endValue, float duration) =>
        M(g).To(g, static x => x.Color, static (x, v) => x.Color = v, endValue, duration);

    /// <summary>Tweens only the alpha; the colour channels stay as they are at each step.</summary>
    public static Tween DOFade(this Graphic g, float endAlpha, float duration) =>
        M(g).To(g, static x => x.Color.A, static (x, v) => x.Color = x.Color with { A = v }, endAlpha, duration);

    public static Tween DOFillAmount(this Image image, float endValue, float duration) =>
        M(image).To(image, static x => x.FillAmount, static (x, v) => x.FillAmount = v, Mathf.Clamp01(endValue), duration);
}
