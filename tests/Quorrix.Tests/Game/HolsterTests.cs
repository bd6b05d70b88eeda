using Engine;
using Quorrix.Autoplay;
using Quorrix.Content;
using Quorrix.Economy;
using Quorrix.Game;

namespace Quorrix.Tests.Game;

/// <summary>The sword on the shipped character's back: the one for the sword level, and only it made.</summary>
public sealed class HolsterTests : IDisposable
{
    private GameWorld? _world;

    public void Dispose() => _world?.Dispose();

    [Theory]
    [InlineData(1, "Wood")]
    [InlineData(3, "Steel")]
    [InlineData(6, "Gold")]
    [InlineData(9, "Crystal")]
    public void The_holster_shows_the_sword_of_the_sword_level_and_makes_only_that_one(int sword, string shown)
    {
        _world = new GameWorld(withInput: false);
        EngineContext.Current.LoadScene("game", () => GameScene.Build());
        PlayerData.Instance.Sword = sword; // the saved stats are read as the scene wakes; the level comes after
        Assert.True(_world.RunUntil(AutoplayBot.LevelReady, 10));

        var holster = PlayerBehaviour.Current!.GetComponentInChildren<PlayerClothController>()!.Holdster!;
        var swords = holster.Children.ToList();
        Assert.Equal(["Wood", "Steel", "Gold", "Crystal"], swords.Select(s => s.GameObject.Name));
        Assert.Equal([shown], swords.Where(s => s.GameObject.ActiveSelf).Select(s => s.GameObject.Name));
        // blade, guard and grip under the shown one; the others are empty roots
        Assert.Equal(swords.Select(s => s.GameObject.Name == shown ? 3 : 0), swords.Select(s => s.ChildCount));
        Assert.All(swords.Single(s => s.GameObject.ActiveSelf).Children, p => Assert.True(p.GameObject.ActiveInHierarchy));
    }
}
