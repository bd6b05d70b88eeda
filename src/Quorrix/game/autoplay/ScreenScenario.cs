using Engine;
using Quorrix.Game;
using Quorrix.Screens;
using ZorvekNavigation;

namespace Quorrix.Autoplay;

/// <summary>
/// Drives the game scene to one named moment and quits there, so the window's screenshot shows it:
/// "ingame" (a level before its first move), "tutorial" (a hint on screen), "won" and "lost" (the game-over panel
/// of a won or lost level, taken while the league table animates when it is on, else once the panel has settled),
/// "payout" (a won level's claim pressed, the coins in flight).
/// </summary>
public sealed class ScreenScenario : Behaviour
{
    public static readonly string[] Names = ["ingame", "tutorial", "won", "lost", "payout"];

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
