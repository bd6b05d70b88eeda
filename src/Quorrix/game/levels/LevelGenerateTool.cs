/*
 * Turns a checked request into a set of generated level files on disk. Input is checked first,
 * then the levels are generated in memory against the shipped ones, then their file names are
 * compared with the target folder, and only then is anything handed to the writer. Each stage that
 * fails prints one line to the error writer and ends the run.
 */
namespace Quorrix.Levels;

/// <summary>"levels generate": runs the generator and writes its files, refusing input it cannot honour.</summary>
public static class LevelGenerateTool
{
    public const int MaxCount = 500;

    /// <summary>
    /// Returns 0 once written, 1 when generating or writing fails, and 2 when an argument or
    /// existing files rule the run out. With force both overwrite checks are skipped, but the range
    /// and path checks still apply.
    /// </summary>
    public static int Run(int count, int seed, string outDir, int fromLevel, TextWriter output, TextWriter error, bool force = false)
    {
        if (count < 1 || count > MaxCount) { error.WriteLine($"--count must be between 1 and {MaxCount}, got {count}"); return 2; }
        if (fromLevel < 1 || fromLevel > 100_000) { error.WriteLine($"--from-level must be between 1 and 100000, got {fromLevel}"); return 2; }
        if (string.IsNullOrWhiteSpace(outDir)) { error.WriteLine("--out must name a directory"); return 2; }
        if (File.Exists(outDir)) { error.WriteLine($"--out {outDir} is a file, not a directory"); return 2; }
        // the folder may be someone's own levels: their list and files are not replaced unasked
        var list = Path.Combine(outDir, LevelLibrary.ListFileName);
        if (!force && File.Exists(list))
        {
            error.WriteLine($"--out {outDir} already holds a {LevelLibrary.ListFileName}; choose an empty directory, or add --force to replace it and any level files of the same names");
            return 2;
        }
        var shipped = LevelLibrary.Load();
        IReadOnlyList<GeneratedLevel> levels;
        try
        {
            levels = LevelGenerator.Generate(count, seed, fromLevel, shipped.Levels, line => output.WriteLine(line));
        }
        catch (InvalidOperationException ex)
        {
            error.WriteLine($"levels generate: {ex.Message}; try another --seed");
            return 1;
        }
        // Level names are known only after generating, so this check cannot join the earlier ones.
        // It goes through the whole set before writing: a clash on the third level leaves the
        // first two unwritten too.
        if (!force)
        {
            foreach (var level in levels)
            {
                var file = Path.Combine(outDir, level.Name + LevelLibrary.LevelFileExtension);
                if (File.Exists(file))
                {
                    error.WriteLine($"--out {outDir} already holds {Path.GetFileName(file)}; choose an empty directory, or add --force to replace it");
                    return 2;
                }
            }
        }
        try
        {
            // Only I/O and access errors become exit code 1; other exceptions reach the caller.
            LevelGenerator.Write(levels, outDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"cannot write to {outDir}: {ex.Message}");
            return 1;
        }
        output.WriteLine($"Wrote {levels.Count} levels and {LevelLibrary.ListFileName} to {Path.GetFullPath(outDir)}.");
        return 0;
    }
}
