/*
 * Sends the character's blade through enemies and hazards and checks both results of the contact:
 * a slice that adds the enemy's level and pays coins, or the player's death. Most tests build a
 * world with a chosen sword level, spawn an enemy at Z 6 and a character at the origin, then dash
 * to Z 12 so that the blade must cross the enemy. DashTo returns when the dash finishes or a death
 * stops it; Run then gives the slicing, physics and fading time to play out. StackedEnemy builds a
 * target of several parts for the rule that an enemy counts once.
 */
using System.Numerics;
using Engine;
using Quorrix.Levels;
using Engine.Rendering;
using Engine.Slicing;
using Quorrix.Content;
using Quorrix.Economy;
using Quorrix.Game;

namespace Quorrix.Tests.Combat;

/// <summary>The blade meeting enemies: level comparison, slicing into pieces, coins and the player's death.</summary>
public sealed class SlicingTests : IDisposable
{
    private CombatWorld? _world;

    /// <summary>
    /// Keeps the new world in the field for Dispose. A test should call it once, as a second call
    /// would replace the first world without disposing it.
    /// </summary>
    private CombatWorld World(int sword = 1, int incomeFactor = 1) => _world = new CombatWorld(sword: sword, incomeFactor: incomeFactor);

    public void Dispose() => _world?.Dispose();

    [Fact]
    public void An_equal_enemy_is_sliced_and_adds_its_level()
    {
        var w = World(sword: 5);
        var enemy = w.SpawnEnemy(new Vector3(0, 0, 6), level: 5);
        var player = w.SpawnPlayer();
        Assert.Equal(5, player.Level);

        w.DashTo(new Vector3(0, 0, 12));

        // Equal levels count as a win for the player, and the enemy's level is added: 5 + 5 = 10.
        Assert.Equal(10, player.Level);
        Assert.True(enemy.IsTouched);
        Assert.True(enemy.IsKilled);
        Assert.Empty(w.Completed);
        Assert.True(player.Slicer!.ActiveSelf);
    }

    [Fact]
    public void A_stronger_enemy_kills_the_player_who_is_knocked_back_and_loses_the_level_once()
    {
        var w = World(sword: 5);
        var enemy = w.SpawnEnemy(new Vector3(0, 0, 6), level: 6);
        var player = w.SpawnPlayer();

        w.DashTo(new Vector3(0, 0, 12));

        Assert.Equal(5, player.Level);
        // IsTouched marks an enemy the player has beaten, so it stays false when the enemy wins
        // the contact.
        Assert.False(enemy.IsTouched);
        Assert.False(player.Slicer!.ActiveSelf);
        Assert.Equal(new[] { false }, w.Completed);
        // the dash was stopped at the contact and the character thrown back two units against its facing
        w.Run(1);
        Assert.True(player.Transform.Position.Z < 6f);
        Assert.NotNull(player.StunParticle);
        w.Run(0.2);
        Assert.True(player.StunParticle!.IsPlaying);
        // Checked again after the knock-back: the single entry shows that the loss is reported
        // once, although the bodies were close together all that time.
        Assert.Equal(new[] { false }, w.Completed);
    }

    [Fact]
    public void A_dash_that_carried_the_player_through_a_stronger_enemy_ends_in_front_of_it_thrown_back_and_lying()
    {
        var w = World(sword: 2);
        w.SpawnEnemy(new Vector3(0, 0, 6), level: 9);
        var player = w.SpawnPlayer();
        w.DashTo(new Vector3(0, 0, 12), duration: 0.01f); // a frame's travel: past the enemy before the contact
        w.Run(1.5);
        Assert.Equal(new[] { false }, w.Completed);
        float z = player.Transform.Position.Z;
        // The resting place is worked out from the enemy and not from where the dash had got to: Z
        // 6, less the meeting distance, less the knock-back, within 0.05.
        Assert.InRange(z, 6f - PlayerBehaviour.MeetDistance - PlayerBehaviour.KnockBackDistance - 0.05f, 6f - PlayerBehaviour.MeetDistance - PlayerBehaviour.KnockBackDistance + 0.05f);
        // Lying means that the model's up axis is nearly horizontal; a Y part under 0.1 is within
        // about 6 degrees of it.
        Assert.True(MathF.Abs(player.Model!.Up.Y) < 0.1f, $"not lying: up {player.Model.Up}");
        Assert.True(player.IsDead);
    }

