/*
 * Turns the text of one level into a LevelDefinition, or into errors that carry line and column.
 * The public Parse wraps the caller's list in a sink and hands over to the private one, which
 * works in stages: sort lines by section, trim and measure the grid, look up its symbols, then run
 * LevelValidator. Within a stage it reads on after an error, so one run can report several, but a
 * stage that leaves errors ends the parse with null, and later stages rely on that. ParseSetting
 * and ParseLegend report through a callback and change their caller's values only for input they
 * accept.
 */
using System.Globalization;
using System.Numerics;
using Engine;

namespace Quorrix.Levels;

/// <summary>
/// Reads the level text format (see content/levels/README.md): a [level] section with settings, a [legend] that
/// gives grid symbols their meaning and details, and the [grid] itself, one character per 2 × 2 unit cell.
/// </summary>
public static class LevelParser
{
    /// <summary>
    /// Both limits are inclusive and are checked before the cell array is allocated: 64 columns
    /// pass, 65 are refused.
    /// </summary>
    public const int MaxColumns = 64;
    public const int MaxRows = 200;

    /// <summary>
    /// These stand when a level has no sky setting; LevelInfo also falls back to them while it has
    /// no definition.
    /// </summary>
    public static readonly Color DefaultSkyTop = new(0.45f, 0.72f, 1f);
    public static readonly Color DefaultSkyBottom = new(0.98f, 0.9f, 0.8f);

    /// <summary>Symbols every level knows without a legend entry (a legend entry may redefine them).</summary>
    public static IReadOnlyDictionary<char, LevelSymbol> BuiltInSymbols { get; } = new Dictionary<char, LevelSymbol>
    {
        ['#'] = new() { Symbol = '#', Kind = SymbolKind.Wall },
        ['.'] = new() { Symbol = '.', Kind = SymbolKind.Blank },
        ['_'] = new() { Symbol = '_', Kind = SymbolKind.Hole },
        ['S'] = new() { Symbol = 'S', Kind = SymbolKind.Start },
        ['F'] = new() { Symbol = 'F', Kind = SymbolKind.Finish },
        ['*'] = new() { Symbol = '*', Kind = SymbolKind.StopPoint },
    };

