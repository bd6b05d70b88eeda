/*
 * Tests the stat classes without a table or a store. Set returns whether the value held really
 * changed after clamping, and the change event follows the same answer. The cases stay close to
 * the edges: neighbouring floats, NaN, infinity, values beyond a bound, and reads of the wrong
 * type.
 */
using Quorrix.Economy;

namespace Quorrix.Tests.Economy;

/// <summary>The stat classes on their own: change detection, clamping, kinds.</summary>
public sealed class StatTests
{
    [Fact]
    public void FloatStatChangesOnlyByAtLeastTheSmallestFloatAndIgnoresNaN()
    {
        var stat = new FloatStat(-10f, 10f, 1f);
        Assert.False(stat.Set(1f));
        // The next float above 1 is the smallest possible step, and it already counts as a change.
        Assert.True(stat.Set(MathF.BitIncrement(1f)));
        Assert.False(stat.Set(float.NaN));
        // Infinity is clamped to the upper bound, while NaN above is refused outright.
        Assert.True(stat.Set(float.PositiveInfinity));
        Assert.Equal(10f, stat.Get<float>());

        // A NaN starting value must not block later sets, although comparisons with NaN are false.
        var loadedNaN = new FloatStat(0f, 1f, float.NaN);
        Assert.True(loadedNaN.Set(0.5f));
        Assert.Equal(0.5f, loadedNaN.Current);
    }

    [Fact]
    public void LongAndDateStatsClampAndDetectChanges()
    {
        var l = new LongStat(0, 100);
        Assert.Equal(0, l.Current);
        Assert.True(l.Set(long.MaxValue));
        Assert.Equal(100, l.Get<long>());
        // The earlier set was clamped to 100, so 100 is no change.
        Assert.False(l.Set(100L));

        var date = new DateStat();
        Assert.Equal(DateTime.MinValue, date.Get<DateTime>());
        var when = new DateTime(2026, 12, 22, 19, 0, 0, DateTimeKind.Utc);
        Assert.True(date.Set(when));
        Assert.False(date.Set(when));
        Assert.Equal(when.Ticks, date.Get<DateTime>().Ticks);
        Assert.Equal(typeof(DateTime), date.GetStatType());
    }

    [Fact]
    public void StringAndBoolStats()
    {
        var s = new StringStat("a");
        var raised = 0;
        s.Changed += () => raised++;
        Assert.False(s.Set("a"));
        Assert.True(s.Set("b"));
        Assert.True(s.Set<string>(null!));
        Assert.Equal("", s.Get<string>());
        // Three sets but two events, because the first repeated the current value.
        Assert.Equal(2, raised);

        var b = new BoolStat(true);
        Assert.False(b.Set(true));
        Assert.True(b.Set(false));
        Assert.Throws<InvalidCastException>(() => b.Get<int>());
    }

    [Fact]
    public void IntStatStartsAtItsLowerBoundAndRejectsInvertedBounds()
    {
        Assert.Equal(-1, new IntStat(-1, 5).Current);
        // An explicit starting value is kept even above the upper bound of 5.
        Assert.Equal(9, new IntStat(0, 5, 9).Get<int>());
        Assert.Throws<ArgumentOutOfRangeException>(() => new IntStat(5, 1));
    }
}
