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

    /// <summary>The rule itself, for callers without a scene object.</summary>
    public static string Format(long number)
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
