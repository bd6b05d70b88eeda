/*
 * Checks that KiloFormatter shortens amounts the same way through its int and long overloads and
 * whatever the current culture is. Amounts under 10 000 keep their digits with a dot between
 * thousands, and larger ones are cut to one decimal and a unit letter. Each test opens a
 * CultureScope first, which restores the old culture when the test ends. The tests on repeated
 * amounts also require the very same string objects and no allocation the second time round.
 */
using System.Globalization;
using Quorrix.Economy;

namespace Quorrix.Tests.Economy;

public sealed class KiloFormatterTests
{
    public static TheoryData<string, long, string> Examples()
    {
        // Each case is added once per culture, so a text that followed the culture's own
        // separators would fail in one of them. Digits are cut, not rounded: 12399 gives 12.3K,
        // and 999999 stays 999.9K instead of turning into 1000K.
        var data = new TheoryData<string, long, string>();
        (long, string)[] cases =
        [
            (0, "0"), (999, "999"), (9999, "9.999"), (-5000, "-5.000"), (-9999, "-9.999"),
            (10000, "10K"), (12345, "12.3K"), (12399, "12.3K"), (999999, "999.9K"), (-12345, "-12.3K"), (-10000, "-10K"),
            (1000000, "1M"), (1500000, "1.5M"), (999999999, "999.9M"),
            (1000000000, "1B"), (2147483647, "2.1B"),
            // No positive counterpart exists; its magnitude is formatted without overflowing.
            (int.MinValue, "-2.1B"),
        ];
        foreach (var culture in new[] { "", "de-DE" })
            foreach (var (num, text) in cases)
                data.Add(culture, num, text);
        return data;
    }

    [Theory]
    [MemberData(nameof(Examples))]
    public void BothOverloadsFollowTheTable(string culture, long num, string expected)
    {
        using var _ = new CultureScope(culture);
        // The cast loses nothing, because each number in the table fits an int; larger ones have
        // their own test below.
        Assert.Equal(expected, KiloFormatter.KiloFormat((int)num));
        Assert.Equal(expected, KiloFormatter.KiloFormat(num));
    }

    [Theory]
    [InlineData("", 999_999_999_999L, "999.9B")]
    [InlineData("", 1_000_000_000_000L, "1T")]
    [InlineData("de-DE", 1_234_567_890_123L, "1.2T")]
    [InlineData("", long.MaxValue, "9223372T")]
    [InlineData("de-DE", long.MinValue, "-9223372T")]
    public void LongOverloadGoesOnToTrillions(string culture, long num, string expected)
    {
        using var _ = new CultureScope(culture);
        Assert.Equal(expected, KiloFormatter.KiloFormat(num));
    }

    [Theory]
    [InlineData("")]
    [InlineData("de-DE")]
    public void Every_small_amount_keeps_its_own_text_in_the_cache(string culture)
    {
        using var _ = new CultureScope(culture);
        // twice over, so a second pass reads what the first one kept
        for (int pass = 0; pass < 2; pass++)
            for (int v = 0; v < 10_000; v++)
                Assert.Equal(v.ToString("N0", CultureInfo.CurrentCulture).Replace(',', '.'), KiloFormatter.KiloFormat(v));
    }

    [Fact]
    public void A_counter_passing_the_same_amounts_again_gets_the_same_texts_without_making_new_ones()
    {
        using var _ = new CultureScope("de-DE");
        // Runs from 9950 to 10049, across the change of form at 10 000: index 49 is 9999 and index
        // 50 is 10000.
        string[] Count() => Enumerable.Range(9_950, 100).Select(KiloFormatter.KiloFormat).ToArray();
        var first = Count();
        Assert.Equal(["9.950", "9.999", "10K", "10K"], [first[0], first[49], first[50], first[99]]);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // A plain loop instead of Count(), whose LINQ calls and array would allocate on their own
        // and spoil the byte count.
        for (int v = 9_950; v < 10_050; v++) Assert.Same(first[v - 9_950], KiloFormatter.KiloFormat(v));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        using (new CultureScope("")) Assert.Equal("12.3K", KiloFormatter.KiloFormat(12_345));
        Assert.Equal(first, Count());
    }

    [Fact]
    public void A_large_amount_counted_up_again_from_the_same_start_makes_no_new_texts()
    {
        using var _ = new CultureScope("");
        // every coin that lands counts the label up again from the amount before the flight
        string[] Count() => Enumerable.Range(0, 300).Select(i => KiloFormatter.KiloFormat(12_000 + i * 7)).ToArray();
        var first = Count();
        // The last amount is 12 000 + 299 * 7 = 14 093, which is cut to 14.0 and written without
        // the zero.
        Assert.Equal(["12K", "14K"], [first[0], first[^1]]);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) Assert.Same(first[i], KiloFormatter.KiloFormat(12_000 + i * 7));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private sealed class CultureScope : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so this holds the culture from
        /// before the switch.
        /// </summary>
        private readonly CultureInfo _previous = CultureInfo.CurrentCulture;

        public CultureScope(string name) => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);

        public void Dispose() => CultureInfo.CurrentCulture = _previous;
    }
}