    /// <summary>
    /// The keys double as the list of kinds in error messages. A new kind also needs a case in
    /// ParseLegend's list of allowed details, or it accepts none.
    /// </summary>
    private static readonly Dictionary<string, SymbolKind> KindNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["wall"] = SymbolKind.Wall, ["blank"] = SymbolKind.Blank, ["hole"] = SymbolKind.Hole, ["start"] = SymbolKind.Start,
        ["finish"] = SymbolKind.Finish, ["stop"] = SymbolKind.StopPoint, ["enemy"] = SymbolKind.Enemy,
        ["spring"] = SymbolKind.Spring, ["portal"] = SymbolKind.Portal, ["portal-exit"] = SymbolKind.PortalExit,
    };

    /// <summary>Parses and validates one level; null (with <paramref name="errors"/> filled) when anything is wrong.</summary>
    public static LevelDefinition? Parse(string name, string file, string text, List<LevelLoadError> errors)
    {
        // The list may already hold errors of other files, so success is judged by this sink's own
        // count, not by the list's length.
        var sink = new LevelErrorSink(errors, file);
        var level = Parse(name, file, text, sink);
        // Must follow the parse: it adds the summary line once the number of dropped errors is
        // known.
        sink.Close();
        return level;
    }

    /// <summary>Outside text as messages show it: control characters escaped, long values cut.</summary>
    private static string E(string text) => Printable.Echo(text);
    private static string E(char ch) => Printable.Echo(ch.ToString());

    /// <summary>
    /// Returns null as soon as a finished stage has errors in the sink; a level is built only with
    /// a count of zero.
    /// </summary>
    private static LevelDefinition? Parse(string name, string file, string text, LevelErrorSink sink)
    {
        void Error(int line, int col, string message) => sink.Add(line, col, message);

        // CRLF has to go first: replacing lone CRs before it would turn each CRLF into two breaks
        // and throw off the reported line numbers.
        var lines = text.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n');
        var legend = new Dictionary<char, LevelSymbol>();
        var gridRows = new List<(int Line, string Text)>();
        Color skyTop = DefaultSkyTop, skyBottom = DefaultSkyBottom;
        string? title = null;
        var seenSections = new HashSet<string>();
        var seenKeys = new HashSet<string>();
        // Null until the first header. After a bad header it is "?", which matches no case below,
        // so the lines under it are passed over instead of each adding an error.
        string? section = null;

        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            string raw = lines[i];
            // Grid lines are taken before trimming and comment skipping, because leading spaces
            // are columns and ';' is no comment here. Only a '[' in the very first column ends the
            // grid.
            if (section == "grid" && !raw.StartsWith('['))
            {
                // Blank rows are kept for now, since one between two filled rows is part of the
                // layout. The line number is stored because row index and file line differ.
                gridRows.Add((lineNo, raw.TrimEnd()));
                continue;
            }
            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith(';')) continue;
            if (line.StartsWith('['))
            {
                if (!line.EndsWith(']'))
                {
                    Error(lineNo, 1, $"section header '{E(line)}' is missing its closing ']'");
                    section = "?";
                    continue;
                }
                // The line starts with '[' and ends with ']', so it has at least two characters
                // and the slice is valid; "[]" gives an empty name and is reported as unknown.
                string s = line[1..^1].Trim().ToLowerInvariant();
                if (s is not ("level" or "legend" or "grid"))
                {
                    Error(lineNo, 1, $"unknown section [{E(s)}]; expected [level], [legend] or [grid]");
                    section = "?";
                    continue;
                }
                // The repeated section is still entered so that its lines get checked too; the
                // error already rules out a result.
                if (!seenSections.Add(s)) Error(lineNo, 1, $"section [{E(s)}] appears twice");
                section = s;
                continue;
            }
            // Trimming removed only whitespace, so the first match of this character is where the
            // text begins; columns count from 1.
            int col = raw.IndexOf(line[0]) + 1;
            switch (section)
            {
                case null:
                    Error(lineNo, col, "text before the first section; start with [level], [legend] or [grid]");
                    section = "?";
                    break;
                case "level":
                    ParseSetting(line, lineNo, col, ref skyTop, ref skyBottom, ref title, seenKeys, Error);
                    break;
                case "legend":
                    ParseLegend(line, raw, lineNo, col, legend, Error);
                    break;
            }
        }

        // blank lines around the grid do not belong to it (cut in one go: removing them one at a time from the front is quadratic)
        int last = gridRows.Count;
        while (last > 0 && gridRows[last - 1].Text.Length == 0) last--;
        // With the rows "", "S", "", "F", "" this drops the last one and the cut below the first,
        // leaving three rows with the blank one in the middle. An all-blank grid is emptied here.
        gridRows.RemoveRange(last, gridRows.Count - last);
        int first = 0;
        while (first < gridRows.Count && gridRows[first].Text.Length == 0) first++;
        gridRows.RemoveRange(0, first);

        if (!seenSections.Contains("grid")) Error(0, 0, "no [grid] section");
        else if (gridRows.Count == 0) Error(0, 0, "the [grid] section is empty");
        // Stopping here keeps a rejected legend entry from causing an unknown-symbol error for
        // each cell that uses it.
        if (sink.Count > 0) return null;

        int rows = gridRows.Count;
        int cols = 0;
        foreach (var row in gridRows) cols = Math.Max(cols, row.Text.Length); // not the query operator: compiled at start
        // Index MaxRows is the first row over the limit, the 201st.
        if (rows > MaxRows) Error(gridRows[MaxRows].Line, 1, $"the grid has {rows} rows; at most {MaxRows} are allowed");
        if (cols > MaxColumns)
        {
            // Some row must be this long, so First finds one. The message gives the greatest width
            // but points at the first row that is too wide.
            var wide = gridRows.First(r => r.Text.Length > MaxColumns);
            Error(wide.Line, MaxColumns + 1, $"the grid is {cols} cells wide; at most {MaxColumns} are allowed");
        }
        if (sink.Count > 0) return null;

        // Rows may differ in length: cells past a short row's end stay null, which means outside
        // the level, just like a space.
        var cells = new LevelSymbol?[rows, cols];
        for (int r = 0; r < rows; r++)
        {
            var (lineNo, rowText) = gridRows[r];
            for (int c = 0; c < rowText.Length; c++)
            {
                char ch = rowText[c];
                if (ch == ' ') continue; // outside the level
                if (ch == '\t') { Error(lineNo, c + 1, "tab in the grid; use spaces for cells outside the level"); continue; }
                // The legend is asked first, which is what lets an entry redefine a built-in
                // symbol. Cells with the same character share one LevelSymbol object.
                if (legend.TryGetValue(ch, out var sym) || BuiltInSymbols.TryGetValue(ch, out sym)) cells[r, c] = sym;
                else Error(lineNo, c + 1, $"unknown symbol '{E(ch)}' in the grid (row {r + 1}, column {c + 1}); declare it in [legend]");
            }
        }
        if (sink.Count > 0) return null;

        var found = new List<LevelLoadError>();
        // The validator sees only fully resolved cells. The callback turns a row index into its
        // file line, and its errors pass through the sink so that they count and fall under the
        // per-file limit.
        LevelValidator.Validate(file, cells, r => gridRows[r].Line, legend, found);
        foreach (var e in found) sink.Add(e);
        if (sink.Count > 0) return null;
        return new LevelDefinition(name, file, cells, skyTop, skyBottom, title);
    }

    private static void ParseSetting(string line, int lineNo, int col, ref Color skyTop, ref Color skyBottom, ref string? title,
        HashSet<string> seen, Action<int, int, string> error)
    {
        int eq = line.IndexOf('=');
        if (eq < 0) { error(lineNo, col, $"expected 'key = value' in [level], got '{E(line)}'"); return; }
        string key = line[..eq].Trim().ToLowerInvariant();
        string value = line[(eq + 1)..].Trim();
        // Adds the blanks after '=' to reach the value itself: for "  sky = #..." col is 3, eq is
        // 4 and one blank follows, so the value is at column 3 + 4 + 1 + 1 = 9.
        int valueCol = col + eq + 1 + (line.Length - eq - 1 - line[(eq + 1)..].TrimStart().Length);
        // The key is noted before its value is checked, so a second "sky" counts as a repeat even
        // if the first was malformed.
        if (!seen.Add(key)) { error(lineNo, col, $"setting '{E(key)}' appears twice"); return; }
        switch (key)
        {
            case "sky":
                // A null separator splits at any whitespace, so several blanks or tabs between the
                // colours do no harm.
                var parts = value.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length != 2 || !Color.TryParseHex(parts[0], out var top) || !Color.TryParseHex(parts[1], out var bottom))
                {
                    error(lineNo, valueCol, $"sky needs two colours '#RRGGBB #RRGGBB' (top, bottom), got '{E(value)}'");
                    return;
                }
                skyTop = top;
                skyBottom = bottom;
                break;
            case "title":
                if (value.Length is 0 or > 60 || value.Any(char.IsControl)) { error(lineNo, valueCol, "title must be 1 to 60 printable characters"); return; }
                title = value;
                break;
            default:
                error(lineNo, col, $"unknown setting '{E(key)}' in [level]; known: sky, title");
                break;
        }
    }

    /// <summary>
    /// Adds one symbol to the legend, or reports what is wrong and leaves the legend as it was.
    /// </summary>
    private static void ParseLegend(string line, string raw, int lineNo, int col, Dictionary<char, LevelSymbol> legend, Action<int, int, string> error)
    {
        // The search starts after the first character, so "= = wall" is read as the symbol '=' and
        // refused by name below. On a one-character line it simply finds nothing.
        int eq = line.IndexOf('=', 1);
        string head = eq < 0 ? line : line[..eq].Trim();
        if (eq < 0 || head.Length != 1)
        {
            error(lineNo, col, $"expected '<symbol> = <kind> [details]' with a single-character symbol, got '{E(line)}'");
            return;
        }
        char symbol = head[0];
        // A grid row beginning with '[' would be read as a section header, so that character
        // cannot stand for a cell.
        if (symbol is '[' or ';' or '=' || char.IsWhiteSpace(symbol) || char.IsControl(symbol))
        {
            error(lineNo, col, $"'{E(symbol)}' cannot be a grid symbol");
            return;
        }
        if (legend.ContainsKey(symbol)) { error(lineNo, col, $"symbol '{E(symbol)}' is declared twice in [legend]"); return; }

        // tokens with their columns in the original line
        var tokens = new List<(string Text, int Col)>();
        // Works on the untrimmed line so that token columns match the file: in " k = enemy
        // level=3" the kind is at column 6 and the detail at column 12.
        int start = raw.IndexOf('=', raw.IndexOf(symbol) + 1) + 1;
        for (int i = start; i < raw.Length;)
        {
            if (char.IsWhiteSpace(raw[i])) { i++; continue; }
            int j = i;
            while (j < raw.Length && !char.IsWhiteSpace(raw[j])) j++;
            tokens.Add((raw[i..j], i + 1));
            i = j;
        }
        if (tokens.Count == 0) { error(lineNo, col, $"symbol '{E(symbol)}' has no kind; expected one of: {string.Join(", ", KindNames.Keys)}"); return; }
        if (!KindNames.TryGetValue(tokens[0].Text, out var kind))
        {
            error(lineNo, tokens[0].Col, $"unknown kind '{E(tokens[0].Text)}' for symbol '{E(symbol)}'; expected one of: {string.Join(", ", KindNames.Keys)}");
            return;
        }

        int level = 0;
        bool boss = false, endBoss = false, hasLevel = false;
        Vector3 facing = Vector3.Zero, offset = Vector3.Zero;
        char exit = '\0';
        bool ok = true;
        // Details are checked against this list before they are parsed; kinds that fall to the
        // empty default take none.
        var allowed = kind switch
        {
            SymbolKind.Enemy => new[] { "level", "boss", "level-end-boss", "facing", "offset" },
            SymbolKind.Spring => new[] { "facing", "offset" },
            SymbolKind.Portal => new[] { "facing", "exit" },
            SymbolKind.PortalExit => new[] { "facing" },
            _ => Array.Empty<string>(),
        };
        var seen = new HashSet<string>();
        for (int t = 1; t < tokens.Count; t++) // an index, not a skipping query: that one was compiled at start
        {
            var (text, tcol) = tokens[t];
            int e = text.IndexOf('=');
            string key = (e < 0 ? text : text[..e]).ToLowerInvariant();
            string? value = e < 0 ? null : text[(e + 1)..];
            if (!allowed.Contains(key))
            {
                error(lineNo, tcol, allowed.Length == 0
                    ? $"'{tokens[0].Text}' takes no details, got '{E(text)}'"
                    : $"unknown detail '{E(key)}' for {tokens[0].Text}; allowed: {string.Join(", ", allowed)}");
                ok = false;
                continue;
            }
            if (!seen.Add(key)) { error(lineNo, tcol, $"detail '{E(key)}' appears twice"); ok = false; continue; }
            bool isFlag = key is "boss" or "level-end-boss";
            // A flag must come without '=' and any other detail with it, so "boss=" and a bare
            // "facing" both fail. Past this point value is not null for the details that need one.
            if (isFlag != (value is null))
            {
                error(lineNo, tcol, isFlag ? $"'{key}' is a flag and takes no value" : $"'{key}' needs a value ({key}=...)");
                ok = false;
                continue;
            }
            // For "level=3" at column 12, e is 5 and the value is at column 18.
            int vcol = tcol + e + 1;
            switch (key)
            {
                case "boss": boss = true; break;
                case "level-end-boss": endBoss = true; break;
                case "level":
                    // NumberStyles.None admits digits only, so signs and separators fail as well
                    // as numbers out of range.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out level) || level is < 1 or > 100)
                    {
                        error(lineNo, vcol, $"enemy level must be a whole number from 1 to 100, got '{E(value!)}'");
                        ok = false;
                    }
                    // Set for a bad number too, so that it is not also reported as a missing
                    // level.
                    hasLevel = true;
                    break;
                case "facing":
                    if (!TryParseFacing(value!, out facing)) { error(lineNo, vcol, $"facing must be up, right, down, left or quarter turns 'x,y,z' (whole numbers -8..8), got '{E(value!)}'"); ok = false; }
                    break;
                case "offset":
                    // The order matters: a spring is first held to no sideways shift, then falls
                    // through to the shared limits, so its height is also kept within 2 units.
                    if (!TryParseVector(value!, out offset)) { error(lineNo, vcol, $"offset must be 'x,y,z' in units, got '{E(value!)}'"); ok = false; }
                    else if (kind == SymbolKind.Spring && (offset.X != 0f || offset.Z != 0f))
                    { error(lineNo, vcol, $"a spring may only be raised or lowered (offset=0,y,0): its dash starts from its own position, got '{E(value!)}'"); ok = false; }
                    else if (MathF.Abs(offset.X) > 0.25f || MathF.Abs(offset.Z) > 0.25f || MathF.Abs(offset.Y) > 2f)
                    { error(lineNo, vcol, $"offset keeps an enemy in its cell: |x|, |z| at most 0.25 and |y| at most 2, got '{E(value!)}'"); ok = false; }
                    break;
                case "exit":
                    if (value!.Length != 1 || char.IsWhiteSpace(value[0])) { error(lineNo, vcol, $"exit names the single symbol of the portal's exit end, got '{E(value!)}'"); ok = false; }
                    else exit = value[0];
                    break;
            }
        }
        if (kind == SymbolKind.Enemy && !hasLevel) { error(lineNo, tokens[0].Col, $"enemy '{symbol}' needs a level (level=N, 1 to 100)"); ok = false; }
        if (kind == SymbolKind.Portal && exit == '\0') { error(lineNo, tokens[0].Col, $"portal '{symbol}' needs exit=<symbol of its exit end>"); ok = false; }
        // Checked only after the whole line has been read, so several bad details are reported
        // together and no half-filled symbol is stored.
        if (!ok) return;
        legend[symbol] = new LevelSymbol
        {
            Symbol = symbol, Kind = kind, Line = lineNo, EnemyLevel = level, IsBoss = boss, IsLevelEndBoss = endBoss,
            Facing = facing, Offset = offset, PortalExit = exit,
        };
    }

    /// <summary>
    /// Gives quarter turns per axis, not degrees: "right" is (0,1,0), and "0,-1,0" is taken as
    /// written.
    /// </summary>
    private static bool TryParseFacing(string value, out Vector3 facing)
    {
        facing = value.ToLowerInvariant() switch
        {
            "up" => new Vector3(0, 0, 0),
            "right" => new Vector3(0, 1, 0),
            "down" => new Vector3(0, 2, 0),
            "left" => new Vector3(0, 3, 0),
            _ => new Vector3(float.NaN),
        };
        // NaN marks that no direction word matched; the text is then read as three whole numbers.
        if (!float.IsNaN(facing.X)) return true;
        var parts = value.Split(',');
        if (parts.Length != 3) return false;
        var v = new int[3];
        for (int i = 0; i < 3; i++)
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v[i]) || v[i] is < -8 or > 8) return false;
        facing = new Vector3(v[0], v[1], v[2]);
        return true;
    }

    /// <summary>
    /// Reads three numbers with '.' as the decimal point on any system, since ',' separates them.
    /// NaN must be refused here: it would pass the caller's "greater than" limits, because such
    /// comparisons with it are false.
    /// </summary>
    private static bool TryParseVector(string value, out Vector3 v)
    {
        v = default;
        var parts = value.Split(',');
        if (parts.Length != 3) return false;
        var f = new float[3];
        for (int i = 0; i < 3; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out f[i]) || !float.IsFinite(f[i])) return false;
        v = new Vector3(f[0], f[1], f[2]);
        return true;
    }
}
