using System.Globalization;
using System.Text;

namespace Engine.UI;

/// <summary>A stretch of text with one style, produced by <see cref="RichText.Parse"/>.</summary>
public readonly record struct RichRun(string Text, bool Bold, bool HasColor, Color Color, float SizeScale, float AbsoluteSize, string? Link)
{
    /// <summary>The font size of this run for a label of <paramref name="baseSize"/>.</summary>
    public float SizeFor(float baseSize) => AbsoluteSize > 0f ? AbsoluteSize * SizeScale : baseSize * SizeScale;
}

/// <summary>
/// The rich-text subset of labels: <c>&lt;b&gt;</c>, <c>&lt;color=#RRGGBB[AA]&gt;</c>, <c>&lt;size=N%&gt;</c> (or an absolute
/// <c>&lt;size=N&gt;</c>) and <c>&lt;link="id"&gt;</c>, each closed by its <c>&lt;/name&gt;</c>; tags nest.
/// Anything else in angle brackets is ordinary text. A colour that does not parse uses the label's colour;
/// a size that does not parse keeps the size; a closing tag without an opening one is dropped.
/// </summary>
public static class RichText
{
    private enum Tag { None, Bold, Color, Size, Link }

    private struct State
    {
        public int BoldDepth;
        public List<(bool Has, Color Color)> Colors;
        public List<(float Scale, float Absolute)> Sizes;
        public List<string?> Links;
    }

    // Badges and counters go back and forth between the same few texts: their runs are kept per thread.
    [ThreadStatic] private static Dictionary<string, RichRun[]>? _parsed;
    private const int ParsedLimit = 512;

    /// <summary>Replaces <paramref name="runs"/> with the runs of <paramref name="text"/>.</summary>
    public static void Parse(string? text, List<RichRun> runs)
    {
        runs.Clear();
        runs.AddRange(Runs(text).Span);
    }

    /// <summary>
    /// The runs of <paramref name="text"/>, read-only and shared with every other caller of the same text: a label
    /// that keeps them needs no list of its own.
    /// </summary>
    public static ReadOnlyMemory<RichRun> Runs(string? text)
    {
        if (string.IsNullOrEmpty(text)) return default;
        var parsed = _parsed ??= new Dictionary<string, RichRun[]>(StringComparer.Ordinal);
        if (parsed.TryGetValue(text, out var known)) return known;
        var runs = new List<RichRun>();
        ParseNew(text, runs);
        if (parsed.Count >= ParsedLimit) parsed.Clear();
        return parsed[text] = runs.ToArray();
    }

    private static void ParseNew(string text, List<RichRun> runs)
    {
        var st = new State { Colors = new(), Sizes = new(), Links = new() };
        var sb = new StringBuilder(text.Length);
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i && TryReadTag(text.AsSpan(i + 1, close - i - 1), out var tag, out bool closing, out var value))
                {
                    Flush(sb, ref st, runs);
                    Apply(ref st, tag, closing, value);
                    i = close + 1;
                    continue;
                }
            }
            if (c != '\r') sb.Append(c);
            i++;
        }
        Flush(sb, ref st, runs);
    }

    /// <summary>The text without markup.</summary>
    public static string Strip(string? text)
    {
        var runs = new List<RichRun>();
        Parse(text, runs);
        return string.Concat(runs.Select(r => r.Text));
    }

    private static void Flush(StringBuilder sb, ref State st, List<RichRun> runs)
    {
        if (sb.Length == 0) return;
        var (hasColor, color) = st.Colors.Count > 0 ? st.Colors[^1] : (false, default);
        var (scale, absolute) = st.Sizes.Count > 0 ? st.Sizes[^1] : (1f, 0f);
        string? link = st.Links.Count > 0 ? st.Links[^1] : null;
        runs.Add(new RichRun(sb.ToString(), st.BoldDepth > 0, hasColor, color, scale, absolute, link));
        sb.Clear();
    }

    private static bool TryReadTag(ReadOnlySpan<char> body, out Tag tag, out bool closing, out ReadOnlySpan<char> value)
    {
        tag = Tag.None;
        value = default;
        // markup starts right after the bracket: "a < b" is text
        body = body.TrimEnd();
        closing = body.Length > 0 && body[0] == '/';
        if (closing) body = body[1..];
        int split = body.IndexOfAny('=', ' ');
        var name = split < 0 ? body : body[..split];
        if (split >= 0)
        {
            value = body[split..].TrimStart();
            if (value.Length > 0 && value[0] == '=') value = value[1..];
            value = Unquote(value.Trim());
        }
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) tag = Tag.Bold;
        else if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) tag = Tag.Color;
        else if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) tag = Tag.Size;
        else if (name.Equals("link", StringComparison.OrdinalIgnoreCase)) tag = Tag.Link;
        // a closing tag carries nothing after its name
        if (closing && split >= 0) tag = Tag.None;
        return tag != Tag.None;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) return v[1..^1];
        return v;
    }

    private static void Apply(ref State st, Tag tag, bool closing, ReadOnlySpan<char> value)
    {
        switch (tag)
        {
            case Tag.Bold:
                if (closing) { if (st.BoldDepth > 0) st.BoldDepth--; }
                else st.BoldDepth++;
                break;
            case Tag.Color:
                if (closing) Pop(st.Colors);
                else st.Colors.Add(Color.TryParseHex(value, out var color) && value.Length > 0 && value[0] == '#' ? (true, color) : (false, default));
                break;
            case Tag.Size:
                if (closing) Pop(st.Sizes);
                else st.Sizes.Add(ParseSize(value, st.Sizes.Count > 0 ? st.Sizes[^1] : (1f, 0f)));
                break;
            case Tag.Link:
                if (closing) Pop(st.Links);
                else st.Links.Add(value.Length > 0 ? value.ToString() : null);
                break;
        }
    }

    private static (float Scale, float Absolute) ParseSize(ReadOnlySpan<char> value, (float, float) current)
    {
        bool percent = value.Length > 0 && value[^1] == '%';
        var number = percent ? value[..^1].Trim() : value;
        if (!float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out float n) || !float.IsFinite(n) || n <= 0f)
            return current;
        return percent ? (n / 100f, 0f) : (1f, n);
    }

    private static void Pop<T>(List<T> stack)
    {
        if (stack.Count > 0) stack.RemoveAt(stack.Count - 1);
    }
}
