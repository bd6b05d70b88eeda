/*
 * Plays whole levels of the game scene with a seeded bot in a windowless test world, then checks
 * the outcomes, the coin movements, the save and the report text. A test loads the scene first and
 * then calls PlayLevel once per level; progress carries over between calls through the player
 * data. The engine context, the preferences store and the ad setting are reached through statics,
 * so a world has to be disposed before the next one is built, and changed settings are put back in
 * a finally block.
 */
using System.Text.RegularExpressions;
using Engine;
using Engine.Platform;
using Quorrix.Autoplay;
using Quorrix.Content;
using Quorrix.Economy;
using Quorrix.Tests.Game;

namespace Quorrix.Tests.Autoplay;

/// <summary>The bot plays the real game scene on the shipped levels through pointer events.</summary>
public sealed class AutoplayTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the save test swaps in a second world; Dispose then releases whichever
    /// is current.
    /// </summary>
    private GameWorld _world = new(withInput: false);

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_bot_wins_the_first_three_shipped_levels_and_the_player_level_advances()
    {
        EngineContext.Current.LoadScene("game", () => GameScene.Build());
        using var bot = new AutoplayBot(seed: 3);
        var outcomes = new List<LevelOutcome>();
        for (int i = 0; i < 3; i++) outcomes.Add(bot.PlayLevel(_world.Host));

        Assert.All(outcomes, o => Assert.True(o.Won, o.ToString()));
        // the combat in the game grew the character exactly as the solver's model of it predicted
        Assert.All(outcomes, o => Assert.Equal(o.PlannedLevel, o.CharacterLevel));
        // An outcome carries the level that was played, 1 to 3, while the stored player level has
        // already moved on to 4 after the third win.
        Assert.Equal(new[] { 1, 2, 3 }, outcomes.Select(o => o.PlayerLevel));
        Assert.Equal(4, PlayerData.Instance.PlayerLevel);
        Assert.All(outcomes, o => Assert.InRange(o.Multiplier, 1, 4));
        // every level pays its slices and the game-over reward
        Assert.True(outcomes[0].Coins >= 100);
        // coins go to upgrades before the second and third levels, so the stored coins need not rise; the ledger test audits them
        Assert.All(outcomes, o => Assert.True(o.Coins > 0, o.ToString()));
        Assert.DoesNotContain(_world.Logs, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void On_the_ad_layout_the_bot_declines_and_is_paid_the_earned_coins_only()
    {
        // A static setting that outlives this test, hence the Reset in the outer finally.
        Quorrix.Screens.GameOverPanelSettings.AdsAvailable = true;
        try
        {
            EngineContext.Current.LoadScene("game", () => GameScene.Build());
            var payouts = new List<long>();
            void OnMoved(CoinMovement kind, long amount) { if (kind == CoinMovement.Payout) payouts.Add(amount); }
            CoinLedger.Moved += OnMoved;
            int earned = 0;
            // Reads the amount while the panel is opening. If the panel or its parameters are not
            // found the result is -1, which fails the range check below instead of passing as
            // zero.
            void OnOpened() => earned = (Engine.EngineObject.FindFirstObjectByType<Quorrix.Screens.GameOverPanel>()?.GetParameters() as Quorrix.Screens.GameOverPanelParams)?.EarnedCoin ?? -1;
            try
            {
                using var bot = new AutoplayBot(seed: 3);
                Assert.True(_world.RunUntil(AutoplayBot.LevelReady, 10));
                var panel = ZorvekNavigation.Nav.Panel.GetDefinition<Quorrix.Screens.GameOverPanel>()!;
                panel.Opening += OnOpened;
                var outcome = bot.PlayLevel(_world.Host);
                Assert.Null(outcome.Problem);
                Assert.True(panel.AdsAvailable);
            }
            finally { CoinLedger.Moved -= OnMoved; }
            Assert.InRange(earned, 100, 199);
            // Exactly one payout, equal to the plain earned amount: a multiplied reward or a
            // second payment would both break this.
            Assert.Equal([(long)earned], payouts);
        }
        finally { Quorrix.Screens.GameOverPanelSettings.Reset(); }
    }

    [Fact]
    public void A_second_run_on_the_same_save_continues_where_the_first_stopped()
    {
        EngineContext.Current.LoadScene("game", () => GameScene.Build());
        using (var bot = new AutoplayBot(seed: 1))
        {
            Assert.True(bot.PlayLevel(_world.Host).Won);
            Assert.True(bot.PlayLevel(_world.Host).Won);
        }
        // The quit notice and one more frame come before the store is picked up, so that what the
        // game writes on quitting is in it.
        _world.Host.NotifyQuit();
        _world.Host.Frame();
        var saved = Preferences.Store;
        // Two wins starting from level 1 leave the save at level 3.
        Assert.Equal(3, saved.GetInt(StatKeys.PlayerLevel, 0));

        // a new process: a fresh world over the same save
        _world.Dispose();
        _world = new GameWorld(withInput: false);
        // The old store has to be put back after the new world is built and before the scene
        // loads, so that the scene starts from the saved progress.
        Preferences.Store = saved;
        EngineContext.Current.LoadScene("game", () => GameScene.Build());
        using var again = new AutoplayBot(seed: 1);
        var outcome = again.PlayLevel(_world.Host);
        Assert.Equal(3, outcome.PlayerLevel);
        Assert.True(outcome.Won);
    }

    [Fact]
    public void The_report_lines_have_the_fixed_form_scripts_read()
    {
        var line = AutoplayReport.Line(new LevelOutcome(7, true, 1234, 5, 3, 17.375) { Upgrades = (4, 2, 3) });
        // 17.375 is printed with two decimals as 17.38.
        Assert.Equal("level=7 result=won coins=1234 swipes=5 multiplier=3 upgrades=4/2/3 sim_s=17.38", line);
        Assert.Matches(new Regex(@"^level=\d+ result=(won|lost) coins=\d+ swipes=\d+ multiplier=[1-4] upgrades=\d+/\d+/\d+ sim_s=\d+\.\d+$"),
            AutoplayReport.Line(new LevelOutcome(1, false, 0, 0, 1, 0)));
        // The speed is simulated over wall time: 365.2 / 3.42 = 106.78, printed as 106.8x.
        Assert.Equal("summary levels=24 won=23 lost=1 sim_s=365.2 wall_s=3.42 speed=106.8x errors=0",
            AutoplayReport.Summary(24, 23, 1, 365.2, 3.42, 0));
    }
}

/// <summary>Levels built partly from the previous level's reused scenery (and its boss's burst chunks) play exactly like levels built fresh.</summary>
public sealed class ReusedLevelObjectsTests
{
    /// <summary>
    /// Both runs use the same seed and a world of their own, so the reuse flag, set before the
    /// scene loads, is the only difference between them.
    /// </summary>
    private static string[] PlayThree(bool reuse)
    {
        using var world = new GameWorld(withInput: false);
        EngineContext.Current.ReusesInstances = reuse;
        EngineContext.Current.LoadScene("game", () => GameScene.Build());
        using var bot = new AutoplayBot(seed: 1);
        var lines = new string[3];
        for (int i = 0; i < lines.Length; i++) lines[i] = AutoplayReport.Line(bot.PlayLevel(world.Host));
        return lines;
    }

    [Fact]
    public void The_bot_plays_three_levels_the_same_with_reused_walls_as_with_fresh_ones()
    {
        var fresh = PlayThree(reuse: false);
        // Comparing report lines covers result, coins, swipes, multiplier, upgrades and simulated
        // time at once. The wins then need checking on one run only.
        Assert.Equal(fresh, PlayThree(reuse: true));
        Assert.All(fresh, l => Assert.Contains("result=won", l));
    }
}
