/*
 * Checks how LevelLibrary reads a directory that holds a list of level names in play order and one
 * level file per name. Entries that cannot be used are left out and reported in Errors, so Load
 * returns a library even when the directory or list is missing. xUnit makes a new instance for
 * each test case, so the constructor and Dispose give each its own empty directory, which tests
 * fill before calling Load.
 */
using Engine;
using Engine.Hosting;
using Quorrix.Levels;

namespace Quorrix.Tests.Levels;

public sealed class LevelLibraryTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorrix-levels-" + Guid.NewGuid().ToString("N"));

    public LevelLibraryTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private const string Good = "#####\n#S.F#\n#K..#\n#####";

    private void Write(string file, string text) => File.WriteAllText(Path.Combine(_dir, file), text);

    [Fact]
    public void Broken_entries_are_skipped_with_their_errors_and_the_rest_load_in_order()
    {
        Write("levels.txt", "; play order\nbeta\n../escape\nalpha\nmissing\nbeta\n\nbroken\n");
        Write("alpha.level", LevelText.Of(Good));
        Write("beta.level", LevelText.Of(Good));
        Write("broken.level", LevelText.Of(Good.Replace('S', 'x')));

        var lib = LevelLibrary.Load(_dir);

        Assert.Equal(["beta", "alpha"], lib.Names);
        Assert.Equal(6, lib.Listed);
        var text = lib.Errors.Select(e => e.ToString()).ToList();
        Assert.Contains(text, e => e.EndsWith("levels.txt:3:1: invalid level name '../escape': use letters, digits, '_' and '-' only"));
        Assert.Contains(text, e => e.EndsWith("levels.txt:5:1: level 'missing': missing.level not found"));
        Assert.Contains(text, e => e.EndsWith("levels.txt:6:1: level 'beta' is listed twice (first on line 2)"));
        Assert.Contains(text, e => e.Contains("broken.level:7:2: unknown symbol 'x'"));
        Assert.Equal(4, lib.Errors.Count);
    }

    [Theory]
    [InlineData(false, "level directory not found")]
    [InlineData(true, "cannot read the level list")]
    public void A_missing_directory_or_list_is_an_error_not_a_crash(bool createDir, string expected)
    {
        string dir = Path.Combine(_dir, "nested");
        // Without this the directory itself is absent; with it the directory exists but holds no
        // list.
        if (createDir) Directory.CreateDirectory(dir);
        var lib = LevelLibrary.Load(dir);
        Assert.Empty(lib.Levels);
        Assert.Contains(expected, lib.Errors.Single().Message);
    }

    [Fact]
    public void A_preloaded_library_is_taken_once_and_a_later_load_reads_the_files_again()
    {
        Write("levels.txt", "alpha\n");
        Write("alpha.level", LevelText.Of(Good));
        LevelLibrary.Preload(_dir);
        Assert.Equal(["alpha"], LevelLibrary.Load(Path.Combine(_dir, ".")).Names);

        // The files change only after the first Load, so beta showing up in the second proves the
        // preloaded library is not handed out again.
        Write("beta.level", LevelText.Of(Good));
        Write("levels.txt", "alpha\nbeta\n");
        Assert.Equal(["alpha", "beta"], LevelLibrary.Load(_dir).Names);
    }

    [Fact]
    public void An_empty_list_is_reported()
    {
        Write("levels.txt", "; nothing yet\n");
        Assert.Equal("the level list names no levels", LevelLibrary.Load(_dir).Errors.Single().Message);
    }

    [Fact]
    public void An_oversized_level_file_is_refused_unread()
    {
        Write("levels.txt", "huge\n");
        // A semicolon takes one byte in UTF-8, so the file is 1048577 bytes long, one over the
        // limit.
        Write("huge.level", new string(';', (int)LevelLibrary.MaxFileBytes + 1));
        var lib = LevelLibrary.Load(_dir);
        Assert.Empty(lib.Levels);
        Assert.EndsWith("huge.level is 1048577 bytes; level files are at most 1048576 bytes", lib.Errors.Single().Message);
    }

    /// <summary>
    /// The first value tells Special what to create: a device path becomes the target of a symbolic
    /// link, the two words pick a directory or a FIFO.
    /// </summary>
    public static TheoryData<string, string> SpecialFiles => new()
    {
        // all of these report a size of 0, so a size check alone let them through
        { "/dev/zero", "not a regular file (a character device)" },
        { "/dev/urandom", "not a regular file (a character device)" },
        { "directory", "not a regular file (a directory)" },
        { "fifo", "not a regular file (a FIFO)" },
    };

    /// <summary>
    /// Tries the special file first as a level, where alpha must still load, then as the list
    /// itself, where nothing can. Reading the devices would never reach an end and opening a FIFO
    /// without a writer blocks, so the refusal must come before any read. On other systems than
    /// Linux the test returns without checking.
    /// </summary>
    [Theory]
    [MemberData(nameof(SpecialFiles))]
    public void A_level_file_or_list_that_is_not_a_regular_file_is_refused_unread(string target, string expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        string Special(string path)
        {
            switch (target)
            {
                case "directory": Directory.CreateDirectory(path); break;
                case "fifo":
                    // Waiting for mkfifo to exit makes sure the FIFO exists before Load looks at
                    // it.
                    using (var p = System.Diagnostics.Process.Start("mkfifo", [path])) p.WaitForExit();
                    break;
                default: File.CreateSymbolicLink(path, target); break;
            }
            return path;
        }

        Write("levels.txt", "odd\nalpha\n");
        Write("alpha.level", LevelText.Of(Good));
        Special(Path.Combine(_dir, "odd.level"));
        var lib = LevelLibrary.Load(_dir);
        Assert.Equal(["alpha"], lib.Names);
        Assert.Contains($"level 'odd': cannot read odd.level: {Path.Combine(_dir, "odd.level")}: {expected}", lib.Errors.Single().Message);

        // A second directory is needed because the first already holds a regular list.
        string other = Path.Combine(_dir, "other");
        Directory.CreateDirectory(other);
        Special(Path.Combine(other, LevelLibrary.ListFileName));
        var none = LevelLibrary.Load(other);
        Assert.Empty(none.Levels);
        Assert.Contains($"cannot read the level list: {Path.Combine(other, "levels.txt")}: {expected}", none.Errors.Single().Message);
    }

    /// <summary>
    /// Of the 1000 bad names, 40 get their own error and one closing line counts the other 960,
    /// which makes 41. Each name contains an escape character, which must not reach the error text.
    /// </summary>
    [Fact]
    public void A_list_of_many_bad_names_stops_at_a_few_dozen_errors()
    {
        Write("levels.txt", string.Concat(Enumerable.Repeat("\u001b[2J!\n", 1000)));
        var lib = LevelLibrary.Load(_dir);
        Assert.Equal(41, lib.Errors.Count);
        Assert.EndsWith("levels.txt: … and 960 more errors", lib.Errors[^1].ToString());
        Assert.DoesNotContain(lib.Errors, e => e.ToString().Any(char.IsControl));
    }

    /// <summary>
    /// A name becomes part of a file name and of a resource path, so separators, dots, colons and
    /// spaces are refused along with the empty name.
    /// </summary>
    [Theory]
    [InlineData("level_01", true)]
    [InlineData("a-b", true)]
    [InlineData("", false)]
    [InlineData("..", false)]
    [InlineData("a/b", false)]
    [InlineData("a b", false)]
    [InlineData("C:x", false)]
    public void Level_names_are_safe_resource_and_file_names(string name, bool valid) =>
        Assert.Equal(valid, LevelLibrary.IsValidLevelName(name));

    [Fact]
    public void Loaded_levels_register_as_templates_under_their_resource_path()
    {
        Write("levels.txt", "alpha\n");
        Write("alpha.level", LevelText.Of(Good));
        var lib = LevelLibrary.Load(_dir);
        using var host = new HeadlessHost();
        var decorated = new List<string>();
        lib.RegisterTemplates(host.Context.Resources, (root, def) => decorated.Add(root.Name + "/" + def.Name));

        var template = Engine.Resources.Load("Levels/Level_alpha");
        Assert.NotNull(template);
        var root = EngineObject.Instantiate(template!);
        // A single entry means the callback ran once in all over registering, loading and
        // instantiating, and that the root already had its name by then.
        Assert.Equal(["Level_alpha/alpha"], decorated);
        Assert.Equal(lib.Levels[0], root.GetComponent<LevelInfo>()!.Definition);
    }
}
