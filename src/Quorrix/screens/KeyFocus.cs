using ZorvekNavigation;

namespace Quorrix.Screens;

/// <summary>Which view the Enter and Space keys belong to: the frontmost, as a click would.</summary>
internal static class KeyFocus
{
    /// <summary>
    /// True when the keys are not <paramref name="view"/>'s: an overlay or the debug panel is open, or a popup other
    /// than it is active.
    /// </summary>
    public static bool IsCovered(object view)
    {
        var popup = Nav.FindPopup()?.ActivePopupView;
        return (popup is not null && !ReferenceEquals(popup, view)) || Nav.FindOverlay()?.ActiveOverlayView is not null
               || Quorrix.Utils.DebugPanel.Instance is { IsOpen: true };
    }
}
