using Quorrix.Levels;

namespace Quorrix.Desktop.Tests;

/// <summary>Exit codes and last lines of headless runs: a failure is never reported as success.</summary>
public sealed class RunResultTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorrix-run-" + Guid.NewGuid().ToString("N"));

    public RunResultTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>A data directory that cannot be created (its parent is a file), so nothing can be saved.</summary>
    private string UnsavableDataDir()
    {
        string file = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(file, "");
        return Path.Combine(file, "data");
    }

    [Theory]
    [InlineData("--frames", "5")]
    [InlineData("--autoplay", "--levels", "1")]
    public async Task A_run_that_could_not_save_exits_non_zero_and_says_so_last(params string[] args)
    {
        var r = await DesktopProcess.RunAsync([.. args, "--headless", "--data-dir", UnsavableDataDir()]);
        Assert.True(r.ExitCode != 0, r.ToString());
        Assert.EndsWith("saved=no", r.LastStdoutLine);
    }

    [Fact]
    public async Task A_window_run_that_could_not_save_exits_non_zero_and_says_so_last()
    {
        if (!DesktopProcess.CanRunWindow) return;
        var r = await DesktopProcess.RunAsync(["--frames", "5", "--data-dir", UnsavableDataDir()], "1280x1400x24");
        Assert.True(r.ExitCode != 0, r.ToString());
        // the game's last word; xvfb-run may add its own cleanup complaint after it on a busy machine
        var last = r.Stderr.TrimEnd().Split('\n').Last(l => !l.StartsWith("xvfb-run:", StringComparison.Ordinal));
        Assert.StartsWith("Progress of this run could not be saved to ", last);
    }

    [Fact]
    public async Task Errors_while_opening_the_store_count_against_an_autoplay_run()
    {
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllBytes(Path.Combine(data, "prefs.db"), Enumerable.Repeat((byte)0x5A, 5000).ToArray()); // damaged: moved aside with an error
        var r = await DesktopProcess.RunAsync(["--headless", "--autoplay", "--data-dir", data]);
        Assert.True(r.ExitCode != 0, r.ToString());
        Assert.Contains("errors=1", r.LastStdoutLine);
        Assert.DoesNotContain("saved=no", r.LastStdoutLine); // the fresh store saves fine
    }

    [Fact]
    public async Task A_clean_plain_run_succeeds_and_its_last_line_has_no_warning()
    {
        var r = await DesktopProcess.RunAsync(["--headless", "--frames", "5", "--data-dir", Path.Combine(_dir, "data")]);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.StartsWith("frames=5 ", r.LastStdoutLine);
        Assert.DoesNotContain("saved=no", r.LastStdoutLine);
    }

    [Fact]
    public async Task The_bot_plays_a_level_folder_of_ones_own()
    {
        // one level that is not the shipped first one: the plan length tells which level was played
        string shipped = LevelLibrary.DefaultDirectory;
        string levels = Path.Combine(_dir, "my levels");
        Directory.CreateDirectory(levels);
        File.Copy(Path.Combine(shipped, "turns.level"), Path.Combine(levels, "turns.level"));
        File.WriteAllText(Path.Combine(levels, "levels.txt"), "turns\n");
        var own = LevelLibrary.Load(levels);
        Assert.Empty(own.Errors);
        int swipes = LevelSolver.Solve(own.Levels[0]).Plan.Count;
        Assert.NotEqual(swipes, LevelSolver.Solve(LevelLibrary.Load(shipped).Levels[0]).Plan.Count);

        var r = await DesktopProcess.RunAsync(["--headless", "--autoplay", "--levels-dir", levels, "--data-dir", Path.Combine(_dir, "data")]);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains($"result=won coins=", r.Stdout);
        Assert.Contains($" swipes={swipes} ", r.Stdout);
    }
}
