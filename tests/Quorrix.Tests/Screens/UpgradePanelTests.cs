/*
 * Tests the upgrade cards by storing coins and levels in PlayerData, showing the container and
 * clicking the real buttons. A purchase should lower the coins, raise one level, refresh that card
 * and report a movement through CoinLedger, which the test collects in _moves. An upgrade costs
 * 100 times its current level and needs more coins than that, while the panel hides only once
 * every price is above the balance. Further tests cover the bot's choice of upgrade and the
 * shortened price texts.
 */
using Engine;
using Engine.UI;
using Quorrix.Content;
using Quorrix.Economy;
using Quorrix.Tests.Game;

namespace Quorrix.Tests.Screens;

/// <summary>The upgrade cards of the in-game panel: price rule, refusal, maximum, self-hiding panel.</summary>
public sealed class UpgradePanelTests : IDisposable
{
    private readonly GameWorld _world = new(withInput: false);
    private readonly GameObject _container;
    private readonly UpgradeUIController _ui;
    private readonly UpgradePanelController _panel;
    /// <summary>
    /// Coin movements in the order they were reported; a refused press must leave it empty.
    /// </summary>
    private readonly List<(CoinMovement Kind, long Amount)> _moves = new();

    public UpgradePanelTests()
    {
        var canvas = new GameObject("UI").AddComponent<Canvas>();
        _container = UpgradeButtons.Build(canvas.RectTransform).GameObject;
        _ui = _container.GetComponent<UpgradeUIController>()!;
        _panel = _container.GetComponent<UpgradePanelController>()!;
        new GameObject("Upgrades").AddComponent<UpgradeController>();
        CoinLedger.Moved += OnMoved;
    }

    public void Dispose()
    {
        // The event is static and would go on calling this instance during later tests if the
        // handler stayed attached.
        CoinLedger.Moved -= OnMoved;
        _world.Dispose();
    }

    private void OnMoved(CoinMovement kind, long amount) => _moves.Add((kind, amount));

    /// <summary>
    /// Stores the balance and levels before showing the container, then runs one frame so that the
    /// cards and the self-hiding rule have acted on them.
    /// </summary>
    private void Open(int coins, int sword = 1, int baseLevel = 1, int income = 1)
    {
        var data = PlayerData.Instance;
        data.CurrencyAmount = coins;
        data.Sword = sword;
        data.BaseLevel = baseLevel;
        data.IncomeFactor = income;
        _container.SetActive(true);
        _world.Host.Frame();
    }

    [Theory]
    // holding exactly the price is not enough
    [InlineData(100, 1, 100, 1)]
    [InlineData(101, 1, 1, 2)]
    [InlineData(700, 7, 700, 7)]
    public void A_sword_purchase_needs_more_coins_than_100_times_the_level(int coins, int sword, int coinsAfter, int swordAfter)
    {
        Open(coins, sword);
        _ui.SwordUpgradeButton!.Click();
        var data = PlayerData.Instance;
        Assert.Equal(coinsAfter, data.CurrencyAmount);
        Assert.Equal(swordAfter, data.Sword);
        // The upgrade counter stays at 0 after a purchase too; only the level itself moves.
        Assert.Equal(0, data.SwordUpgradeCount);
        bool bought = swordAfter > sword;
        // A price is reported as a negative amount based on the level before the purchase, so
        // going from level 1 to 2 reports -100.
        Assert.Equal(bought ? [(CoinMovement.Price, -100L * sword)] : Array.Empty<(CoinMovement, long)>(), _moves);
        if (bought)
        {
            // The card now shows the price of the next step: after buying level 2 it reads 200.
            Assert.Equal(KiloFormatHelper.Format(100L * swordAfter), _panel.SwordText!.Text);
            Assert.Equal("LEVEL " + swordAfter, _panel.SwordLevelText!.Text);
        }
        else
        {
            // refused: the card swells and springs back
            _world.Host.Frame();
            // The swelling is visible one frame after the refused press and must be completely
            // gone 0.2 seconds later.
            Assert.True(_ui.SwordUpgradeButton.Transform.LocalScale.X > 1f);
            _world.Host.Step(0.2);
            Assert.Equal(1f, _ui.SwordUpgradeButton.Transform.LocalScale.X);
        }
    }

