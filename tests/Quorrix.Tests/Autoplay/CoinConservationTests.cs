using Engine;
using Quorrix.Autoplay;
using Quorrix.Content;
using Quorrix.Economy;
using Quorrix.Tests.Game;

namespace Quorrix.Tests.Autoplay;

/// <summary>Over a bot run every coin is accounted for: awards, payouts and upgrade prices sum to the change of the stored coins.</summary>
public sealed class CoinConservationTests : IDisposable
{
    private readonly GameWorld _world = new(withInput: false);
    private readonly List<(CoinMovement Kind, long Amount, long Balance)> _moves = new();

    public void Dispose()
    {
        CoinLedger.Moved -= OnMoved;
        _world.Dispose();
    }

    private void OnMoved(CoinMovement kind, long amount) => _moves.Add((kind, amount, PlayerData.Instance.CurrencyAmount));

    [Fact]
    public void Final_coins_are_the_start_plus_every_award_and_payout_minus_every_price()
    {
        const int start = 600;
        PlayerData.Instance.CurrencyAmount = start;
        PlayerStats.SaveDirtyStats(); // the game reloads the stats when it starts
        CoinLedger.Moved += OnMoved;
        EngineContext.Current.LoadScene("game", () => GameScene.Build());
        using var bot = new AutoplayBot(seed: 5);
        var outcomes = Enumerable.Range(0, 5).Select(_ => bot.PlayLevel(_world.Host)).ToList();
        Assert.All(outcomes, o => Assert.True(o.Won, o.ToString()));

        // every movement left the coins where the previous balance and its amount say: nothing moved coins unlogged
        long balance = start;
        foreach (var (kind, amount, after) in _moves)
        {
            balance += amount;
            Assert.True(balance == after, $"{kind} {amount}: expected {balance}, stored {after}");
        }
        var data = PlayerData.Instance;
        long awards = _moves.Where(m => m.Kind == CoinMovement.Award).Sum(m => m.Amount);
        long payouts = _moves.Where(m => m.Kind == CoinMovement.Payout).Sum(m => m.Amount);
        long prices = -_moves.Where(m => m.Kind == CoinMovement.Price).Sum(m => m.Amount);
        Assert.Equal(data.CurrencyAmount, start + awards + payouts - prices);

        // the prices are exactly 100 x the level each purchase started from
        static long Paid(int level) => 100L * level * (level - 1) / 2;
        Assert.Equal(Paid(data.Sword) + Paid(data.BaseLevel) + Paid(data.IncomeFactor), prices);
        Assert.True(data.Sword + data.BaseLevel > 2, "the bot bought no sword or base level with 600 coins");
        Assert.Equal(5, _moves.Count(m => m.Kind == CoinMovement.Payout));
        Assert.All(_moves, m => Assert.True(m.Kind == CoinMovement.Price ? m.Amount < 0 : m.Amount > 0, m.ToString()));
        Assert.Equal(outcomes[^1].Coins, data.CurrencyAmount);
    }
}
