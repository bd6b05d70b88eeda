/*
 * Renders small scenes through a real DesktopHost and compares chosen pixels of the saved PNG with
 * colours worked out by hand. A test first returns early if the process has no display, then makes
 * a host, fills the world with Scene, Cube or UiProbe, and lets Shoot run some frames and load the
 * picture's path into PngPixels. Scripted steps in at a given frame when a test needs a change in
 * mid-run. The pixel positions depend on the window size, the field of view and the UiProbe
 * layout, so changing one of these means working them out again.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Rendering;
using Xunit.Abstractions;
using Color = Engine.Color;

namespace Quorrix.Desktop.Tests;

/// <summary>
/// Draws known scenes in a real window (in this process, so only when it has a DISPLAY) and checks pixels
/// of the screenshot: sky, world orientation, lighting, culling of mirrored objects, interface shapes,
/// clipping, text alignment, resolution requests and quitting.
/// </summary>
public sealed class DesktopRenderTests : IDisposable
{
    /// <summary>
    /// Window size in pixels; the literal sample points in the tests, such as the centre (150,
    /// 200), assume it.
    /// </summary>
    private const int W = 300, H = 400;
    private readonly ITestOutputHelper _output;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorrix-render-" + Guid.NewGuid().ToString("N"));

    public DesktopRenderTests(ITestOutputHelper output)
    {
        _output = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        // The text measurer is static, so it is reset here for whatever runs next, even if a test
        // failed halfway. A folder that cannot be deleted because of an IOException is left behind
        // rather than failing the test.
        TextMetrics.ResetToEstimate();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Without multisampling, edge pixels are not averaged with their neighbours, and without VSync
    /// the frames do not wait for the display.
    /// </summary>
    private static DesktopHost NewHost() =>
        new(new DesktopHostOptions { Width = W, Height = H, Msaa = 0, TargetFps = 0, VSync = false, Title = "render test" });

    private static void Cube(Vector3 position, Vector3 scale, Color color, DrawFlags flags = DrawFlags.None)
    {
        var go = new GameObject("cube");
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = PrimitiveMeshes.Cube;
        r.Color = color;
        r.Flags = flags;
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
    }

    /// <summary>A scene looking down +Z from the origin, lit head-on at half strength with a quarter ambient.</summary>
    private static void Scene(Color skyTop, Color skyBottom)
    {
        // The 60° are vertical: 200 / tan 30° ≈ 346, so a point (x, y, z) lands at pixel (150 +
        // 346·x/z, 200 - 346·y/z). The sample points of the world tests come from this.
        new GameObject("camera").AddComponent<Camera>().FieldOfView = 60f;
        var light = new GameObject("light").AddComponent<DirectionalLight>();
        light.Intensity = 0.5f; // shines along +Z, straight onto faces that look at the camera
        // Ambient and light together stay below 1, so a lit white face is not clamped and a
        // missing or doubled light would change its value.
        RenderSettings.Ambient = new Color(0.25f, 0.25f, 0.25f);
        RenderSettings.SkyTop = skyTop;
        RenderSettings.SkyBottom = skyBottom;
    }

    private string Shoot(DesktopHost host, int frames = 3)
    {
        string path = Path.Combine(_dir, $"shot-{Guid.NewGuid():N}.png");
        // A non-zero exit code fails here, before a missing picture could confuse the caller. The
        // picture shows the last frame of the run.
        Assert.Equal(0, host.Run(frames, path));
        Assert.True(File.Exists(path));
        return path;
    }

    private static void IsColour(PngPixels png, int x, int y, (int R, int G, int B) rgb, string what)
    {
        var c = png[x, y];
        // Three levels of slack per channel absorb rounding: 0.5 × 255 is 127.5 and may be stored
        // as 127 or 128.
        Assert.True(Math.Abs(c.R - rgb.R) <= 3 && Math.Abs(c.G - rgb.G) <= 3 && Math.Abs(c.B - rgb.B) <= 3,
            $"{what} at ({x},{y}): expected {rgb}, got ({c.R},{c.G},{c.B})");
    }

    /// <summary>
    /// Checks a single channel. Subtracting two bytes gives an int in C#, so an actual value above
    /// the expected one does not wrap round.
    /// </summary>
    private static void Near(byte expected, byte actual, string what, int tolerance = 3) =>
        Assert.True(Math.Abs(expected - actual) <= tolerance, $"{what}: expected {expected}±{tolerance}, got {actual}");

    [Fact]
    public void World_is_drawn_left_handed_with_our_light_and_mirrored_objects_keep_their_faces()
    {
        // Without a display the test returns and counts as passed; only the written reason shows
        // that nothing was drawn.
        if (!Display.InProcess) { _output.WriteLine(Display.NoDisplayReason); return; }
        using var host = NewHost();
        Scene(new Color(0, 0, 1), new Color(1, 0, 0));
        Cube(new Vector3(1.5f, 0, 6), Vector3.One, new Color(1, 0, 0), DrawFlags.Unlit);  // +X: right
        Cube(new Vector3(-1.5f, 0, 6), Vector3.One, new Color(0, 0, 1), DrawFlags.Unlit); // -X: left
        Cube(new Vector3(0, 1.5f, 6), Vector3.One, Color.White);                           // +Y: up, lit
        // A negative scale on one axis reverses the winding of the triangles, so the renderer has
        // to allow for it when it culls back faces.
        Cube(new Vector3(0, -1.5f, 6), new Vector3(-1, 1, 1), Color.White);                // mirrored, lit
        var png = PngPixels.Load(Shoot(host));

        Assert.Equal((W, H), (png.Width, png.Height));
        // The cube centres are 1.5 off the axis at depth 6: 1.5 × 346 / 6 ≈ 87 pixels. That gives
        // columns 150 ± 87 = 237 and 63 here, and rows 200 ∓ 87 = 113 and 287 below. A
        // right-handed picture would swap red and blue.
        var right = png[237, 200];
        var left = png[63, 200];
        Assert.Equal((255, 0, 0), (right.R, right.G, right.B));
        Assert.Equal((0, 0, 255), (left.R, left.G, left.B));
        // facing the light: ambient 0.25 + 0.5 = 0.75; a wrongly culled mirrored cube shows its unlit back face (0.25)
        Near(191, png[150, 113].R, "lit face above");
        Near(191, png[150, 287].R, "lit face of the mirrored cube below");
        // sky gradient from top to bottom
        var top = png[5, 1];
        var bottom = png[5, H - 2];
        Assert.True(top.B > 240 && top.R < 15, $"top of the sky is blue, got {top.R},{top.G},{top.B}");
        Assert.True(bottom.R > 240 && bottom.B < 15, $"bottom of the sky is red, got {bottom.R},{bottom.G},{bottom.B}");
    }

    [Fact]
    public void Transparent_meshes_blend_over_opaque_ones()
    {
        if (!Display.InProcess) { _output.WriteLine(Display.NoDisplayReason); return; }
        using var host = NewHost();
        Scene(Color.Black, Color.Black);
        // Half white over blue gives red 0.5 × 255 ≈ 128 and blue 255. Drawn in list order, this
        // cube would blend with the black sky instead, and the result would be plain grey or, if
        // the far cube then covered it, plain blue.
        Cube(new Vector3(0, 0, 5), new Vector3(1, 1, 1), new Color(1, 1, 1, 0.5f), DrawFlags.Unlit | DrawFlags.Transparent); // in front, listed first
        Cube(new Vector3(0, 0, 8), new Vector3(4, 4, 1), new Color(0, 0, 1), DrawFlags.Unlit);
        var png = PngPixels.Load(Shoot(host));
        var c = png[150, 200];
        Near(128, c.R, "white at half over blue: red", 4);
        Near(255, c.B, "white at half over blue: blue", 4);
    }

    [Fact]
    public void A_world_built_while_the_window_opens_is_drawn_from_the_first_frame()
    {
        if (!Display.InProcess) { _output.WriteLine(Display.NoDisplayReason); return; }
        using var host = NewHost();
        string path = Path.Combine(_dir, "setup.png");
        Assert.Equal(0, host.Run(1, path, setUp: () =>
        {
            Scene(Color.Black, Color.Black);
            Cube(new Vector3(0, 0, 5), new Vector3(4, 4, 1), new Color(0, 1, 0), DrawFlags.Unlit);
            return true;
        }));
        // One frame in total shows that no empty frame was run before the world was ready.
        Assert.Equal(1, host.FramesRun);
        var c = PngPixels.Load(path)[150, 200];
        Assert.Equal((0, 255, 0), (c.R, c.G, c.B));
    }

    [Fact]
    public void A_set_up_that_refuses_or_fails_closes_the_window_without_a_frame()
    {
        if (!Display.InProcess) { _output.WriteLine(Display.NoDisplayReason); return; }
        using (var refused = NewHost())
        {
            // A refusal is not an error: the exit code is still 0, and only FramesRun tells that
            // nothing was drawn.
            Assert.Equal(0, refused.Run(5, setUp: () => false));
            Assert.Equal(0, refused.FramesRun);
        }
        using (var failed = NewHost())
        {
            // The exception reaches the caller with its type and message intact instead of
            // becoming an exit code.
            var ex = Assert.Throws<InvalidDataException>(() => failed.Run(5, setUp: () => throw new InvalidDataException("bad scene")));
            Assert.Equal("bad scene", ex.Message);
            Assert.Equal(0, failed.FramesRun);
        }
        using var next = NewHost(); // the window slot was given back
        Assert.Equal(0, next.Run(1));
    }

    private static (Vector3[] V, Vector3[] N, int[] I, Color[] C) FacingQuad(Color colour)
    {
        // Corners run lower left, upper left, upper right, lower right, so both triangles are
        // clockwise as seen by a camera looking along +Z. The normals point back at that camera.
        var v = new[] { new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0) };
        var n = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ };
        return (v, n, new[] { 0, 1, 2, 0, 2, 3 }, new[] { colour, colour, colour, colour });
    }

    [Fact]
    public void A_mesh_whose_version_changes_is_uploaded_again_with_its_vertex_colours()
    {
        if (!Display.InProcess) { _output.WriteLine(Display.NoDisplayReason); return; }
        using var host = NewHost();
        Scene(Color.Black, Color.Black);
        var (v, n, i, c) = FacingQuad(new Color(1, 0, 0));
        var mesh = new Mesh("quad", v, n, i, c);
        var go = new GameObject("quad");
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Flags = DrawFlags.Unlit;
        go.Transform.Position = new Vector3(0, 0, 5);
        var s = go.AddComponent<Scripted>();
        s.OnFrame = f =>
        {
            // Frames count from 1, so the red mesh has been drawn twice before it is replaced. The
            // Mesh object stays the same, so a renderer that recognised it by reference alone
            // would go on showing red.
            if (f != 3) return;
            var green = FacingQuad(new Color(0, 1, 0));
            mesh.Replace(green.V, green.N, green.I, green.C);
        };
        var png = PngPixels.Load(Shoot(host, frames: 5));
        var px = png[150, 200];
        Assert.Equal((0, 255, 0), (px.R, px.G, px.B));
    }

    private sealed class UiProbe : Behaviour, IRenderable
    {
        public int RenderOrder => 0;

        /// <summary>
        /// Both interface tests sample this fixed layout, in pixels from the top left with Y
        /// downwards. Order matters: later items cover earlier ones, and a clip holds until its
        /// pop.
        /// </summary>
        public void Collect(DrawList list)
        {
            var ui = list.Ui;
            ui.Add(new UiDraw { Shape = UiShape.Rect, X = 10, Y = 10, Width = 40, Height = 20, Color = new Color(0, 1, 0) }); // Fill left at its default
            // Half of 100 pixels is filled, from x = 10 to 60: the sample at 30 is white and the
            // one at 90 shows the sky.
            ui.Add(new UiDraw { Shape = UiShape.Rect, X = 10, Y = 40, Width = 100, Height = 10, Fill = 0.5f, Color = Color.White });
            ui.Add(new UiDraw { Shape = UiShape.PushClip, X = 150, Y = 10, Width = 20, Height = 20 });
            ui.Add(new UiDraw { Shape = UiShape.Rect, X = 140, Y = 0, Width = 50, Height = 50, Color = new Color(1, 1, 0) });
            // Nested clips intersect: 150 to 170 with 160 to 210 leaves 160 to 170. Magenta
            // therefore shows at x = 165 but not at 155, which stays yellow, nor at 180, which
            // only the inner clip would allow.
            ui.Add(new UiDraw { Shape = UiShape.PushClip, X = 160, Y = 0, Width = 50, Height = 50 });
            ui.Add(new UiDraw { Shape = UiShape.Rect, X = 140, Y = 0, Width = 60, Height = 60, Color = new Color(1, 0, 1) });
            ui.Add(new UiDraw { Shape = UiShape.PopClip });
            ui.Add(new UiDraw { Shape = UiShape.PopClip });
            // Lies outside the outer clip, so it appears only if both pops took effect.
            ui.Add(new UiDraw { Shape = UiShape.Rect, X = 200, Y = 10, Width = 10, Height = 10, Color = new Color(0, 1, 1) });
            // The centre is (250, 90) and the radius 30. The three samples sit 15 pixels off on
            // both axes, about 21 from the centre, so they are all within the disc and differ only
            // in angle.
            ui.Add(new UiDraw { Shape = UiShape.Circle, X = 220, Y = 60, Width = 60, Height = 60, Fill = 0.25f, Color = Color.White });
            // The corner's arc is centred on (30, 90); the sample (11, 71) is about 27 away,
            // beyond the radius of 20, so the sky shows.
            ui.Add(new UiDraw { Shape = UiShape.RoundedRect, X = 10, Y = 70, Width = 100, Height = 40, Radius = 20, Color = new Color(1, 0.5f, 0) });
            for (int row = 0; row < 3; row++)
            {
                float y = 150 + row * 50;
                ui.Add(new UiDraw { Shape = UiShape.Rect, X = 0, Y = y, Width = W, Height = 40, Color = Color.Black });
                // The cast relies on TextAlign numbering left, centre and right as 0, 1 and 2.
                ui.Add(new UiDraw
                {
                    Shape = UiShape.Text, X = 0, Y = y, Width = W, Height = 40, FontSize = 30, Text = "Hi",
                    Align = (TextAlign)row, Color = Color.White, Bold = true,
                });
            }
        }
    }

    [Fact]
    public void Interface_items_draw_in_order_with_fills_nested_clips_and_aligned_text()
    {
        if (!Display.InProcess) { _output.WriteLine(Display.NoDisplayReason); return; }
        using var host = NewHost();
        RenderSettings.SkyTop = RenderSettings.SkyBottom = new Color(0.2f, 0.2f, 0.2f);
        new GameObject("ui").AddComponent<UiProbe>();
        var png = PngPixels.Load(Shoot(host));
        void Is(int x, int y, (int R, int G, int B) rgb, string what) => IsColour(png, x, y, rgb, what);
        var sky = (51, 51, 51);
        Is(30, 20, (0, 255, 0), "rect");
        Is(30, 45, (255, 255, 255), "filled half");
        Is(90, 45, sky, "unfilled half");
        Is(155, 20, (255, 255, 0), "inside the outer clip");
        Is(145, 5, sky, "outside the outer clip");
        Is(165, 20, (255, 0, 255), "inside both clips");
        Is(180, 20, sky, "inside the inner clip only");
        Is(205, 15, (0, 255, 255), "after the clips are popped");
        Is(265, 75, (255, 255, 255), "first quarter of the radial fill (from the top, clockwise)");
        Is(235, 105, sky, "outside the radial fill");
        Is(235, 75, sky, "last quarter, unfilled");
        Is(60, 90, (255, 128, 0), "rounded rect body");
        Is(11, 71, sky, "rounded corner");

        // text: the centre of the white pixels moves with the alignment
        float[] centres = new float[3];
        for (int row = 0; row < 3; row++)
        {
            long sum = 0, count = 0;
            for (int y = 150 + row * 50; y < 190 + row * 50; y++)
            for (int x = 0; x < W; x++)
                if (png[x, y].R > 128) { sum += x; count++; }
            // Also guards the division below, as a row without bright pixels would have a count of
            // zero.
            Assert.True(count > 50, $"row {row}: no text drawn");
            centres[row] = sum / (float)count;
        }
        // Used only in the failure message; the limits below do not depend on the estimate.
        float width = TextMetrics.Estimate("Hi", 30, true).X;
        Assert.True(centres[0] < 40, $"left-aligned text centre {centres[0]}");
        Assert.InRange(centres[1], W / 2f - 8, W / 2f + 8);
        Assert.True(centres[2] > W - 40, $"right-aligned text centre {centres[2]} (text about {width} px wide)");
    }

    private sealed class Scripted : Behaviour
    {
        public Action<int>? OnFrame;
        public int Quits;
        public float MeasuredWidth;
        public bool MeasurerInstalled;

        protected override void Update()
        {
            // Both values are taken on each update and kept in fields, because the measurer is
            // back to the estimate by the time the test can look.
            MeasuredWidth = TextMetrics.MeasureLine("Hello", 40).X;
            MeasurerInstalled = TextMetrics.Measurer != TextMetrics.Estimate;
            OnFrame?.Invoke(Time.FrameCount);
        }

        protected override void OnApplicationQuit() => Quits++;
    }

    [Fact]
    public void Resolution_requests_resize_the_window_and_the_screen_follows()
    {
        if (!Display.InProcess) { _output.WriteLine(Display.NoDisplayReason); return; }
        using var host = NewHost();
        var s = new GameObject("s").AddComponent<Scripted>();
        // The request comes in mid-run, and the four frames after it let the new size reach both
        // the window and the picture.
        s.OnFrame = f => { if (f == 2) Screen.SetResolution(240, 360); };
        var png = PngPixels.Load(Shoot(host, frames: 6));
        Assert.Equal((240, 360), (png.Width, png.Height));
        Assert.Equal((240, 360), (Screen.Width, Screen.Height));
    }

    [Fact]
    public void A_window_resized_to_another_aspect_letterboxes_the_picture_and_clips_inside_it()
    {
        if (!Display.InProcess) { _output.WriteLine(Display.NoDisplayReason); return; }
        using var host = NewHost();
        RenderSettings.SkyTop = RenderSettings.SkyBottom = new Color(0.2f, 0.2f, 0.2f);
        new GameObject("ui").AddComponent<UiProbe>();
        var s = new GameObject("s").AddComponent<Scripted>();
        s.OnFrame = f => { if (f == 2) Raylib_cs.Raylib.SetWindowSize(500, H); }; // as if the player dragged the window wider
        var png = PngPixels.Load(Shoot(host, frames: 6));
        Assert.Equal((500, H), (png.Width, png.Height));
        Assert.Equal((W, H), (Screen.Width, Screen.Height)); // the game still sees its own aspect
        void Is(int x, int y, (int R, int G, int B) rgb, string what) => IsColour(png, x, y, rgb, what);
        // At 500 × 400 the height still limits the picture, so its scale stays 1 and it is centred
        // between two bars of 100 pixels. Interface positions only shift by that much, and the
        // clip must shift with them: left at 150 to 170, it would hide the sample at 255.
        const int left = (500 - W) / 2;
        Is(20, 200, (12, 12, 16), "left bar");
        Is(480, 200, (12, 12, 16), "right bar");
        Is(left + 30, 20, (0, 255, 0), "rect, moved into the picture");
        Is(left + 155, 20, (255, 255, 0), "inside the clip");
        Is(left + 145, 5, (51, 51, 51), "outside the clip");
    }

    [Fact]
    public void Quit_from_the_game_ends_the_run_after_that_frame_with_its_screenshot_and_the_font_measures_text_while_open()
    {
        if (!Display.InProcess) { _output.WriteLine(Display.NoDisplayReason); return; }
        using var host = NewHost();
        Scene(Color.Black, Color.Black);
        Cube(new Vector3(0, 0, 5), Vector3.One, new Color(1, 0, 0), DrawFlags.Unlit);
        var s = new GameObject("s").AddComponent<Scripted>();
        // Quitting during an update does not cut that frame short: it is still counted, giving 4,
        // and still drawn for the screenshot.
        s.OnFrame = f => { if (f == 4) Application.Quit(); };
        string path = Path.Combine(_dir, "early.png");
        Assert.Equal(0, host.Run(maxFrames: 100, screenshotPath: path)); // the run ends before frame 100: the last frame is taken
        Assert.Equal(4, host.FramesRun);
        var centre = PngPixels.Load(path)[150, 200];
        Assert.Equal((255, 0, 0), (centre.R, centre.G, centre.B));
        Assert.True(host.HasQuit);
        Assert.Equal(1, s.Quits);
        Assert.True(s.MeasurerInstalled, "the window's font measures text while the window is open");
        Assert.True(s.MeasuredWidth > 40, $"'Hello' at 40 px measured {s.MeasuredWidth} px");
        // The type argument turns the method name into a delegate; delegates are equal when their
        // method and target match.
        Assert.Equal<TextMetrics.LineMeasurer>(TextMetrics.Estimate, TextMetrics.Measurer); // back to the estimate once closed
    }
}
