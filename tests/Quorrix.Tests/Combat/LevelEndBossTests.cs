/*
 * Dashes a character through a level-end boss and checks who wins, how the boss shatters and what
 * the character's level becomes. AtTheFinish plays the final-dash phase first, where the number of
 * taps sets the multiplier; one test leaves that phase out and meets the boss with the blade
 * drawn. The boss stands at z = 6 and the dash aims at z = 12, so the character must run into it
 * on the way. Contact compares the levels, a tie going to the player, and the result arrives in
 * the Completed list of the world.
 */
using System.Numerics;
using Engine;
using Engine.Particles;
using Quorrix.Game;

namespace Quorrix.Tests.Combat;

/// <summary>The run into the level-end boss after the final dash: the comparison of levels and the shatter.</summary>
public sealed class LevelEndBossTests : IDisposable
{
    /// <summary>
    /// Created inside the test, since the sword level differs from case to case; null until then,
    /// which Dispose allows for.
    /// </summary>
    private CombatWorld? _w;

    public void Dispose() => _w?.Dispose();

    /// <summary>A character of <paramref name="playerLevel"/> at the finish, a boss ahead; the bar tapped <paramref name="taps"/> times.</summary>
    private (PlayerBehaviour Player, EnemyBehaviour Boss) AtTheFinish(int playerLevel, int bossLevel, int taps, bool bigBoss = true)
    {
        // With the base level left at 1 the sword level becomes the character's level, so sword 11
        // gives a level 11 character.
        _w = new CombatWorld(sword: playerLevel);
        var boss = _w.SpawnEnemy(new Vector3(0, 0, 6), bossLevel, boss: bigBoss, levelEndBoss: true);
        var player = _w.SpawnPlayer();
        _w.StartPlay();
        _w.World.Release();
        player.Slicer!.SetActive(false); // put away at the finish
        _w.Dash.Initialize();
        _w.World.Tap(); // starts the phase
        // the taps come at the end of the phase, so nothing drains before the time is up
        _w.Run(4.9 - taps * 2 / 60.0);
        // The wait above leaves two frames of 1/60 s per tap: for 15 taps it lasts 4.9 - 0.5 = 4.4
        // s, and the tapping fills the rest.
        for (int i = 0; i < taps; i++) _w.World.Tap();
        // The multiplier is read by the tests after this point, so the phase has to be over before
        // the helper returns.
        Assert.True(_w.World.RunUntil(() => !_w.Dash.IsActive, 6));
        return (player, boss);
    }

    [Fact]
    public void Meeting_the_boss_with_equal_levels_wins_and_it_shatters_by_the_multiplier()
    {
        var (player, boss) = AtTheFinish(playerLevel: 12, bossLevel: 12, taps: 15);
        Assert.Equal(3, _w!.Dash.Multiply);

        _w.DashTo(new Vector3(0, 0, 12));

        Assert.Equal(new[] { true }, _w.Completed);
        // The winner takes on the boss's level: 12 + 12 = 24.
        Assert.Equal(24, player.Level);
        Assert.False(boss.OriginalModel!.ActiveSelf);
        Assert.False(boss.ActiveModel!.GameObject.ActiveSelf);
        // Multiplier 3 shows the shattered model at index 2 and no other.
        Assert.Equal(new[] { false, false, true, false }, boss.FracturedModels.Select(m => m.ActiveSelf));
        // only the shown model has made its chunks
        Assert.Equal([0, 0, Quorrix.Content.EnemyTemplates.FractureChunks[2], 0], boss.FracturedModels.Select(m => m.Transform.ChildCount));
        // Unlike the models, the particle effects add up: multiplier 3 plays the first three.
        Assert.Equal(new[] { true, true, true, false }, boss.FractureParticles.Select(p => p.IsPlaying));
        Assert.True(boss.IsKilled);
        Assert.False(boss.GetComponent<BoxCollider>()!.Enabled);
        // the character was not killed: it ran on to where the dash took it
        Assert.Equal(12f, player.Transform.Position.Z, 3);
    }

