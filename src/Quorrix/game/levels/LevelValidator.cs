/*
 * Two passes turn a parsed grid into a list of problems. The first walks the cells row by row,
 * recording where each symbol stands and tallying starts, finishes, enemies and bosses; the
 * whole-level counts are judged right after it. The second walks the legend and uses those
 * recorded positions to check facings and portal links. Problems are appended to the caller's list
 * instead of thrown, so one run can report several, and a list left unchanged means the level
 * passed.
 */
namespace Quorrix.Levels;

/// <summary>Checks that a parsed grid makes a playable level: one start, a finish, one level-end boss, linked portals.</summary>
public static class LevelValidator
{
    /// <summary>The solver tracks sliced enemies in a 64-bit set.</summary>
    public const int MaxEnemies = 64;

    public static void Validate(string file, LevelSymbol?[,] cells, Func<int, int> lineOfRow, IReadOnlyDictionary<char, LevelSymbol> legend, List<LevelLoadError> errors)
    {
        int rows = cells.GetLength(0), cols = cells.GetLength(1);
        // Takes zero-based grid coordinates: column 4 is reported as column 5, while the row goes
        // through lineOfRow to become a file line.
        void Error(int row, int col, string message) => errors.Add(new LevelLoadError(file, lineOfRow(row), col + 1, message));
        void LegendError(LevelSymbol s, string message) => errors.Add(new LevelLoadError(file, s.Line, 1, message));

        var found = new Dictionary<char, List<(int R, int C)>>();
        var starts = new List<(int R, int C)>();
        var finishes = 0;
        var bosses = new List<(int R, int C)>();
        int enemies = 0;
        for (int r = 0; r < rows; r++)
        for (int c = 0; c < cols; c++)
        {
            // A null cell holds no symbol and counts towards nothing.
            if (cells[r, c] is not { } s) continue;
            if (!found.TryGetValue(s.Symbol, out var at)) found[s.Symbol] = at = new();
            at.Add((r, c));
            switch (s.Kind)
            {
                case SymbolKind.Start: starts.Add((r, c)); break;
                case SymbolKind.Finish: finishes++; break;
                case SymbolKind.Enemy:
                    enemies++;
                    if (s.IsLevelEndBoss) bosses.Add((r, c));
                    // Equality, not greater-than, keeps this to one error, placed on the 65th
                    // enemy; later ones add nothing.
                    if (enemies == MaxEnemies + 1) Error(r, c, $"more than {MaxEnemies} enemies in one level");
                    break;
            }
        }

        if (starts.Count == 0) errors.Add(new LevelLoadError(file, 0, 0, "no start: put one 'S' (or a symbol declared as start) in the grid"));
        // Starts at index 1 because the first in scan order is accepted; three starts give two
        // errors.
        for (int i = 1; i < starts.Count; i++) Error(starts[i].R, starts[i].C, $"second start (the first is at row {starts[0].R + 1}, column {starts[0].C + 1})");
        if (finishes == 0) errors.Add(new LevelLoadError(file, 0, 0, "no finish: put an 'F' (or a symbol declared as finish) in the grid"));
        if (bosses.Count == 0) errors.Add(new LevelLoadError(file, 0, 0, "no level-end boss: declare an enemy with the level-end-boss flag and place it once"));
        for (int i = 1; i < bosses.Count; i++) Error(bosses[i].R, bosses[i].C, $"second level-end boss (the first is at row {bosses[0].R + 1}, column {bosses[0].C + 1})");

        // Going by legend entry also covers symbols declared but never placed: facing is checked
        // regardless, while placement errors need a count above zero.
        foreach (var s in legend.Values)
        {
            found.TryGetValue(s.Symbol, out var at);
            int count = at?.Count ?? 0;
            switch (s.Kind)
            {
                case SymbolKind.Spring when s.GridForward is null:
                    LegendError(s, $"spring '{s.Symbol}' must face along the ground (up, right, down or left)");
                    break;
                case SymbolKind.Portal:
                    if (s.GridForward is null) LegendError(s, $"portal '{s.Symbol}' must face along the ground (up, right, down or left)");
                    if (!legend.TryGetValue(s.PortalExit, out var exit) || exit.Kind != SymbolKind.PortalExit)
                    {
                        // Leaves the case here, since the checks below need a valid exit.
                        LegendError(s, $"portal '{s.Symbol}' names exit '{s.PortalExit}', which is not declared as portal-exit");
                        break;
                    }
                    // Index 1 is the second copy in scan order, so three copies still give one
                    // error.
                    if (count > 1) Error(at![1].R, at[1].C, $"portal '{s.Symbol}' appears more than once; each portal symbol marks one cell");
                    found.TryGetValue(exit.Symbol, out var exits);
                    if (count > 0 && (exits?.Count ?? 0) == 0) LegendError(s, $"portal '{s.Symbol}' is placed but its exit '{exit.Symbol}' is not in the grid");
                    break;
                case SymbolKind.PortalExit:
                    if (s.GridForward is null) LegendError(s, $"portal exit '{s.Symbol}' must face along the ground (up, right, down or left)");
                    // Only the portal stores the link, so an exit finds its owners by searching
                    // the legend.
                    var users = legend.Values.Where(p => p.Kind == SymbolKind.Portal && p.PortalExit == s.Symbol).ToList();
                    if (users.Count > 1) LegendError(s, $"portal exit '{s.Symbol}' is used by portals {string.Join(", ", users.Select(u => $"'{u.Symbol}'"))}; each exit belongs to one portal");
                    if (count > 1) Error(at![1].R, at[1].C, $"portal exit '{s.Symbol}' appears more than once");
                    if (count > 0 && users.Count == 0) Error(at![0].R, at[0].C, $"portal exit '{s.Symbol}' belongs to no portal");
                    // The reverse of the portal case's check, so a half-placed pair is reported
                    // once, from whichever end is in the grid.
                    if (count > 0 && users.Count == 1 && !found.ContainsKey(users[0].Symbol))
                        Error(at![0].R, at[0].C, $"portal exit '{s.Symbol}' is placed but its portal '{users[0].Symbol}' is not");
                    break;
            }
        }
    }
}
