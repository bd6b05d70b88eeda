using Xunit.Abstractions;

namespace Quorrix.Desktop.Tests;

/// <summary>Ctrl+C, SIGTERM or the starting terminal closing ends a window run as its close button does.</summary>
public sealed class QuitSignalTests(ITestOutputHelper output) : ScratchDirectory("quorrix-signal-")
{
    [Theory]
    [InlineData("TERM", new string[0])]
    [InlineData("INT", new[] { "--autoplay", "--levels", "24" })]
    [InlineData("HUP", new[] { "--offline" })]
    public async Task A_quit_signal_saves_and_closes_the_window(string signal, string[] extra)
    {
        if (!DesktopProcess.CanRunWindow) { output.WriteLine("skipped: no xvfb-run"); return; }
        string data = Path.Combine(_dir, "data");
        // the signal goes to the game (the shell execs into it) once its store is open, that is while the world is
        // built or the frames run; without --frames only the signal can end the run. SIGINT is set back to its
        // default first, because a background job of a script starts with it ignored.
        string prelude = $"{{ (while [ ! -e '{data}/prefs.db' ]; do sleep 0.05; done; kill -{signal} $$) & }}; trap - INT";
        var r = await DesktopProcess.RunAsync(["--data-dir", data, .. extra], "1280x1400x24", timeoutSeconds: 60, prelude: prelude);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains($"Received SIG{signal}; saving and quitting.", r.Stderr);
        Assert.DoesNotContain("[error]", r.Stderr);
    }
}
