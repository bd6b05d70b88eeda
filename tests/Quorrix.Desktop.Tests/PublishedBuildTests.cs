using System.Runtime.InteropServices;

namespace Quorrix.Desktop.Tests;

/// <summary>
/// The build a player gets is compiled ahead of time where the machine has a C toolchain, and such a build keeps only
/// the code and the reflection data it can see being used: what the other tests prove of the built game must hold of
/// it too, or something was trimmed away without a word.
/// </summary>
public sealed class PublishedBuildTests() : ScratchDirectory("quorrix-published-")
{
    [Fact]
    public async Task The_published_game_plays_as_the_built_one_and_its_debug_panel_lists_the_options()
    {
        string publishDir = Path.Combine(_dir, "game");
        var publish = await DesktopProcess.RunAsync(
            ["publish", ProjectDirectory(), "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier, "-o", publishDir, "-nologo", "-v", "q"],
            timeoutSeconds: 900, executable: DesktopProcess.Dotnet);
        Assert.True(publish.ExitCode == 0, "dotnet publish failed: " + publish);
        string game = Path.Combine(publishDir, "Quorrix.Desktop");

        string[] bot = ["--headless", "--autoplay", "--levels", "3", "--seed", "1"];
        var published = await DesktopProcess.RunAsync([.. bot, "--data-dir", Path.Combine(_dir, "a")], executable: game);
        var built = await DesktopProcess.RunAsync([.. bot, "--data-dir", Path.Combine(_dir, "b")]);
        Assert.True(published.ExitCode == 0, published.ToString());
        Assert.Equal(LevelLines(built.Stdout), LevelLines(published.Stdout));
        Assert.Equal(3, LevelLines(published.Stdout).Count);

        if (!DesktopProcess.CanRunWindow) return;
        var debug = await DesktopProcess.RunAsync(["--scenario", "debug", "--data-dir", Path.Combine(_dir, "c")], screen: "1280x1400x24", executable: game);
        Assert.True(debug.ExitCode == 0, debug.ToString());
        Assert.DoesNotContain("debug panel finds no", debug.Stdout + debug.Stderr);
    }

    private static List<string> LevelLines(string output) =>
        [.. output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("level=", StringComparison.Ordinal))];

    private static string ProjectDirectory()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Quorrix.sln"))) dir = dir.Parent;
        return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("Quorrix.sln was not found above the tests."), "src", "Quorrix.Desktop");
    }
}
