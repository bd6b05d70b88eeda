using System.Numerics;
using Engine.UI;

namespace Quorrix.Screens;

/// <summary>
/// Window-pixel ("world") positions of interface elements: where an element's pivot is on screen, and how to put
/// it at a given screen point by changing its anchored position only.
/// </summary>
public static class UiSpace
{
    /// <summary>The element's pivot in window pixels.</summary>
    public static Vector2 WorldPosition(RectTransform rt) => Vector2.Transform(Vector2.Zero, rt.LocalToScreen);

    /// <summary>The anchored position that puts the element's pivot at <paramref name="screenPoint"/>.</summary>
    public static Vector2 AnchoredPositionFor(RectTransform rt, Vector2 screenPoint)
    {
        var parent = rt.ParentRect;
        if (parent is null || !parent.ScreenToLocal(screenPoint, out var local)) return rt.AnchoredPosition;
        var size = parent.Size;
        var parentMin = -parent.Pivot * size;
        var aMin = parentMin + rt.AnchorMin * size;
        var aMax = parentMin + rt.AnchorMax * size;
        return local - (aMin + (aMax - aMin) * rt.Pivot);
    }

    /// <summary>Moves the element's pivot to <paramref name="screenPoint"/>.</summary>
    public static void SetWorldPosition(RectTransform rt, Vector2 screenPoint) =>
        rt.AnchoredPosition = AnchoredPositionFor(rt, screenPoint);
}
