/*
 * Checks where elements end up on screen, given anchors, pivot, size, parent transforms and the
 * fit of the canvas to the window. Tests build elements under Root and compare ScreenRect through
 * Near. Canvas y points up and window y down, so expected tops are counted back from the window
 * height. Several tests read a rectangle, change a parent or the window size and read it again, so
 * that a cached layout has to be recomputed.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutTests : UiFixture
{
    /// <summary>
    /// Differences must stay below tol, which absorbs float error; a NaN fails too, because
    /// comparing with it is false.
    /// </summary>
    private static void Near(Engine.UI.Rect expected, Engine.UI.Rect actual, float tol = 0.01f)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < tol && MathF.Abs(expected.Y - actual.Y) < tol &&
                    MathF.Abs(expected.Width - actual.Width) < tol && MathF.Abs(expected.Height - actual.Height) < tol,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Left is anchor * 1125 + x - pivot * w. The top is 2436 less the upper edge: in the first
    /// row, 2436 - (20 + 50) = 2366. In the last, pivot y 0 puts the bottom edge at 2336 and the
    /// upper one at 2416, hence 20.
    /// </summary>
    [Theory]
    // anchor, pivot, anchored position, size -> window rect (x, y, w, h); y grows downward on screen
    [InlineData(0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 2366f, 100f, 50f)]
    [InlineData(1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 1015f, 20f, 100f, 50f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 462.5f, 1168f, 200f, 100f)]
    [InlineData(0.5f, 1f, 0.5f, 0f, 0f, -100f, 300f, 80f, 412.5f, 20f, 300f, 80f)]
    public void AnchorsPivotAndPositionPlaceTheRectangle(float ax, float ay, float px, float py, float x, float y, float w, float h,
        float ex, float ey, float ew, float eh)
    {
        var rt = Element("e", Root, new Vector2(ax, ay), new Vector2(w, h), new Vector2(x, y), new Vector2(px, py));
        Near(new(ex, ey, ew, eh), rt.ScreenRect);
    }

    [Fact]
    public void StretchedAnchorsFollowTheParentWithMargins()
    {
        var rt = RectTransform.Create("e", Root).Stretch();
        rt.SizeDelta = new Vector2(-100, -200); // 50 / 100 margin on each side
        Near(new(50, 100, 1025, 2236), rt.ScreenRect);
        // Size is the anchor span plus SizeDelta: the span halves to 1218 and loses the same 200,
        // with 100 still left at the top.
        rt.AnchorMin = new Vector2(0, 0.5f); // upper half only (canvas y points up)
        Near(new(50, 100, 1025, 1218 - 200), rt.ScreenRect);
    }

    /// <summary>
    /// Scale is the smaller of w / 1125 and h / 2436, and the canvas is the window divided by it.
    /// For 540 by 1170 the width decides, 0.48 against 0.4803, so the canvas grows to 1170 / 0.48 =
    /// 2437.5 high.
    /// </summary>
    [Theory]
    [InlineData(540, 1170, 0.48f, 1125f, 2437.5f)]
    [InlineData(1125, 2436, 1f, 1125f, 2436f)]
    [InlineData(1000, 1000, 1000f / 2436f, 2436f, 2436f)]
    public void CanvasFitsTheReferenceResolutionAndCoversTheWindow(int w, int h, float scale, float cw, float ch)
    {
        Host.Resize(w, h);
        var full = RectTransform.Create("full", Root).Stretch();
        Near(new(0, 0, w, h), full.ScreenRect);
        Assert.Equal(scale, Canvas.ScaleFactor, 4);
        Assert.Equal(cw, Canvas.CanvasSize.X, 1);
        Assert.Equal(ch, Canvas.CanvasSize.Y, 1);
    }

    [Fact]
    public void ResizingTheWindowRelaysOutCachedElements()
    {
        var rt = Element("e", Root, new Vector2(0, 1), new Vector2(100, 100), Vector2.Zero, new Vector2(0, 1));
        Near(new(0, 0, 100, 100), rt.ScreenRect);
        Host.Resize(540, 1170);
        Near(new(0, 0, 48, 48), rt.ScreenRect);
    }

    [Fact]
    public void NestedParentsComposeScaleOffsetAndRotation()
    {
        var parent = Element("p", Root, new Vector2(0.5f), new Vector2(400, 400));
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = Element("c", parent, new Vector2(1, 1), new Vector2(50, 20), new Vector2(-25, -10), new Vector2(0.5f)); // centred 25/10 inside the corner
        // parent centre (562.5, 1218); its corner is 200 * 2 away; the child's centre 25 * 2 back, so 350 right and 380 up
        Near(new(562.5f + 350 - 50, 1218 - 380 - 20, 100, 40), child.ScreenRect);

        parent.Transform.LocalScale = Vector3.One;
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90); // counter-clockwise: the top-right corner swings to the top-left
        // Unscaled, the child's centre is 200 - 25 right of and 200 - 10 above the parent's. The
        // draw holds a rectangle around the turned centre and gives the angle separately.
        var d = child.MakeDraw(UiShape.Rect, child.Rect);
        Assert.Equal(-90f, d.Rotation, 3); // clockwise on screen is positive
        var centre = new Vector2(d.X + d.Width / 2, d.Y + d.Height / 2);
        Assert.Equal(562.5f - 190f, centre.X, 2); // (175, 190) turned a quarter to (-190, 175)
        Assert.Equal(1218f - 175f, centre.Y, 2);
        Assert.True(child.ContainsScreenPoint(centre + new Vector2(0, 20))); // 20 units along the child's local x (now pointing down)
        // Turned, the child reaches 25 down but just 10 sideways, so the same distance of 20 falls
        // outside.
        Assert.False(child.ContainsScreenPoint(centre + new Vector2(20, 0)));
    }

    [Fact]
    public void ChangingAParentRelaysOutItsDescendants()
    {
        var a = RectTransform.Create("a", Root).Stretch();
        var b = RectTransform.Create("b", a).Stretch();
        var c = Element("c", b, new Vector2(1, 0), new Vector2(10, 10), Vector2.Zero, new Vector2(1, 0));
        Near(new(1115, 2426, 10, 10), c.ScreenRect);
        // b is not touched, so the change has to reach c through two levels. Losing 100 of width
        // around the centre moves the right edge in by 50, from 1125 to 1075.
        a.SizeDelta = new Vector2(-100, 0);
        Near(new(1065, 2426, 10, 10), c.ScreenRect);
        a.AnchoredPosition = new Vector2(0, 100);
        Near(new(1065, 2326, 10, 10), c.ScreenRect);
    }

    [Fact]
    public void SetParentCanKeepTheScreenPosition()
    {
        var from = Element("from", Root, new Vector2(0, 0), new Vector2(500, 500), new Vector2(100, 100), Vector2.Zero);
        var to = Element("to", Root, new Vector2(1, 1), new Vector2(300, 300), new Vector2(-50, -50), Vector2.One);
        var e = Element("e", from, new Vector2(0.5f), new Vector2(40, 40), new Vector2(10, 10));
        var before = e.ScreenRect;
        e.SetParent(to, keepScreenPosition: true);
        Assert.Same(to.Transform, e.Transform.Parent);
        Near(before, e.ScreenRect);
        // The placement worked out for the other parent is now applied inside from, whose centre
        // lies elsewhere, so the element jumps.
        e.SetParent(from, keepScreenPosition: false);
        Assert.NotEqual(before, e.ScreenRect);
    }

    [Fact]
    public void SetSizeKeepsTheAnchors()
    {
        var e = RectTransform.Create("e", Root).Stretch();
        e.AnchorMax = new Vector2(0.5f, 1);
        e.SetSize(new Vector2(100, 50));
        Assert.Equal(new Vector2(100, 50), e.Size);
        // The anchors still span 562.5 by 2436, so SizeDelta has to take up the difference.
        Assert.Equal(new Vector2(100 - 562.5f, 50 - 2436), e.SizeDelta);
    }
}
