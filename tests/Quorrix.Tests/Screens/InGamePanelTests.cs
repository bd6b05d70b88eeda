/*
 * Loads the real game scene with a small made-up level and checks the in-game panel around the
 * first move. The constructor registers the level, Start stores the coins and loads the scene, and
 * the tests then press cards or the level through the pointer. The order matters: the level must
 * be registered and the coins stored before the scene is built from them.
 */
using System.Numerics;
using Engine;
using Engine.Platform;
using Quorrix.Content;
using Quorrix.Economy;
using Quorrix.Game;
using Quorrix.Screens;
using Quorrix.Tests.Game;
using ZorvekNavigation;

namespace Quorrix.Tests.Screens;

/// <summary>The in-game panel of the real scene: upgrade cards pressed through the pointer before the first move.</summary>
public sealed class InGamePanelTests : IDisposable
{
    private readonly GameWorld _world = new(withInput: false);

    public InGamePanelTests()
    {
        // The name must match the "Strip" passed to GameScene.Build, which is looked up with the
        // "Levels/Level_" prefix. The level is a row of 21 ground cells, z 0 to 20, with the
        // player at the start.
        Resources.Register("Levels/Level_Strip", new Template("Level_Strip", () =>
        {
            var root = new GameObject("Level_Strip");
            root.AddComponent<QrxLevelBehaviour>();
            for (int z = 0; z <= 20; z++)
            {
                var cell = new GameObject("Ground", root.Transform) { Layer = Quorrix.Levels.LevelLayers.Ground };
                cell.Transform.Position = new Vector3(0, -0.5f, z);
                cell.AddComponent<BoxCollider>();
            }
            GameScene.PlacePlayer(root, Vector3.Zero);
            return root;
        }));
    }

    public void Dispose() => _world.Dispose();

    private static InGamePanel Panel => Nav.Panel.GetDefinition<InGamePanel>()!;

    private void Start(int coins)
    {
        Preferences.SetInt(StatKeys.CurrencyAmount, coins);
        EngineContext.Current.LoadScene("game", () => GameScene.Build(["Strip"]));
        // Waits until the panel is active, the crossfade has gone and input is on. A press made
        // earlier might not reach the cards or the level.
        Assert.True(_world.RunUntil(() => Nav.Panel.CompareActiveContentType(GameContentTypes.InGamePanel)
                                          && !CrossfadeBehaviour.Instance!.GameObject.ActiveSelf
                                          && InputController.Instance!.IsActive, 5));
    }

    private void TapOn(GameObject target)
    {
        var r = target.GetComponent<Engine.UI.RectTransform>()!.ScreenRect;
        _world.Press(r.Center);
        _world.Release();
    }

    [Fact]
    public void A_card_pressed_before_the_first_move_buys_grows_the_character_and_does_not_start_play()
    {
        Start(coins: 500);
        var container = Panel.UpgradeContainer!;
        Assert.True(container.ActiveInHierarchy);
        var ui = container.GetComponent<UpgradeUIController>()!;
        var player = PlayerBehaviour.Current!;
        Assert.Equal(1, player.Level);

        TapOn(ui.SwordUpgradeButton!.GameObject);
        // price 100 taken, the character's +1 pays its level change (new level 2 at income factor 1)
        Assert.Equal(2, PlayerData.Instance.Sword);
        Assert.Equal(2, player.Level);
        // 500 - 100 + 2 = 402 coins remain.
        Assert.Equal(500 - 100 + 2, PlayerData.Instance.CurrencyAmount);
        Assert.True(container.ActiveInHierarchy, "pressing a card must not count as the first move");

        // the first press on the level starts play and the cards go
        _world.Tap();
        Assert.False(container.ActiveInHierarchy);
        Assert.True(Panel.RestartButton!.ActiveInHierarchy);
    }

    [Fact]
    public void The_players_badge_sits_small_aside_until_play_starts_then_grows_into_place()
    {
        Start(coins: 0);
        var image = PlayerBehaviour.Current!.GetComponentInChildren<PlayerUIBehaviour>()!.ImageTransform!;
        // The small size and the offset hold only until the first press; the checks after it
        // expect full size at the local origin.
        Assert.Equal(0.3f, image.LocalScale.X, 3);
        Assert.Equal(new Vector3(-0.46f, -0.3f, 0f), image.LocalPosition);
        _world.Tap();
        // Slightly over a second, so the growth has ended before the final pose is compared.
        _world.Host.Step(1.1);
        Assert.Equal(1f, image.LocalScale.X, 3);
        Assert.True(image.LocalPosition.Length() < 1e-3f);
        Assert.Equal(80f, image.LocalEulerAngles.X, 1);
    }

    [Fact]
    public void Without_enough_coins_the_cards_are_hidden_from_the_start()
    {
        // One coin short of the 100 that the first card costs, the closest amount that must still
        // hide the cards.
        Start(coins: 99);
        Assert.False(Panel.UpgradeContainer!.ActiveInHierarchy);
        Assert.Equal("LEVEL 1", Panel.LevelText!.Text);
    }
}
