namespace ZorvekNavigation;

/// <summary>Parameters of the tracking-authorisation overlay: where in the flow it was asked for.</summary>
public class IDFAAuthorizationOverlayParams(bool openedAtStart, bool isInitial, string contentType, bool ignoreCloseButton, bool showBackgroundImage, bool animationEnabled)
    : OverlayParams(contentType, ignoreCloseButton, showBackgroundImage, animationEnabled)
{
    public bool OpenedAtStart { get; } = openedAtStart;
    public bool IsInitial { get; } = isInitial;
}
