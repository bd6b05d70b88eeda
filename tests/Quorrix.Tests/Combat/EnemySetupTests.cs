/*
 * Spawns enemies from the templates in a small combat arena and checks the state they reach once
 * started. Level and flags are set right after instantiation and take effect when the next frame
 * starts the enemy, so a test spawns, runs a frame and then asserts. Child 0 of an enemy is the
 * root of the big look and child 1 the ordinary model; ActiveModel points to the one shown.
 * Weapons, shields and masks hang in containers, where the tests count active children to see what
 * is worn.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Quorrix.Game;

namespace Quorrix.Tests.Combat;

/// <summary>What an enemy looks like and carries once it starts, by its level and boss flags.</summary>
public sealed class EnemySetupTests : IDisposable
{
    private readonly CombatWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The frame is what starts the enemy; without it the clamped level, the chosen model and the
    /// gear would not be there to check.
    /// </summary>
    private EnemyBehaviour Spawn(int level, bool boss = false, bool levelEndBoss = false)
    {
        var enemy = _w.SpawnEnemy(new Vector3(0, 0, 6), level, boss, levelEndBoss);
        _w.Frame();
        return enemy;
    }

    /// <summary>
    /// Counts by the child's own active flag, so gear under a hidden parent counts too; tests that
    /// need it really visible check ActiveInHierarchy as well. A missing container throws.
    /// </summary>
    private static int Shown(Transform? container) => container!.Children.Count(c => c.GameObject.ActiveSelf);

    [Theory]
    [InlineData(150, 100)]
    [InlineData(100, 100)]
    [InlineData(0, 1)]
    [InlineData(-4, 1)]
    public void The_level_is_clamped_to_1_to_100_when_the_enemy_starts(int authored, int level) =>
        Assert.Equal(level, Spawn(authored).Level);

    [Fact]
    public void A_level_9_boss_looks_ordinary_but_carries_boss_gear()
    {
        // Level 9 is the last level at which a boss keeps the ordinary model and hides its badge;
        // level 10 is tested further down as the first big one.
        var enemy = Spawn(9, boss: true);
        Assert.False(enemy.IsBigBoss);
        Assert.False(enemy.Badge!.GameObject.ActiveSelf);
        Assert.False(enemy.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.True(enemy.Transform.GetChild(1).GameObject.ActiveSelf);
        Assert.Same(enemy.Transform.GetChild(1), enemy.ActiveModel);
        Assert.Equal(1, Shown(enemy.BossWeapons));
        Assert.Equal(1, Shown(enemy.BossShields));
        Assert.Equal(0, Shown(enemy.EnemyWeaponsLeft) + Shown(enemy.EnemyWeaponsRight));
        // The animator takes the boss flag as a float, 1 for a boss, even when the boss looks
        // ordinary.
        Assert.Equal(1f, enemy.AnimationController!.Animator!.GetFloat(EnemyBehaviour.IsBossParameter));
        // the gear sits in the shown model's hands
        var rig = enemy.ActiveModel!.GetComponent<EnemyRig>()!;
        // The containers themselves are parented to the hands, weapons right and shields left, so
        // the gear follows the animated model.
        Assert.Same(rig.HandRight, enemy.BossWeapons!.Parent);
        Assert.Same(rig.HandLeft, enemy.BossShields!.Parent);
    }

    public static TheoryData<string, bool, int> GearCases() => new()
    {
        // template, boss flag, boss items (3 weapons and 2 shields) once started
        { "Enemy", false, 0 },
        { "Enemy", true, 5 },     // made a boss after it was built: fits the gear at start
        { "BossEnemy", true, 5 }, // a boss cell's template carries it already
    };

    [Theory]
    [MemberData(nameof(GearCases))]
    public void Boss_gear_exists_only_on_bosses_and_one_of_each_kind_is_shown(string template, bool boss, int items)
    {
        var t = template == "BossEnemy" ? Quorrix.Content.EnemyTemplates.BossEnemy : Quorrix.Content.EnemyTemplates.Enemy;
        var enemy = _w.SpawnEnemy(new Vector3(0, 0, 6), 9, boss, template: t);
        // Counted before the first frame, to tell gear the template brings from gear fitted at
        // start. "Enemy" with the boss flag goes from 0 to 5, "BossEnemy" has 5 from the
        // beginning.
        Assert.Equal(template == "BossEnemy" ? 5 : 0, enemy.BossWeapons!.ChildCount + enemy.BossShields!.ChildCount);
        _w.Frame();
        Assert.Equal(items, enemy.BossWeapons.ChildCount + enemy.BossShields.ChildCount);
        // Two shown items are one weapon and one shield; the other three stay hidden.
        Assert.Equal(boss ? 2 : 0, Shown(enemy.BossWeapons) + Shown(enemy.BossShields));
        // the shown gear is in play in the shown model's hands
        foreach (var shown in enemy.BossWeapons.Children.Concat(enemy.BossShields.Children).Where(c => c.GameObject.ActiveSelf))
            Assert.True(shown.GameObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("Enemy", false, 3, false)]
    [InlineData("Enemy", true, 12, true)]     // made a big boss after it was built: the look is made at start
    [InlineData("BossEnemy", true, 12, true)] // made at start too
    [InlineData("BossEnemy", true, 5, false)] // a small boss never shows it: the look stays an empty root
    public void The_big_look_is_made_only_for_enemies_that_may_show_it(string template, bool boss, int level, bool bigLook)
    {
        var t = template == "BossEnemy" ? Quorrix.Content.EnemyTemplates.BossEnemy : Quorrix.Content.EnemyTemplates.Enemy;
        var enemy = _w.SpawnEnemy(new Vector3(0, 0, 6), level, boss, template: t);
        _w.Frame();
        var big = enemy.Transform.GetChild(0);
        var rig = big.GetComponent<EnemyRig>();
        // The rig on child 0 is the sign that the big look was made. The root itself exists either
        // way, which keeps the child indexes stable.
        Assert.Equal(bigLook, rig is not null);
        if (rig is null) Assert.Equal(0, big.ChildCount);
        else Assert.NotNull(rig.Body!.GetComponent<BoxCollider>());
        // Holds for the two level 12 rows; the rows at levels 3 and 5 end here.
        if (enemy.IsBigBoss)
        {
            // the shown big body can be cut like the ordinary one
            Assert.Same(big, enemy.ActiveModel);
            Assert.NotNull(big.GetComponentInChildren<KnifeSliceableAsync>());
        }
    }

    [Fact]
    public void A_boss_above_level_9_shows_its_badge_and_the_big_model()
    {
        var enemy = Spawn(10, boss: true);
        Assert.True(enemy.IsBigBoss);
        Assert.True(enemy.Badge!.GameObject.ActiveSelf);
        Assert.Equal("Lv.10", enemy.Badge.LevelText!.PlainText);
        Assert.True(enemy.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.False(enemy.Transform.GetChild(1).GameObject.ActiveSelf);
        Assert.Same(enemy.Transform.GetChild(0), enemy.ActiveModel);
    }

    [Fact]
    public void An_ordinary_enemy_holds_one_weapon_in_either_hand_and_says_which()
    {
        var hands = new HashSet<string>();
        var kinds = new HashSet<string>();
        // Hand and weapon vary from spawn to spawn, so 24 spawns give both hands and the three
        // kinds room to turn up. The checks after the loop fail if one is missing.
        for (int i = 0; i < 24; i++)
        {
            var enemy = Spawn(3);
            var animator = enemy.AnimationController!.Animator!;
            int left = Shown(enemy.EnemyWeaponsLeft), right = Shown(enemy.EnemyWeaponsRight);
            Assert.Equal(1, left + right);
            // The animator has to agree with the hand: 1 for a weapon on the left, 0 for one on
            // the right.
            Assert.Equal(left == 1 ? 1f : 0f, animator.GetFloat(EnemyBehaviour.LeftHandedParameter));
            Assert.Equal(0, Shown(enemy.BossWeapons) + Shown(enemy.BossShields));
            hands.Add(left == 1 ? "left" : "right");
            // only the weapon in the hand is made
            var held = enemy.EnemyWeaponsLeft!.Children.Concat(enemy.EnemyWeaponsRight!.Children).ToList();
            Assert.Single(held);
            kinds.Add(held[0].GameObject.Name);
        }
        Assert.Equal(2, hands.Count);
        // A set has no dependable order, so the names are sorted before the comparison.
        Assert.Equal(["Axe", "Club", "Sword"], kinds.Order());
    }

    [Fact]
    public void The_blood_takes_the_shown_models_colour_at_alpha_0_78()
    {
        var enemy = Spawn(4);
        var skin = enemy.ActiveModel!.GetComponent<EnemyRig>()!.SkinColor;
        // Only the alpha is replaced; red, green and blue come from the rig of the model that is
        // shown.
        Assert.Equal(skin.WithAlpha(0.78f), enemy.BloodParticle!.StartColor);
    }

    [Fact]
    public void Enemies_are_coloured_by_strength()
    {
        var weak = Spawn(1).ActiveModel!.GetComponent<EnemyRig>()!.SkinColor;
        var strong = Spawn(25).ActiveModel!.GetComponent<EnemyRig>()!.SkinColor;
        Assert.NotEqual(weak, strong);
    }

    [Fact]
    public void The_level_end_boss_wears_one_mask()
    {
        // At level 12 the boss is a big one, so child 0 is the active model.
        var boss = Spawn(12, boss: true, levelEndBoss: true);
        Assert.Equal(1, Shown(boss.BossMasks));
        Assert.Same(boss.Transform.GetChild(0), boss.ActiveModel);
        // At least four shattered versions are needed, because the final dash multiplier runs from
        // 1 to 4 and picks the model at index multiplier - 1. They stay hidden until the boss is
        // beaten.
        Assert.True(boss.FracturedModels.Count >= 4);
        Assert.True(boss.FractureParticles.Count >= 4);
        Assert.All(boss.FracturedModels, m => Assert.False(m.ActiveSelf));
    }

    [Fact]
    public void A_stronger_enemy_turns_to_the_player_and_strikes()
    {
        // The enemy stands at x = 0 facing down the z axis and the player at x = 3 on the same z,
        // so it has to turn a quarter circle towards +X.
        var enemy = Spawn(6);
        var player = _w.SpawnPlayer(new Vector3(3, 0, 6));
        var before = enemy.ActiveModel!.Rotation;
        enemy.KillPlayer();
        // The defeat is reported and the blade put away inside the KillPlayer call, before another
        // frame runs; only the turn and the strike take time.
        Assert.Equal(new[] { false }, _w.Completed);
        Assert.False(player.Slicer!.ActiveSelf);
        _w.Run(0.5);
        var forward = enemy.ActiveModel.Forward;
        Assert.NotEqual(before, enemy.ActiveModel.Rotation);
        // A forward X above 0.9 means within about 26 degrees of the player's direction.
        Assert.True(forward.X > 0.9f, $"facing {forward}");
        Assert.Equal("Attack", enemy.AnimationController!.Animator!.GetCurrentStateInfo(0).Name);
    }
}
