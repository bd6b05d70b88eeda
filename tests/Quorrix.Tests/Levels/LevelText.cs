/*
 * Wraps a grid and optional legend entries in the sections a level needs, and parses the result
 * with the error list as the failure message.
 */
using Quorrix.Levels;

namespace Quorrix.Tests.Levels;

/// <summary>Builds level text for tests: a legend and a grid.</summary>
internal static class LevelText
{
    public const string BossLegend = "K = enemy level=1 level-end-boss";

    public static string Of(string grid, params string[] legend) =>
        "[level]\nsky = #102030 #405060\n[legend]\n" + string.Join("\n", legend.Append(BossLegend)) + "\n[grid]\n" + grid.Trim('\n') + "\n";

    public static LevelDefinition Parse(string text, string name = "test")
    {
        var errors = new List<LevelLoadError>();
        var level = LevelParser.Parse(name, "test.level", text, errors);
        Assert.True(level is not null, string.Join("\n", errors));
        return level!;
    }

    public static LevelDefinition Grid(string grid, params string[] legend) => Parse(Of(grid, legend));
}
