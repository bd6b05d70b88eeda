/*
 * Checks the burst of coins that flies from a start element to a target, calling back once when
 * the first coin lands and once when the last does. Burst builds the animator with its coins,
 * target and start, then runs one frame so that it starts up before Move is called. Time is then
 * stepped well past the last landing, which comes after about 2.2 seconds.
 */
using System.Numerics;
using Engine.UI;
using Quorrix.Content;
using Quorrix.Screens;

namespace Quorrix.Tests.Screens;

public sealed class MovingCoinAnimatorTests : IDisposable
{
    private readonly ScreensWorld _w = new();

    public void Dispose() => _w.Dispose();

    private MovingCoinAnimator Burst(int coins, out RectTransform target)
    {
        var start = RectTransform.Create("Start", _w.Canvas).Place(new Vector2(0.5f, 0.3f), new Vector2(10, 10));
        target = RectTransform.Create("Target", _w.Canvas).Place(new Vector2(0.1f, 0.9f), new Vector2(10, 10));
        var rt = RectTransform.Create("Burst", _w.Canvas).Place(new Vector2(0.5f), Vector2.Zero);
        var animator = rt.GameObject.AddComponent<MovingCoinAnimator>();
        // A count of zero is allowed and leaves the animator with no coins, as the empty-burst
        // test needs.
        for (int i = 0; i < coins; i++) animator.Coins.Add(GameOverPanelBuilder.Coin("Coin" + i, rt, new Vector2(0.5f), 50));
        animator.TargetPosition = target;
        animator.SetInitialTransform(start);
        _w.World.Host.Frame(); // starts: every coin hidden
        return animator;
    }

    [Fact]
    public void TenCoinsReportTheFirstLandingAtAboutOneAndThreeQuarterSecondsAndTheLastAtTwoPointTwo()
    {
        var animator = Burst(10, out var target);
        Assert.All(animator.Coins, c => Assert.False(c.GameObject.ActiveSelf));
        var first = new List<double>();
        var last = new List<double>();
        double began = _w.Now;
        animator.Move(() => first.Add(_w.Now - began), () => last.Add(_w.Now - began));
        Assert.All(animator.Coins, c => Assert.True(c.GameObject.ActiveSelf));

        _w.World.Host.Step(3);

        // Assert.Single also proves that each callback ran exactly once.
        Assert.InRange(Assert.Single(first), 1.72, 1.8);
        Assert.InRange(Assert.Single(last), 2.17, 2.25);
        Assert.Equal(1f, animator.GetDuration());
        Assert.All(animator.Coins, c => Assert.False(c.GameObject.ActiveSelf));
    }

    [Fact]
    public void CoinsLandOnTheTargetAndASecondBurstStartsAfresh()
    {
        var animator = Burst(3, out var target);
        var misses = new List<float>();
        int firsts = 0;
        // Measured at the moment of the last callback, because the coins are hidden afterwards and
        // a new Move puts them back. It looks at the last coin in the list, in world positions,
        // since coin and target have different parents.
        void Landed() => misses.Add(Vector2.Distance(UiSpace.WorldPosition(animator.Coins[^1]), UiSpace.WorldPosition(target)));
        animator.Move(() => firsts++, Landed);
        _w.World.Host.Step(3);
        animator.Move(() => firsts++, Landed);
        // Move returns every coin to the burst's origin at once, so the second flight does not
        // begin at the target.
        Assert.All(animator.Coins, c => Assert.Equal(Vector2.Zero, c.AnchoredPosition));
        _w.World.Host.Step(3);
        Assert.Equal(2, firsts);
        Assert.Equal(2, misses.Count);
        Assert.All(misses, d => Assert.True(d < 1f, $"landed {d} pixels from the target"));
    }

    [Fact]
    public void AnEmptyBurstNeverCallsBack()
    {
        var animator = Burst(0, out _);
        bool called = false;
        animator.Move(() => called = true, () => called = true);
        // Longer than a full burst takes, so a callback that was merely late would be seen too.
        _w.World.Host.Step(3);
        Assert.False(called);
    }
}
