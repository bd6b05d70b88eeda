/*
 * Runs the built game as a child process and judges it from outside, by its exit code, its
 * captured output and the PNG it leaves behind. One test expects a successful run, on the display
 * at hand or on a virtual one from xvfb-run; the other points DISPLAY at a number without a server
 * and expects an orderly refusal. xUnit creates a new instance per test, so the two have separate
 * scratch directories, which double as the game's data directory and are deleted in Dispose. Both
 * tests start reading the output pipes before they wait for the exit, and kill the process tree
 * when the wait times out.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace Quorrix.Desktop.Tests;

/// <summary>Starts the built desktop executable, lets it draw a few frames into a real window and checks the screenshot.</summary>
public sealed class WindowSmokeTests : IDisposable
{
    private readonly ITestOutputHelper _output;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorrix-smoke-" + Guid.NewGuid().ToString("N"));

    public WindowSmokeTests(ITestOutputHelper output)
    {
        _output = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        // A file still held open, for instance just after a killed process, can make the delete
        // fail; an IOException here must not change the test's result.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public async Task Executable_draws_frames_and_writes_a_screenshot()
    {
        string dll = DesktopProcess.Dll;
        Assert.True(File.Exists(dll), $"The game was not built ({dll}).");
        string? xvfb = Display.XvfbRun;
        // The early return counts as a pass in the test report, so the output line is the only
        // trace of the skip.
        if (!Display.InProcess && xvfb is null)
        {
            _output.WriteLine("skipped: neither a DISPLAY nor xvfb-run is available, so no window can be opened");
            return;
        }

        string shot = Path.Combine(_dir, "shot.png");
        string dotnet = DesktopProcess.Dotnet;
        var psi = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (Display.InProcess)
        {
            psi.FileName = dotnet;
        }
        else
        {
            psi.FileName = xvfb!;
            // With -a xvfb-run picks a free server number, so parallel runs do not collide; -s
            // hands the next argument to the X server as one string.
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add("-screen 0 1280x1400x24"); // taller than the portrait window
            psi.ArgumentList.Add(dotnet);
        }
        // offline: the level appears only once the server has answered, which on a busy machine can take longer than
        // the 30 frames; this test is about drawing
        foreach (var arg in new[] { dll, "--offline", "--data-dir", _dir, "--screenshot", shot, "--frames", "30" }) psi.ArgumentList.Add(arg);

        using var process = Process.Start(psi)!;
        // Both pipes are drained while the game runs. A full pipe would block the child, which
        // would then never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using (var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2)))
        {
            try { await process.WaitForExitAsync(timeout.Token); }
            catch (OperationCanceledException)
            {
                // Under xvfb-run the started process is only the wrapper, with the game as its
                // descendant, so the whole tree has to go.
                process.Kill(entireProcessTree: true);
                Assert.Fail("The desktop executable did not finish 30 frames within two minutes.");
            }
        }
        // The line breaks after the labels put the first line of either stream at the start of a
        // line, which the StartsWith checks below rely on.
        string log = $"stdout:\n{await stdout}\nstderr:\n{await stderr}";
        _output.WriteLine(log);

        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}\n{log}");
        Assert.True(File.Exists(shot), $"no screenshot at {shot}\n{log}");
        var png = PngPixels.Load(shot);
        Assert.True(png.Height > png.Width, $"expected a portrait frame, got {png.Width}x{png.Height}");
        Assert.True(png.DistinctColoursOnGrid(10) >= 8, "the screenshot is (nearly) blank");

        // with or without a sound device: at most one line about it, and no errors from the sound stack
        var lines = log.Split('\n');
        Assert.DoesNotContain(lines, l => l.Contains("ALSA") || l.Contains("AUDIO:") || l.Contains("miniaudio"));
        Assert.True(lines.Count(l => l.Contains("sound", StringComparison.OrdinalIgnoreCase)) <= 1, log);
        Assert.DoesNotContain(lines, l => l.StartsWith("[error]") || l.StartsWith("[exception]"));
    }

    [Fact]
    public async Task Executable_exits_non_zero_with_a_message_when_the_display_cannot_be_opened()
    {
        string dll = DesktopProcess.Dll;
        string dotnet = DesktopProcess.Dotnet;
        // A local X server has a socket named after its number. If X900 and X901 exist, n ends at
        // 902 and the child gets DISPLAY ":902".
        int n = 900;
        while (File.Exists($"/tmp/.X11-unix/X{n}")) n++; // a display number nobody serves
        var psi = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { dll, "--data-dir", _dir, "--screenshot", Path.Combine(_dir, "none.png"), "--frames", "3" }) psi.ArgumentList.Add(arg);
        psi.Environment["DISPLAY"] = $":{n}";

        using var process = Process.Start(psi)!;
        var stderr = process.StandardError.ReadToEndAsync();
        // The text is not needed, but the redirected pipe still has to be emptied or the child
        // could block on it.
        _ = process.StandardOutput.ReadToEndAsync();
        using (var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(1)))
        {
            try { await process.WaitForExitAsync(timeout.Token); }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail("The desktop executable hung on a display that does not exist.");
            }
        }
        string err = await stderr;
        // 139 is 128 + 11, the exit code for a segmentation fault. Testing for non-zero alone
        // would let a native crash pass as a refusal.
        Assert.True(process.ExitCode is not 0 and not 139, $"exit code {process.ExitCode} (139 is a crash)\n{err}");
        Assert.Contains($"display ':{n}' cannot be opened", err);
        Assert.False(File.Exists(Path.Combine(_dir, "none.png")));
    }
}
