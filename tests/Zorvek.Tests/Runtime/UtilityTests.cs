/*
 * Checks the list, clamp and colour extension methods on small inputs, seeding the engine's random
 * generator where results depend on chance.
 */
using Engine;
using ZorvekUtils;

namespace Zorvek.Tests.Runtime;

public class UtilityTests
{
    /// <summary>
    /// Start is inclusive and end exclusive: 2 to 5 gives three elements, whereas a count of 5
    /// would give five.
    /// </summary>
    [Fact]
    public void SubsetTakesAnEndIndex() =>
        Assert.Equal(new[] { 2, 3, 4 }, new List<int> { 0, 1, 2, 3, 4, 5, 6 }.Subset(2, 5));

    [Fact]
    public void IndexOfUsesIdentity()
    {
        // Two separate objects with equal text: comparing by value would find index 0 for b
        // instead of 1.
        var a = new string('a', 1); var b = new string('a', 1);
        var list = new List<string> { a, b };
        Assert.Equal(1, list.IndexOf((object)b));
        Assert.Equal(-1, list.IndexOf((object)"zz"));
    }

    [Fact]
    public void GetRandomElementHonoursThePredicate_AndFallsBackAfterAHundredTries()
    {
        Engine.Random.InitState(7);
        var list = new List<int> { 1, 2, 3, 4, 5, 6 };
        for (int i = 0; i < 50; i++) Assert.Equal(0, list.GetRandomElement(x => x % 2 == 0) % 2);
        int calls = 0;
        // A predicate that never matches is tried 100 times, then an element is returned anyway,
        // so callers cannot assume the result satisfies it.
        int pick = list.GetRandomElement(_ => { calls++; return false; });
        Assert.Equal(100, calls);
        Assert.Contains(pick, list);
        // Here the arguments are indexes, 2 inclusive to 4 exclusive, which hold the values 3 and
        // 4.
        for (int i = 0; i < 50; i++) Assert.InRange(list.GetRandomElement(2, 4), 3, 4);
    }

    [Fact]
    public void ShuffleKeepsTheElements()
    {
        // The fixed seed makes the changed-order assertion below repeatable.
        Engine.Random.InitState(3);
        var list = Enumerable.Range(0, 20).ToList();
        list.Shuffle();
        Assert.Equal(Enumerable.Range(0, 20), list.Order());
        Assert.NotEqual(Enumerable.Range(0, 20), list);
    }

    [Theory]
    [InlineData(5, 10, 0, 5)]
    [InlineData(-1, 10, 0, 0)]
    [InlineData(11, 0, 10, 10)]
    public void ClampAcceptsEdgesInEitherOrder(int v, int e1, int e2, int expected) => Assert.Equal(expected, v.Clamp(e1, e2));

    [Fact]
    public void AlphaReplacesOnlyAlpha() => Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.5f), new Color(0.1f, 0.2f, 0.3f).Alpha(0.5f));
}
