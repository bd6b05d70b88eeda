/*
 * Renders three frames of a small scene in a real window at half resolution, saves the last
 * picture and checks its size and three of its pixels. The scene is a red cube in the middle, a
 * grey sky and a green rectangle that ClippedRect draws through a clip. Without a display in this
 * process the test writes the reason and returns, which counts as a pass.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Rendering;
using Xunit.Abstractions;
using Color = Engine.Color;

namespace Quorrix.Desktop.Tests;

/// <summary>A lower render resolution draws the frame smaller and stretches it over the window, which keeps its size.</summary>
public sealed class RenderScaleTests(ITestOutputHelper output) : ScratchDirectory("quorrix-scale-")
{
    private const int W = 300, H = 400;
    public override void Dispose()
    {
        // The text metrics are static and outlive the test, so they are put back for whatever runs
        // next in this process.
        TextMetrics.ResetToEstimate();
        base.Dispose();
    }

    private sealed class ClippedRect : Behaviour, IRenderable
    {
        public void Collect(DrawList list)
        {
            // The clip spans x 20 to 120 and y 20 to 80, while the rectangle reaches 200 both
            // ways. So (70, 50) must be green, and (150, 50) is kept clear by the clip alone.
            list.Ui.Add(new UiDraw { Shape = UiShape.PushClip, X = 20, Y = 20, Width = 100, Height = 60 });
            list.Ui.Add(new UiDraw { Shape = UiShape.Rect, X = 0, Y = 0, Width = 200, Height = 200, Color = new Color(0, 1, 0) });
            list.Ui.Add(new UiDraw { Shape = UiShape.PopClip });
        }
    }

    [Fact]
    public void Half_resolution_keeps_the_window_size_and_the_picture_in_place()
    {
        if (!Display.InProcess) { output.WriteLine(Display.NoDisplayReason); return; }
        using var host = new DesktopHost(new DesktopHostOptions { Width = W, Height = H, Msaa = 0, TargetFps = 0, VSync = false, Title = "scale test" });
        new GameObject("camera").AddComponent<Camera>().FieldOfView = 60f;
        // 0.2 of 255 is 51, the green value expected where the clip hides the rectangle.
        RenderSettings.SkyTop = RenderSettings.SkyBottom = new Color(0.2f, 0.2f, 0.2f);
        var cube = new GameObject("cube");
        var r = cube.AddComponent<MeshRenderer>();
        r.Mesh = PrimitiveMeshes.Cube;
        r.Color = new Color(1, 0, 0);
        r.Flags = DrawFlags.Unlit;
        cube.Transform.Position = new Vector3(0, 0, 6);
        new GameObject("ui").AddComponent<ClippedRect>();
        Screen.SetRenderResolution(W / 2, H / 2);

        string path = Path.Combine(_dir, "half.png");
        Assert.Equal(0, host.Run(3, path));
        var png = PngPixels.Load(path);
        Assert.Equal((W, H), (png.Width, png.Height));
        Assert.Equal((W, H), (Screen.Width, Screen.Height));
        var centre = png[W / 2, H / 2];
        Assert.True(centre.R > 240 && centre.G < 15, $"the cube sits in the middle, got {centre.R},{centre.G},{centre.B}");
        var inside = png[70, 50];
        Assert.True(inside.G > 240 && inside.R < 15, $"the clipped rectangle shows inside its clip, got {inside.R},{inside.G},{inside.B}");
        // A clip left unscaled on the 150 by 200 target would stretch to x 40 to 240 and y 40 to
        // 160 in the window, and this pixel would turn green.
        var outside = png[150, 50];
        Assert.True(Math.Abs(outside.G - 51) < 6, $"the clip holds at the lower resolution, got {outside.R},{outside.G},{outside.B}");
    }
}
