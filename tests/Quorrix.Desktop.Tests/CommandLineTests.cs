/*
 * Runs the command line in-process through Cli.Run, and loads configuration files through
 * AppConfig.Load, to check how mistakes are reported. A refusal means the code Cli.UsageError and
 * a short message that names the option, or the file and key, with the bad value. Values are
 * echoed with control characters escaped and long text cut, so a hostile argument cannot steer the
 * terminal or flood it. Files are written to a temporary folder that each test case creates and
 * deletes.
 */
namespace Quorrix.Desktop.Tests;

/// <summary>Options and settings that must be refused with a clear message before any window, store or level is touched.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorrix-cli-" + Guid.NewGuid().ToString("N"));

    public CommandLineTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that cannot be deleted, for example because a file is still open, must not turn
        // a passed test into a failed one.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Runs the program with captured writers and returns the exit code with the error text. Normal
    /// output is captured too, but dropped.
    /// </summary>
    private static (int Code, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Cli.Run(args, output, error);
        return (code, error.ToString());
    }

    /// <summary>
    /// A number that does not parse and one that is too large get different messages: "abc" must be
    /// a whole number, while 99999999999 is told the allowed range. The device files never end or
    /// are not ordinary data, so they must be refused by kind and not read.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--level", "abc" }, "--level must be a whole number, got 'abc'.")]
    [InlineData(new[] { "--frames", "1.5" }, "--frames must be a whole number, got '1.5'.")]
    [InlineData(new[] { "--seed", "99999999999" }, "--seed must be a whole number from -2147483648 to 2147483647, got '99999999999'.")]
    [InlineData(new[] { "--frames", "99999999999" }, "--frames must be a whole number from 0 to 2147483647, got '99999999999'.")]
    [InlineData(new[] { "--level", "-99999999999" }, "--level must be a whole number from 1 to 2147483647, got '-99999999999'.")]
    [InlineData(new[] { "--autoplay", "--levels", "\u001b[31mred" }, @"--levels must be a whole number, got '\x1B[31mred' (a folder of levels goes with --levels-dir).")]
    [InlineData(new[] { "--data-dir", "   " }, "--data-dir must name a directory, got only spaces")]
    [InlineData(new[] { "--data-dir", "" }, "--data-dir must name a directory, got an empty value.")]
    [InlineData(new[] { "--data-dir", "a\0b" }, @"--data-dir must not contain control characters, got 'a\x00b'.")]
    [InlineData(new[] { "--levels-dir", " " }, "--levels-dir must name a directory, got only spaces")]
    [InlineData(new[] { "--config", "" }, "--config must name a file, got an empty value.")]
    [InlineData(new[] { "--config", "/dev/zero" }, "/dev/zero: not a regular file (a character device)")]
    [InlineData(new[] { "--config", "/dev/urandom" }, "/dev/urandom: not a regular file (a character device)")]
    [InlineData(new[] { "--headless", "--screenshot", "shot.png" }, "--screenshot draws in the window, so it cannot be used with --headless")]
    [InlineData(new[] { "--headless", "--levels-dir", "/nonexistent-levels" }, "--levels-dir: no level of '/nonexistent-levels' can be played")]
    [InlineData(new[] { "levels", "check", "" }, "levels check DIR must name a directory, got an empty value.")]
    [InlineData(new[] { "--scene", "nope", "--offline" }, "Unknown scene 'nope'. Known scenes: game, demo, navigation.")]
    public void Refused_with_a_message_that_names_the_option_and_the_value(string[] args, string expected)
    {
        var (code, error) = Run(args);
        Assert.Equal(Cli.UsageError, code);
        Assert.Contains(expected, error);
        Assert.DoesNotContain("System.", error); // neither .NET type names nor a stack trace
        Assert.DoesNotContain("Usage:", error);  // the help text is not dumped on a mistake
        // The raw escape character must not reach the terminal; the expected texts show it as
        // \x1B.
        Assert.DoesNotContain('\u001b', error);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_refused_run_leaves_nothing_in_the_data_directory(bool headless)
    {
        // The constructor creates only _dir, so if this folder exists afterwards, the refused run
        // made it.
        string data = Path.Combine(_dir, "data");
        // Both ways of starting get the same unknown scene, so the scene must be checked before
        // the data directory is created in either of them.
        var (code, _) = Run(headless ? ["--headless", "--scene", "nope", "--data-dir", data] : ["--scene", "nope", "--offline", "--data-dir", data]);
        Assert.Equal(Cli.UsageError, code);
        Assert.False(Directory.Exists(data));
    }

    [Fact]
    public void A_long_hostile_argument_is_cut_and_escaped()
    {
        // An escape sequence that would set a terminal's title, followed by 900,000 letters:
        // escaping and cutting have to work together.
        string token = "\u001b]0;owned\u0007" + new string('x', 900_000);
        var (code, error) = Run("--level", token);
        Assert.Equal(Cli.UsageError, code);
        Assert.Contains(@"'\x1B]0;owned\x07", error);
        Assert.Contains("more characters)", error);
        // The limit covers the whole message, so the option's name and the "more characters" note
        // must fit in as well.
        Assert.True(error.Length < 500, $"{error.Length} characters printed");
    }

    [Fact]
    public void A_fifo_as_configuration_is_refused_without_blocking()
    {
        // Elsewhere the test returns early and passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        string fifo = Path.Combine(_dir, "config.fifo");
        // Opening a FIFO for reading waits until someone opens it for writing. Nobody does here,
        // so the kind of file must be checked before it is opened, or the test would hang.
        using (var mk = System.Diagnostics.Process.Start("mkfifo", fifo)) mk.WaitForExit();
        var (code, error) = Run("--config", fifo);
        Assert.Equal(Cli.UsageError, code);
        Assert.Contains("not a regular file (a FIFO)", error);
    }

    [Theory]
    [InlineData("""{ "dataDir": "" }""", "key 'dataDir' must name a directory, got an empty value.")]
    [InlineData("""{ "dataDir": "   " }""", "key 'dataDir' must name a directory, got only spaces")]
    [InlineData("""{ "dataDir": "a\u0000b" }""", @"key 'dataDir' must not contain control characters, got 'a\x00b'.")]
    [InlineData("""{ "levelsDir": " " }""", "key 'levelsDir' must name a directory, got only spaces")]
    [InlineData("""{ "windowWidth": 2147483647 }""", "key 'windowWidth' must be a whole number of pixels from 64 to 16384, got 2147483647.")]
    [InlineData("""{ "windowHeight": 100000 }""", "key 'windowHeight' must be a whole number of pixels from 64 to 16384, got 100000.")]
    [InlineData("""{ "fpsCap": -1 }""", "key 'fpsCap' must be a whole number of frames a second (0: uncapped) from 0 to 1000, got -1.")]
    [InlineData("""{ "msaa": "4x" }""", "key 'msaa' must be a whole number of samples (0: none) from 0 to 16, got \"4x\".")]
    [InlineData("""{ "vsync": "off" }""", "key 'vsync' must be true or false, got \"off\".")]
    [InlineData("""{ "platform": "\u001b[2J" }""", @"must be one of desktop, android, ios; got '\x1B[2J'.")]
    [InlineData("""{ "\u001b[2Jx": 1 }""", @"unknown key '\x1B[2Jx'.")]
    public void Bad_configuration_values_name_the_file_line_and_key(string json, string expected)
    {
        string file = Path.Combine(_dir, "quorrix.json");
        File.WriteAllText(file, json);
        var config = AppConfig.Load(file, out var errors);
        string all = string.Join("\n", errors);
        Assert.Contains($"{file}:1: ", all);
        Assert.Contains(expected, all);
        Assert.DoesNotContain("--data-dir", all); // the value came from the file, not the command line
        Assert.DoesNotContain('\u001b', all);
        // A bad dataDir is dropped and not kept in part; in the other cases the key was never set.
        Assert.Null(config.DataDir);
    }

    [Fact]
    public void Window_pacing_settings_are_read_from_the_configuration()
    {
        string file = Path.Combine(_dir, "quorrix.json");
        // 0 and false are real settings here, uncapped and off, and must not be taken for missing
        // values.
        File.WriteAllText(file, """{ "fpsCap": 0, "vsync": false, "msaa": 2 }""");
        var config = AppConfig.Load(file, out var errors);
        Assert.Empty(errors);
        Assert.Equal((0, false, 2), (config.FpsCap, config.VSync, config.Msaa));
    }

    [Theory]
    [InlineData("--fps-cap", "1001", "--fps-cap must be from 0 (uncapped) to 1000, got 1001.")]
    [InlineData("--msaa", "-2", "--msaa must be from 0 (none) to 16, got -2.")]
    public void Window_pacing_options_out_of_range_are_refused(string option, string value, string expected)
    {
        // The values lie just past the range, such as 1001 against a limit of 1000. Adding
        // --headless shows that window options are checked even when no window is wanted.
        var (code, error) = Run(option, value, "--headless");
        Assert.Equal(Cli.UsageError, code);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void A_configuration_full_of_mistakes_shows_the_first_ones_and_counts_the_rest()
    {
        string file = Path.Combine(_dir, "quorrix.json");
        // A hundred unknown keys, k0 to k99, give a hundred errors.
        File.WriteAllText(file, "{" + string.Join(",", Enumerable.Range(0, 100).Select(i => $"\"k{i}\": 1")) + "}");
        var (code, error) = Run("--config", file);
        Assert.Equal(Cli.UsageError, code);
        Assert.Contains("… and 80 more errors in the configuration.", error);
        // 20 errors are shown and the other 100 - 20 = 80 are counted in one last line, which
        // makes 21 lines at most.
        Assert.True(error.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length <= 21, error);
    }

    [Fact]
    public void A_levels_folder_from_the_configuration_with_nothing_to_play_is_refused_naming_the_key()
    {
        string file = Path.Combine(_dir, "quorrix.json");
        // The levels folder is the one that holds this file, so it exists and is not empty; what
        // it lacks is the level list.
        File.WriteAllText(file, $$"""{ "levelsDir": "{{_dir}}" }"""); // no levels.txt in it
        var (code, error) = Run("--config", file, "--headless");
        Assert.Equal(Cli.UsageError, code);
        // The message blames the file and its key, where the same mistake on the command line
        // would name --levels-dir.
        Assert.Contains($"{file}: key 'levelsDir': no level of '{_dir}' can be played", error);
        Assert.Contains("levels.txt", error);
    }

    [Fact]
    public void A_configuration_file_past_the_cap_is_refused()
    {
        string file = Path.Combine(_dir, "big.json");
        // The value alone has as many characters as the cap allows bytes, and the JSON around it
        // takes the file over. The text is well formed, so size is the only reason to refuse it.
        File.WriteAllText(file, "{\"gameId\": \"" + new string('a', (int)AppConfig.MaxFileBytes) + "\"}");
        AppConfig.Load(file, out var errors);
        Assert.Contains(errors, e => e.Contains("larger than") && e.Contains(file));
    }

    [Fact]
    public void Directories_in_the_configuration_become_full_paths()
    {
        string file = Path.Combine(_dir, "quorrix.json");
        File.WriteAllText(file, """{ "dataDir": "saves", "levelsDir": "/tmp/my levels" }""");
        var config = AppConfig.Load(file, out var errors);
        Assert.Empty(errors);
        // A relative path is resolved against the current directory, not against the folder of the
        // configuration file; the two differ here.
        Assert.Equal(Path.GetFullPath("saves"), config.DataDir);
        // A full path is kept as it is, including the space in it.
        Assert.Equal("/tmp/my levels", config.LevelsDir);
    }
}
