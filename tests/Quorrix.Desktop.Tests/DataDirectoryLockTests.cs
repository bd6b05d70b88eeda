namespace Quorrix.Desktop.Tests;

/// <summary>A second game on the saves of a running one is refused; a killed game's lock does not outlive it.</summary>
public sealed class DataDirectoryLockTests() : ScratchDirectory("quorrix-lock-")
{
    [Fact]
    public async Task OneGamePerDataDirectoryUntilTheFirstIsGoneHoweverItEnded()
    {
        string data = Path.Combine(_dir, "data");
        using var first = DesktopProcess.Start(["--headless", "--data-dir", data]);
        try
        {
            // its store is open once this file is there; the lock was taken before that
            using (var ready = new CancellationTokenSource(TimeSpan.FromSeconds(60)))
                while (!File.Exists(Path.Combine(data, "prefs.db")))
                {
                    Assert.False(first.HasExited, "the first run ended on its own");
                    await Task.Delay(20, ready.Token);
                }

            var second = await DesktopProcess.RunAsync(["--headless", "--frames", "5", "--data-dir", data]);
            Assert.True(second.ExitCode == GameRun.AlreadyRunning, second.ToString());
            Assert.Contains("already running", second.Stderr);
            Assert.Contains(data, second.Stderr);
            Assert.Empty(second.Stdout);

            // a directory of its own is fine meanwhile
            var elsewhere = await DesktopProcess.RunAsync(["--headless", "--frames", "5", "--data-dir", Path.Combine(_dir, "other")]);
            Assert.True(elsewhere.ExitCode == 0, elsewhere.ToString());
        }
        finally
        {
            first.Kill(); // SIGKILL: no chance to let go of anything itself
            await first.WaitForExitAsync();
        }

        var after = await DesktopProcess.RunAsync(["--headless", "--frames", "5", "--data-dir", data]);
        Assert.True(after.ExitCode == 0, after.ToString());
    }
}
