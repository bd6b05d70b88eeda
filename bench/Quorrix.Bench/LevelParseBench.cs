using System.Text;
using Quorrix.Levels;

namespace Quorrix.Bench;

/// <summary>
/// Parsing level files at the 1 MiB size cap: a grid behind half a million blank lines, and a file of nothing but
/// bad section headers (errors are capped per file). Both must stay linear in the file size.
/// </summary>
public static class LevelParseBench
{
    private const string Grid = "#####\n#S.F#\n#K..#\n#####\n";
    private const string Head = "[legend]\nK = enemy level=1 level-end-boss\n[grid]\n";

    public static IEnumerable<(string Name, double Value, string Unit)> Run()
    {
        string blanks = Head + new string('\n', 500_000) + Grid;
        string headers = new StringBuilder().Insert(0, "[nope]\n", (int)(LevelLibrary.MaxFileBytes / 7)).ToString();
        yield return ("parse 1 MiB: grid after 500,000 blank lines", Ms(blanks, expectLevel: true), "ms");
        yield return ("parse 1 MiB: 150,000 bad section headers", Ms(headers, expectLevel: false), "ms");
    }

    private static double Ms(string text, bool expectLevel)
    {
        double us = Measure.MedianMicroseconds(() =>
        {
            var errors = new List<LevelLoadError>();
            bool ok = LevelParser.Parse("bench", "bench.level", text, errors) is not null;
            if (ok != expectLevel) throw new InvalidOperationException(string.Join("\n", errors.Take(3)));
        }, samples: 7, batch: 1, warmup: 2);
        return us / 1000.0;
    }
}
