using System.Globalization;
using Engine;

namespace Quorrix.Economy;

/// <summary>Upgrade prices with a thousands suffix, rounded to two decimals: 1100 → "1.1K", 1234567 → "1.23M".</summary>
public sealed class KiloFormatHelper : Behaviour
{
#pragma warning disable CS8981 // the authored name of the suffix table
    public enum suffixes { v = 0, K = 1, M = 2, B = 3, T = 4, Q = 5 }
#pragma warning restore CS8981

    public string KiloFormat(long number) => Format(number);

    // The upgrade panel formats its three prices at every refresh, and they change only with a purchase: the last
    // few texts are kept per thread and culture.
    [ThreadStatic] private static CultureInfo? _keptCulture;
    [ThreadStatic] private static RecentTexts<long>? _kept;

    /// <summary>The rule itself, for callers without a scene object.</summary>
    public static string Format(long number)
    {
        var culture = CultureInfo.CurrentCulture;
        var kept = _kept ??= new(8);
        if (!ReferenceEquals(culture, _keptCulture))
        {
            _keptCulture = culture;
            kept.Clear();
        }
        return kept.TryGet(number, out var text) ? text : kept.Add(number, Make(number));
    }

    private static string Make(long number)
    {
        var text = number.ToString(CultureInfo.InvariantCulture);
        double value = number;
        for (int a = (int)suffixes.v; a <= (int)suffixes.Q; a++)
        {
            double p = Math.Pow(10, 3 * a);
            if (value < p) return text;
            var shown = Math.Round(value / p, 2, MidpointRounding.ToEven).ToString(CultureInfo.CurrentCulture);
            text = a == 0 ? shown : shown + (suffixes)a;
        }
        return text;
    }
}
