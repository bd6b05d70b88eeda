using System.Globalization;

namespace Quorrix.Levels;

/// <summary>
/// "levels check [DIR]": loads every listed level, proves each can be won from a fresh save and prints one line per
/// level with its shortest plan. Exit code 0 only when every level loads and can be won.
/// </summary>
public static class LevelCheck
{
    public const int Ok = 0;
    public const int Broken = 1;

    /// <summary>A fresh save's sword and base level; the character starts each level at sword + base level − 1.</summary>
    public const int FreshSword = 1, FreshBaseLevel = 1;

    public static int Run(string? directory, TextWriter output, int startLevel = FreshSword + FreshBaseLevel - 1)
    {
        var library = LevelLibrary.Load(directory);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Levels in {Engine.Printable.Escape(library.Directory)}: {library.Listed} listed, {library.Levels.Count} loaded, player starts at level {startLevel}{(startLevel == FreshSword + FreshBaseLevel - 1 ? $" (fresh save: sword {FreshSword}, base level {FreshBaseLevel})" : "")}"));
        foreach (var e in library.Errors) output.WriteLine($"  error: {e}");

        int n = 0, winnable = 0;
        foreach (var level in library.Levels)
        {
            n++;
            var s = LevelSolver.Solve(level, startLevel);
            string head = string.Create(CultureInfo.InvariantCulture, $"  {n,2}. {level.Name,-18}");
            if (s.Winnable)
            {
                winnable++;
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{head} valid, winnable   plan: {s.PlanText} ({s.Plan.Count} swipes)   player {s.PlayerLevel} vs boss {s.BossLevel}"));
                if (!s.ViaFinish) output.WriteLine("      warning: the plan meets the level-end boss before the finish");
            }
            else
            {
                string why = s.SearchLimitReached ? "search limit reached"
                    : s.FinishReachable ? string.Create(CultureInfo.InvariantCulture, $"finish reachable, but at best with level {s.BestLevelAtFinish} against boss {s.BossLevel}")
                    : "the finish cannot be reached";
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{head} valid, NOT WINNABLE: {why} ({s.StatesExplored} positions explored)"));
                foreach (var note in s.Notes) output.WriteLine($"      {note}");
            }
        }

        bool ok = library.Errors.Count == 0 && library.Levels.Count > 0 && winnable == library.Levels.Count;
        output.WriteLine(ok
            ? $"All {winnable} levels load and can be won."
            : $"Broken: {library.Errors.Count} load error(s), {library.Levels.Count - winnable} level(s) that cannot be won.");
        return ok ? Ok : Broken;
    }
}
