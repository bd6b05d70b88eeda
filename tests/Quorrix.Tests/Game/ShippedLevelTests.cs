/*
 * Plays each named shipped level for real, using the plan that the solver computes from the same
 * level data. The saved player level selects the level, the scene is loaded, and every swipe of
 * the plan becomes one arrow key. The hero must come to rest or reach the finish before the next
 * key. Disagreement between solver and game physics therefore shows up as a failed wait, with the
 * trace of positions in the message.
 */
using Engine;
using Engine.Platform;
using Quorrix.Content;
using Quorrix.Economy;
using Quorrix.Game;
using Quorrix.Levels;
using Quorrix.Screens;
using ZorvekNavigation;

namespace Quorrix.Tests.Game;

/// <summary>Shipped levels played in the game scene with the keyboard, following the level solver's plan.</summary>
public sealed class ShippedLevelTests : IDisposable
{
    private readonly GameWorld _world = new(withInput: false);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Searched for on each access, so it finds the hero of the scene loaded by then; before
    /// loading there is none.
    /// </summary>
    private static PlayerMovementController Hero => EngineObject.FindFirstObjectByType<PlayerMovementController>()!;

    [Theory]
    [InlineData("first_steps")]
    [InlineData("holes")]
    [InlineData("springs")]
    [InlineData("portals")]
    [InlineData("grand_tour")]
    public void TheSolversPlanPlayedWithArrowKeysReachesTheFinishAndTheFinalDashEndsTheLevel(string name)
    {
        var library = LevelLibrary.Load();
        Assert.Empty(library.Errors);
        int index = library.Names.ToList().IndexOf(name);
        var plan = LevelSolver.Solve(library.Levels[index]).Plan;
        Assert.NotEmpty(plan);
        // Player levels count from 1 and list positions from 0, so index 0 is stored as 1. It must
        // be set before the scene loads, because the scene picks its level from it.
        Preferences.SetInt(StatKeys.PlayerLevel, index + 1);

        EngineContext.Current.LoadScene("game", () => GameScene.Build());
        Assert.True(_world.RunUntil(() => Nav.Panel.CompareActiveContentType(GameContentTypes.InGamePanel)
                                          && InputController.Instance!.IsActive
                                          && !CrossfadeBehaviour.Instance!.GameObject.ActiveSelf, 5));
        Assert.Equal("Level_" + name, InGameController.Instance!.CurrentLevel!.GameObject.Name);

        // a dash that ends in the run to the finish stays "in progress": the finish takes over from there
        bool AtFinish() => CameraController.Instance!.CurrentCam?.Name == "FinishCam";
        var trace = new List<string>();
        foreach (var swipe in plan)
        {
            _world.KeyPress(swipe switch { Swipe.Up => Engine.Key.Up, Swipe.Down => Engine.Key.Down, Swipe.Left => Engine.Key.Left, _ => Engine.Key.Right });
            Assert.True(_world.RunUntil(() => !Hero.IsMove || AtFinish(), 6), $"{name}: still dashing after {swipe}");
            _world.Host.Step(0.3); // a spring answers 0.15 s after the touch
            // Waits a second time because a spring may have launched the hero again during the
            // step above, after the first wait had already seen it at rest.
            Assert.True(_world.RunUntil(() => !Hero.IsMove || AtFinish(), 6));
            trace.Add($"{swipe}->{Hero.Transform.Position}");
        }
        Assert.True(_world.RunUntil(AtFinish, 3), $"{name}: the plan did not reach the finish: {string.Join(", ", trace)}");

        for (int i = 0; i < 21; i++) _world.KeyPress(Engine.Key.Space);
        Assert.Equal(4, FinalDashBehaviour.Instance!.Multiply);
        Assert.True(_world.RunUntil(() => Nav.Panel.CompareActiveContentType(GameContentTypes.GameOverPanel), 15));
        Assert.True(Assert.IsType<GameOverPanelParams>(Nav.Panel.ActiveParams).IsSuccess);
    }
}
