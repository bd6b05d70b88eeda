using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// Makes outside text safe to echo in a message: control characters (which could drive the terminal) and
/// direction overrides are written as escapes, and long text is cut.
/// </summary>
public static class Printable
{
    /// <summary>How much of an echoed value a message shows by default.</summary>
    public const int DefaultEchoLength = 60;

    public const string Ellipsis = "…";

    /// <summary>
    /// <paramref name="text"/> with control characters escaped (<c>\n</c>, <c>\t</c>, <c>\u001B</c>, ...) and cut
    /// after <paramref name="maxChars"/> characters of output, marked with "…".
    /// </summary>
    public static string Echo(string? text, int maxChars = DefaultEchoLength)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (text.Length <= maxChars && !NeedsEscape(text)) return text;
        var sb = new StringBuilder(Math.Min(text.Length, maxChars) + 8);
        for (int i = 0; i < text.Length; i++)
        {
            if (sb.Length >= maxChars) return sb.Append(Ellipsis).ToString();
            char ch = text[i];
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(ch).Append(text[++i]);
                continue;
            }
            AppendEscaped(sb, ch);
        }
        return sb.ToString();
    }

    /// <summary><paramref name="text"/> with control characters escaped and nothing cut (for whole messages).</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text) || !NeedsEscape(text)) return text ?? "";
        var sb = new StringBuilder(text.Length + 16);
        foreach (char ch in text) AppendEscaped(sb, ch);
        return sb.ToString();
    }

    /// <summary>Control characters, and the marks that reorder text on screen so it reads other than it is.</summary>
    public static bool IsUnsafe(char ch) => char.IsControl(ch) || ch is >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069';

    private static bool NeedsEscape(string text)
    {
        foreach (char ch in text)
            if (IsUnsafe(ch)) return true;
        return false;
    }

    private static void AppendEscaped(StringBuilder sb, char ch)
    {
        if (!IsUnsafe(ch)) { sb.Append(ch); return; }
        switch (ch)
        {
            case '\n': sb.Append("\\n"); break;
            case '\r': sb.Append("\\r"); break;
            case '\t': sb.Append("\\t"); break;
            default: sb.Append("\\u").Append(((int)ch).ToString("X4", CultureInfo.InvariantCulture)); break;
        }
    }
}
