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
    // every small non-negative amount once, and the last large one (it stays the same for a hundred coins or more).
    [ThreadStatic] private static CultureInfo? _cachedCulture;
    [ThreadStatic] private static string?[]?[]? _small;
    private const int SmallBlock = 100;
    [ThreadStatic] private static (string Format, decimal Shown, bool Negative, string Text)? _lastLarge;

    private static string Format(long num, (ulong Divisor, string Format)[] tiers)
    {
        var culture = CultureInfo.CurrentCulture;
        if (!ReferenceEquals(culture, _cachedCulture))
        {
            _cachedCulture = culture;
            _small = null;
            _lastLarge = null;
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
            if (_lastLarge is { } last && ReferenceEquals(last.Format, format) && last.Shown == shown && last.Negative == negative) return last.Text;
            var text = string.Format(culture, format, shown).Replace(',', '.');
            if (negative) text = "-" + text;
            _lastLarge = (format, shown, negative, text);
            return text;
        }
        throw new InvalidOperationException("unreachable: the last tier takes every magnitude");
    }
}