    [Fact]
    public void Base_level_and_income_purchases_raise_their_own_level_and_refresh_their_card()
    {
        Open(1000, baseLevel: 2, income: 3);
        _ui.BaseLevelUpgradeButton!.Click();
        _ui.IncomeFactorUpgradeButton!.Click();
        var data = PlayerData.Instance;
        Assert.Equal((1, 3, 4), (data.Sword, data.BaseLevel, data.IncomeFactor));
        // Base level 2 costs 200 and income level 3 costs 300, leaving 500. The cards then show
        // the next prices, 300 and 400, and the sword stays at 1.
        Assert.Equal(1000 - 200 - 300, data.CurrencyAmount);
        Assert.Equal(("300", "LEVEL 3"), (_panel.BaseLevelText!.Text, _panel.BaseLevelLevelText!.Text));
        Assert.Equal(("400", "LEVEL 4"), (_panel.IncomeFactorText!.Text, _panel.IncomeFactorLevelText!.Text));
    }

    /// <summary>
    /// With 150 coins, three prices of 200 hide the panel, while a single price of 100 keeps it
    /// open. Hiding needs a price above the coins and buying needs one below, so an equal price
    /// does neither.
    /// </summary>
    [Theory]
    [InlineData(150, 2, 2, 2, false)]
    [InlineData(200, 2, 2, 2, true)]   // equal to the prices: not buyable, yet the cards stay
    [InlineData(150, 2, 1, 2, true)]
    [InlineData(0, 1, 1, 1, false)]
    public void The_panel_hides_itself_when_every_price_is_above_the_coins(int coins, int sword, int baseLevel, int income, bool shown)
    {
        Open(coins, sword, baseLevel, income);
        Assert.Equal(shown, _container.ActiveSelf);
    }

    [Fact]
    public void The_last_affordable_purchase_hides_the_panel()
    {
        // The purchase leaves 250 - 200 = 50 coins against prices of 300, 200 and 200, so the
        // panel has to hide right after the click.
        Open(250, 2, 2, 2);
        _ui.SwordUpgradeButton!.Click();
        Assert.Equal(50, PlayerData.Instance.CurrencyAmount);
        Assert.False(_container.ActiveSelf);
    }

    [Fact]
    public void A_sword_at_its_maximum_reads_MAX_and_ignores_presses()
    {
        // Level 100 is the maximum for sword and base level. The million coins are far more than
        // 100 * 100, so only the maximum can be refusing these presses. The income card at level 1
        // still shows its price of 100.
        Open(1_000_000, sword: 100, baseLevel: 100);
        Assert.Equal("MAX", _panel.SwordText!.Text);
        Assert.Equal("MAX", _panel.BaseLevelText!.Text);
        Assert.Equal("100", _panel.IncomeFactorText!.Text);
        _ui.SwordUpgradeButton!.Click();
        _ui.BaseLevelUpgradeButton!.Click();
        Assert.Equal((100, 100, 1_000_000), (PlayerData.Instance.Sword, PlayerData.Instance.BaseLevel, PlayerData.Instance.CurrencyAmount));
        Assert.Empty(_moves);
    }

    [Fact]
    public void A_level_stored_after_the_controller_was_made_is_the_one_raised()
    {
        // the controller was made at level 1; the store says 7 and the price taken was 700
        Open(701, sword: 7);
        // One coin above the price of 700, so the purchase goes through. Raising the level known
        // when the controller was made would give 2 instead of 8.
        _ui.SwordUpgradeButton!.Click();
        Assert.Equal(8, PlayerData.Instance.Sword);
    }

