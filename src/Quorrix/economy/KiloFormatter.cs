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

    private static string Format(long num, (ulong Divisor, string Format)[] tiers)
    {
        // The magnitude is taken unsigned so the most negative value has one too.
        if (num <= -10000) return "-" + FormatLarge(unchecked((ulong)-(num + 1)) + 1, tiers);
        if (num >= 10000) return FormatLarge((ulong)num, tiers);
        return num.ToString("N0", CultureInfo.CurrentCulture).Replace(',', '.');
    }

    private static string FormatLarge(ulong magnitude, (ulong Divisor, string Format)[] tiers)
    {
        foreach (var (divisor, format) in tiers)
        {
            if (magnitude < divisor && divisor != 1_000) continue;
            // Exact decimal arithmetic: one decimal, truncated.
            var shown = decimal.Floor((decimal)magnitude * 10 / divisor) / 10;
            return string.Format(CultureInfo.CurrentCulture, format, shown).Replace(',', '.');
        }
        throw new InvalidOperationException("unreachable: the last tier takes every magnitude");
    }
}
