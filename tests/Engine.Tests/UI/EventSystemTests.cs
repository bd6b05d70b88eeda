/*
 * Builds small UI trees in a headless world, feeds them pointer input and checks which component
 * reacts and in what order. Recorder components append what they receive to one list owned by the
 * test, so a single comparison proves both the receivers and their sequence. Input is queued on
 * the host and handled when a frame runs, which is why the helpers pair each input with a frame.
 * Other tests ask the event system directly what lies under a point, or watch a button's listeners
 * and tint.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Writes every pointer event it receives into a shared journal.</summary>
public class PointerRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
    IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Starts as a list of its own; Record swaps in the test's list, which is what merges several
    /// recorders into one ordered sequence.
    /// </summary>
    public List<string> Journal = new();
    public string Id = "";

    /// <summary>
    /// The id comes first, so Id p and the word down give p.down, the form the expected arrays use.
    /// </summary>
    private void Note(string what) => Journal.Add($"{Id}.{what}");
    public void OnPointerDown(PointerEventData e) => Note("down");
    public void OnPointerUp(PointerEventData e) => Note("up");
    public void OnPointerClick(PointerEventData e) => Note("click");
    public void OnPointerEnter(PointerEventData e) => Note("enter");
    public void OnPointerExit(PointerEventData e) => Note("exit");
    public void OnBeginDrag(PointerEventData e) => Note("begin");
    public void OnDrag(PointerEventData e) => Note("drag");
    public void OnEndDrag(PointerEventData e) => Note("end");
}

/// <summary>Only clicks.</summary>
public class ClickRecorder : Behaviour, IPointerClickHandler
{
    public List<string> Journal = new();
    public string Id = "";
    public void OnPointerClick(PointerEventData e) => Journal.Add($"{Id}.click");
}

public class EventSystemTests : UiFixture
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, theory rows included, so the
    /// list starts empty and no case sees another's events.
    /// </summary>
    private readonly List<string> _journal = new();

    // screen centre at the reference resolution
    private static readonly Vector2 C = new(562.5f, 1218f);

    /// <summary>
    /// Adds a recorder to the object that owns the given component and points it at the shared
    /// journal. The two recorder types have no common base declaring Journal and Id, so the switch
    /// sets them by concrete type; a new recorder type needs its own case here or its events stay
    /// out of the journal.
    /// </summary>
    private T Record<T>(Component on, string id) where T : Behaviour, new()
    {
        var r = on.GameObject.AddComponent<T>();
        switch (r)
        {
            case PointerRecorder p: p.Journal = _journal; p.Id = id; break;
            case ClickRecorder c: c.Journal = _journal; c.Id = id; break;
        }
        return r;
    }

    /// <summary>
    /// Each of these three helpers runs one frame, so the event has been handled by the time it
    /// returns. Inputs that must land in the same frame have to be queued on Host directly.
    /// </summary>
    private void Press(Vector2 p) { Host.PointerDown(p); Host.Frame(); }
    private void MoveTo(Vector2 p) { Host.PointerMove(p); Host.Frame(); }
    private void Release(Vector2 p) { Host.PointerUp(p); Host.Frame(); }

    /// <summary>
    /// Relative to C, image a spans -400 to -200 and b spans 200 to 400 along x, so the two cannot
    /// be hit at once.
    /// </summary>
    [Theory]
    [InlineData("a", "a", true)]
    [InlineData("a", "b", false)]
    [InlineData("a", "aLabel", true)]   // the label's own graphic has no handler: the press bubbles to a
    [InlineData("outside", "a", false)]
    public void AClickNeedsPressAndReleaseOnTheSameHandler(string downOn, string upOn, bool clicked)
    {
        var a = Image("a", Root, new(0.5f), new(200, 200), new(-300, 0));
        var b = Image("b", Root, new(0.5f), new(200, 200), new(300, 0));
        Image("aLabel", a.RectTransform, new(0.5f), new(50, 50));
        Record<ClickRecorder>(a, "a");
        Record<ClickRecorder>(b, "b");
        // The point for a lies 80 right of its centre: inside the image's half width of 100 but
        // outside the label's 25. That separates a press on the image itself from one on the label
        // above it.
        var at = new Dictionary<string, Vector2>
        {
            ["a"] = C + new Vector2(-300 + 80, 0), ["aLabel"] = C + new Vector2(-300, 0), ["b"] = C + new Vector2(300, 0), ["outside"] = new(5, 5),
        };
        Press(at[downOn]);
        Release(at[upOn]);
        Assert.Equal(clicked ? new[] { "a.click" } : Array.Empty<string>(), _journal);
    }

    [Fact]
    public void FullSequenceOfAPressDragAndRelease()
    {
        var panel = Image("panel", Root, new(0.5f), new(600, 600));
        Record<PointerRecorder>(panel, "p");
        MoveTo(C);
        Press(C);
        MoveTo(C + new Vector2(9, 0)); // under the threshold
        Assert.Equal(new[] { "p.enter", "p.down" }, _journal);
        // Distance counts from the press point, not from the previous position: (6, 8) is 10 long,
        // while the step from (9, 0) is only about 8.5, less than the 9 that started nothing.
        MoveTo(C + new Vector2(6, 8)); // 10 px from the press point
        MoveTo(C + new Vector2(30, 0));
        Release(C + new Vector2(30, 0));
        // a drag cancels the click
        Assert.Equal(new[] { "p.enter", "p.down", "p.begin", "p.drag", "p.drag", "p.up", "p.end" }, _journal);
        MoveTo(new Vector2(1, 1));
        Assert.Equal("p.exit", _journal[^1]);
    }

    /// <summary>
    /// Each kind of event searches upwards from the hit object for its own handler. Inner is hit
    /// but handles nothing, and middle handles only clicks, so enter, down and up go on to outer
    /// while the click stops at middle. Down and click may thus reach different objects.
    /// </summary>
    [Fact]
    public void EventsBubbleToTheNearestAncestorHandlingEachKind()
    {
        var outer = Image("outer", Root, new(0.5f), new(600, 600));
        var middle = Image("middle", outer.RectTransform, new(0.5f), new(400, 400));
        var inner = Image("inner", middle.RectTransform, new(0.5f), new(200, 200));
        Record<PointerRecorder>(outer, "outer");
        Record<ClickRecorder>(middle, "middle");
        // Parks the pointer in the corner, outside outer, so the enter that follows is caused by
        // the press at C.
        MoveTo(new Vector2(1, 1));
        _journal.Clear();
        Press(C);
        Release(C);
        Assert.Equal(new[] { "outer.enter", "outer.down", "outer.up", "middle.click" }, _journal);
        Assert.Equal(inner.GameObject, Events.Raycast(C));
    }

    /// <summary>
    /// Along x from C, a covers -300 to 300, child -50 to 50 and b 350 to 450, so 200 hits a alone
    /// and 400 hits b alone. A second a.enter on the way back from the child would mean that a had
    /// wrongly been left.
    /// </summary>
    [Fact]
    public void EnterAndExitFollowTheSubtreesThePointerCrosses()
    {
        var a = Image("a", Root, new(0.5f), new(600, 600));
        var child = Image("child", a.RectTransform, new(0.5f), new(100, 100));
        var b = Image("b", Root, new(0.5f), new(100, 100), new(400, 0));
        Record<PointerRecorder>(a, "a");
        Record<PointerRecorder>(child, "child");
        Record<PointerRecorder>(b, "b");
        MoveTo(C + new Vector2(200, 0)); // a only
        MoveTo(C);                       // into the child: a stays entered
        MoveTo(C + new Vector2(200, 0)); // back out of the child
        MoveTo(C + new Vector2(400, 0)); // over to b
        Assert.Equal(new[] { "a.enter", "child.enter", "child.exit", "a.exit", "b.enter" }, _journal);
    }

    /// <summary>
    /// Peels the stack at C layer by layer. The steps build on each other: the overlay's image must
    /// stop being a target before second can be found again.
    /// </summary>
    [Fact]
    public void TopmostTargetWins_HigherCanvasThenLaterSibling()
    {
        var first = Image("first", Root, new(0.5f), new(300, 300));
        var second = Image("second", Root, new(0.5f), new(300, 300));
        Assert.Equal(second.GameObject, Events.Raycast(C));
        var overlay = new GameObject("Overlay").AddComponent<Canvas>();
        overlay.SortingOrder = 10;
        var top = Image("top", overlay.RectTransform, new(0.5f), new(100, 100));
        Assert.Equal(top.GameObject, Events.Raycast(C));
        top.RaycastTarget = false;
        Assert.Equal(second.GameObject, Events.Raycast(C));
        second.Color = Color.Clear; // invisible blockers still block
        Assert.Equal(second.GameObject, Events.Raycast(C));
        // Unlike a transparent colour, disabling the graphic takes it out of the hit test and
        // uncovers first.
        second.Enabled = false;
        Assert.Equal(first.GameObject, Events.Raycast(C));
    }

    /// <summary>
    /// The expected values are indices into orders. For 5, 0, 5, canvases 0 and 2 share the highest
    /// order; 2 was enabled later and precedes 0, and 1 comes last.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5, 0, 5 }, new[] { 2, 0, 1 })]   // equal orders: the later enabled is on top
    [InlineData(new[] { 3, 2, 1, 0 }, new[] { 0, 1, 2, 3 })]
    [InlineData(new[] { 0, 1, 2, 3 }, new[] { 3, 2, 1, 0 })]
    [InlineData(new[] { 7, 7, 7 }, new[] { 2, 1, 0 })]
    public void CanvasesAreAskedTopmostFirst(int[] orders, int[] expectedTopmostFirst)
    {
        // ToList creates the canvases once, in index order. A lazy query would create new ones on
        // each enumeration, and IndexOf could no longer match them.
        var canvases = orders.Select((order, i) =>
        {
            var canvas = new GameObject("canvas " + i).AddComponent<Canvas>();
            canvas.SortingOrder = order;
            return canvas;
        }).ToList();
        // The fixture has a root canvas of its own, so the filter keeps only the canvases made
        // here.
        var ours = Canvas.ByOrderTopmostFirst().Where(canvases.Contains).Select(c => canvases.IndexOf(c));
        Assert.Equal(expectedTopmostFirst, ours);
    }

    /// <summary>
    /// The journal is not cleared between clicks, so its single entry at the end also proves that
    /// the panel got nothing from the first two.
    /// </summary>
    [Fact]
    public void HiddenOrNonInteractableButtonsGetNothing()
    {
        var panel = Image("panel", Root, new(0.5f), new(800, 800));
        Record<ClickRecorder>(panel, "panel");
        var img = Image("button", panel.RectTransform, new(0.5f), new(200, 200));
        var button = img.GameObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        Click(C);
        Assert.Equal(1, clicks);

        button.Interactable = false;
        Click(C);
        Assert.Equal(1, clicks);
        Assert.Empty(_journal); // the disabled button still covers what is behind it
        Assert.Equal(button.DisabledColor, img.Tint);

        button.Interactable = true;
        img.GameObject.SetActive(false);
        Click(C);
        Assert.Equal(1, clicks);
        Assert.Equal(new[] { "panel.click" }, _journal); // hidden: the panel behind gets it

        img.GameObject.SetActive(true);
        // A direct call needs no pointer and still runs the listener, taking the count from 1 to
        // 2.
        button.Click();
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void ButtonTintsItsGraphicWhilePressedOverIt()
    {
        var img = Image("button", Root, new(0.5f), new(200, 200));
        var button = img.GameObject.AddComponent<Button>();
        Press(C);
        Assert.Equal(button.PressedColor, img.Tint);
        // Press has already run a frame, so the drawn output can be checked as well; the button's
        // image is its first UI item.
        Assert.Equal(button.PressedColor, Host.LastFrame.Ui[0].Color);
        MoveTo(new Vector2(5, 5)); // dragged off (buttons do not drag)
        Assert.Equal(button.NormalColor, img.Tint);
        MoveTo(C);
        Assert.Equal(button.PressedColor, img.Tint);
        Release(C);
        Assert.Equal(button.NormalColor, img.Tint);
    }

    [Fact]
    public void ListenersCanBeRemovedAndAThrowingOneDoesNotStopTheOthers()
    {
        var button = Image("button", Root, new(0.5f), new(200, 200)).GameObject.AddComponent<Button>();
        var calls = new List<string>();
        // Kept in a variable because removal needs the same delegate again, which an inline lambda
        // would not give.
        Action a = () => calls.Add("a");
        button.OnClick.AddListener(a);
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => calls.Add("c"));
        // The setting is shared by the whole process, so the finally block restores it even if the
        // click throws.
        Log.ConsoleEnabled = false;
        try { Click(C); }
        finally { Log.ConsoleEnabled = true; }
        Assert.Equal(new[] { "a", "c" }, calls);
        button.OnClick.RemoveListener(a);
        button.OnClick.RemoveListener(a); // harmless
        Assert.Equal(2, button.OnClick.ListenerCount);
    }

    /// <summary>
    /// The viewport is no raycast target, so it cannot be the hit itself, yet its mask still clips.
    /// The mask ends 100 from the centre and content reaches 500, which puts 90 inside both and 300
    /// inside content only.
    /// </summary>
    [Fact]
    public void MasksClipHitTests()
    {
        var viewport = Image("viewport", Root, new(0.5f), new(200, 200));
        viewport.RaycastTarget = false;
        viewport.GameObject.AddComponent<RectMask>();
        var content = Image("content", viewport.RectTransform, new(0.5f), new(1000, 1000));
        var behind = Image("behind", Root, Vector2.Zero, Vector2.Zero);
        behind.RectTransform.Stretch();
        // Created last, it would otherwise lie above the viewport and win both raycasts.
        behind.Transform.SetAsFirstSibling();
        Assert.Equal(content.GameObject, Events.Raycast(C + new Vector2(90, 0)));
        Assert.Equal(behind.GameObject, Events.Raycast(C + new Vector2(300, 0))); // content reaches here but is clipped
    }

    /// <summary>
    /// The object vanishes between two frames while it is still hovered. The next move must neither
    /// throw nor send it an exit, so the first enter stays the only entry.
    /// </summary>
    [Fact]
    public void ADestroyedHoverTargetIsForgottenQuietly()
    {
        var a = Image("a", Root, new(0.5f), new(200, 200));
        Record<PointerRecorder>(a, "a");
        MoveTo(C);
        EngineObject.DestroyImmediate(a.GameObject);
        MoveTo(C + new Vector2(1, 0));
        Assert.Equal(new[] { "a.enter" }, _journal);
    }

    [Fact]
    public void PointerEventsAreHandledBeforeUpdates()
    {
        var button = Image("button", Root, new(0.5f), new(200, 200)).GameObject.AddComponent<Button>();
        // Stays -1 if no click arrives, which cannot equal the host's frame count after two
        // frames.
        int frameOfClick = -1;
        button.OnClick.AddListener(() => frameOfClick = Time.FrameCount);
        Press(C);
        Host.PointerUp(C);
        Host.Frame();
        Assert.Equal(Host.FrameCount, frameOfClick);
    }
}
