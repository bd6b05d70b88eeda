using Engine;
using Quorrix.Game;
using Quorrix.Screens;
using ZorvekNavigation;
using Quorrix.Utils;

namespace Quorrix.Autoplay;

/// <summary>
/// Drives the game scene to one named moment and quits there, so the window's screenshot shows it:
/// "ingame" (a level before its first move), "tutorial" (a hint on screen), "won" and "lost" (the game-over panel
/// of a won or lost level, taken while the league table animates when it is on, else once the panel has settled),
/// "payout" (a won level's claim pressed, the coins in flight), "settings" (the gear pressed, the settings card open),
/// "att" (the tracking overlay, with --simulate-att), "update" (the update-required popup, with server settings
/// asking for a newer client), "nointernet" (the connection dropped during play), "debug" (the debug panel open).
/// </summary>
public sealed class ScreenScenario : Behaviour
{
    public static readonly string[] Names = ["ingame", "tutorial", "won", "lost", "payout", "settings", "att", "update", "nointernet", "debug", "attprompt"];

    private double _since = -1;
    private bool _ended;

    public string Scenario { get; set; } = "ingame";

    private static double Now => EngineContext.Current.Time.UnscaledTimeAsDouble;

    /// <summary>True once <paramref name="condition"/> has held for <paramref name="seconds"/> in a row.</summary>
    private bool HeldFor(bool condition, double seconds)
    {
        if (!condition) { _since = -1; return false; }
        if (_since < 0) _since = Now;
        return Now - _since >= seconds;
    }

    protected override void Update()
    {
        bool ready = AutoplayBot.LevelReady();
        switch (Scenario)
        {
            case "ingame":
                if (HeldFor(ready, 1.0)) Application.Quit();
                break;
            case "tutorial":
                if (HeldFor(ready && TutorialController.Instance?.ActiveTutorial is not null, 1.2)) Application.Quit();
                break;
            case "won":
            case "lost":
            case "payout":
                UpdateGameOver(ready, Scenario != "lost");
                break;
            case "settings":
                UpdateSettings(ready);
                break;
            case "att":
                if (HeldFor(Nav.Overlay.ActiveView is IDFAAuthorizationOverlay { GameObject.ActiveSelf: true } v && v.Transform.LocalScale.X >= 1f, 0.5)) Application.Quit();
                break;
            case "attprompt":
                UpdatePrompt();
                break;
            case "update":
                if (HeldFor(Nav.Popup.ActiveView is UpdateRequiredPopup p && p.Transform.LocalScale.X >= 1f, 0.5)) Application.Quit();
                break;
            case "nointernet":
                if (ready && !_ended)
                {
                    _ended = true;
                    Engine.Platform.Device.Services = new Unreachable(Engine.Platform.Device.Services);
                }
                if (HeldFor(Nav.Overlay.ActiveView is NoInternetOverlay o && o.Transform.LocalScale.X >= 1f, 0.5)) Application.Quit();
                break;
            case "debug":
                if (ready && !_ended)
                {
                    _ended = true;
                    DebugPanel.Instance?.Toggle();
                }
                if (HeldFor(_ended, 0.5)) Application.Quit();
                break;
            default:
                Log.Error($"Unknown scenario '{Scenario}'. Known scenarios: {string.Join(", ", Names)}.");
                Application.Quit();
                break;
        }
    }

    private void UpdateGameOver(bool ready, bool win)
    {
        if (!_ended)
        {
            if (!HeldFor(ready, 0.5)) return;
            _ended = true;
            _since = -1;
            var level = (QrxLevelBehaviour)EngineObject.FindFirstObjectByType<InGameController>()!.CurrentLevel!;
            level.LevelComplete(win, win ? 3f : 2f);
            return;
        }
        if (Nav.Panel?.ActiveView is not GameOverPanel panel) return;
        if (Scenario == "payout")
        {
            UpdatePayout(panel);
            return;
        }
        if (panel.IsLeaderboardActive && panel.LeaderboardTableElement?.CompetitorsFrame is { } strip)
        {
            // halfway through the rows' scroll
            bool scrolling = strip.CompetitorElements.Any(r => r.IsMoving);
            if (HeldFor(scrolling, strip.ReorderingTime * 0.5)) Application.Quit();
            return;
        }
        // settled: the buttons take presses and the decline button, if any, has grown in
        bool settled = panel.ClaimButton is { Interactable: true }
                       && (!panel.AdsAvailable || panel.RejectButton is { } reject && reject.Transform.LocalScale.X >= 1f);
        if (HeldFor(settled, 0.4)) Application.Quit();
    }

    private double _pressedAt = -1;

    /// <summary>Presses the in-game panel's gear like a player would, then waits for the card to settle.</summary>
    private void UpdateSettings(bool ready)
    {
        if (!_ended)
        {
            if (!HeldFor(ready, 0.5)) return;
            _ended = true;
            _since = -1;
            var gear = EngineObject.FindFirstObjectByType<InGamePanel>()?.Transform.Find("SettingsButton")?.GameObject.GetComponent<Engine.UI.RectTransform>();
            if (gear is null) return;
            var input = EngineContext.Current.Input;
            input.QueuePointer(new PointerEvent(PointerPhase.Down, gear.ScreenRect.Center));
            input.QueuePointer(new PointerEvent(PointerPhase.Up, gear.ScreenRect.Center));
            return;
        }
        if (HeldFor(Nav.Popup.ActiveView is SettingsPopup p && p.Transform.LocalScale.X >= 1f, 0.8)) Application.Quit();
    }

    /// <summary>Presses the tracking overlay's allow button, then waits for the platform prompt.</summary>
    private void UpdatePrompt()
    {
        if (!_ended)
        {
            if (!HeldFor(Nav.Overlay.ActiveView is IDFAAuthorizationOverlay v && v.Transform.LocalScale.X >= 1f, 0.3)) return;
            _ended = true;
            _since = -1;
            ((IDFAAuthorizationOverlay)Nav.Overlay.ActiveView!)._allowButton?.Click();
            return;
        }
        if (HeldFor(EngineObject.FindFirstObjectByType<TrackingPromptView>() is { IsShown: true }, 0.4)) Application.Quit();
    }

    /// <summary>The device as it is, but reporting no network.</summary>
    private sealed class Unreachable(Engine.Platform.IDeviceServices inner) : Engine.Platform.IDeviceServices
    {
        public Engine.Platform.NetworkReachability Reachability => Engine.Platform.NetworkReachability.NotReachable;
        public string DeviceModel => inner.DeviceModel;
        public string OperatingSystem => inner.OperatingSystem;
        public string UniqueId => inner.UniqueId;
        public string AdvertisingId => inner.AdvertisingId;
        public bool IsTrackingEnabled => inner.IsTrackingEnabled;
    }

    private void UpdatePayout(GameOverPanel panel)
    {
        var button = panel.AdsAvailable ? panel.RejectButton : panel.ClaimButton;
        if (_pressedAt < 0)
        {
            if (button is not { Interactable: true } || button.Transform.LocalScale.X < 0.99f || button.GetComponent<Engine.UI.RectTransform>() is not { } rect) return;
            var at = rect.ScreenRect.Center;
            var input = EngineContext.Current.Input;
            input.QueuePointer(new PointerEvent(PointerPhase.Down, at));
            input.QueuePointer(new PointerEvent(PointerPhase.Up, at));
            _pressedAt = Now;
            return;
        }
        if (Now - _pressedAt >= 1.45) Application.Quit();
    }
}
