/*
 * Runs the game scene headless and checks how Escape moves between play, the pause popup, other
 * open dialogs and quitting. Setup registers a bare level, loads the scene and waits until the
 * in-game panel is active and the crossfade is gone, so tests start from settled play. They then
 * press Escape through the host and wait on navigation state, since popups and panels take several
 * frames to change. Navigation, the time scale and the audio volume are reached through static
 * members, so the world must be disposed after a test.
 */
using Engine;
using Engine.Platform;
using Engine.UI;
using Quorrix.Content;
using Quorrix.Economy;
using Quorrix.Game;
using Quorrix.Screens;
using ZorvekNavigation;

namespace Quorrix.Tests.Game;

/// <summary>Escape in the game scene: the pause popup instead of a main menu the game does not have.</summary>
public sealed class PauseTests : IDisposable
{
    private readonly GameWorld _world = new(withInput: false);

    public PauseTests()
    {
        // Registered ahead of the scene load, which asks for level A. The level is only a root
        // with its behaviour, so no gameplay in it can change the panel during a test.
        Resources.Register("Levels/Level_A", new Template("Level_A", () =>
        {
            var root = new GameObject("Level_A");
            root.AddComponent<QrxLevelBehaviour>();
            return root;
        }));
        EngineContext.Current.LoadScene("game", () => GameScene.Build(["A"]));
        Assert.True(_world.RunUntil(() => Nav.Panel.CompareActiveContentType(GameContentTypes.InGamePanel)
                                          && !CrossfadeBehaviour.Instance!.GameObject.ActiveSelf, 5));
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Looks up the defined popup whether or not it is open, so its paused flag can also be read
    /// while it is closed.
    /// </summary>
    private PausePopup Pause => Nav.Popup.GetDefinition<PausePopup>()!;

    private void Escape()
    {
        // Down and up get a frame apiece, so two calls in a row count as two separate presses.
        _world.Host.KeyDown(Key.Escape);
        _world.Host.Frame();
        _world.Host.KeyUp(Key.Escape);
        _world.Host.Frame();
    }

    private void OpenPause()
    {
        Escape();
        // Being the active popup is not enough: the scale has to reach nearly 1, so later steps
        // act on a popup that has finished growing.
        Assert.True(_world.RunUntil(() => Nav.Popup.ActivePopupView is PausePopup && Pause.Transform.LocalScale.X > 0.99f, 2));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EscapePausesOverThePanelAndResumeGoesOnWithIt(bool onGameOver)
    {
        if (onGameOver)
        {
            ((QrxLevelBehaviour)InGameController.Instance!.CurrentLevel!).LevelComplete(false, 0f);
            // A failed level leads to the game-over panel after a delay, hence the wait before its
            // type is remembered below.
            Assert.True(_world.RunUntil(() => Nav.Panel.CompareActiveContentType(GameContentTypes.GameOverPanel), 5));
        }
        // Kept so the same panel can be checked under the popup and again after resuming, in both
        // rows.
        string panel = Nav.Panel.ActiveParams!.ContentType;

        OpenPause();
        Assert.True(Nav.Panel.CompareActiveContentType(panel));
        Assert.True(Pause.IsPaused);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(EngineObject.FindFirstObjectByType<KeyboardSwipes>()!.Enabled);

        Pause.Resume();
        Assert.True(_world.RunUntil(() => Nav.Popup.ActivePopupView is null, 2));
        Assert.True(Nav.Panel.CompareActiveContentType(panel));
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(EngineObject.FindFirstObjectByType<KeyboardSwipes>()!.Enabled);
        Assert.False(_world.Host.HasQuit);
    }

    [Theory]
    [InlineData(0.4, true)]
    [InlineData(1.5, false)]
    public void TwoEscapesWithinASecondOnThePausePopupQuit(double gap, bool quits)
    {
        OpenPause();
        // The press that opened the popup is not part of the pair; this one is the first of the
        // two. Time scale is 0 while paused, so the gap must be counted in unscaled time for the
        // 1.5 s row to stay open.
        Escape();
        _world.Host.Step(gap);
        Escape();
        _world.Host.Frame();

        Assert.Equal(quits, _world.Host.HasQuit);
        if (!quits) Assert.IsType<PausePopup>(Nav.Popup.ActivePopupView);
        Assert.True(Nav.Panel.CompareActiveContentType(GameContentTypes.InGamePanel));
    }

    [Fact]
    public void EscapeClosesTheDebugPanelInFrontInsteadOfPausingBehindIt()
    {
        var debug = Quorrix.Utils.DebugPanel.Instance!;
        debug.Toggle();
        Assert.True(debug.IsOpen);
        Escape();
        Assert.False(debug.IsOpen);
        // A second passes so that a pause popup that was merely delayed or queued would show up in
        // the two checks below.
        _world.Host.Step(1);
        Assert.Null(Nav.Popup.ActivePopupView);
        Assert.False(Nav.Popup.ExistsInQueue(GameContentTypes.PausePopup));

        OpenPause(); // the next press pauses as usual
    }

    /// <summary>
    /// Adds nothing to its base; it only gives the tests a popup that is not the pause popup.
    /// </summary>
    private sealed class DialogPopup : PopupView { }

    /// <summary>A closable dialog of the given kind, open over the game.</summary>
    private ContentBase OpenClosable(string kind)
    {
        var root = EngineObject.FindFirstObjectByType<Canvas>()!.RectTransform;
        var rt = RectTransform.Create(kind, root).Stretch();
        // Inactive while the view and its close button are attached, so the dialog is complete
        // before navigation shows it.
        rt.GameObject.SetActive(false);
        var close = RectTransform.Create("Close", rt).GameObject.AddComponent<Button>();
        if (kind == "popup")
        {
            var popup = rt.GameObject.AddComponent<DialogPopup>();
            popup.CloseButton = close;
            Nav.Popup.AddDefinition("DialogPopup", popup);
            Nav.Popup.Register("DialogPopup");
            // The same readiness rule as for the pause popup: active and almost at full scale
            // before Escape is sent.
            Assert.True(_world.RunUntil(() => Nav.Popup.ActivePopupView == popup && popup.Transform.LocalScale.X > 0.99f, 2));
            return popup;
        }
        // Any kind other than "popup" ends up here.
        var overlay = rt.GameObject.AddComponent<OverlayView>();
        overlay.CloseButton = close;
        Nav.Overlay.AddDefinition("DialogOverlay", overlay);
        Nav.Overlay.Open("DialogOverlay");
        Assert.True(_world.RunUntil(() => Nav.Overlay.ActiveOverlayView == overlay && close.GameObject.ActiveSelf, 2));
        return overlay;
    }

    [Theory]
    [InlineData("popup")]
    [InlineData("overlay")]
    public void EscapeClosesAnOpenDialogFirstAndPausesOnlyOnTheNextPress(string kind)
    {
        var dialog = OpenClosable(kind);
        Escape();
        Assert.True(_world.RunUntil(() => !dialog.GameObject.ActiveSelf, 2));
        Assert.Null(Nav.Popup.ActivePopupView);
        Assert.Null(Nav.Overlay.ActiveOverlayView);
        // Guards against one press doing both jobs, closing the dialog and pausing the game.
        Assert.False(Pause.IsPaused);

        // Longer than the one-second window for a double press, so the next Escape stands alone.
        _world.Host.Step(1.5);
        OpenPause();
        Assert.True(Nav.Panel.CompareActiveContentType(GameContentTypes.InGamePanel));
    }

    [Fact]
    public void TheFinalDashBarNeitherDrainsNorRunsOutWhilePaused()
    {
        var dash = FinalDashBehaviour.Instance!;
        // Must come before the presses, which start and fill the phase.
        dash.Initialize();
        for (int i = 0; i < 8; i++) _world.Press(); // the first starts the phase, the others fill
        Assert.True(dash.Fill > 0.3f);
        _world.Host.Step(0.3); // past the pause after the last tap: draining

        OpenPause();
        float fill = dash.Fill;
        // With an empty bar the equality below would hold even if draining went on, so the fill
        // has to be above zero first.
        Assert.True(fill > 0f);
        // One second more than the default length of the phase, so an unpaused timer would have
        // run out by now.
        _world.Host.Step(FinalDashBehaviour.DefaultMaxTime + 1);
        Assert.Equal(fill, dash.Fill);
        Assert.True(dash.IsActive);
    }

    [Fact]
    public void TheSoundSwitchSavesTheStoredSwitchAndSetsTheMasterVolume()
    {
        OpenPause();
        Pause.ToggleSound();
        Assert.False(PlayerData.Instance.SoundEnabled);
        // The fallback is the opposite of the expected value here and in the second half, so a key
        // that was never saved fails the check. The store is the in-memory one the world installs.
        Assert.False(Preferences.GetBool(StatKeys.SoundEnabled, true));
        Assert.Equal(0f, AudioListener.Volume);
        Assert.Equal(PausePopup.SoundOffText, Pause.SoundLabel!.Text);

        Pause.ToggleSound();
        Assert.True(Preferences.GetBool(StatKeys.SoundEnabled, false));
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Equal(PausePopup.SoundOnText, Pause.SoundLabel!.Text);
    }
}