    [Fact]
    public void The_shattered_chunks_burst_away_and_the_boss_drops_its_mask_and_celebrates()
    {
        var (_, boss) = AtTheFinish(playerLevel: 20, bossLevel: 12, taps: 20);
        Assert.Equal(4, _w!.Dash.Multiply);
        // Looked up before the dash, because the shatter moves the mask out of this container.
        var mask = boss.BossMasks!.Children.Single(c => c.GameObject.ActiveSelf);
        _w.DashTo(new Vector3(0, 0, 12));

        var chunks = boss.FracturedModels[3].GetComponentsInChildren<Engine.Slicing.FallApartBody>();
        Assert.Equal(Quorrix.Content.EnemyTemplates.FractureChunks[3], chunks.Length);
        _w.Run(0.5);
        Assert.True(mask.Parent == boss.Transform, "the mask falls on its own, off the hidden model");
        // Physics has to be switched on for the mask to fall; the check at the end finds it below
        // y = 2.
        Assert.False(mask.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Contains(boss.LevelEndBossParticles!.GameObject.GetComponentsInChildren<ParticleSystem>(), p => p.IsPlaying);
        _w.Run(1.5);
        Assert.True(mask.Position.Y < 2f);
        // The ground's top is at y = 0 and its underside at -1, so a chunk below -0.5 would have
        // sunk deep into it.
        Assert.All(chunks, c => Assert.True(c.Transform.Position.Y > -0.5f));
    }

    [Theory]
    [InlineData(12, 12, true)]
    [InlineData(11, 12, false)]
    public void A_boss_met_before_the_finish_with_the_blade_out_decides_the_level_and_is_not_cut(int playerLevel, int bossLevel, bool won)
    {
        _w = new CombatWorld(sword: playerLevel);
        var boss = _w.SpawnEnemy(new Vector3(0, 0, 6), bossLevel, boss: true, levelEndBoss: true);
        var player = _w.SpawnPlayer();
        _w.StartPlay();
        _w.World.Release();
        Assert.True(player.Slicer!.ActiveSelf);
        // Collected before the dash with inactive parts included, so the hidden models are covered
        // by the check as well.
        var parts = boss.GetComponentsInChildren<Engine.Slicing.Sliceable>(true);

        _w.DashTo(new Vector3(0, 0, 12));
        _w.Run(0.5);

        Assert.Equal(new[] { won }, _w.Completed);
        // A win at 12 against 12 gives 24; a defeat at 11 against 12 leaves the level at 11.
        Assert.Equal(won ? playerLevel + bossLevel : playerLevel, player.Level);
        Assert.Equal(won, boss.FracturedModels[0].ActiveSelf); // no final dash: multiplier 1
        Assert.All(parts, p => Assert.False(p.IsSliced, p.Name));
    }

    [Fact]
    public void A_stronger_boss_wins_and_kills_the_player()
    {
        var (player, boss) = AtTheFinish(playerLevel: 11, bossLevel: 12, taps: 20);

        _w!.DashTo(new Vector3(0, 0, 12));

        Assert.Equal(new[] { false }, _w.Completed);
        Assert.Equal(11, player.Level);
        Assert.True(boss.ActiveModel!.GameObject.ActiveSelf);
        Assert.All(boss.FracturedModels, m => Assert.False(m.ActiveSelf));
        // Death kills the dash tween, so the character stops short of the boss at z = 6 instead of
        // reaching 12.
        Assert.True(player.Transform.Position.Z < 6f);
    }

    [Fact]
    public void An_ordinary_looking_level_end_boss_hides_the_model_it_showed()
    {
        // No taps leave the multiplier at 1, so the first shattered model appears. Without the
        // boss flag the enemy wears the ordinary model, child 1, and that is the one to hide.
        var (_, boss) = AtTheFinish(playerLevel: 4, bossLevel: 3, taps: 0, bigBoss: false);
        Assert.Equal(1, _w!.Dash.Multiply);
        Assert.Same(boss.Transform.GetChild(1), boss.ActiveModel);

        _w.DashTo(new Vector3(0, 0, 12));

        Assert.Equal(new[] { true }, _w.Completed);
        Assert.False(boss.ActiveModel!.GameObject.ActiveSelf);
        Assert.True(boss.FracturedModels[0].ActiveSelf);
    }
}
