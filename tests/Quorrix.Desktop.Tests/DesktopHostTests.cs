/*
 * Exercises the desktop host up to the point where a window would open, plus the renderer's
 * projection maths, so it passes on a machine with no display. Some tests build a DesktopHost and
 * read what its constructor stored or how Run turns a request down; others call static helpers
 * directly or compare the renderer with the engine's own camera through a HeadlessHost. Screen,
 * Time, the environment variables and Console.Error belong to the whole process, so the tests that
 * replace the last two put them back in a finally block.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Raylib;
using Engine.Rendering;
using KeyboardKey = Raylib_cs.KeyboardKey;

namespace Quorrix.Desktop.Tests;

/// <summary>Desktop host parts that need no window: options, argument checks, key mapping and the camera maths.</summary>
public sealed class DesktopHostTests
{
    [Theory]
    [InlineData(0, "no multisampling")]
    [InlineData(1, "no multisampling")]
    [InlineData(4, "4× multisampling")]
    [InlineData(8, "4× multisampling (8× was asked; the window offers 4× or none)")]
    public void The_window_says_which_multisampling_it_got(int asked, string said) =>
        Assert.Equal(said, DesktopHost.MultisamplingText(asked));

    [Fact]
    public void Options_default_to_the_portrait_window()
    {
        var o = new DesktopHostOptions();
        Assert.Equal((540, 1170, "Quorrix", true, 60, true, 4), (o.Width, o.Height, o.Title, o.Resizable, o.TargetFps, o.VSync, o.Msaa));
    }

    [Theory]
    [InlineData(0, 100, 4, "Width")]
    [InlineData(100, -1, 4, "Width")]
    [InlineData(100, 100, -2, "Msaa")]
    public void Bad_options_are_refused_naming_the_setting(int width, int height, int msaa, string param)
    {
        // Width and height are checked as a pair: a height of -1 is reported under "Width" too.
        // The constructor itself throws, so there is no host to dispose.
        var ex = Assert.ThrowsAny<ArgumentException>(() => new DesktopHost(new DesktopHostOptions { Width = width, Height = height, Msaa = msaa }));
        Assert.Equal(param, ex.ParamName);
    }

    [Fact]
    public void A_new_host_takes_the_window_size_and_frame_rate_before_it_opens()
    {
        using var host = new DesktopHost(new DesktopHostOptions { Width = 300, Height = 500, TargetFps = 30, VSync = false });
        Assert.Equal((300, 500), (Screen.Width, Screen.Height));
        Assert.Equal(30, Time.TargetFrameRate);
        Assert.False(Time.VSync);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void Run_refuses_a_frame_count_below_one(int frames)
    {
        using var host = new DesktopHost();
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Run(frames));
    }

    [Fact]
    public void Run_fails_with_a_message_before_opening_a_window_when_the_screenshot_folder_is_missing()
    {
        using var host = new DesktopHost();
        // The fresh GUID makes the folder certain to be absent. Exit code 2 tells this failure
        // from the missing display, which gives 1, so on a machine without a display it also
        // proves that the folder is checked first.
        string path = Path.Combine(Path.GetTempPath(), "quorrix-missing-" + Guid.NewGuid().ToString("N"), "shot.png");
        var (code, stderr) = WithStderr(() => host.Run(1, path));
        Assert.Equal(2, code);
        Assert.Contains("does not exist", stderr);
        Assert.Contains(Path.GetDirectoryName(path)!, stderr);
        Assert.Equal(0, host.FramesRun);
    }

    [Fact]
    public void Run_without_a_display_returns_non_zero_and_says_why()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (!OperatingSystem.IsLinux()) return; // the display check is the X11/Wayland one
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            using var host = new DesktopHost();
            int setUps = 0;
            // The lambda counts its calls and, as the count is then above zero, returns true; a
            // false would mean that the set-up refused.
            var (code, stderr) = WithStderr(() => host.Run(1, setUp: () => ++setUps > 0));
            Assert.Equal(1, code);
            Assert.Contains("no display", stderr);
            Assert.Equal(0, host.FramesRun);
            Assert.Equal(1, setUps); // the world is built all the same, as the caller expects
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }

    [Theory]
    [InlineData(KeyboardKey.Up, Key.Up)]
    [InlineData(KeyboardKey.Left, Key.Left)]
    [InlineData(KeyboardKey.W, Key.W)]
    [InlineData(KeyboardKey.D, Key.D)]
    [InlineData(KeyboardKey.Space, Key.Space)]
    [InlineData(KeyboardKey.Escape, Key.Escape)]
    [InlineData(KeyboardKey.Enter, Key.Enter)]
    [InlineData(KeyboardKey.F1, Key.F1)]
    [InlineData(KeyboardKey.F12, Key.F12)]
    [InlineData(KeyboardKey.Zero, Key.Alpha0)]
    [InlineData(KeyboardKey.Nine, Key.Alpha9)]
    [InlineData(KeyboardKey.Z, Key.Z)]
    [InlineData(KeyboardKey.Insert, Key.None)]
    public void Keys_map_to_engine_keys(KeyboardKey raylibKey, Key expected) => Assert.Equal(expected, DesktopInput.Map(raylibKey));

    [Theory]
    [InlineData(0f, 0f, 5f)]
    [InlineData(2f, 1f, 8f)]
    [InlineData(-3f, -2f, 12f)]
    public void World_labels_land_where_the_engine_camera_projects_them(float x, float y, float z)
    {
        using var host = new HeadlessHost(screenWidth: 540, screenHeight: 1170);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(1, 8, -6);
        cam.Transform.LookAt(new Vector3(0, 0, 4), Vector3.UnitY);
        // LastFrame holds this camera only after a frame has run. The same point then goes through
        // two separate calculations, the engine's and the renderer's, which must agree within a
        // twentieth of a pixel or labels would drift off their objects.
        host.Frame();
        var world = new Vector3(x, y, z);
        Assert.True(cam.WorldToScreenPoint(world, 540, 1170, out var expected));

        SceneRenderer.CameraMatrices(host.LastFrame.Camera, 540, 1170, out var view, out var proj);
        Assert.True(SceneRenderer.ProjectToScreen(view * proj, world, 540, 1170, out var actual));
        Assert.InRange(Vector2.Distance(expected, actual), 0f, 0.05f);
    }

    [Theory]
    [InlineData(0.1f, -1f)]
    [InlineData(500f, 1f)]
    public void Depth_spans_the_whole_clip_range_from_near_to_far(float distance, float expectedNdc)
    {
        var proj = SceneRenderer.PerspectiveLeftHandedGl(1f, 0.5f, 0.1f, 500f);
        // OpenGL clip depth runs from -1 to 1 after the division by W. The last two arguments
        // above are the near and far planes, so a point at 0.1 must give -1 and one at 500 must
        // give 1, to three decimals.
        var clip = Vector4.Transform(new Vector4(0, 0, distance, 1), proj);
        Assert.Equal(expectedNdc, clip.Z / clip.W, 3);
    }

    [Fact]
    public void A_point_behind_the_camera_is_not_projected()
    {
        var cam = new CameraView { Position = Vector3.Zero, Rotation = Quaternion.Identity, FieldOfView = 60, Near = 0.1f, Far = 100 };
        SceneRenderer.CameraMatrices(cam, 100, 100, out var view, out var proj);
        // The unrotated camera looks along +Z, so z = -3 lies behind it. Dividing by its negative
        // W would otherwise mirror the point onto the screen.
        Assert.False(SceneRenderer.ProjectToScreen(view * proj, new Vector3(0, 0, -3), 100, 100, out _));
    }

    private static (int Code, string Stderr) WithStderr(Func<int> run)
    {
        var old = Console.Error;
        var writer = new StringWriter();
        Console.SetError(writer);
        // Tuple items are evaluated from left to right, so the text is read only after the run has
        // written it. The finally block restores the stream even when the run throws.
        try { return (run(), writer.ToString()); }
        finally { Console.SetError(old); }
    }
}
