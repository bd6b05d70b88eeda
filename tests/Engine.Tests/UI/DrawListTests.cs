/*
 * Builds small UI trees under the fixture's Root canvas and checks the flat list of draws made
 * from them: order, colours, rectangles and clip entries. Draw() returns the list for the current
 * tree, so a test can change an element and call it again. The last test instead warms the caches
 * up and rebuilds the frame under an allocation count. Rectangles are in window pixels with y
 * growing downward.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class DrawListTests : UiFixture
{
    private static readonly Vector2 Mid = new(0.5f);

    [Fact]
    public void ElementsDrawInHierarchyOrderAndCanvasesBySortingOrder()
    {
        var a = Image("a", Root, Mid, new(100, 100), color: Color.Red);
        Image("a1", a.RectTransform, Mid, new(10, 10), color: Color.Green);
        Image("b", Root, Mid, new(100, 100), color: Color.Blue);
        var top = new GameObject("Top").AddComponent<Canvas>();
        top.SortingOrder = 10;
        Image("t", top.RectTransform, Mid, new(5, 5), color: Color.White);
        var lower = new GameObject("Lower").AddComponent<Canvas>();
        lower.SortingOrder = -1;
        Image("l", lower.RectTransform, Mid, new(5, 5), color: Color.Black);

        // Root's canvas sorts between -1 and 10, so Lower comes first and Top last; within Root a
        // parent precedes its child, and the child precedes the parent's next sibling.
        Assert.Equal(new[] { Color.Black, Color.Red, Color.Green, Color.Blue, Color.White }, Draw().Select(d => d.Color));

        top.SortingOrder = -5; // re-sorted at the next frame
        Assert.Equal(Color.White, Draw()[0].Color);
    }

    [Fact]
    public void ImagesCarryShapeColourFillAndScaledRadius()
    {
        Host.Resize(540, 1170); // 0.48 pixels per unit
        var img = Image("i", Root, Mid, new(200, 100), color: new Color(1, 0, 0, 0.5f));
        img.Shape = ImageShape.RoundedRect;
        img.CornerRadius = 20;
        img.FillAmount = 0.25f;
        var d = Assert.Single(Draw());
        Assert.Equal(UiShape.RoundedRect, d.Shape);
        Assert.Equal(new Color(1, 0, 0, 0.5f), d.Color);
        Assert.Equal(0.25f, d.Fill);
        // Lengths are scaled to pixels, 20 * 0.48 = 9.6 and 200 * 0.48 = 96, while the fill is a
        // fraction and passes through unchanged.
        Assert.Equal(9.6f, d.Radius, 3);
        Assert.Equal(96f, d.Width, 3);
        Assert.Equal(48f, d.Height, 3);
        Assert.Equal(0f, d.Rotation);

        img.Shape = ImageShape.Circle;
        Assert.Equal(UiShape.Circle, Draw()[0].Shape);
    }

    [Fact]
    public void HiddenDisabledTransparentAndEmptyElementsDrawNothing()
    {
        var hiddenParent = Image("hp", Root, Mid, new(10, 10));
        Image("child", hiddenParent.RectTransform, Mid, new(10, 10));
        hiddenParent.GameObject.SetActive(false);
        Image("disabled", Root, Mid, new(10, 10)).Enabled = false;
        Image("clear", Root, Mid, new(10, 10), color: Color.Clear);
        Image("unfilled", Root, Mid, new(10, 10)).FillAmount = 0;
        Assert.Empty(Draw());
        hiddenParent.GameObject.SetActive(true);
        // Showing the parent again brings back it and its child; the other three still draw
        // nothing, each for its own reason.
        Assert.Equal(2, Draw().Count);
    }

    [Fact]
    public void MasksPushTheIntersectedClipAndPopBackToTheEnclosingOne()
    {
        var outer = Image("outer", Root, Vector2.Zero, new(500, 500));
        Add<RectMask>(outer.RectTransform);
        // Its top-right corner lies 100 units beyond outer's, so it spans 400 to 600 on both axes
        // and shares just 400 to 500 with outer's 0 to 500.
        var inner = Element("inner", outer.RectTransform, Vector2.One, new(200, 200), new(100, 100), Vector2.One); // half outside
        Add<RectMask>(inner);
        Image("content", inner, Mid, new(50, 50));
        var list = Draw();
        // Outer's own rectangle precedes its PushClip, so a mask clips its children and not its
        // own graphic. A pop carries the clip to return to: first outer's, then the whole window.
        Assert.Equal(new[] { UiShape.Rect, UiShape.PushClip, UiShape.PushClip, UiShape.Rect, UiShape.PopClip, UiShape.PopClip }, list.Select(d => d.Shape));
        Assert.Equal((0f, 1936f, 500f, 500f), (list[1].X, list[1].Y, list[1].Width, list[1].Height));
        Assert.Equal((400f, 1936f, 100f, 100f), (list[2].X, list[2].Y, list[2].Width, list[2].Height));
        Assert.Equal((0f, 1936f, 500f, 500f), (list[4].X, list[4].Y, list[4].Width, list[4].Height));
        Assert.Equal((0f, 0f, 1125f, 2436f), (list[5].X, list[5].Y, list[5].Width, list[5].Height));
    }

    [Fact]
    public void NestedCanvasDrawsByItsOwnOrderInsideTheParentsLayout()
    {
        var panel = Image("panel", Root, Vector2.Zero, new(300, 300), new(100, 100), Color.Red);
        var nested = Element("nested", panel.RectTransform, Mid, new(100, 100)).GameObject.AddComponent<Canvas>();
        nested.SortingOrder = 5;
        Image("inNested", nested.RectTransform, Mid, new(100, 100), color: Color.Green);
        Image("after", Root, Mid, new(10, 10), color: Color.Blue);
        var list = Draw();
        Assert.Equal(new[] { Color.Red, Color.Blue, Color.Green }, list.Select(d => d.Color));
        // Position still comes from the parent: panel's left edge at 100, plus half its 300, minus
        // half of the nested 100.
        Assert.Equal(100f + 150f - 50f, list[2].X, 3);
    }

    [Fact]
    public void SteadyFramesReuseTheCachedLayoutWithoutAllocating()
    {
        for (int i = 0; i < 50; i++)
        {
            var img = Image("i" + i, Root, Mid, new(10, 10), new(i, i));
            var label = Add<Label>(Element("l" + i, img.RectTransform, Mid, new(200, 50)));
            label.Text = "<b>Lv.</b><color=#FFCC00>" + i + "</color>";
        }
        Host.RunFrames(3);
        _ = Host.LastFrame; // the headless host builds on demand: the first build lays the labels out
        Events.Raycast(new(562, 1218)); // first use sorts the canvases
        // Counting starts after the warm-up, because the first layout and canvas sort may
        // allocate; the loop then has to reuse what they left. The counter covers this thread
        // alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            Host.Context.Render.Build();
            Events.Raycast(new(562, 1218));
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(150, Host.LastFrame.Ui.Count); // an image and two runs each
    }
}
