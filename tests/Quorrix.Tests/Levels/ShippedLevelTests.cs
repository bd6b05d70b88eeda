/*
 * Guards the levels in the build output: they load, can be won at level 1 by way of the finish,
 * and bring in new mechanics gradually. It also runs LevelCheck on them and on a temporary folder
 * with one good, one unwinnable and one misspelt level, comparing return codes and printed lines.
 * The facts share one lazily loaded library, so they must only read from it.
 */
using Quorrix.Levels;

namespace Quorrix.Tests.Levels;

/// <summary>The levels that ship with the game, loaded from the build output like the game does.</summary>
public class ShippedLevelTests
{
    private static readonly Lazy<LevelLibrary> Library = new(() => LevelLibrary.Load());

    public static TheoryData<string> Names => new(LevelLibrary.Load().Names);

    [Fact]
    public void At_least_twelve_levels_load_without_errors()
    {
        Assert.Empty(Library.Value.Errors);
        Assert.True(Library.Value.Levels.Count >= 12, $"{Library.Value.Levels.Count} levels");
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_level_can_be_won_from_a_fresh_save_through_the_finish(string name)
    {
        var level = Library.Value.Levels.Single(l => l.Name == name);
        var s = LevelSolver.Solve(level, startLevel: 1);
        Assert.True(s.Winnable, $"{name}: {string.Join("; ", s.Notes)}");
        // A plan could also win by running into the boss directly; shipped levels have to lead
        // through the finish instead.
        Assert.True(s.ViaFinish, $"{name}: the plan {s.PlanText} meets the boss before the finish");
        Assert.True(s.PlayerLevel >= s.BossLevel);
    }

    [Fact]
    public void Mechanics_arrive_one_level_at_a_time_in_the_intended_order()
    {
        var known = new HashSet<SymbolKind>();
        var introduced = new List<SymbolKind>();
        foreach (var level in Library.Value.Levels)
        {
            // Only kinds not seen in earlier levels count, so a level may combine any number of
            // known ones. Adding a level or changing the order can therefore break this test
            // without any fault in the level itself.
            var fresh = level.Mechanics.Except(known).ToList();
            Assert.True(fresh.Count <= 1, $"{level.Name} introduces {string.Join(", ", fresh)} at once");
            introduced.AddRange(fresh);
            known.UnionWith(fresh);
        }
        Assert.Equal([SymbolKind.StopPoint, SymbolKind.Hole, SymbolKind.Spring, SymbolKind.Portal], introduced);
        Assert.All(Library.Value.Levels.Take(3), l => Assert.Empty(l.Mechanics)); // walls only at first
    }

    [Fact]
    public void The_level_check_passes_and_prints_a_plan_per_level()
    {
        var output = new StringWriter();
        // With null for the folder the check is expected to cover the same levels as the library,
        // which the names and counts below confirm.
        Assert.Equal(LevelCheck.Ok, LevelCheck.Run(null, output));
        string text = output.ToString();
        foreach (var name in Library.Value.Names) Assert.Contains(name, text);
        // Counts output lines holding the winnable text, so the spacing inside that string is part
        // of what is tested.
        Assert.Equal(Library.Value.Levels.Count, text.Split('\n').Count(l => l.Contains("valid, winnable   plan: ")));
        Assert.Contains("All " + Library.Value.Levels.Count + " levels load and can be won.", text);
    }

    [Fact]
    public void The_level_check_fails_with_clear_messages_on_broken_levels()
    {
        // A fresh name per run keeps parallel or aborted runs from sharing files.
        string dir = Path.Combine(Path.GetTempPath(), "quorrix-check-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The list names the levels without their extension; all three must be listed to be
            // checked.
            File.WriteAllText(Path.Combine(dir, "levels.txt"), "fine\nhopeless\ntypo\n");
            File.WriteAllText(Path.Combine(dir, "fine.level"), LevelText.Of("#####\n##K##\n##.##\n##F##\n##S##\n#####"));
            // The replacement raises the boss from 1 to 5. No other enemy is there to grow on, so
            // the player arrives at level 1.
            File.WriteAllText(Path.Combine(dir, "hopeless.level"), LevelText.Of("#####\n##K##\n##F##\n##S##\n#####").Replace("level=1 level-end", "level=5 level-end"));
            File.WriteAllText(Path.Combine(dir, "typo.level"), LevelText.Of("#####\n##K##\n##F##\n##Sq#\n#####"));
            var output = new StringWriter();

            Assert.Equal(LevelCheck.Broken, LevelCheck.Run(dir, output));

            string text = output.ToString();
            Assert.Contains("fine               valid, winnable   plan: U (1 swipes)   player 1 vs boss 1", text);
            Assert.Contains("hopeless           valid, NOT WINNABLE: finish reachable, but at best with level 1 against boss 5", text);
            Assert.Contains("error: " + Path.GetFileName(dir) + "/typo.level:9:4: unknown symbol 'q'", text);
            Assert.Contains("Broken: 1 load error(s), 1 level(s) that cannot be won.", text);
        }
        finally { Directory.Delete(dir, true); }
    }
}
