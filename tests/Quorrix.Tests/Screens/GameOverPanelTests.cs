/*
 * Drives the game-over panel in a headless world, from opening through the player's tap or key
 * press to the payout and the completion callback. Open builds a panel with the ad and league
 * switches set and counts callback calls in _completed, so a test can tell one completion from
 * two. Most checks depend on simulated time: a test runs the world until a state is reached, then
 * compares the clock or the saved player data. The claim button has to become interactable before
 * a tap on it counts.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quorrix.Economy;
using Quorrix.Game;
using Quorrix.Screens;
using ZorvekNavigation;

namespace Quorrix.Tests.Screens;

public sealed class GameOverPanelTests : IDisposable
{
    private readonly ScreensWorld _w = new();
    /// <summary>
    /// Raised by the callback handed to the panel. Comparing it with an exact number catches a
    /// callback that runs twice as well as one that never runs.
    /// </summary>
    private int _completed;

    public void Dispose() => _w.Dispose();

    private static PlayerData Player => PlayerData.Instance;

    /// <summary>
    /// The switches are static settings that BuildPanel sets before it builds, so they must be
    /// chosen here and not after the panel exists.
    /// </summary>
    private GameOverPanel Open(bool ads, bool league, bool success = true, int coins = 150)
    {
        var panel = _w.BuildPanel(ads, league);
        panel.Open(new GameOverPanelParams(success, coins, () => _completed++));
        return panel;
    }

    /// <summary>
    /// Taps the middle of the button's rectangle on the screen instead of calling its handler, so
    /// the button has to be in place and taking input by then.
    /// </summary>
    private void Tap(Component button) => _w.World.Tap(button.GetComponent<RectTransform>()!.ScreenRect.Center);

    /// <summary>
    /// The pattern also copes with a null button, which counts as not ready yet. Ten seconds is the
    /// limit, not the expected wait.
    /// </summary>
    private void WaitUntilInteractable(GameOverPanel panel) =>
        Assert.True(_w.World.RunUntil(() => panel.ClaimButton is { Interactable: true }, 10));

    [Theory]
    [InlineData(true, 12, "LEVEL 12\nCOMPLETED!")]
    [InlineData(false, 12, "TRY\nAGAIN")]
    public void TheOutcomeReadsOnTwoLines(bool success, int level, string text)
    {
        // Stored before the panel opens, since the winning text contains the level. The losing
        // text does not use it.
        Player.PlayerLevel = level;
        var panel = Open(ads: false, league: false, success);
        Assert.Equal(text, panel.LevelCompleteMessage!.Text);
        Assert.Equal(success, panel.EmojiBackground!.ActiveSelf); // the rays turn for a win only
        Assert.Equal(success, panel.VictoryEmoji!.ActiveSelf);
        Assert.Equal(!success, panel.DefeatEmoji!.ActiveSelf);
    }

    [Fact]
    public void ThePlainLayoutDropsInThenPaysTheEarnedCoinsWhenTheFirstCoinLandsAndHandsBackASecondAfterTheLast()
    {
        int before = Player.CurrencyAmount;
        var panel = Open(ads: false, league: false);
        Assert.Equal("+150", panel.EarnedAmountText!.Text);
        Assert.Equal("150", panel.MultipliedAmountText!.Text);
        Assert.False(panel.ClaimButton!.Interactable); // not while it drops in
        // The area starts at its hidden height and must stand at 0 by the time the button takes
        // clicks.
        Assert.Equal(GameOverPanel.TopAreaHiddenY, panel.TopArea!.AnchoredPosition.Y);
        Assert.False(panel.RejectButton!.GameObject.ActiveInHierarchy);

        WaitUntilInteractable(panel);
        Assert.Equal(0f, panel.TopArea.AnchoredPosition.Y);
        Assert.All(panel.ShrinkedElements, e => Assert.Equal(Vector3.One, e.LocalScale));

        Tap(panel.ClaimButton);
        Assert.False(panel.ClaimButton.GameObject.ActiveSelf);
        double clicked = _w.Now;
        Assert.True(_w.World.RunUntil(() => Player.CurrencyAmount != before, 3));
        // The run stops on the first frame that changes the balance, so this measures the delay
        // from click to payment. The next check then shows that the 150 coins arrive in one step,
        // not coin by coin.
        Assert.InRange(_w.Now - clicked, 1.7, 1.85);
        Assert.Equal(before + 150, Player.CurrencyAmount);
        Assert.Equal("0", panel.EarnedAmountText.Text); // counted down
        Assert.True(_w.World.RunUntil(() => _completed == 1, 3));
        // Measured from the click too, so the callback comes roughly one and a half seconds after
        // the balance changed.
        Assert.InRange(_w.Now - clicked, 3.15, 3.3);

        panel.Close();
        Assert.Equal(GameOverPanel.TopAreaHiddenY, panel.TopArea.AnchoredPosition.Y);
        // Two more seconds after closing show that no leftover animation pays or calls back a
        // second time.
        _w.World.Host.Step(2);
        Assert.Equal(1, _completed);
        Assert.Equal(before + 150, Player.CurrencyAmount);
    }

    [Fact]
    public void TheAdLayoutShowsTheGaugesPayoutButDecliningPaysOnlyTheEarnedCoins()
    {
        int before = Player.CurrencyAmount;
        var panel = Open(ads: true, league: false, coins: 120);
        Assert.True(panel.UiGroupWithAd.GroupMainObject!.ActiveSelf);
        Assert.False(panel.UiGroupWithNoAd.GroupMainObject!.ActiveSelf);
        Assert.Equal(["x2", "x3", "x5", "x3", "x2"], panel.MultiplierFields.Select(f => f.FieldText!.Text));
        WaitUntilInteractable(panel);
        // Gives the gauge time to move, so the factor is read from a running gauge.
        _w.World.Host.Step(0.3);
        // The expected factor is worked out from where the gauge stands now, using the panel's own
        // selection rule. A factor of 3, for example, must show a payout of 3 * 120 = 360.
        int factor = GameOverPanel.SelectMultiplier(panel.MultiplierFields, UiSpace.WorldPosition(panel.UiGroupWithAd.MultiplierGauge!).X);
        Assert.Equal(factor * 120, panel.ResultEarnedAmount);
        Assert.Equal(KiloFormatter.KiloFormat(factor * 120), panel.MultipliedAmountText!.Text);

        // the claim waits for an ad that never comes; the decline button grows in after two seconds
        Tap(panel.ClaimButton!);
        Assert.True(panel.ClaimButton!.Interactable);
        Assert.True(_w.World.RunUntil(() => panel.RejectButton!.Transform.LocalScale.X >= 1f, 3));
        Tap(panel.RejectButton!);
        // Declining replaces the multiplied result with the plain 120, both in the value and in
        // the text.
        Assert.Equal(120, panel.ResultEarnedAmount);
        Assert.Equal("120", panel.MultipliedAmountText.Text);
        // Long enough for the payment and the callback, which the plain layout finishes within
        // about 3.3 seconds of the click.
        _w.World.Host.Step(4);
        Assert.Equal(before + 120, Player.CurrencyAmount);
        Assert.Equal(1, _completed);
    }

    [Theory]
    [InlineData(false, Key.Enter)]
    [InlineData(true, Key.Space)]
    public void EnterOrSpacePressesTheWayOnOnceItTakesClicks(bool ads, Key key)
    {
        int before = Player.CurrencyAmount;
        var panel = Open(ads, league: false, coins: 120);
        _w.World.KeyPress(key); // still dropping in: nothing happens
        Assert.True(panel.ClaimButton!.GameObject.ActiveSelf);
        WaitUntilInteractable(panel);
        // With ads the key stands for the decline button, which becomes usable later than the
        // claim button, so the same key must still do nothing in between.
        if (ads)
        {
            _w.World.KeyPress(key); // the "No, thanks" has not grown in yet
            Assert.True(panel.ClaimButton.GameObject.ActiveSelf);
            Assert.True(_w.World.RunUntil(() => panel.RejectButton!.Transform.LocalScale.X >= 1f, 3));
        }
        _w.World.KeyPress(key);
        Assert.False(panel.ClaimButton.GameObject.ActiveSelf); // on its way out, as after a click
        _w.World.Host.Step(4);
        Assert.Equal(before + 120, Player.CurrencyAmount); // with the gauge, the "No, thanks": the earned coins
        Assert.Equal(1, _completed);
    }

    [Theory]
    [InlineData(0, 2)]   // left of the first field
    [InlineData(1, 3)]   // left of field 2's position: field 2
    [InlineData(2, 4)]
    [InlineData(3, 4)]   // right of every field: the last one
    public void TheGaugeSelectsTheFirstFieldToItsRight(int slot, int expected)
    {
        // Three fields at rising positions carry the multipliers 2, 3 and 4, so the returned
        // number tells which field was picked.
        var fields = new[] { 100f, 200f, 300f }.Select((x, i) =>
            new MultiplierField(RectTransform.Create("F" + i, _w.Canvas).Place(Vector2.Zero, Vector2.Zero, new Vector2(x, 0)), null, i + 2)).ToArray();
        float[] xs = [.. fields.Select(f => UiSpace.WorldPosition(f.Field).X)];
        // Slots 0 to 2 put the gauge one unit left of that field. Slot 3 has no field of its own,
        // so the gauge goes one unit right of the last.
        float gauge = slot < xs.Length ? xs[slot] - 1f : xs[^1] + 1f;
        Assert.Equal(expected, GameOverPanel.SelectMultiplier(fields, gauge));
        // Slot 1 is also tried from the other end of its span, just right of the first field, and
        // must still give 3. The other slots repeat the check above.
        Assert.Equal(slot == 1 ? 3 : expected, GameOverPanel.SelectMultiplier(fields, slot == 1 ? xs[0] + 1f : gauge));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void ReopeningAddsNoListenersOrShrinkEntries(bool ads, bool league)
    {
        var panel = Open(ads, league);
        int shrunk = panel.ShrinkedElements.Count;
        WaitUntilInteractable(panel);
        // The button that leaves the panel without an ad: decline in the ad layout, claim in the
        // plain one.
        var leave = ads ? panel.RejectButton! : panel.ClaimButton!;
        // Waits for full size as well, because the button may still be growing in; the limit is
        // generous enough to cover the league table's run.
        Assert.True(_w.World.RunUntil(() => leave.Transform.LocalScale.X >= 1f, 15));
        Tap(leave);
        Assert.True(_w.World.RunUntil(() => _completed == 1, 5));
        panel.Close();
        // Closing must shrink the elements back to zero so that they can grow in again. The
        // currency element is left out of this check; where the panel has none, nothing is left
        // out.
        Assert.All(panel.ShrinkedElements.Where(e => !ReferenceEquals(e, panel.CurrencyElement?.Transform)), e => Assert.Equal(Vector3.Zero, e.LocalScale));

        panel.Open(new GameOverPanelParams(false, 100, () => _completed++));
        Assert.Equal(shrunk, panel.ShrinkedElements.Count);
        // A listener added again on reopening would make one tap count twice, and _completed would
        // then pass 2.
        Assert.Equal(1, panel.ClaimButton!.OnClick.ListenerCount);
        Assert.Equal(ads ? 1 : 0, panel.RejectButton!.OnClick.ListenerCount);
        WaitUntilInteractable(panel);
        Assert.True(_w.World.RunUntil(() => leave.Transform.LocalScale.X >= 1f, 15));
        Tap(leave);
        Assert.True(_w.World.RunUntil(() => _completed == 2, 5));
    }

    [Fact]
    public void WithTheLeagueTableTheEmojiNeverShowsAndTheDeclineButtonGrowsTwoSecondsAfterTheTable()
    {
        // Built without the Open helper because the table's event must be subscribed to before the
        // panel opens.
        var panel = _w.BuildPanel(ads: true, league: true);
        bool tableDone = false;
        double doneAt = 0;
        panel.LeaderboardTableElement!.ProgressUpdateCompleted += () => { tableDone = true; doneAt = _w.Now; };
        panel.Open(new GameOverPanelParams(true, 150, () => _completed++));
        // Also stops if the emoji appears, so the check below catches it on that frame, even if it
        // were hidden again later.
        Assert.True(_w.World.RunUntil(() => tableDone || panel.EmojiArea!.GameObject.ActiveSelf, 10));
        Assert.False(panel.EmojiArea!.GameObject.ActiveSelf);
        Assert.True(panel.LeaderboardTableElement.GameObject.ActiveSelf);
        Assert.Equal(0f, panel.RejectButton!.Transform.LocalScale.X);
        Assert.True(_w.World.RunUntil(() => panel.RejectButton.Transform.LocalScale.X >= 1f, 5));
        // The button is still at scale 0 when the table finishes. The span covers the two-second
        // wait plus the time it takes to grow to full size.
        Assert.InRange(_w.Now - doneAt, 2.2, 2.35);
    }

    [Fact]
    public void ALostLevelClimbsTheLeagueTableAsWell()
    {
        var panel = Open(ads: false, league: true, success: false);
        var table = panel.LeaderboardTableElement!;
        // Read right after opening, as the starting point for the climb.
        int from = table.PlayerCurrentPosition, gain = table.ProgressAmount;
        Assert.True(gain > 0);
        WaitUntilInteractable(panel);
        // A better place is a smaller number, so the gain is subtracted: from place 50, a gain of
        // 5 would store 45.
        Assert.Equal(from - gain, PlayerData.Instance.LeaderboardPosition);
        Assert.Equal(0, PlayerData.Instance.LeaderboardLeagueIndex);
    }

    [Fact]
    public void OpeningWithoutItsParametersLeavesThePanelClosed()
    {
        var panel = _w.BuildPanel(ads: false, league: true);
        // The base parameter type carries no outcome or coins. The panel must stay inactive and
        // leave its claim button unset.
        panel.Open(new PanelParams(GameContentTypes.GameOverPanel));
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Null(panel.ClaimButton);
    }

    [Fact]
    public void AnEarnedAmountOfMinusOneIsChosenByThePanel()
    {
        var panel = _w.BuildPanel(ads: false, league: false);
        // Kept in a variable because the panel writes the amount it chose back into EarnedCoin.
        // The amount is a multiple of ten from 1000 to 1990.
        var p = new GameOverPanelParams(true, -1, null);
        panel.Open(p);
        Assert.InRange(p.EarnedCoin, 1000, 1990);
        Assert.Equal(0, p.EarnedCoin % 10);
        Assert.Equal("+" + p.EarnedCoin, panel.EarnedAmountText!.Text);
    }
}
