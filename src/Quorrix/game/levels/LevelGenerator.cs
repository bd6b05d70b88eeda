using System.Globalization;
using System.Text;

namespace Quorrix.Levels;

/// <summary>One generated level: its list name, file text and the solver's verdict.</summary>
public sealed record GeneratedLevel(string Name, string Title, int Place, string Stage, string Text, LevelSolution Solution, string Grid);

/// <summary>
/// Builds levels in the shipped text format along a difficulty curve: walls and stop points first, then holes,
/// springs, portals, mid-level bosses, then mixes of everything. A candidate is kept only when the solver proves
/// that a fresh save wins it (a stronger save can only do better: slicing never hurts), its shortest plan needs at
/// least the swipes its place asks for, and its grid differs from every other level's.
/// The same seed always gives the same levels.
/// </summary>
public static class LevelGenerator
{
    /// <summary>Candidates tried per round; each round asks a little less of the end boss.</summary>
    private const int AttemptsPerLevel = 300;
    private const int MaxRounds = 9;

    public static readonly string[] Stages = ["walls", "stops", "holes", "springs", "portals", "bosses", "mix"];

    /// <summary>Which mechanics a place in the curve uses (places count from 1, like player levels).</summary>
    public static string StageOf(int place) => place switch
    {
        <= 14 => "stops",
        <= 19 => "holes",
        <= 24 => "springs",
        <= 29 => "portals",
        <= 34 => "bosses",
        _ => "mix",
    };

    /// <summary>The end boss's level at this place: it climbs with the coins a player has earned by then.</summary>
    public static int BossTarget(int place) => Math.Clamp((int)Math.Round(4 + 0.6 * place), 2, 100);

    /// <summary>Plans longer than the demand by more than this are a chore, not a puzzle.</summary>
    private const int MaxExtraSwipes = 5;

    /// <summary>The fewest swipes a winning plan must need at this place.</summary>
    public static int MinSwipes(int place) => Math.Clamp(2 + place / 8, 2, 8);

    public static IReadOnlyList<GeneratedLevel> Generate(int count, int seed, int fromLevel = 13, IEnumerable<LevelDefinition>? existing = null, Action<string>? progress = null)
    {
        if (count < 1) throw new ArgumentOutOfRangeException(nameof(count), count, "count must be at least 1");
        if (fromLevel < 1) throw new ArgumentOutOfRangeException(nameof(fromLevel), fromLevel, "the first place must be at least 1");
        var rng = new Random(seed);
        var grids = new HashSet<string>(StringComparer.Ordinal);
        var names = new HashSet<string>(StringComparer.Ordinal);
        var titles = new HashSet<string>(StringComparer.Ordinal);
        if (existing is not null)
            foreach (var l in existing) { grids.Add(GridText(l)); names.Add(l.Name); titles.Add(l.Title); }

        var result = new List<GeneratedLevel>();
        for (int i = 0; i < count; i++)
        {
            int place = fromLevel + i;
            GeneratedLevel? level = null;
            int demand = MinSwipes(place);
            // the swipe demand is firm; the boss's level and the longest plan give way a little at a time when the layouts resist
            for (int round = 0; level is null && round < MaxRounds; round++)
            {
                int bossTarget = Math.Max(2, BossTarget(place) * (10 - round) / 10);
                for (int attempt = 0; attempt < AttemptsPerLevel && level is null; attempt++)
                    level = TryOne(rng, place, demand, demand + MaxExtraSwipes + round, bossTarget, grids, names, titles);
            }
            // far along the curve the layouts rarely gather what the boss asks of a fresh save: rather than give up
            // on the place, one more round keeps the winnable layout with the strongest boss it comes across
            if (level is null)
                for (int attempt = 0; attempt < AttemptsPerLevel; attempt++)
                    if (TryOne(rng, place, demand, demand + MaxExtraSwipes + MaxRounds, 2, grids, names, titles) is { } found
                        && (level is null || found.Solution.BossLevel > level.Solution.BossLevel))
                        level = found;
            if (level is null)
                throw new InvalidOperationException($"no winnable level found for place {place} after {(MaxRounds + 1) * AttemptsPerLevel} tries");
            grids.Add(level.Grid);
            names.Add(level.Name);
            titles.Add(level.Title);
            result.Add(level);
            progress?.Invoke(string.Create(CultureInfo.InvariantCulture,
                $"{place,3}. {level.Name,-20} {level.Stage,-8} plan: {level.Solution.PlanText} ({level.Solution.Plan.Count} swipes) boss {level.Solution.BossLevel}"));
        }
        return result;
    }