    [Fact]
    public void A_cut_splits_the_body_into_two_capped_pieces_that_come_to_rest_on_the_ground()
    {
        var w = World(sword: 3);
        var enemy = w.SpawnEnemy(new Vector3(0, 0, 6), level: 2);
        var player = w.SpawnPlayer();
        w.DashTo(new Vector3(0, 0, 12));
        w.Run(0.1);

        var body = enemy.ActiveModel!.GetComponent<EnemyRig>()!.Body!;
        Assert.True(body.GetComponent<Sliceable>()!.IsSliced);
        // The body object remains after the cut with its renderer switched off, and the two pieces
        // are drawn in its place.
        Assert.False(body.GetComponent<MeshRenderer>()!.Enabled);
        var pieces = enemy.ActiveModel.GameObject.GetComponentsInChildren<FallApartBody>();
        Assert.Equal(2, pieces.Length);
        foreach (var piece in pieces)
        {
            var mesh = piece.GetComponent<MeshRenderer>()!.Mesh!;
            // the cut face carries the cap colour
            Assert.Contains(mesh.Colors!, c => c == EnemyTemplates.CapColor);
        }
        // the arms ride along with the piece they were on
        var rig = enemy.ActiveModel.GetComponent<EnemyRig>()!;
        // The shoulders have been moved under the pieces. Left on the old body, the arms would
        // hang in the air while the pieces fall.
        Assert.Contains(rig.ShoulderLeft!.Parent!.GetComponent<FallApartBody>(), pieces);
        Assert.Contains(rig.ShoulderRight!.Parent!.GetComponent<FallApartBody>(), pieces);

        w.Run(4);
        foreach (var piece in pieces)
        {
            // settled on the ground (a piece may still rock a little)
            Assert.True(piece.Velocity.Length() < 0.15f, $"{piece.Name} still moving at {piece.Velocity.Length()} u/s");
            Assert.InRange(piece.Transform.Position.Y, 0f, 1f);
        }
        // Two pieces still make one enemy: 3 + 2 = 5.
        Assert.Equal(5, player.Level);
    }

    /// <summary>
    /// The division is between integers, so the income factor pays in steps of four. With the new
    /// level 10, factor 3 gives 10 x (1 + 0) = 10, factor 4 gives 10 x (1 + 1) = 20 and factor 8
    /// gives 10 x (1 + 2) = 30.
    /// </summary>
    [Theory]
    [InlineData(1, 10)]
    [InlineData(3, 10)]
    [InlineData(4, 20)]
    [InlineData(7, 20)]
    [InlineData(8, 30)]
    public void A_slice_pays_the_new_level_times_one_plus_the_income_factor_divided_by_four(int incomeFactor, int coins)
    {
        var w = World(sword: 5, incomeFactor: incomeFactor);
        w.SpawnEnemy(new Vector3(0, 0, 6), level: 5);
        var player = w.SpawnPlayer();
        Assert.Equal(0, PlayerData.Instance.CurrencyAmount); // the starting level pays nothing

        w.DashTo(new Vector3(0, 0, 12));

        Assert.Equal(10, player.Level);
        Assert.Equal(coins, PlayerData.Instance.CurrencyAmount);
    }

    [Fact]
    public void Coins_stop_at_the_largest_amount_instead_of_wrapping_to_nothing()
    {
        var w = World(sword: 5, incomeFactor: 8);
        var player = w.SpawnPlayer();
        PlayerData.Instance.CurrencyAmount = int.MaxValue - 5;
        // At income factor 8 this level pays 1000 x 3 = 3000, far more than the 5 coins of room
        // left, so the sum has to be held at int.MaxValue.
        player.Level = 1000;
        Assert.Equal(int.MaxValue, PlayerData.Instance.CurrencyAmount);
    }

    [Fact]
    public void An_enemy_adds_its_level_once_however_many_of_its_parts_are_cut()
    {
        var w = World(sword: 10);
        var enemy = StackedEnemy(w, new Vector3(0, 0, 6), level: 4, parts: 3);
        var player = w.SpawnPlayer();
        // The parts were built without this component; AdderSliceableAsync on the root has put one
        // on each of them by now.
        var knives = enemy.GetComponentsInChildren<KnifeSliceableAsync>();
        Assert.Equal(3, knives.Length); // every rigid-body part, not the root
        Assert.Null(enemy.GetComponent<KnifeSliceableAsync>());

        w.DashTo(new Vector3(0, 0, 12));
        w.Run(0.1);

        Assert.All(knives, k => Assert.True(((Sliceable)k.Sliceable!).IsSliced));
        // One gain of 4 for three cut parts, 10 + 4 = 14, and at income factor 1 a single payment
        // of 14 coins.
        Assert.Equal(14, player.Level);
        Assert.Equal(14, PlayerData.Instance.CurrencyAmount);
        // a second pass over the pieces gives nothing more
        w.DashTo(new Vector3(0, 0, 0));
        Assert.Equal(14, player.Level);
    }

