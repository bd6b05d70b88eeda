using Engine;

namespace ZorvekNavigation;

/// <summary>Parameters of a popup that prepares its content first, optionally behind a loading overlay and with a time limit.</summary>
public class AsyncPopupParams : PopupParams
{
    public const string DefaultLoadingOverlayContentType = CommonContentTypes.LoadingOverlay;

    /// <param name="waitTimeInSeconds">Seconds before the popup gives up preparing; -1 waits without limit.</param>
    /// <param name="loadingOverlayContentType">Overlay shown while preparing; null or empty for the loading overlay.</param>
    /// <param name="customOpeningAnimation">Accepted for callers that pass it; the popup's own opening animation is used.</param>
    public AsyncPopupParams(string contentType, int waitTimeInSeconds = -1, bool showLoadingOverlay = true, string? loadingOverlayContentType = null,
        NavigationType navigationType = NavigationType.Queue, Action<GameObject, Action>? customOpeningAnimation = null, bool forceShow = false)
        : base(contentType, navigationType, forceShow)
    {
        WaitTimeInSeconds = waitTimeInSeconds;
        ShowLoadingOverlay = showLoadingOverlay;
        if (!string.IsNullOrEmpty(loadingOverlayContentType)) LoadingOverlayContentType = loadingOverlayContentType;
        _ = customOpeningAnimation;
    }

    /// <summary>Wraps plain popup parameters: content type, force flag and navigation type (not the callbacks), with the loading overlay.</summary>
    public AsyncPopupParams(PopupParams popupParams, int waitTimeInSeconds)
        : base(popupParams.ContentType, popupParams.NavigationType, popupParams.ForceShow)
    {
        WaitTimeInSeconds = waitTimeInSeconds;
        ShowLoadingOverlay = true;
    }

    /// <summary>Seconds before the popup gives up preparing; -1 means no limit.</summary>
    public int WaitTimeInSeconds { get; set; }

    public bool ShowLoadingOverlay { get; set; }

    public string LoadingOverlayContentType { get; set; } = DefaultLoadingOverlayContentType;
}
