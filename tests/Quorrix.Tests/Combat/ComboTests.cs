/*
 * Raises the character's level by assignment, with no enemies, and checks what follows from it:
 * the combo count, the texts under the combo anchor, the coins and the model's size. xUnit builds
 * a new instance for each test, so the constructor gives each one its own arena with a level 2
 * character and an upgrade controller. Combos count only after StartPlay, which is why the combo
 * tests call it before Changes. The delays are then checked by stepping game time with Run and
 * reading Texts.
 */
using Engine;
using Engine.Particles;
using Quorrix.Content;
using Quorrix.Economy;
using Quorrix.Game;

namespace Quorrix.Tests.Combat;

/// <summary>Level changes in quick succession make combo texts; upgrades before the first press pay but count no combo.</summary>
public sealed class ComboTests : IDisposable
{
    private readonly CombatWorld _w = new(sword: 2);
    private readonly PlayerBehaviour _player;

    public ComboTests()
    {
        _player = _w.SpawnPlayer();
        new GameObject("Upgrades").AddComponent<UpgradeController>();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The combo anchor's children are the texts on show, in the order they were added. A child
    /// without a FloatingText would throw here.
    /// </summary>
    private string[] Texts() => _w.ComboAnchor.Children.Select(c => c.GetComponent<FloatingText>()!.Text).ToArray();

    private void Changes(int count)
    {
        // One assignment per step, because the combo counts changes of the level and not the size
        // of a change.
        for (int i = 0; i < count; i++) _player.Level += 1;
    }

    [Fact]
    public void The_third_change_shows_combo_text_0_a_second_later_and_the_count_resets_a_second_after_it()
    {
        _w.StartPlay();
        Changes(3);
        Assert.Equal(3, _player.ComboCount);
        // 0.95 s falls just short of the one-second delay; the 0.1 s that follows crosses it.
        _w.Run(0.95);
        Assert.Empty(Texts());
        _w.Run(0.1);
        Assert.Equal(new[] { PlayerCombat.ComboTexts[0] }, Texts());
        Assert.Equal(3, _player.ComboCount);
        _w.Run(1);
        Assert.Equal(0, _player.ComboCount);
        // the text goes 4 s after it appeared
        _w.Run(3.1);
        Assert.Empty(Texts());
    }

    [Fact]
    public void The_fifth_and_eighth_changes_show_texts_1_and_2_two_and_three_seconds_later()
    {
        _w.StartPlay();
        Changes(8);
        _w.Run(1.05);
        Assert.Equal(PlayerCombat.ComboTexts[..1], Texts());
        _w.Run(1);
        Assert.Equal(PlayerCombat.ComboTexts[..2], Texts());
        // The third reading comes at 3.05 s. The first text appeared at about 1 s and stays for 4
        // s, so all three are on show together.
        _w.Run(1);
        Assert.Equal(PlayerCombat.ComboTexts, Texts());
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(7, 2)]
    [InlineData(8, 3)]
    [InlineData(12, 3)]
    public void Only_the_third_fifth_and_eighth_changes_make_texts(int changes, int texts)
    {
        _w.StartPlay();
        Changes(changes);
        // 3.5 s lies after the last possible text (3 s) and before the first one disappears (5 s),
        // so the number on show equals the number made.
        _w.Run(3.5);
        Assert.Equal(texts, Texts().Length);
    }

    [Fact]
    public void Upgrades_before_the_first_press_raise_the_level_and_pay_but_count_no_combo()
    {
        var upgrades = EngineObject.FindFirstObjectByType<UpgradeController>()!;
        Assert.Equal(2, _player.Level);
        upgrades.UpgradeSword();
        upgrades.UpgradeBaseLevel();
        upgrades.UpgradeSword();
        Assert.Equal(5, _player.Level);
        Assert.Equal(0, _player.ComboCount);
        // Each upgrade raises the level by one and pays the level reached, so going from 2 to 5
        // pays 3, 4 and 5.
        Assert.Equal(3 + 4 + 5, PlayerData.Instance.CurrencyAmount);
        Assert.Equal(4, PlayerData.Instance.Sword);
        Assert.Equal(2, PlayerData.Instance.BaseLevel);
        _w.Run(4);
        Assert.Empty(Texts());
        // the model grows with the level, from 1 at level 100 to 1.5 at level 150
        Assert.Equal(1f, _player.Model!.LocalScale.X);
    }

    [Fact]
    public void Upgrading_the_income_factor_changes_no_level()
    {
        EngineObject.FindFirstObjectByType<UpgradeController>()!.UpgradeIncomeFactor();
        Assert.Equal(2, _player.Level);
        Assert.Equal(2, PlayerData.Instance.IncomeFactor);
    }

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(100, 1f)]
    [InlineData(120, 1.2f)]
    [InlineData(150, 1.5f)]
    [InlineData(400, 1.5f)]
    public void The_model_scales_with_the_level(int level, float scale)
    {
        _player.Level = level;
        // The scale is the level divided by 100, held between 1 and 1.5: 120 gives 1.2, while 400
        // would give 4 and stays at 1.5.
        Assert.Equal(scale, _player.Model!.LocalScale.X, 4);
        Assert.Equal(scale, PlayerBehaviour.ModelScale(level), 4);
    }

    [Fact]
    public void A_level_below_1_is_stored_as_1()
    {
        _player.Level = -5;
        Assert.Equal(1, _player.Level);
    }
}
