/*
 * Covers rich text from markup to drawn items. The parser tests turn a string into runs and
 * compare their text, style, size and link, or strip the markup and compare what stays visible.
 * The label tests place a label of known size on the fixture's canvas, run a frame through Draw
 * and compare the resulting items with positions worked out from the screen size. Text widths come
 * from the shared TextMetrics, which the fixture resets to its estimate before each test, so
 * measured values are repeatable.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class RichTextTests : UiFixture
{
    /// <summary>
    /// Collects the runs in a new list, so results from several calls can be compared without
    /// overwriting each other.
    /// </summary>
    private static List<RichRun> Parse(string s)
    {
        var runs = new List<RichRun>();
        RichText.Parse(s, runs);
        return runs;
    }

    /// <summary>
    /// A new run starts wherever the style changes, and a closing tag returns to the style around
    /// it. Run d is therefore bold, coloured and half size, while e is only bold. The colour's last
    /// two hex digits are its alpha: 80 is 128, giving 128 / 255.
    /// </summary>
    [Fact]
    public void NestedTagsCombineAndCloseInOrder()
    {
        var runs = Parse("a<b>b<color=#FF000080>c<size=50%>d</size></color>e</b>f");
        Assert.Equal(new[] { "a", "b", "c", "d", "e", "f" }, runs.Select(r => r.Text));
        Assert.Equal(new[] { false, true, true, true, true, false }, runs.Select(r => r.Bold));
        Assert.Equal(new[] { false, false, true, true, false, false }, runs.Select(r => r.HasColor));
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), runs[2].Color);
        Assert.Equal(new[] { 1f, 1f, 1f, 0.5f, 1f, 1f }, runs.Select(r => r.SizeScale));
    }

    [Fact]
    public void ATextSeenBeforeGivesTheSameRunsWithoutParsingAgain_OthersStillParse()
    {
        const string badge = "<size=70%>Lv.<size=100%>12";
        var first = Parse(badge);
        // Room for 8 runs means the list need not grow while allocations are counted. The stale
        // entry shows that Parse replaces the list's contents and does not append.
        var into = new List<RichRun>(8) { new("stale", false, false, default, 1f, 0f, null) };
        // The counter covers the current thread only, so tests running on other threads cannot
        // disturb the comparison.
        long before = GC.GetAllocatedBytesForCurrentThread();
        RichText.Parse(badge, into);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(first, into);
        into.Add(new("x", false, false, default, 1f, 0f, null)); // the caller's list is its own
        Assert.Equal(first, Parse(badge));
        before = GC.GetAllocatedBytesForCurrentThread();
        var shared = RichText.Runs(badge); // the kept runs themselves, for a label that only reads them
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(first, shared.ToArray());
        // Differs from the badge only in its last character and must not be given the kept runs.
        Assert.Equal(["Lv.", "13"], Parse("<size=70%>Lv.<size=100%>13").Select(r => r.Text));
        for (int i = 0; i < 600; i++) Parse($"<b>{i}</b>"); // many distinct texts: the kept ones make room
        // Holds whether the badge is still kept or has been dropped and is parsed again.
        Assert.Equal(first, Parse(badge));
    }

    /// <summary>
    /// A recognised tag disappears even when it is stray or its value is unusable, whereas an
    /// unknown tag or an unfinished one stays as typed. Tag names ignore case, and a carriage
    /// return plus line feed becomes a single line feed.
    /// </summary>
    [Theory]
    [InlineData("<i>x</i>", "<i>x</i>")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("open <b", "open <b")]
    [InlineData("</b>stray</color> closes", "stray closes")]
    [InlineData("<B>caps</B>", "caps")]
    [InlineData("<<b>x", "<x")]
    [InlineData("<link=\"x\">go</link> <size=abc>same</size>", "go same")]
    [InlineData("line\r\nbreak", "line\nbreak")]
    [InlineData("", "")]
    public void UnknownTagsStayTextAndBrokenMarkupNeverThrows(string input, string visible)
    {
        Assert.Equal(visible, RichText.Strip(input));
    }

    /// <summary>
    /// The bad tag sits inside a valid blue one so that two outcomes can be told apart: blue would
    /// mean it inherits the enclosing colour, green means it goes back to the label's.
    /// </summary>
    [Theory]
    [InlineData("<color=#12345G>x</color>")]
    [InlineData("<color=red>x</color>")]
    [InlineData("<color=FF0000>x</color>")]
    [InlineData("<color>x</color>")]
    public void ABadColourFallsBackToTheLabelColour(string text)
    {
        var label = Add<Label>(Element("l", Root, new(0.5f), new(400, 100)));
        label.Color = Color.Green;
        label.Text = "<color=#0000FF>" + text + "</color>";
        var d = Assert.Single(Draw());
        Assert.Equal(Color.Green, d.Color);
    }

    /// <summary>
    /// Link values may stand in double quotes, single quotes or none. A percentage scales the size
    /// passed in, so 200% of 48 is 96; a plain number replaces it, so 30 stays 30 for any base.
    /// </summary>
    [Fact]
    public void LinksAndSizesAreReadFromTheirValues()
    {
        var runs = Parse("<link=\"terms\">T</link><link='p'>P</link><link=raw>R</link><size=200%>S</size><size=30>A</size>");
        Assert.Equal(new[] { "terms", "p", "raw", null, null }, runs.Select(r => r.Link));
        Assert.Equal(96f, runs[3].SizeFor(48), 3);
        Assert.Equal(30f, runs[4].SizeFor(48), 3);
    }

    [Fact]
    public void EachRunBecomesOneTextItemWithItsColourAndSize()
    {
        var label = Add<Label>(Element("l", Root, new(0.5f), new(1000, 200)));
        label.Color = new Color(1, 1, 1, 0.5f);
        label.FontSize = 40;
        label.Text = "Hello <color=#FF0000>red</color> <size=50%><b>small</b></size>";
        var items = Draw();
        // The lone space is an item of its own because it lies between two styled runs and shares
        // the style of neither.
        Assert.Equal(new[] { "Hello ", "red", " ", "small" }, items.Select(d => d.Text));
        Assert.All(items, d => Assert.Equal(UiShape.Text, d.Shape));
        Assert.Equal(new Color(1, 0, 0, 0.5f), items[1].Color); // run colour keeps the label's alpha
        Assert.Equal(20f, items[3].FontSize);
        Assert.True(items[3].Bold);
        for (int i = 1; i < items.Count; i++) Assert.Equal(items[i - 1].X + items[i - 1].Width, items[i].X, 3); // one line, left to right
        // Y grows downwards, so Y plus Height is the bottom edge; the 20 unit text lines up there
        // with the 40 unit text.
        Assert.Equal(items[0].Y + items[0].Height, items[3].Y + items[3].Height, 3); // shared bottom line
    }

    /// <summary>
    /// Draw comes first because its items supply the screen positions to probe: the middle of the
    /// link, plain text on the same line, and a point outside the label.
    /// </summary>
    [Fact]
    public void LinkUnderAPointIsFound()
    {
        var label = Add<Label>(Element("l", Root, new(0.5f), new(1000, 200)));
        label.Text = "Read the <link=\"privacy\">privacy policy</link> now";
        var items = Draw();
        var link = items.Single(d => d.Text == "privacy policy");
        Assert.Equal("privacy", label.FindLinkAt(new(link.X + link.Width / 2, link.Y + link.Height / 2)));
        var before = items[0];
        Assert.Null(label.FindLinkAt(new(before.X + 2, before.Y + 2)));
        Assert.Null(label.FindLinkAt(new(5, 5)));
    }

    [Fact]
    public void WrapsAtSpacesToTheWidthAndHonoursLineBreaks()
    {
        var label = Add<Label>(Element("l", Root, new(0.5f), new(300, 600)));
        label.FontSize = 40;
        label.Align = TextAlign.Left;
        label.VerticalAlign = VerticalAlign.Top;
        label.Text = "alpha beta gamma delta\nend";
        var items = Draw();
        var width = TextMetrics.MeasureLine("alpha beta", 40).X;
        // Checks the premise for the expected lines: two words fit into 300 and a third does not.
        // If the width estimate changes, this fails before the wrapping is blamed.
        Assert.True(width <= 300 && TextMetrics.MeasureLine("alpha beta gamma", 40).X > 300);
        Assert.Equal(new[] { "alpha beta", "gamma delta", "end" }, items.Select(d => d.Text));
        // The box is 300 by 600 and centred on the screen, so its left edge is 562.5 - 150 = 412.5
        // and its top is 1218 - 300 = 918. Lines are 48 apart at size 40, a factor of 1.2.
        Assert.All(items, d => Assert.Equal(412.5f, d.X, 3));
        Assert.Equal(1218f - 300f, items[0].Y, 3);
        Assert.Equal(items[0].Y + 48f, items[1].Y, 3);
        Assert.Equal(3, label.LineCount);

        // Without wrapping only the explicit line break splits the text, which leaves two lines.
        label.WordWrap = false;
        Assert.Equal(new[] { "alpha beta gamma delta", "end" }, Draw().Select(d => d.Text));
    }

    /// <summary>
    /// An expected size of 0 means that the text must shrink but the exact size is left open; it is
    /// then bounded by a range and by the width it still fills.
    /// </summary>
    [Theory]
    [InlineData("LEVEL 7", false, 60f)]                 // fits: the size is kept
    [InlineData("LEVEL 2147483647", false, 0f)]         // one line wider than the box: shrunk until it fits
    [InlineData("LEVEL\n2147483647", true, 0f)]        // wrapped, the long word alone decides
    [InlineData("<size=50%>Lv.</size>2147483647", false, 0f)]
    public void ShrinkToFitKeepsEveryLineInsideTheWidth(string text, bool wrap, float expectedSize)
    {
        var label = Add<Label>(Element("l", Root, new(0.5f), new(300, 300)));
        label.FontSize = 60;
        label.WordWrap = wrap;
        label.ShrinkToFit = true;
        label.Text = text;
        var items = Draw();
        float left = items.Min(d => d.X), right = items.Max(d => d.X + d.Width);
        Assert.True(right - left <= 300.01f, $"{right - left} wider than 300");
        if (expectedSize > 0) Assert.Equal(expectedSize, label.LaidOutFontSize);
        else
        {
            Assert.InRange(label.LaidOutFontSize, 30f, 59.9f);
            // The upper limit alone would also accept tiny text, so the widest extent must still
            // use more than 250 of the 300 units.
            Assert.True(right - left > 250f, "shrunk far more than needed");
        }
        Assert.Equal(60f, label.FontSize); // the authored size stays, ready for a shorter text
        // Shrinking must not stick: the short text fits at 60, so the next layout returns to the
        // full size.
        label.Text = "LEVEL 7";
        Draw();
        Assert.Equal(60f, label.LaidOutFontSize);
    }

    /// <summary>
    /// The minimum wins over the fit: the text is still too wide for 100 units at size 40, and
    /// shrinking ends there.
    /// </summary>
    [Fact]
    public void ShrinkToFitStopsAtTheSmallestSize()
    {
        var label = Add<Label>(Element("l", Root, new(0.5f), new(100, 100)));
        label.FontSize = 60;
        label.WordWrap = false;
        label.ShrinkToFit = true;
        label.MinFontSize = 40;
        label.Text = "a very long line that cannot fit";
        Draw();
        Assert.Equal(40f, label.LaidOutFontSize);
    }

    /// <summary>
    /// fx and fy are the shares of the free space that lie left of and above the text: 0 puts it at
    /// the start, 0.5 in the middle and 1 at the end.
    /// </summary>
    [Theory]
    [InlineData(TextAlign.Left, VerticalAlign.Top, 0f, 0f)]
    [InlineData(TextAlign.Center, VerticalAlign.Middle, 0.5f, 0.5f)]
    [InlineData(TextAlign.Right, VerticalAlign.Bottom, 1f, 1f)]
    public void AlignmentPlacesTheBlockInTheRectangle(TextAlign h, VerticalAlign v, float fx, float fy)
    {
        var rt = Element("l", Root, Vector2.Zero, new(600, 400), Vector2.Zero, Vector2.Zero);
        var label = Add<Label>(rt);
        label.FontSize = 50;
        label.Align = h;
        label.VerticalAlign = v;
        label.Text = "Play";
        var d = Assert.Single(Draw());
        Assert.Equal((600 - d.Width) * fx, d.X, 3);
        // Anchor and pivot at zero put the box in the bottom left corner of the screen, so its top
        // edge is 2436 - 400 = 2036.
        Assert.Equal(2036f + (400 - d.Height) * fy, d.Y, 3);
    }

    [Fact]
    public void PlainLabelsShowMarkupAsWritten()
    {
        var label = Add<Label>(Element("l", Root, new(0.5f), new(1000, 100)));
        label.RichText = false;
        label.Text = "<b>x</b>";
        Assert.Equal("<b>x</b>", Assert.Single(Draw()).Text);
    }

    /// <summary>
    /// The text is not touched between the two draws, so the label must notice the new measurer by
    /// itself. Three characters at the label's size of 48 give 144, and the first width must differ
    /// from that or the test would prove nothing.
    /// </summary>
    [Fact]
    public void TheBackendsMeasurerChangesTheLayout()
    {
        var label = Add<Label>(Element("l", Root, new(0.5f), new(1000, 100)));
        label.Text = "abc";
        float before = Draw()[0].Width;
        TextMetrics.Measurer = (t, size, bold) => new Vector2(t.Length * size, size);
        // The measurer is static, so it is reset even when the assertion fails; otherwise it would
        // leak into later layouts.
        try { Assert.Equal(3 * 48f, Draw()[0].Width, 3); }
        finally { TextMetrics.ResetToEstimate(); }
        Assert.NotEqual(3 * 48f, before);
    }
}
