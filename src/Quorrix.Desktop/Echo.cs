using System.Globalization;
using System.Text;

namespace Quorrix.Desktop;

/// <summary>
/// Values from the command line or a file, made safe to print: control characters (terminal escapes among them)
/// are written as escapes, and long values are cut, so a hostile argument can neither drive the terminal nor
/// flood it.
/// </summary>
internal static class Echo
{
    public const int DefaultMax = 60;

    /// <summary>The value in single quotes, escaped and cut to <paramref name="max"/> characters.</summary>
    public static string Quote(string? value, int max = DefaultMax) => "'" + Text(value, max) + "'";

    /// <summary>The value escaped and cut to <paramref name="max"/> characters, with a note of how much was left out.</summary>
    public static string Text(string? value, int max = DefaultMax)
    {
        if (value is null) return "";
        var sb = new StringBuilder(Math.Min(value.Length, max) + 16);
        int shown = 0;
        for (; shown < value.Length && sb.Length < max; shown++)
        {
            char c = value[shown];
            if (c == '\n') sb.Append(@"\n");
            else if (c == '\r') sb.Append(@"\r");
            else if (c == '\t') sb.Append(@"\t");
            else if (char.IsControl(c) || char.IsSurrogate(c) && !IsPairAt(value, shown) || c is '\u2028' or '\u2029' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069'))
                sb.Append(c <= 0xFF ? $"\\x{(int)c:X2}" : $"\\u{(int)c:X4}");
            else if (char.IsHighSurrogate(c))
            {
                sb.Append(c).Append(value[shown + 1]);
                shown++;
            }
            else sb.Append(c);
        }
        if (shown < value.Length)
            sb.Append(string.Create(CultureInfo.InvariantCulture, $"… ({value.Length - shown} more characters)"));
        return sb.ToString();
    }

    private static bool IsPairAt(string s, int i) =>
        char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]);
}
