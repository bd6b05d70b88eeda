using System.Globalization;

namespace Quorrix.Economy;

/// <summary>Coin amounts with a thousands suffix: 12345 → "12.3K". Digits are truncated, never rounded up.</summary>
public static class KiloFormatter
{
    private static readonly (ulong Divisor, string Format)[] IntTiers =
    [
        (1_000_000_000, "{0:0.#}B"),
        (1_000_000, "{0:0.#}M"),
        (1_000, "{0:0.#}K"),
    ];

    private static readonly (ulong Divisor, string Format)[] LongTiers =
    [
        (1_000_000_000_000, "{0:0.#}T"),
        (1_000_000_000, "{0:0.#}B"),
        (1_000_000, "{0:0.#}M"),
        (1_000, "{0:0.#}K"),
    ];

    public static string KiloFormat(int num) => Format(num, IntTiers);

    public static string KiloFormat(long num) => Format(num, LongTiers);

    // Coin counters format a new value every frame while they count: texts are kept per thread and culture,
    // every small non-negative amount once, and the last few large ones: each coin that lands counts the label up
    // again from the amount before the flight, so the same few texts come round again and again.
    [ThreadStatic] private static CultureInfo? _cachedCulture;
    [ThreadStatic] private static string?[]?[]? _small;
    private const int SmallBlock = 100;
    private const int LargeKept = 64;
    [ThreadStatic] private static (string Format, decimal Shown, bool Negative, string Text)[]? _large;
    [ThreadStatic] private static int _largeCount, _largeNext;

    private static string Format(long num, (ulong Divisor, string Format)[] tiers)
    {
        var culture = CultureInfo.CurrentCulture;
        if (!ReferenceEquals(culture, _cachedCulture))
        {
            _cachedCulture = culture;
            _small = null;
            _largeCount = 0;
            _largeNext = 0;
        }
        // The magnitude is taken unsigned so the most negative value has one too.
        if (num <= -10000) return FormatLarge(unchecked((ulong)-(num + 1)) + 1, tiers, culture, negative: true);
        if (num >= 10000) return FormatLarge((ulong)num, tiers, culture, negative: false);
        if (num < 0) return num.ToString("N0", culture).Replace(',', '.');
        // in blocks of a hundred, made as amounts in them are shown: a counter passes through few of the 10,000
        var blocks = _small ??= new string?[10000 / SmallBlock][];
        var block = blocks[num / SmallBlock] ??= new string?[SmallBlock];
        return block[num % SmallBlock] ??= num.ToString("N0", culture).Replace(',', '.');
    }

    private static string FormatLarge(ulong magnitude, (ulong Divisor, string Format)[] tiers, CultureInfo culture, bool negative)
    {
        foreach (var (divisor, format) in tiers)
        {
            if (magnitude < divisor && divisor != 1_000) continue;
            // Exact decimal arithmetic: one decimal, truncated.
            var shown = decimal.Floor((decimal)magnitude * 10 / divisor) / 10;
            var kept = _large ??= new (string, decimal, bool, string)[LargeKept];
            for (int i = 0; i < _largeCount; i++)
            {
                ref var k = ref kept[i];
                if (ReferenceEquals(k.Format, format) && k.Shown == shown && k.Negative == negative) return k.Text;
            }
            var text = string.Format(culture, format, shown).Replace(',', '.');
            if (negative) text = "-" + text;
            // the oldest gives way once the ring is full
            kept[_largeNext] = (format, shown, negative, text);
            _largeNext = (_largeNext + 1) % LargeKept;
            if (_largeCount < LargeKept) _largeCount++;
            return text;
        }
        throw new InvalidOperationException("unreachable: the last tier takes every magnitude");
    }
}