    /// <summary>An enemy whose model is a column of separate rigid-body parts, all within the blade's reach.</summary>
    private static EnemyBehaviour StackedEnemy(CombatWorld w, Vector3 at, int level, int parts)
    {
        var root = new GameObject("Stack") { Tag = LevelTags.EnemyRoot };
        root.Transform.SetParent(w.Level.Transform, false);
        root.Transform.Position = at;
        new GameObject("Big", root.Transform);
        var model = new GameObject("Model", root.Transform);
        for (int i = 0; i < parts; i++)
        {
            // The centres are 0.3 apart and each part is 0.28 high, so a gap of 0.02 separates
            // them and the blade meets three bodies. Their centres lie at 0.6, 0.9 and 1.2.
            var part = LevelTemplates.Part($"Part {i}", model.Transform, PrimitiveMeshes.Cube, Color.White, new Vector3(0, 0.6f + 0.3f * i, 0), new Vector3(0.5f, 0.28f, 0.5f));
            part.Tag = LevelTags.Enemy;
            part.AddComponent<Rigidbody>().IsKinematic = true;
            part.AddComponent<BoxCollider>();
            part.AddComponent<Sliceable>();
        }
        // Added once the models and tags exist, with the level set before the frame below, since
        // the enemy and the adder work on what they find when they start.
        var enemy = root.AddComponent<EnemyBehaviour>();
        enemy.Level = level;
        root.AddComponent<AdderSliceableAsync>();
        w.Frame();
        return enemy;
    }

    [Fact]
    public void An_enemy_sliced_twice_in_one_moment_counts_once()
    {
        var w = World(sword: 3);
        var enemy = w.SpawnEnemy(new Vector3(0, 0, 6), level: 2);
        var player = w.SpawnPlayer();
        w.Frame();
        var blade = player.Slicer!.GetComponent<Collider>()!;
        // Calls the handler directly, twice and with no frame between. The second call must see
        // that the enemy is already beaten, or the level would be 7 and not 5.
        enemy.Sliced(blade);
        enemy.Sliced(blade);
        Assert.Equal(5, player.Level);
    }

    [Fact]
    public void Enemies_in_the_next_lane_are_not_touched()
    {
        var w = World(sword: 1);
        var beside = w.SpawnEnemy(new Vector3(2.25f, 0, 6), level: 50, boss: true);
        var player = w.SpawnPlayer();
        // the biggest character passes the biggest enemy one lane over
        player.Level = 150;
        w.DashTo(new Vector3(0, 0, 12));
        Assert.False(beside.IsTouched);
        Assert.Empty(w.Completed);
    }

    [Fact]
    public void A_dead_enemy_turns_grey_then_shrinks_away()
    {
        var w = World(sword: 3);
        var enemy = w.SpawnEnemy(new Vector3(0, 0, 6), level: 2);
        w.SpawnPlayer();
        w.DashTo(new Vector3(0, 0, 12));
        Assert.False(enemy.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(enemy.AnimationController!.Animator!.Enabled);

        w.Run(1.6);
        // Objects tagged as particles are left out because the greying is checked on the body's
        // own renderers.
        var renderers = enemy.GetComponentsInChildren<MeshRenderer>().Where(r => !r.CompareTag(CombatTags.Particle)).ToArray();
        Assert.NotEmpty(renderers);
        Assert.All(renderers, r => Assert.Equal(EnemyBehaviour.Grey, r.Color));
        // About 6.1 s after the dash the enemy is shrinking but still exists; 2 s later it has
        // been destroyed.
        w.Run(4.5);
        Assert.True(enemy.Transform.LocalScale.X < 1f);
        w.Run(2);
        Assert.False(EngineObject.Exists(enemy));
    }

    [Fact]
    public void A_hazard_kills_the_player_on_touch()
    {
        var w = World();
        var hazard = new GameObject("Spikes");
        hazard.Transform.Position = new Vector3(0, 0, 6);
        var box = hazard.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0, 0.5f, 0);
        // The hazard has a trigger box and no level, so touching it kills without any comparison.
        hazard.AddComponent<PlayerKillerBehaviour>();
        var player = w.SpawnPlayer();
        w.DashTo(new Vector3(0, 0, 12));
        Assert.Equal(new[] { false }, w.Completed);
        Assert.False(player.Slicer!.ActiveSelf);
    }
}
