/*
 * Plays the game scene in whole rounds: a level loads, ends or is restarted, the game-over panel
 * pays out coins, and the same or the next level follows. The constructor registers level
 * templates that add their name to _loaded whenever one is built, and collects two static events
 * that Dispose unhooks. Start stores the player level, loads the scene and waits for play. A test
 * then ends the level, often by calling LevelComplete directly, and goes on through
 * WaitForGameOver, Claim and WaitForPlay in that order.
 */
using Engine;
using Engine.Platform;
using Quorrix.Content;
using Quorrix.Economy;
using Quorrix.Game;
using Quorrix.Screens;
using ZorvekNavigation;
using ZorvekGM;

namespace Quorrix.Tests.Game;

/// <summary>The level loop of the game scene over three small level templates.</summary>
public sealed class GameLoopTests : IDisposable
{
    private readonly GameWorld _world = new(withInput: false);
    private readonly List<bool> _levelCompleted = new();
    private readonly List<bool> _gameEnded = new();
    private readonly List<string> _loaded = new();

    public GameLoopTests()
    {
        foreach (var name in new[] { "A", "B", "C" })
        {
            string n = name;
            // The delegate runs anew for each load, so _loaded holds the levels in playing order,
            // and a replayed level shows up twice.
            Resources.Register("Levels/Level_" + n, new Template("Level_" + n, () =>
            {
                _loaded.Add(n);
                var root = new GameObject("Level_" + n);
                root.AddComponent<QrxLevelBehaviour>();
                return root;
            }));
        }
        // a short strip of ground with the character on it: a swipe to the right runs off its end
        Resources.Register("Levels/Level_Edge", new Template("Level_Edge", () =>
        {
            _loaded.Add("Edge");
            var root = new GameObject("Level_Edge");
            root.AddComponent<QrxLevelBehaviour>();
            // Ground under x = 0 to 3 and no wall: a dash to the right finds nothing under x = 4,
            // runs past the edge and falls.
            for (int x = 0; x <= 3; x++)
            {
                var cell = new GameObject("Ground", root.Transform) { Layer = Quorrix.Levels.LevelLayers.Ground };
                cell.Transform.Position = new System.Numerics.Vector3(x, -0.5f, 0);
                cell.AddComponent<BoxCollider>();
            }
            GameScene.PlacePlayer(root, System.Numerics.Vector3.Zero);
            return root;
        }));
        QrxLevelBehaviour.LevelCompleted += _levelCompleted.Add;
        InGameController.GameEnded += _gameEnded.Add;
    }

    public void Dispose()
    {
        // These events are static and outlive the test object. The new delegate equals the one
        // added in the constructor because it has the same list and method.
        QrxLevelBehaviour.LevelCompleted -= _levelCompleted.Add;
        InGameController.GameEnded -= _gameEnded.Add;
        _world.Dispose();
    }

    private static PlayerData Player => PlayerData.Instance;
    private static PanelManager Panels => Nav.Panel;
    private static InGameController Session => InGameController.Instance!;
    /// <summary>
    /// Looked up afresh on each use, so after a reload it is the new level. Tests that check the
    /// old one is gone keep it in a local first.
    /// </summary>
    private static QrxLevelBehaviour Level => (QrxLevelBehaviour)Session.CurrentLevel!;

    private void Start(int playerLevel = 1, string[]? levels = null)
    {
        // Written before the scene loads, because the level to build is picked from the stored
        // player level.
        Preferences.SetInt(StatKeys.PlayerLevel, playerLevel);
        EngineContext.Current.LoadScene("game", () => GameScene.Build(levels ?? ["A", "B", "C"]));
        Assert.True(Panels.CompareActiveContentType(GameContentTypes.LoadingPanel));
        WaitForPlay();
    }

    /// <summary>Runs until a level is playing: in-game panel open, cover gone, input on.</summary>
    private void WaitForPlay() =>
        Assert.True(_world.RunUntil(() => Panels.CompareActiveContentType(GameContentTypes.InGamePanel)
                                          && !CrossfadeBehaviour.Instance!.GameObject.ActiveSelf
                                          && InputController.Instance!.IsActive, 5));

    private void WaitForGameOver() =>
        Assert.True(_world.RunUntil(() => Panels.CompareActiveContentType(GameContentTypes.GameOverPanel), 10));

