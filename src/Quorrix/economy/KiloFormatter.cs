using System.Globalization;

namespace Quorrix.Economy;

/// <summary>Coin amounts with a thousands suffix: 12345 → "12.3K". Digits are truncated, never rounded up.</summary>
public static class KiloFormatter
{
    private static readonly (ulong Divisor, char Suffix)[] IntTiers =
    [
        (1_000_000_000, 'B'),
        (1_000_000, 'M'),
        (1_000, 'K'),
    ];

    private static readonly (ulong Divisor, char Suffix)[] LongTiers =
    [
        (1_000_000_000_000, 'T'),
        (1_000_000_000, 'B'),
        (1_000_000, 'M'),
        (1_000, 'K'),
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
    [ThreadStatic] private static RecentTexts<(char Suffix, decimal Shown, bool Negative)>? _large;

    private static string Format(long num, (ulong Divisor, char Suffix)[] tiers)
    {
        var culture = CultureInfo.CurrentCulture;
        if (!ReferenceEquals(culture, _cachedCulture))
        {
            _cachedCulture = culture;
            _small = null;
            _large?.Clear();
        }
        // The magnitude is taken unsigned so the most negative value has one too.
        if (num <= -10000) return FormatLarge(unchecked((ulong)-(num + 1)) + 1, tiers, culture, negative: true);
        if (num >= 10000) return FormatLarge((ulong)num, tiers, culture, negative: false);
        if (num < 0) return Dotted(num, culture);
        // in blocks of a hundred, made as amounts in them are shown: a counter passes through few of the 10,000
        var blocks = _small ??= new string?[10000 / SmallBlock][];
        var block = blocks[num / SmallBlock] ??= new string?[SmallBlock];
        return block[num % SmallBlock] ??= Dotted(num, culture);
    }

    // The texts are put together in a stack buffer and made once: formatting, then replacing the separators
    // (and, for the large ones, boxing the amount for the composite format and prefixing the sign) made up to four.

    /// <summary>The amount with the culture's group separators, commas turned into dots.</summary>
    private static string Dotted(long num, CultureInfo culture)
    {
        Span<char> buffer = stackalloc char[64];
        if (!num.TryFormat(buffer, out int written, "N0", culture)) return num.ToString("N0", culture).Replace(',', '.');
        var text = buffer[..written];
        text.Replace(',', '.');
        return new string(text);
    }

    /// <summary>The one-decimal amount and its suffix, commas turned into dots, with a minus sign in front when negative.</summary>
    private static string LargeText(decimal shown, char suffix, bool negative, CultureInfo culture)
    {
        Span<char> buffer = stackalloc char[96];
        int at = 0;
        if (negative) buffer[at++] = '-';
        if (!shown.TryFormat(buffer[at..^1], out int written, "0.#", culture))
        {
            var plain = (shown.ToString("0.#", culture) + suffix).Replace(',', '.');
            return negative ? "-" + plain : plain;
        }
        at += written;
        buffer[at++] = suffix;
        var text = buffer[..at];
        text.Replace(',', '.');
        return new string(text);
    }

    private static string FormatLarge(ulong magnitude, (ulong Divisor, char Suffix)[] tiers, CultureInfo culture, bool negative)
    {
        foreach (var (divisor, suffix) in tiers)
        {
            if (magnitude < divisor && divisor != 1_000) continue;
            // Exact decimal arithmetic: one decimal, truncated.
            var shown = decimal.Floor((decimal)magnitude * 10 / divisor) / 10;
            var kept = _large ??= new(LargeKept);
            return kept.TryGet((suffix, shown, negative), out var text) ? text : kept.Add((suffix, shown, negative), LargeText(shown, suffix, negative, culture));
        }
        throw new InvalidOperationException("unreachable: the last tier takes every magnitude");
    }
}