    [Fact]
    public void Reopening_the_panel_adds_no_second_click_handler()
    {
        Open(10_000);
        // Hiding and showing again must not attach the handler twice: one click would then buy two
        // levels and report two movements.
        _container.SetActive(false);
        _container.SetActive(true);
        _ui.SwordUpgradeButton!.Click();
        Assert.Equal(2, PlayerData.Instance.Sword);
        Assert.Single(_moves);
    }

    /// <summary>
    /// Prices here are 100 times the levels. For an unwinnable level, 201 coins buy the sword at
    /// 200, but exactly 200 buy nothing. For a winnable one, 250 coins leave 150 after a price of
    /// 100 and the bot buys, while 240 would leave 140 and it does not. Income is picked at 100
    /// against 200 and 300, and at 200 against 500 and 400.
    /// </summary>
    [Theory]
    // a level the character cannot win yet: the cheaper of sword and base level, every coin if need be
    [InlineData(201, 2, 3, 1, false, "SwordButton")]
    [InlineData(301, 4, 3, 1, false, "BaseLevelButton")]
    [InlineData(200, 2, 3, 1, false, null)]
    // winnable: the cheapest useful upgrade that leaves the reserve; the income factor only at about half the others
    [InlineData(260, 2, 3, 1, true, "IncomeButton")]
    [InlineData(250, 1, 1, 1, true, "SwordButton")]
    [InlineData(240, 1, 1, 1, true, null)]
    [InlineData(1000, 3, 3, 3, true, "SwordButton")]
    [InlineData(1000, 2, 2, 2, true, "SwordButton")] // a tie in price: the one that raises the character
    [InlineData(1000, 5, 4, 2, true, "IncomeButton")]
    public void The_bot_buys_what_the_level_needs_and_keeps_a_reserve(int coins, int sword, int baseLevel, int income, bool winnable, string? expected)
    {
        Open(coins, sword, baseLevel, income);
        // Only the choice is tested, nothing is clicked. A null result means the bot keeps its
        // coins.
        var chosen = Quorrix.Autoplay.AutoplayBot.ChooseUpgrade(_ui, winnable);
        Assert.Equal(expected, chosen?.GameObject.Name);
    }

    /// <summary>
    /// The unit is chosen before rounding, so 999999 becomes 999.999K and rounds to 1000K instead
    /// of moving on to 1M. Q is the largest unit, so bigger numbers just grow in front of it.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(100, "100")]
    [InlineData(1000, "1K")]
    [InlineData(1100, "1.1K")]
    [InlineData(1234567, "1.23M")]
    [InlineData(999999, "1000K")]
    [InlineData(-5, "-5")]
    [InlineData(2_500_000_000_000_000, "2.5Q")]
    [InlineData(2_500_000_000_000_000_000, "2500Q")]
    public void Prices_are_shortened_with_two_rounded_decimals(long number, string text)
    {
        // The expected texts use a decimal point, so the culture is fixed for the call and put
        // back in the finally block even if the check fails.
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        try { Assert.Equal(text, KiloFormatHelper.Format(number)); }
        finally { System.Globalization.CultureInfo.CurrentCulture = previous; }
    }

    [Fact]
    public void A_price_shown_again_in_another_culture_takes_that_cultures_decimal_sign()
    {
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // The empty name is the invariant culture. Going back to German at the end shows that
            // a text kept for one culture is not handed out under another, even though the number
            // is the same.
            foreach (var (culture, text) in new[] { ("de-DE", "1,1K"), ("", "1.1K"), ("de-DE", "1,1K") })
            {
                System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo(culture);
                Assert.Equal(text, KiloFormatHelper.Format(1100));
                Assert.Equal(text, KiloFormatHelper.Format(1100)); // the kept text
            }
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = previous; }
    }
}