    /// <summary>Writes the level files and a levels.txt listing them in order.</summary>
    public static void Write(IReadOnlyList<GeneratedLevel> levels, string directory)
    {
        Directory.CreateDirectory(directory);
        foreach (var l in levels)
            File.WriteAllText(Path.Combine(directory, l.Name + LevelLibrary.LevelFileExtension), l.Text);
        var list = new StringBuilder("; Play order of the generated levels.\n");
        foreach (var l in levels) list.Append(l.Name).Append('\n');
        File.WriteAllText(Path.Combine(directory, LevelLibrary.ListFileName), list.ToString());
    }

    /// <summary>The grid as text, for telling levels apart.</summary>
    public static string GridText(LevelDefinition level)
    {
        var sb = new StringBuilder();
        for (int r = 0; r < level.Rows; r++)
        {
            for (int c = 0; c < level.Columns; c++)
            {
                var s = level[r, c];
                sb.Append(s is null ? ' ' : s.Kind switch
                {
                    SymbolKind.Enemy => s.IsLevelEndBoss ? 'K' : s.IsBoss ? 'B' : (char)('0' + Math.Min(9, s.EnemyLevel)),
                    SymbolKind.Wall => '#', SymbolKind.Blank => '.', SymbolKind.Hole => '_', SymbolKind.Start => 'S',
                    SymbolKind.Finish => 'F', SymbolKind.StopPoint => '*', SymbolKind.Spring => '^',
                    SymbolKind.Portal => 'P', _ => 'p',
                });
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    // ---- one candidate -----------------------------------------------------------------

    private sealed class Draft
    {
        public required char[,] Cells;
        public readonly List<string> Legend = new();
        public readonly Dictionary<(int Level, bool Boss, string Facing), char> EnemySymbols = new();
        public int Rows => Cells.GetLength(0);
        public int Cols => Cells.GetLength(1);
    }

    private static readonly string[] Facings = ["up", "right", "down", "left"];
    private const string EnemyLetters = "abcdefghijklmnopqrstu";

    private static GeneratedLevel? TryOne(Random rng, int place, int demand, int longest, int bossTarget, HashSet<string> grids, HashSet<string> names, HashSet<string> titles)
    {
        string stage = StageOf(place);
        bool mix = stage == "mix";
        bool stops = true;
        bool holes = stage is "holes" || (mix && rng.Next(3) > 0) || (stage is "bosses" && rng.Next(2) == 0);
        bool springs = stage is "springs" || (mix && rng.Next(2) == 0) || (stage is "portals" or "bosses" && rng.Next(3) == 0);
        bool portals = stage is "portals" || (mix && rng.Next(2) == 0) || (stage is "bosses" && rng.Next(3) == 0);
        bool bosses = stage is "bosses" || (mix && rng.Next(2) == 0);

        // the field grows with the place in the curve; the three rows on top hold the boss, its approach and the finish
        int growth = Math.Min(6, (place - 10) / 6);
        int cols = 7 + 2 * rng.Next(0, 1 + Math.Min(3, growth / 2 + 1));
        int fieldRows = 6 + rng.Next(0, 3 + growth);
        int rows = fieldRows + 4;
        var d = new Draft { Cells = new char[rows, cols] };
        for (int r = 0; r < rows; r++)
        for (int c = 0; c < cols; c++)
            d.Cells[r, c] = r == 0 || r == rows - 1 || c == 0 || c == cols - 1 || r <= 3 ? '#' : '.';
        int finishCol = 1 + rng.Next(cols - 2);
        d.Cells[1, finishCol] = 'K';
        d.Cells[2, finishCol] = '.';
        d.Cells[3, finishCol] = 'F';

        var free = new List<(int R, int C)>();
        for (int r = 4; r < rows - 1; r++)
        for (int c = 1; c < cols - 1; c++)
            free.Add((r, c));
        Shuffle(rng, free);
        int next = 0;
        (int R, int C)? Take(Func<(int R, int C), bool>? ok = null)
        {
            while (next < free.Count)
            {
                var cell = free[next++];
                if (d.Cells[cell.R, cell.C] == '.' && (ok is null || ok(cell))) return cell;
            }
            return null;
        }

        // start on the bottom row
        int startCol = 1 + rng.Next(cols - 2);
        d.Cells[rows - 2, startCol] = 'S';
        bool NotBelowFinish((int R, int C) p) => !(p.R == 4 && p.C == finishCol);

        int area = fieldRows * (cols - 2);
        int walls = (int)(area * (0.12 + 0.08 * rng.NextDouble()));
        for (int i = 0; i < walls; i++) if (Take(NotBelowFinish) is { } w) d.Cells[w.R, w.C] = '#';
        if (stops) for (int i = 0, n = 1 + rng.Next(2 + growth / 2); i < n; i++) if (Take() is { } s) d.Cells[s.R, s.C] = '*';
        if (holes) for (int i = 0, n = 2 + rng.Next(3 + growth); i < n; i++) if (Take(NotBelowFinish) is { } h) d.Cells[h.R, h.C] = '_';
        if (springs)
            for (int i = 0, n = 1 + rng.Next(2); i < n; i++)
                if (Take() is { } sp)
                {
                    string f = Facings[rng.Next(4)];
                    char sym = f switch { "up" => '^', "right" => '>', "down" => 'v', _ => '<' };
                    AddLegend(d, sym, $"spring facing={f}");
                    d.Cells[sp.R, sp.C] = sym;
                }
        if (portals)
            for (int i = 0, n = 1 + (mix ? rng.Next(2) : 0); i < n; i++)
                if (Take() is { } a && Take() is { } b)
                {
                    // leave the way out of both ends open for a cell: a blocker right at a portal's mouth makes a
                    // dash too short to read (and to trust)
                    string fa = Facings[rng.Next(4)], fb = Facings[rng.Next(4)];
                    if (!OpenAhead(d, a, fa) || !OpenAhead(d, b, fb)) continue;
                    char entry = (char)('1' + 2 * i), exit = (char)('2' + 2 * i);
                    AddLegend(d, entry, $"portal facing={fa} exit={exit}");
                    AddLegend(d, exit, $"portal-exit facing={fb}");
                    d.Cells[a.R, a.C] = entry;
                    d.Cells[b.R, b.C] = exit;
                }

        // enemies: a ladder of levels, so that the strong ones can only be taken after the weak ones
        int enemies = Math.Min(EnemyLetters.Length - 2, 5 + rng.Next(2 + growth));
        int top = 1; // the level a player has after slicing everything placed so far
        for (int i = 0; i < enemies; i++)
        {
            if (Take() is not { } e) break;
            int lvl = rng.Next(Math.Max(1, (top + 1) / 2), top + 1);
            top += lvl;
            PlaceEnemy(d, rng, e, lvl, boss: false);
        }
        if (bosses && Take() is { } bb)
            PlaceEnemy(d, rng, bb, Math.Max(10, top - rng.Next(1, 1 + top / 3)), boss: true);

        // first pass: an unbeatable end boss, so the search explores every way to the finish
        AddLegend(d, 'K', "enemy level=100 level-end-boss boss facing=down");
        var probe = Parse(d, "probe", "Probe", rng);
        if (probe is null) return null;
        var open = LevelSolver.Solve(probe);
        if (open.SearchLimitReached || !open.FinishReachable || open.BestLevelAtFinish < bossTarget) return null;

        // the end boss asks for most of what the best path can collect, more so further along the curve
        double share = Math.Min(0.95, 0.6 + 0.01 * place);
        int bossLevel = Math.Clamp((int)Math.Round(open.BestLevelAtFinish * share), bossTarget, Math.Max(bossTarget, BossTarget(place) * 3 / 2));
        bossLevel = Math.Clamp(bossLevel, 2, 100);
        d.Legend.RemoveAll(l => l.StartsWith("K ", StringComparison.Ordinal));
        AddLegend(d, 'K', $"enemy level={bossLevel} level-end-boss{(bossLevel > 9 ? " boss" : "")} facing=down");

        string title = MakeTitle(rng, stage, titles);
        string name = Slug(title, names);
        var level = Parse(d, name, title, rng, out string text);
        if (level is null) return null;
        var solution = LevelSolver.Solve(level);
        if (!solution.Winnable || !solution.ViaFinish || solution.Plan.Count < demand || solution.Plan.Count > longest) return null;
        if (!UsesItsMechanics(d, solution, springs && stage == "springs", portals && stage == "portals")) return null;
        string grid = GridText(level);
        if (grids.Contains(grid)) return null;
        return new GeneratedLevel(name, title, place, stage, text, solution, grid);
    }

    // A spring or portal level that can be won as well without them teaches nothing: taking them away must make the
    // level unwinnable or longer. Holes and stops just have to be there.
    private static bool UsesItsMechanics(Draft d, LevelSolution solution, bool springs, bool portals)
    {
        if (!springs && !portals) return true;
        bool Essential(Func<char, char?> replace)
        {
            var copy = new Draft { Cells = (char[,])d.Cells.Clone() };
            bool changed = false;
            for (int r = 0; r < copy.Rows; r++)
            for (int c = 0; c < copy.Cols; c++)
                if (replace(copy.Cells[r, c]) is { } to) { copy.Cells[r, c] = to; changed = true; }
            if (!changed) return false;
            var present = new HashSet<char>();
            foreach (char ch in copy.Cells) present.Add(ch);
            copy.Legend.AddRange(d.Legend.Where(l => present.Contains(l[0])));
            var variant = Parse(copy, "variant", "Variant", new Random(0));
            if (variant is null) return false;
            var s = LevelSolver.Solve(variant);
            return !s.Winnable || s.Plan.Count > solution.Plan.Count;
        }
        if (springs && !Essential(ch => ch is '^' or '>' or 'v' or '<' ? '.' : null)) return false;
        if (portals && !Essential(ch => ch is >= '1' and <= '9' ? '#' : null)) return false;
        return true;
    }

    private static bool OpenAhead(Draft d, (int R, int C) at, string facing)
    {
        var (dr, dc) = facing switch { "up" => (-1, 0), "right" => (0, 1), "down" => (1, 0), _ => (0, -1) };
        int r = at.R + dr, c = at.C + dc;
        return r > 3 && r < d.Rows - 1 && c > 0 && c < d.Cols - 1 && d.Cells[r, c] == '.';
    }

    private static void PlaceEnemy(Draft d, Random rng, (int R, int C) at, int level, bool boss)
    {
        string facing = Facings[rng.Next(4)];
        var key = (level, boss, facing);
        if (!d.EnemySymbols.TryGetValue(key, out char sym))
        {
            if (d.EnemySymbols.Count >= EnemyLetters.Length) return;
            sym = EnemyLetters[d.EnemySymbols.Count];
            d.EnemySymbols[key] = sym;
            AddLegend(d, sym, string.Create(CultureInfo.InvariantCulture, $"enemy level={level}{(boss ? " boss" : "")} facing={facing}"));
        }
        d.Cells[at.R, at.C] = sym;
    }

    private static void AddLegend(Draft d, char symbol, string entry)
    {
        string line = $"{symbol} = {entry}";
        if (!d.Legend.Contains(line)) d.Legend.Add(line);
    }

    private static LevelDefinition? Parse(Draft d, string name, string title, Random rng) => Parse(d, name, title, rng, out _);

    private static LevelDefinition? Parse(Draft d, string name, string title, Random rng, out string text)
    {
        var (top, bottom) = Skies[rng.Next(Skies.Length)];
        var sb = new StringBuilder();
        sb.Append("; Generated; touch up freely, then prove it with 'levels check'.\n");
        sb.Append("[level]\n").Append("title = ").Append(title).Append('\n');
        sb.Append("sky = ").Append(top).Append(' ').Append(bottom).Append("\n\n");
        sb.Append("[legend]\n");
        foreach (var l in d.Legend) sb.Append(l).Append('\n');
        sb.Append("\n[grid]\n");
        for (int r = 0; r < d.Rows; r++)
        {
            for (int c = 0; c < d.Cols; c++) sb.Append(d.Cells[r, c]);
            sb.Append('\n');
        }
        text = sb.ToString();
        var errors = new List<LevelLoadError>();
        var level = LevelParser.Parse(name, name + LevelLibrary.LevelFileExtension, text, errors);
        return errors.Count == 0 ? level : null;
    }

    private static void Shuffle<T>(Random rng, List<T> list)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = rng.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    // ---- names and skies ------------------------------------------------------------------

    private static readonly (string Top, string Bottom)[] Skies =
    [
        ("#8FD3FF", "#FFF4D6"), ("#7EC8F5", "#FFE9C7"), ("#93C9F0", "#F9DDF5"), ("#8CCFF2", "#FFE0CF"),
        ("#7DB9E8", "#FFD3C2"), ("#A0D8EF", "#FDF1C4"), ("#86B7F0", "#E8D9FF"), ("#9AD0E6", "#FFE4E1"),
        ("#7FC4D9", "#F6F0C8"), ("#A7C7F2", "#FFDCC4"), ("#8BB8E8", "#F3E6D0"), ("#99D5C9", "#FFF0D9"),
    ];

    private static readonly Dictionary<string, string[]> Nouns = new()
    {
        ["stops"] = ["Crossroads", "Waypoints", "Checkpoints", "Junction", "Signposts", "Pit Stop", "Rest Stops", "Milestones"],
        ["holes"] = ["Potholes", "Sinkholes", "Stepping Stones", "Crevasse", "Quarry", "Tightrope", "Chasm", "Pitfalls"],
        ["springs"] = ["Trampoline", "Pinball", "Ricochet", "Rebound", "Slingshot", "Catapult", "Bounce House", "Pogo"],
        ["portals"] = ["Shortcut", "Warp Gate", "Rabbit Hole", "Looking Glass", "Blink", "Side Door", "Keyhole", "Backdoor"],
        ["bosses"] = ["Gatekeeper", "Warlord", "Champion", "Bruiser", "Sentinel", "Colossus", "Overlord", "Brute"],
        ["mix"] = ["Gauntlet", "Labyrinth", "Obstacle Course", "Grand Prix", "Odyssey", "Maze Runner", "Marathon", "Decathlon",
                   "Fortress", "Citadel", "Bazaar", "Carnival", "Circuit", "Expedition", "Voyage", "Pilgrimage"],
    };

    private static readonly string[] Adjectives =
    [
        "Crooked", "Narrow", "Winding", "Hidden", "Sneaky", "Dizzy", "Tangled", "Busy", "Quiet", "Sunny", "Windy",
        "Lucky", "Tricky", "Twisty", "Hasty", "Bold", "Shady", "Golden", "Silver", "Rusty", "Mossy", "Frosty",
    ];

    private static string MakeTitle(Random rng, string stage, HashSet<string> used)
    {
        var nouns = Nouns[stage];
        for (int i = 0; i < 200; i++)
        {
            string t = $"{Adjectives[rng.Next(Adjectives.Length)]} {nouns[rng.Next(nouns.Length)]}";
            if (!used.Contains(t)) return t;
        }
        for (int n = 2; ; n++)
        {
            string t = $"{nouns[0]} {n.ToString(CultureInfo.InvariantCulture)}";
            if (!used.Contains(t)) return t;
        }
    }

    private static string Slug(string title, HashSet<string> used)
    {
        var sb = new StringBuilder();
        foreach (char ch in title.ToLowerInvariant())
            sb.Append(char.IsAsciiLetterOrDigit(ch) ? ch : '_');
        string baseName = sb.ToString();
        string name = baseName;
        for (int n = 2; used.Contains(name); n++) name = $"{baseName}_{n.ToString(CultureInfo.InvariantCulture)}";
        return name;
    }
}
