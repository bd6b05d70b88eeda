using Engine;

namespace ZorvekNavigation;

/// <summary>
/// The static way to the scene's panel, popup and overlay managers (each found on first use and found again
/// after it has been destroyed), and the back-key behaviour.
/// </summary>
public class Nav : VelNavigation
{
    private static PanelManager? _panel;
    private static PopupManager? _popup;
    private static OverlayManager? _overlay;
    private static DateTime _lastQuitRequested = DateTime.MinValue;

    static Nav()
    {
        // a new world starts with no recorded back-key press
        EngineContext.Ended += _ => _lastQuitRequested = DateTime.MinValue;
    }

    public static PanelManager Panel => Find(ref _panel);
    public static PopupManager Popup => Find(ref _popup);
    public static OverlayManager Overlay => Find(ref _overlay);

    /// <summary>The panel manager, or null when the scene has none (for code that must also work without panels).</summary>
    internal static PanelManager? FindPanel() => TryFind(ref _panel);
    /// <summary>The popup manager, or null when the scene has none.</summary>
    public static PopupManager? FindPopup() => TryFind(ref _popup);
    /// <summary>The overlay manager, or null when the scene has none.</summary>
    public static OverlayManager? FindOverlay() => TryFind(ref _overlay);

    private static T Find<T>(ref T? cached) where T : ContentManagerBase =>
        TryFind(ref cached) ?? throw new InvalidOperationException($"The scene has no {typeof(T).Name}; navigation needs one panel, popup and overlay manager.");

    private static T? TryFind<T>(ref T? cached) where T : ContentManagerBase
    {
        if (EngineObject.Exists(cached)) return cached;
        cached = EngineContext.HasCurrent ? EngineObject.FindFirstObjectByType<T>(includeInactive: true) : null;
        return cached;
    }

    /// <summary>
    /// The back key: closes an active popup that has a close button, then goes back to the main menu from any other
    /// panel; on the main menu two presses within one second quit the application.
    /// </summary>
    public static void HandleEscapeButton()
    {
        var popups = Popup;
        if (popups.ActivePopupView is { } popup && EngineObject.Exists(popup.CloseButton)) popups.Close();
        var panels = Panel;
        if (panels.ActivePanelView is null) return;
        if (!string.Equals(panels.ActiveParams!.ContentType, CommonContentTypes.MainMenuPanel, StringComparison.Ordinal))
        {
            panels.ChangePanel(CommonContentTypes.MainMenuPanel);
            return;
        }
        var now = Time.UtcNow;
        if ((now - _lastQuitRequested).TotalMilliseconds < 1000) Application.Quit();
        else _lastQuitRequested = now;
    }
}
