using Engine;
using Quorrix.Game;
using ZorvekNavigation;

namespace Quorrix.Screens;

/// <summary>
/// Escape in this game, which has no main menu to go back to: it closes the debug panel when that is in front, else
/// the topmost overlay or popup that can be closed, and otherwise opens the pause popup. On the pause popup two
/// presses within a second quit (it is resumed with its button). No panel is ever closed by it.
/// </summary>
public sealed class PauseKey : BackKeyBinding
{
    /// <summary>Seconds of real time within which a second Escape on the pause popup quits.</summary>
    public const float QuitWindow = 1f;

    private double _lastPressOnPause = double.NegativeInfinity;

    protected override void OnBackKey() => HandleEscape();

    /// <summary>What one press of Escape does.</summary>
    public void HandleEscape()
    {
        double now = Time.RealtimeSinceStartup;
        // the panel covers the whole screen: a press acting on what lies hidden behind it would go unseen
        if (Quorrix.Utils.DebugPanel.Instance is { IsOpen: true } debug)
        {
            debug.Toggle();
            return;
        }
        if (Nav.Overlay.ActiveOverlayView is { } overlay)
        {
            // an overlay without a close button (loading, waiting for an answer) is not for the player to dismiss
            if (EngineObject.Exists(overlay.CloseButton)) Nav.Overlay.Close();
            return;
        }

        var popups = Nav.Popup;
        var active = popups.ActivePopupView;
        if (active is not null and not PausePopup)
        {
            // like the framework's back key: only a popup with a close button may be dismissed
            if (EngineObject.Exists(active.CloseButton)) popups.Close();
            return;
        }
        if (active is PausePopup || popups.ExistsInQueue(GameContentTypes.PausePopup))
        {
            // like a main menu: the first press is remembered, a second within the window quits
            if (now - _lastPressOnPause < QuitWindow) Application.Quit();
            else _lastPressOnPause = now;
            return;
        }

        _lastPressOnPause = double.NegativeInfinity;
        popups.Register(new PopupParams(GameContentTypes.PausePopup, NavigationType.Stack));
    }
}
