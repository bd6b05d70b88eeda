/*
 * Opens popups and overlays in answer to SDK events, once Initialize has subscribed the handlers.
 * Each handler looks up its manager when the event arrives and drops the request if there is none.
 * A tracking request waits for an active overlay to close, while a lost connection is ignored if
 * an overlay is already showing. The state is static and outlives an engine context, so the end of
 * a context clears the guard flags.
 */
using Engine;
using ZorvekGM;
using ZorvekUtils;

namespace ZorvekNavigation;

/// <summary>Opens the SDK's common screens in reaction to SDK events: update required, tracking overlay, lost connection.</summary>
public static class CommonUiController
{
    private static bool _openedAtStart;
    private static bool _isInitial;
    private static bool _waitingForOverlay;
    private static bool _initialized;

    static CommonUiController()
    {
        EngineContext.Ended += _ =>
        {
            // Without this reset, Initialize would return at its guard in the next engine context.
            _initialized = false;
            _waitingForOverlay = false;
        };
    }

    public static void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        ZorGmControllerBase.UpdateRequired += OnUpdateRequired;
        ZorGmIDFAController.IDFACustomUiAuthorizationInitiated += OnCustomUiAuthorizationInitiated;
        InternetConnectionController.StatusChanged += OnConnectionChanged;
    }

    private static void OnUpdateRequired() => Nav.FindPopup()?.Register(CommonContentTypes.UpdateRequiredPopup, NavigationType.Stack);

    private static void OnCustomUiAuthorizationInitiated(bool openedAtStart, bool isInitial)
    {
        // Stored before the checks, so a request that arrives while another is waiting replaces
        // its values, and the overlay opens once with the latest pair.
        _openedAtStart = openedAtStart;
        _isInitial = isInitial;
        if (Nav.FindOverlay() is not { } overlays) return;
        if (overlays.ActiveView is null)
        {
            OpenAuthorizationOverlay();
            return;
        }
        if (_waitingForOverlay) return;
        _waitingForOverlay = true;
        overlays.Closed += OnOverlayClosed;
    }

    private static void OnOverlayClosed(string contentType)
    {
        // Whichever overlay closes ends the wait. Unsubscribing before opening keeps the
        // authorization overlay's own closing from opening it again.
        Nav.FindOverlay()!.Closed -= OnOverlayClosed;
        _waitingForOverlay = false;
        OpenAuthorizationOverlay();
    }

    private static void OpenAuthorizationOverlay() =>
        Nav.FindOverlay()?.Open(new IDFAAuthorizationOverlayParams(_openedAtStart, _isInitial, CommonContentTypes.IDFAAuthorizationOverlay,
            ignoreCloseButton: false, showBackgroundImage: true, animationEnabled: true));

    // a connection lost while playing covers the game until it returns (the overlay closes itself then)
    private static void OnConnectionChanged(bool connected)
    {
        if (connected || Nav.FindOverlay() is not { } overlays || overlays.ActiveView is not null) return;
        // The overlay is optional: a game that defines no view for it gets no cover, and Open is
        // not called.
        if (!overlays.Definitions.ContainsKey(CommonContentTypes.NoInternetOverlay)) return;
        overlays.Open(CommonContentTypes.NoInternetOverlay);
    }
}

/// <summary>The ad screens' controller; nothing to start on this platform.</summary>
public static class AdUiController
{
    public static void Initialize() { }
}