    /// <summary>Waits until the claim button takes presses, then taps it where it is on screen.</summary>
    private void Claim()
    {
        var claim = Panels.GetDefinition<GameOverPanel>()!.ClaimButton;
        // The panel is open before its button takes presses, so a tap sent right after
        // WaitForGameOver could be lost.
        Assert.True(_world.RunUntil(() => claim is { Interactable: true, IsActiveAndEnabled: true }, 10));
        // Taps the button's place on the screen instead of calling its handler, so a cover in
        // front of it or a wrong layout would show up here.
        _world.Tap(claim!.GetComponent<Engine.UI.RectTransform>()!.ScreenRect.Center);
    }

    [Fact]
    public void EnterClaimsOnlyWhenNothingIsInFrontOfTheLevelEndPanelAndPlaysOnFromThePauseCard()
    {
        Start();
        int coins = Player.CurrencyAmount;
        Level.LevelComplete(true, 0.5f);
        WaitForGameOver();
        var claim = Panels.GetDefinition<GameOverPanel>()!.ClaimButton!;
        Assert.True(_world.RunUntil(() => claim is { Interactable: true, IsActiveAndEnabled: true }, 10));

        _world.KeyPress(Key.Escape); // the pause card comes up over the panel and takes the keys
        Assert.True(_world.RunUntil(() => Nav.Popup.ActivePopupView is PausePopup, 2));
        // The first Enter belongs to the pause card and only closes it. The claim button must
        // still be there afterwards, and only the second Enter, with no popup left, may press it.
        _world.KeyPress(Key.Enter); // plays on: the card goes, the claim stays
        Assert.True(claim.GameObject.ActiveSelf);
        Assert.True(_world.RunUntil(() => Nav.Popup.ActivePopupView is null, 2));
        Assert.True(claim.GameObject.ActiveSelf);

        _world.KeyPress(Key.Enter);
        Assert.False(claim.GameObject.ActiveSelf);
        Assert.True(_world.RunUntil(() => Player.CurrencyAmount > coins, 5));
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    [InlineData(4, 0)]
    [InlineData(5, 1)]
    [InlineData(302, 1)]
    public void ThePlayerLevelPicksTheLevelCyclically(int playerLevel, int index)
    {
        // Player levels count from 1 and indices from 0, so the index is the remainder of level -
        // 1: 4 gives 3 % 3 = 0, and 302 gives 301 % 3 = 1.
        Assert.Equal(index, InGameController.LevelIndex(playerLevel, 3));
        Start(playerLevel);
        Assert.Equal(new[] { "A", "B", "C" }[index], Assert.Single(_loaded));
    }

    [Fact]
    public void StartUpLoadsTheFirstLevelBehindTheCrossfadeAndStartsTracking()
    {
        Start();

        Assert.Equal(["A"], _loaded);
        Assert.True(GameController.Instance!.IsInitialized);
        Assert.True(ZorGmControllerBase.IsInitialized);
        Assert.True(ZorGm.PlayerProgress.IsInProgress);
        var lines = _world.Logs.Select(l => l.Text).ToList();
        // The log order shows that the cover's transition had begun before it ended; the level
        // text below is read once play has started.
        Assert.True(lines.IndexOf("Begin TRANSITION") < lines.IndexOf("End TRANSITION"));
        Assert.Equal("LEVEL 1", Panels.GetDefinition<InGamePanel>()!.LevelText!.Text);
    }

    [Fact]
    public void AFallFailsTheLevelAndTheSameLevelIsPlayedAgainAfterTheGameOverPanel()
    {
        Start();
        var first = Level;
        int coins = Player.CurrencyAmount;

        // The second argument is the delay in seconds until the level reports completion. Input
        // goes off and LevelCompleted is raised at once, without waiting for it.
        first.LevelComplete(false, 2f);
        Assert.False(InputController.Instance!.IsActive);
        Assert.Equal([false], _levelCompleted);

        _world.Host.Step(2.9); // the level's 2 s, then one more second before the panel
        Assert.False(Panels.CompareActiveContentType(GameContentTypes.GameOverPanel));
        WaitForGameOver();
        Assert.Contains(_world.Logs, l => l.Text == "GameoverPanel");
        var p = Assert.IsType<GameOverPanelParams>(Panels.ActiveParams);
        Assert.False(p.IsSuccess);
        Assert.InRange(p.EarnedCoin, 100, 199);
        Assert.Equal("TRY\nAGAIN", Panels.GetDefinition<GameOverPanel>()!.LevelCompleteMessage!.Text);

        Claim();
        // paid when the first coin of the burst lands, handed back a second after the last one
        Assert.Equal(coins, Player.CurrencyAmount);
        // After 1.8 s the first coin has landed and the whole sum is credited, but the panel has
        // not handed back yet. The next 1.5 s cover the wait after the last coin, and GameEnded
        // follows.
        _world.Host.Step(1.8);
        Assert.Equal(coins + p.EarnedCoin, Player.CurrencyAmount);
        Assert.Empty(_gameEnded);
        _world.Host.Step(1.5);
        Assert.Equal([false], _gameEnded);

        WaitForPlay();
        Assert.Equal(["A", "A"], _loaded);
        Assert.False(first.IsAlive);
        // A failed level doesn't raise the player level, so the same template is loaded again; the
        // first-level flag is set even so.
        Assert.Equal(1, Player.PlayerLevel);
        Assert.True(Player.FirstLevelCompleted);
        Assert.Equal(1, Preferences.GetInt(ZorAnalyticsController.FirstLevelCompletedKey));
        Assert.Equal(0, ZorGm.PlayerProgress.LastStatus);
    }

    [Fact]
    public void RunningOffTheGroundFailsTheLevelTwoSecondsLaterAndTheSameLevelComesBack()
    {
        // Player level 1 picks index 0, the strip that ends at x = 3. Had the fall counted as a
        // win, the second template would be loaded next.
        Start(levels: ["Edge", "A"]);
        Assert.True(_world.RunUntil(() => !CrossfadeBehaviour.Instance!.GameObject.ActiveSelf, 3));
        var first = Level;
        _world.SwipeRight();
        Assert.True(_world.RunUntil(() => _levelCompleted.Count == 1, 3));
        Assert.Equal([false], _levelCompleted);
        // Taken when LevelCompleted is raised, so the span measured below is only the delay until
        // Completed, about two seconds for a fall.
        double failedAt = Time.RealtimeSinceStartup;
        int completed = 0;
        void OnCompleted(bool _) => completed++;
        LevelBehaviour.Completed += OnCompleted;
        try { Assert.True(_world.RunUntil(() => completed == 1, 3)); }
        finally { LevelBehaviour.Completed -= OnCompleted; }
        Assert.InRange(Time.RealtimeSinceStartup - failedAt, 1.95, 2.1);

        WaitForGameOver();
        Claim();
        WaitForPlay();
        Assert.Equal(["Edge", "Edge"], _loaded);
        Assert.False(first.IsAlive);
        Assert.Equal(1, Player.PlayerLevel);
    }

    [Fact]
    public void AWonLevelLaunchesConfettiAtOnceAndTheNextLevelFollows()
    {
        Start();
        int launches = 0;
        void OnLaunch() => launches++;
        ConfettiBehaviour.LaunchBegin += OnLaunch;
        try
        {
            Level.LevelComplete(true, 3f);
            // Checked before any frame runs, so the confetti must start inside the call and not
            // after the level's delay.
            Assert.Equal(1, launches);
        }
        finally { ConfettiBehaviour.LaunchBegin -= OnLaunch; }

        // Three seconds for the level and one before the panel make four, so at 3.9 s the panel
        // must still be closed.
        _world.Host.Step(3.9);
        Assert.False(Panels.CompareActiveContentType(GameContentTypes.GameOverPanel));
        WaitForGameOver();
        Assert.Equal("LEVEL 1\nCOMPLETED!", Panels.GetDefinition<GameOverPanel>()!.LevelCompleteMessage!.Text);
        Claim();
        WaitForPlay();

        Assert.Equal(["A", "B"], _loaded);
        Assert.Equal(2, Player.PlayerLevel);
        Assert.Equal(1, ZorGm.PlayerProgress.LastStatus);
        Assert.Equal("LEVEL 2", Panels.GetDefinition<InGamePanel>()!.LevelText!.Text);
    }

    [Fact]
    public void TheLevelEndsOnceWhenSeveralThingsEndIt()
    {
        Start();
        int completed = 0;
        void OnCompleted(bool _) => completed++;
        LevelBehaviour.Completed += OnCompleted;
        try
        {
            // The first call wins: its result and delay hold, and the later ones are ignored
            // although one of them reports a win.
            Level.LevelComplete(false, 2f); // a fall…
            Level.LevelComplete(false, 4f); // …then a death
            Level.LevelComplete(true, 3f);
            // Longer than the longest delay asked for, 4 s, so a second completion would have been
            // raised by now.
            _world.Host.Step(5);
        }
        finally { LevelBehaviour.Completed -= OnCompleted; }
        Assert.Equal([false], _levelCompleted);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void RestartReloadsTheSameLevelWithoutTheGameOverPanel()
    {
        Start();
        var first = Level;

        Panels.GetDefinition<InGamePanel>()!.RestartButtonOnClick();
        WaitForPlay();
        // Leaves time for a late game-over panel from the abandoned level to appear, which the log
        // check below would notice.
        _world.Host.Step(5);

        Assert.Equal(["A", "A"], _loaded);
        Assert.False(first.IsAlive);
        Assert.DoesNotContain(_world.Logs, l => l.Text == "GameoverPanel");
        Assert.Empty(_gameEnded);
        // The abandoned attempt is recorded with status 0, like a failed one, and the reloaded
        // level is already tracked as a new attempt.
        Assert.Equal(0, ZorGm.PlayerProgress.LastStatus);
        Assert.True(ZorGm.PlayerProgress.IsInProgress);
        Assert.True(Player.FirstLevelCompleted); // a restart counts as the first level played
        Assert.Equal(1, Player.PlayerLevel);
    }

    [Fact]
    public void RestartDuringSwipeToStartShowsTheReloadedLevelsOwnHint()
    {
        Start(levels: ["Edge"]);
        var hint = TutorialController.Instance!.ActiveTutorial;
        Assert.Equal("SwipeTutorial", hint?.Name);

        Panels.GetDefinition<InGamePanel>()!.RestartButtonOnClick();
        WaitForPlay();

        Assert.Equal(["Edge", "Edge"], _loaded);
        // This line would be logged if the reloaded level asked for its hint while the old one
        // still counted as running. The restart has to end the hint first and then show the same
        // object again, not yet clicked.
        Assert.DoesNotContain(_world.Logs, l => l.Text == "There is a tutorial which is currently running!");
        Assert.Same(hint, TutorialController.Instance.ActiveTutorial);
        Assert.False(hint!.IsClicked);
        Assert.True(hint.GameObject.ActiveSelf);
    }

    [Fact]
    public void WithoutACrossfadeTheLevelStartsTrackingAsWithOne()
    {
        // Read before the scene loads, so the check at the end counts only the step that this
        // start adds.
        int started = ZorGm.PlayerProgress.StartedSteps;
        Preferences.SetInt(StatKeys.PlayerLevel, 1);
        EngineContext.Current.LoadScene("game", () => GameScene.Build(["A", "B", "C"]));
        // Removed before the first frame runs, so the first load already has to do without it.
        // Start and WaitForPlay can't be used here, because they read the crossfade.
        EngineObject.DestroyImmediate(CrossfadeBehaviour.Instance!.GameObject);
        Assert.True(_world.RunUntil(() => Panels.CompareActiveContentType(GameContentTypes.InGamePanel), 5));

        Assert.Equal(["A"], _loaded);
        Assert.True(ZorGm.PlayerProgress.IsInProgress);
        Assert.Equal(started + 1, ZorGm.PlayerProgress.StartedSteps);
    }

    /// <summary>
    /// Adding one to int.MaxValue would wrap round to a negative level. The last step up must still
    /// work, and from then on the level stays where it is.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 1, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void WinningAtTheTopLevelSaturatesInsteadOfStartingOver(int level, int next)
    {
        Start(level);
        Level.LevelComplete(true, 0f);
        WaitForGameOver();
        Claim();
        WaitForPlay();
        Assert.Equal(next, Player.PlayerLevel);
    }

    [Theory]
    [InlineData(0)] // restart while "Tap to Dash" waits for the first tap
    [InlineData(4)] // restart in the middle of the tapping
    public void RestartDuringTheFinalDashLeavesNothingOfItInTheNextLevel(int taps)
    {
        Start();
        var dash = FinalDashBehaviour.Instance!;
        // Started directly instead of through a finish. The container shows only once the first
        // tap has come, so it is visible with 4 taps and hidden with 0.
        dash.Initialize();
        for (int i = 0; i < taps; i++) _world.Tap();
        Assert.Equal(taps > 0, dash.Container!.ActiveSelf);
        int expired = 0;
        void OnExpired(int _) => expired++;
        FinalDashBehaviour.TimeExpired += OnExpired;
        try
        {
            Panels.GetDefinition<InGamePanel>()!.RestartButtonOnClick();
            WaitForPlay();
            Assert.False(dash.IsWaitingForFirstTap);
            Assert.False(dash.IsActive);
            Assert.False(dash.Container!.ActiveSelf);
            Assert.False(TutorialController.Instance!.ActiveTutorial is TapTutorial);

            _world.Tap(); // the next level's first press
            // Runs past the full tapping time. A countdown left over from before the restart would
            // expire in this span and raise the event or end the new level.
            _world.Host.Step(FinalDashBehaviour.DefaultMaxTime + 1);
            Assert.False(dash.Container!.ActiveSelf);
            Assert.Equal(0, expired);
            Assert.Equal(["A", "A"], _loaded);
            Assert.DoesNotContain(true, _levelCompleted);
        }
        finally { FinalDashBehaviour.TimeExpired -= OnExpired; }
    }

    [Fact]
    public void AWonLevelAndItsPayoutAreSavedAtOnceNotInTheNextBatch()
    {
        Start();
        Level.LevelComplete(true, 0f);
        WaitForGameOver();
        var p = Assert.IsType<GameOverPanelParams>(Panels.ActiveParams);
        Claim(); // the coins are credited when the first flying coin lands, and saved in that frame
        // The player starts without coins, so reaching the earned sum marks the frame of the
        // payout. The store is read straight after, with no further frame for a later save.
        Assert.True(_world.RunUntil(() => Player.CurrencyAmount >= p.EarnedCoin, 5));
        Assert.Equal(p.EarnedCoin, Preferences.GetInt(StatKeys.CurrencyAmount));
        // the next level is saved with the payout: a kill before the panel hands back neither loses the level nor pays it twice
        Assert.Equal(2, Preferences.GetInt(StatKeys.PlayerLevel));
        WaitForPlay();
        // Still 2 after the panel has handed back: the level was already raised with the payout
        // and must not go up a second time.
        Assert.Equal(2, Player.PlayerLevel);
        Assert.True(Preferences.GetBool(StatKeys.FirstLevelCompleted));
    }

    [Fact]
    public void ClosedWhileTheClaimedCoinsFlyTheyArePaidAndTheNextLevelKept()
    {
        Start();
        Level.LevelComplete(true, 0f);
        WaitForGameOver();
        var p = Assert.IsType<GameOverPanelParams>(Panels.ActiveParams);
        Claim();
        _world.Host.Frame();
        Assert.Equal(0, Player.CurrencyAmount); // still in the air
        // Quitting is carried out by the next frame. The coins have not landed by then, so the
        // quit itself has to credit and save them.
        Application.Quit();
        _world.Host.Frame();
        Assert.Equal(p.EarnedCoin, Preferences.GetInt(StatKeys.CurrencyAmount));
        Assert.Equal(2, Preferences.GetInt(StatKeys.PlayerLevel));
    }

    [Fact]
    public void CoinsCreditedDuringALevelAreSavedAtTheEndOfThatFrame()
    {
        Start();
        Player.CurrencyAmount = 40;
        Player.CurrencyAmount = 45; // two credits in one frame, one save
        // The stored value is still 0 here, so the setter does not write by itself; the end of the
        // frame does, with the last value set.
        Assert.Equal(0, Preferences.GetInt(StatKeys.CurrencyAmount));
        _world.Host.Frame();
        Assert.Equal(45, Preferences.GetInt(StatKeys.CurrencyAmount));
    }

    [Fact]
    public void PausingSavesTheChangedStats()
    {
        Start();
        Player.CurrencyAmount = 77;
        _world.Host.NotifyPause(true);
        _world.Host.Frame();
        Assert.Equal(77, Preferences.GetInt(StatKeys.CurrencyAmount));
    }
}
