using Engine;
using Quorrix.Autoplay;
using Quorrix.Content;
using Quorrix.Game;
using Quorrix.Tests.Game;

namespace Quorrix.Tests.Performance;

/// <summary>
/// Steady play makes no garbage on the game thread: frames in which the character waits, stands or is in the middle
/// of a dash allocate nothing. Allocation counts are exact, so this is checked frame for frame, unlike a timing.
/// </summary>
public sealed class SteadyPlayAllocationTests : IDisposable
{
    private GameWorld? _world;

    public void Dispose() => _world?.Dispose();

    private static long[] FrameBytes(GameWorld world, int frames, Func<bool>? @while = null)
    {
        var bytes = new List<long>();
        for (int i = 0; i < frames && (@while?.Invoke() ?? true); i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            world.Host.Frame();
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return bytes.ToArray();
    }

    [Fact]
    public void Waiting_for_the_first_press_and_standing_after_it_on_a_shipped_level_allocate_nothing()
    {
        _world = new GameWorld(withInput: false);
        EngineContext.Current.LoadScene("game", () => GameScene.Build());
        Assert.True(_world.RunUntil(AutoplayBot.LevelReady, 10));
        _world.Host.RunFrames(120); // the level's opening tweens and first-use caches

        Assert.All(FrameBytes(_world, 120), b => Assert.Equal(0, b));

        _world.Host.PointerDown(GameWorld.Centre);
        _world.Host.Frame();
        _world.Host.PointerUp(GameWorld.Centre);
        _world.Host.RunFrames(120);
        Assert.All(FrameBytes(_world, 120), b => Assert.Equal(0, b));
    }

    [Fact]
    public void The_frames_of_the_final_dash_tapping_on_a_shipped_level_allocate_nothing()
    {
        _world = new GameWorld(withInput: false);
        EngineContext.Current.LoadScene("game", () => GameScene.Build());
        using var bot = new AutoplayBot(seed: 1);
        // the bot taps through the first level's final dash; only the frames are measured, not the bot's steps
        // between them, and not the phase's first two seconds and its last one (first-use pools, the end of the phase)
        var play = new FrameStepper(bot.PlayLevel(_ => { }));
        var tapping = new List<(int Frame, long Bytes)>();
        while (play.Step())
        {
            bool measured = FinalDashBehaviour.Current is { IsActive: true } dash
                            && bot.FinalDashTapping > 2 && bot.FinalDashTapping < dash.MaxTime - 1;
            long before = GC.GetAllocatedBytesForCurrentThread();
            _world.Host.Frame();
            if (measured) tapping.Add((Time.FrameCount, GC.GetAllocatedBytesForCurrentThread() - before));
        }
        Assert.True(tapping.Count > 90, $"{tapping.Count} frames of tapping");
        Assert.DoesNotContain(tapping, f => f.Bytes != 0);
    }

    [Fact]
    public void The_frames_of_a_long_dash_over_empty_ground_allocate_nothing()
    {
        _world = new GameWorld();
        var level = new TestLevel().GroundRow(-4, 60).Wall(-4, 0).Wall(58, 0);
        var hero = level.Hero(moveDuration: 1.5f);
        _world.Tap(); // the first press starts the level
        _world.Host.RunFrames(30);
        // there and back once: the physics grid makes its cells along the way on the first pass
        _world.SwipeRight();
        Assert.True(_world.RunUntil(() => !hero.IsMove, 5));
        _world.SwipeLeft();
        Assert.True(_world.RunUntil(() => !hero.IsMove, 5));
        _world.Host.RunFrames(30);
        _world.SwipeRight();
        Assert.True(hero.IsMove);
        _world.Host.RunFrames(5); // the dash's start: its puff and tweens are made here
        var dash = FrameBytes(_world, 40, () => hero.IsMove);
        Assert.Equal(40, dash.Length);
        Assert.All(dash, b => Assert.Equal(0, b));
    }
}
