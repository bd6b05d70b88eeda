/*
 * Fixes the loading overlay's content type, background and close-button flag, leaving only the
 * animation to the caller.
 */
namespace ZorvekNavigation;

/// <summary>Parameters of the loading overlay.</summary>
public class LoadingOverlayParams : OverlayParams
{
    public LoadingOverlayParams(bool animationEnabled = true)
        : base(CommonContentTypes.LoadingOverlay, ignoreCloseButton: false, showBackgroundImage: true, animationEnabled) { }
}
