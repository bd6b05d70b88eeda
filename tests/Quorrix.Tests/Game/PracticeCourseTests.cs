/*
 * Loads the game scene with its built-in course and drives it only through key presses on the
 * headless host. Each step waits for a visible state (panel, position, tapping phase, saved level)
 * before the next key goes in, so the order of the blocks is the order of play. The world belongs
 * to the test instance and is disposed with it.
 */
using System.Numerics;
using Engine;
using Quorrix.Content;
using Quorrix.Economy;
using Quorrix.Game;
using Quorrix.Screens;
using ZorvekNavigation;

namespace Quorrix.Tests.Game;

/// <summary>The game scene's built-in course played from the keyboard, start to finish.</summary>
public sealed class PracticeCourseTests : IDisposable
{
    private readonly GameWorld _world = new(withInput: false);

    public void Dispose() => _world.Dispose();

    private Vector3 Hero => PlayerBehaviour.Instance!.Transform.Position;

    /// <summary>
    /// Holds the key for exactly one frame, then runs five more so the game can react before the
    /// next assertion or press.
    /// </summary>
    private void Key(Key key)
    {
        _world.Host.KeyDown(key);
        _world.Host.Frame();
        _world.Host.KeyUp(key);
        _world.Host.RunFrames(5);
    }

    [Fact]
    public void ArrowKeysDashThroughThePortalToTheFinishAndTheFinalDashWinsTheLevel()
    {
        EngineContext.Current.LoadScene("game", () => GameScene.Build());
        // The panel, the input controller and the end of the crossfade must all be ready before
        // the first press.
        Assert.True(_world.RunUntil(() => Nav.Panel.CompareActiveContentType(GameContentTypes.InGamePanel)
                                          && InputController.Instance!.IsActive
                                          && !CrossfadeBehaviour.Instance!.GameObject.ActiveSelf, 5));
        var scene = _world.Host.LastFrame;
        Assert.NotEmpty(scene.Meshes);
        Assert.Equal(new Vector3(2, 0, 2), Hero);
        Assert.Equal("Swipe To Start", TutorialController.Instance!.ActiveTutorial!.Text!.Text);

        Key(Engine.Key.Right); // the first press starts the level, the same swipe dashes into the portal
        Assert.True(_world.RunUntil(() => Vector3.Distance(Hero, new Vector3(8, 0, 12)) < 1e-3f, 5)); // at the finish

        _world.Host.RunFrames(30);
        Key(Engine.Key.Space); // starts the tapping phase
        Assert.True(FinalDashBehaviour.Instance!.IsActive);
        for (int i = 0; i < 12; i++) Key(Engine.Key.Space);
        Assert.True(FinalDashBehaviour.Instance.Multiply >= 2);

        Assert.True(_world.RunUntil(() => Nav.Panel.CompareActiveContentType(GameContentTypes.GameOverPanel), 12));
        Assert.Equal(4f, Hero.X, 3); // one unit short of the boss stand-in
        Key(Engine.Key.Space);
        // The win is read from the saved player data, which moves on to level 2.
        Assert.True(_world.RunUntil(() => PlayerData.Instance.PlayerLevel == 2, 3));
    }
}
