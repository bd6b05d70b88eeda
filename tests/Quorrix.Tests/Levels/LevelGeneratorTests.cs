/*
 * Checks the level generator and its command tool by using what they produce: generated text is
 * parsed directly, or written to a temporary directory and loaded as a library, then handed to the
 * solver. A fixed seed and starting place must give the same levels, which lets tests compare runs
 * and meet the same file name twice. The tool runs in-process with text writers, returning 0 when
 * it wrote its levels and 2 when it refused.
 */
using Quorrix.Levels;

namespace Quorrix.Tests.Levels;

public class LevelGeneratorTests
{
    /// <summary>
    /// Generated once, on first use, and shared between tests, so no test may alter it.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<GeneratedLevel>> Batch = new(() => LevelGenerator.Generate(8, seed: 7, fromLevel: 13));

    [Fact]
    public void The_same_seed_writes_the_same_files_and_another_seed_other_ones()
    {
        var again = LevelGenerator.Generate(8, seed: 7, fromLevel: 13);
        Assert.Equal(Batch.Value.Select(l => l.Text), again.Select(l => l.Text));
        var other = LevelGenerator.Generate(2, seed: 8, fromLevel: 13);
        Assert.NotEqual(Batch.Value[0].Grid, other[0].Grid);
    }

    /// <summary>
    /// Goes through real files, so the written list, the names and the level text are checked
    /// together with the generated layouts.
    /// </summary>
    [Fact]
    public void Every_level_is_won_from_a_fresh_save_with_the_swipes_its_place_asks_and_no_grid_repeats()
    {
        var dir = Directory.CreateTempSubdirectory("gen-");
        try
        {
            LevelGenerator.Write(Batch.Value, dir.FullName);
            var library = LevelLibrary.Load(dir.FullName);
            Assert.Empty(library.Errors);
            Assert.Equal(Batch.Value.Select(l => l.Name), library.Names);
            // Zip stops at the shorter side, so the comparison of names above is what catches a
            // missing level.
            foreach (var (level, generated) in library.Levels.Zip(Batch.Value))
            {
                var s = LevelSolver.Solve(level);
                Assert.True(s.Winnable && s.ViaFinish, level.Name);
                // The minimum depends on the level's place, so each level is held to its own.
                Assert.True(s.Plan.Count >= LevelGenerator.MinSwipes(generated.Place), $"{level.Name}: {s.Plan.Count} swipes");
                Assert.False(string.IsNullOrWhiteSpace(level.Title));
            }
            Assert.Equal(Batch.Value.Count, Batch.Value.Select(l => l.Grid).Distinct().Count());
            var output = new StringWriter();
            Assert.Equal(LevelCheck.Ok, LevelCheck.Run(dir.FullName, output));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void None_repeats_a_level_it_was_told_about()
    {
        var shipped = LevelLibrary.Load().Levels;
        // GridText puts a loaded level into the form of the generator's Grid, which makes the two
        // comparable as strings.
        var grids = shipped.Select(LevelGenerator.GridText).ToHashSet();
        Assert.DoesNotContain(LevelGenerator.Generate(3, seed: 7, fromLevel: 13, shipped), l => grids.Contains(l.Grid));
    }

    [Theory]
    [InlineData(150)]
    [InlineData(100_000)]
    public void Far_along_the_curve_it_still_writes_levels_a_fresh_save_wins(int from)
    {
        // the boss used to ask more of a fresh save than any layout there gathers: from about place 150 on,
        // every seed failed
        var levels = LevelGenerator.Generate(3, seed: 1, fromLevel: from);
        Assert.Equal(3, levels.Count);
        foreach (var generated in levels)
        {
            var level = LevelParser.Parse(generated.Name, generated.Name + ".level", generated.Text, []);
            var s = LevelSolver.Solve(level!);
            Assert.True(s.Winnable && s.ViaFinish, generated.Name);
            Assert.True(s.Plan.Count >= LevelGenerator.MinSwipes(generated.Place), $"{generated.Name}: {s.Plan.Count} swipes");
        }
    }

    /// <summary>
    /// The cases sit just outside the limits: 0 and 501 around a count of 1 to 500, and 0 below the
    /// first place.
    /// </summary>
    [Theory]
    [InlineData(0, 13, "--count must be between 1 and 500, got 0")]
    [InlineData(501, 13, "--count must be between 1 and 500, got 501")]
    [InlineData(3, 0, "--from-level must be between 1 and 100000, got 0")]
    public void The_tool_refuses_what_it_cannot_honour(int count, int from, string message)
    {
        var error = new StringWriter();
        Assert.Equal(2, LevelGenerateTool.Run(count, 7, Path.GetTempPath(), from, TextWriter.Null, error));
        Assert.Contains(message, error.ToString());
    }

    /// <summary>
    /// Seed and place stay fixed, so each run picks the same level file name. What changes is what
    /// already lies in the directory: first a list, then nothing, then only a level file.
    /// </summary>
    [Fact]
    public void The_tool_replaces_nothing_already_in_the_output_unless_forced()
    {
        var dir = Directory.CreateTempSubdirectory("quorrix-generate-");
        try
        {
            var list = Path.Combine(dir.FullName, LevelLibrary.ListFileName);
            File.WriteAllText(list, "my_own_level\n");
            var error = new StringWriter();
            Assert.Equal(2, LevelGenerateTool.Run(1, 7, dir.FullName, 13, TextWriter.Null, error));
            Assert.Contains("already holds a levels.txt", error.ToString());
            Assert.Equal("my_own_level\n", File.ReadAllText(list));

            // a level file of a name the generator picks is kept too
            File.Delete(list);
            Assert.Equal(0, LevelGenerateTool.Run(1, 7, dir.FullName, 13, TextWriter.Null, TextWriter.Null));
            var written = Assert.Single(Directory.GetFiles(dir.FullName, "*" + LevelLibrary.LevelFileExtension));
            // With the list gone again, the level file is the only thing in the way, so the
            // refusal has to name that file.
            File.Delete(list);
            File.WriteAllText(written, "mine");
            error = new StringWriter();
            Assert.Equal(2, LevelGenerateTool.Run(1, 7, dir.FullName, 13, TextWriter.Null, error));
            Assert.Contains("already holds " + Path.GetFileName(written), error.ToString());
            Assert.Equal("mine", File.ReadAllText(written));

            // The force flag is what separates this call from the refused one above.
            Assert.Equal(0, LevelGenerateTool.Run(1, 7, dir.FullName, 13, TextWriter.Null, TextWriter.Null, force: true));
            Assert.NotEqual("mine", File.ReadAllText(written));
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// GetTempFileName creates the file, so the output path exists but is no directory.
    /// </summary>
    [Fact]
    public void The_tool_refuses_an_output_that_is_a_file()
    {
        string file = Path.GetTempFileName();
        try
        {
            var error = new StringWriter();
            Assert.Equal(2, LevelGenerateTool.Run(1, 7, file, 13, TextWriter.Null, error));
            Assert.Contains("is a file, not a directory", error.ToString());
        }
        finally { File.Delete(file); }
    }
}
