using Xunit.Abstractions;

namespace Quorrix.Desktop.Tests;

/// <summary>The executable's window against a screen smaller than the default window: fitted, or refused when asked for.</summary>
public sealed class WindowSizeTests(ITestOutputHelper output) : ScratchDirectory("quorrix-window-")
{
    private const string SmallScreen = "1280x1024x24";
    [Fact]
    public async Task The_default_window_shrinks_to_a_small_screen_keeping_its_aspect()
    {
        if (!DesktopProcess.CanRunWindow) { output.WriteLine("skipped: no xvfb-run"); return; }
        string shot = Path.Combine(_dir, "shot.png");
        // offline and 60 frames: the level shows only after the server's answer, and on a busy machine the splash can
        // still cover the screen at frame 20
        var r = await DesktopProcess.RunAsync(["--offline", "--screenshot", shot, "--frames", "60", "--data-dir", Path.Combine(_dir, "data")], SmallScreen);
        Assert.True(r.ExitCode == 0, r.ToString());
        var png = PngPixels.Load(shot);
        Assert.True(png.Height <= 1024, $"{png.Width}x{png.Height} is taller than the screen");
        Assert.InRange(png.Width / (double)png.Height, 540 / 1170.0 - 0.005, 540 / 1170.0 + 0.005);
        Assert.True(png.DistinctColoursOnGrid(10) >= 8, "the screenshot is (nearly) blank");
    }

    [Fact]
    public async Task The_default_window_fits_the_work_area_a_window_manager_announces()
    {
        if (!DesktopProcess.CanRunWindow || !DesktopProcess.Has("xprop")) { output.WriteLine("skipped: no xvfb-run or xprop"); return; }
        // a panel takes the bottom 224 lines: 800 are left, less the room for the window's title bar
        const string panel = "xprop -root -f _NET_WORKAREA 32c -set _NET_WORKAREA '0, 0, 1280, 800'";
        string shot = Path.Combine(_dir, "shot.png");
        var r = await DesktopProcess.RunAsync(["--screenshot", shot, "--frames", "5", "--data-dir", Path.Combine(_dir, "data")], SmallScreen, prelude: panel);
        Assert.True(r.ExitCode == 0, r.ToString());
        var png = PngPixels.Load(shot);
        Assert.Equal(800 - Engine.Raylib.WindowFit.FrameHeight, png.Height);
        Assert.InRange(png.Width / (double)png.Height, 540 / 1170.0 - 0.005, 540 / 1170.0 + 0.005);
    }

    [Theory]
    [InlineData(3000, 5000, "Cannot open a 3000x5000 window: the screen is only 1280x1024.")]
    [InlineData(540, 1170, "Cannot open a 540x1170 window: the screen is only 1280x1024.")]
    public async Task A_window_size_asked_for_that_the_screen_cannot_show_is_refused(int w, int h, string expected)
    {
        if (!DesktopProcess.CanRunWindow) { output.WriteLine("skipped: no xvfb-run"); return; }
        string config = Path.Combine(_dir, "quorrix.json");
        File.WriteAllText(config, $$"""{ "windowWidth": {{w}}, "windowHeight": {{h}} }""");
        string shot = Path.Combine(_dir, "none.png");
        var r = await DesktopProcess.RunAsync(["--config", config, "--screenshot", shot, "--frames", "3", "--data-dir", Path.Combine(_dir, "data")], SmallScreen);
        Assert.True(r.ExitCode is not 0 and not 139, r.ToString());
        Assert.Contains(expected, r.Stderr);
        Assert.False(File.Exists(shot));
    }
}
