using System.Numerics;
using Engine;
using Engine.Tweening;

namespace ZorvekNavigation;

/// <summary>The growing and shrinking of popups and overlays.</summary>
internal static class ViewAnimations
{
    public const float OpenFromScale = 0.3f;
    public const float OpenDuration = 0.3f;
    public const float CloseToScale = 0.3f;
    public const float CloseDuration = 0.2f;

    /// <summary>Grows the view to full size with out-back easing.</summary>
    public static void Grow(Transform view, Action onComplete) =>
        view.DOScale(Vector3.One, OpenDuration).SetEase(Ease.OutBack).OnComplete(onComplete);

    /// <summary>
    /// Shrinks the view with in-back easing. A growth still running is stopped first, so a view closed while
    /// opening never reports that it has opened after it has begun to close.
    /// </summary>
    public static void Shrink(Transform view, Action onComplete)
    {
        Stop(view);
        view.DOScale(new Vector3(CloseToScale), CloseDuration).SetEase(Ease.InBack).OnComplete(onComplete);
    }

    /// <summary>Stops a growth or shrink still running, without its completion.</summary>
    public static void Stop(Transform view) => Tweens.Kill(view);
}
