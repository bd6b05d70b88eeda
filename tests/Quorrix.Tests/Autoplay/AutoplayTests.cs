using Engine;
using Quorrix.Autoplay;
using Quorrix.Content;
using Quorrix.Economy;
using Quorrix.Tests.Game;

namespace Quorrix.Tests.Autoplay;

/// <summary>The bot plays the real game scene on the shipped levels through pointer events.</summary>
public sealed class AutoplayTests : IDisposable
{
    private readonly GameWorld _world = new(withInput: false);

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_bot_wins_the_first_three_shipped_levels_and_the_player_level_advances()
    {
        EngineContext.Current.LoadScene("game", () => GameScene.Build());
        using var bot = new AutoplayBot(seed: 3);
        var outcomes = new List<LevelOutcome>();
        for (int i = 0; i < 3; i++) outcomes.Add(bot.PlayLevel(_world.Host));

        Assert.All(outcomes, o => Assert.True(o.Won, o.ToString()));
        Assert.Equal(new[] { 1, 2, 3 }, outcomes.Select(o => o.PlayerLevel));
        Assert.Equal(4, PlayerData.Instance.PlayerLevel);
        Assert.All(outcomes, o => Assert.InRange(o.Multiplier, 1, 4));
        // every level pays its slices and the game-over reward
        Assert.True(outcomes[0].Coins >= 100);
        Assert.True(outcomes[2].Coins > outcomes[1].Coins && outcomes[1].Coins > outcomes[0].Coins);
        Assert.DoesNotContain(_world.Logs, l => l.Type is LogType.Error or LogType.Exception);
    }
}
