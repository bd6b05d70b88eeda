using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>
/// A text label: font size in canvas units, horizontal and vertical alignment, word wrapping, line breaks
/// and the <see cref="Engine.UI.RichText"/> subset. The text is parsed and laid out only when it or the
/// layout inputs change; every frame just emits the cached runs (one text item per run and line).
/// </summary>
public class Label : Graphic
{
    /// <summary>
    /// One stretch of text on one line with a single style. A run that wraps or contains line
    /// breaks yields several segments, each carrying the run's colour and link.
    /// </summary>
    internal struct Segment
    {
        public string Text;
        public float X, Y, Width, Height;   // local units, Y is the bottom edge
        public float FontSize;
        public bool Bold, HasColor;
        public Color Color;
        public string? Link;
    }

    /// <summary>
    /// A range of the segment list that shares one baseline box. Count is 0 for a blank line, which
    /// still has a height.
    /// </summary>
    private struct Line
    {
        public int First, Count;
        public float Width, Height;
    }

    private string _text = "";
    private float _fontSize = 48f;
    private bool _bold, _wordWrap = true, _richText = true;
    private TextAlign _align = TextAlign.Center;
    private VerticalAlign _verticalAlign = VerticalAlign.Middle;
    private float _lineSpacing = 1f;
    private bool _shrinkToFit;
    private float _minFontSize = 12f;
    private float _layoutFontSize = 48f;

    private readonly List<RichRun> _runs = new();
    private readonly List<Segment> _segments = new();
    private readonly List<Line> _lines = new();
    private bool _parseDirty = true, _layoutDirty = true;
    /// <summary>
    /// NaN compares unequal to everything, so no real size can match before the first layout.
    /// </summary>
    private Vector2 _laidOutSize = new(float.NaN);
    /// <summary>
    /// Kept to notice a replaced measurer, since widths measured with the old one would no longer
    /// hold.
    /// </summary>
    private TextMetrics.LineMeasurer? _laidOutWith;
    private Vector2 _preferredSize;

    public string Text
    {
        get => _text;
        set
        {
            // Null is stored as an empty string, so the parsing code can use the text without null
            // checks.
            value ??= "";
            if (string.Equals(_text, value, StringComparison.Ordinal)) return;
            _text = value;
            _parseDirty = true;
        }
    }

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = value; _layoutDirty = true; } } }

    /// <summary>Emboldens the whole label (runs inside &lt;b&gt; are bold either way).</summary>
    public bool Bold { get => _bold; set { if (_bold != value) { _bold = value; _layoutDirty = true; } } }

    public TextAlign Align { get => _align; set { if (_align != value) { _align = value; _layoutDirty = true; } } }
    public VerticalAlign VerticalAlign { get => _verticalAlign; set { if (_verticalAlign != value) { _verticalAlign = value; _layoutDirty = true; } } }

    /// <summary>Breaks lines at spaces to fit the width; explicit line breaks always apply.</summary>
    public bool WordWrap { get => _wordWrap; set { if (_wordWrap != value) { _wordWrap = value; _layoutDirty = true; } } }

    /// <summary>Whether markup is interpreted (otherwise shown as written).</summary>
    public bool RichText { get => _richText; set { if (_richText != value) { _richText = value; _parseDirty = true; } } }

    /// <summary>Multiplier of the line advance.</summary>
    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; _layoutDirty = true; } } }

    /// <summary>
    /// Lowers the font size, down to <see cref="MinFontSize"/>, until the widest line (or, wrapped, the longest word)
    /// fits the width: a number far longer than the layout planned for stays inside its box.
    /// </summary>
    public bool ShrinkToFit { get => _shrinkToFit; set { if (_shrinkToFit != value) { _shrinkToFit = value; _layoutDirty = true; } } }

    /// <summary>The smallest font size <see cref="ShrinkToFit"/> goes down to.</summary>
    public float MinFontSize { get => _minFontSize; set { if (_minFontSize != value) { _minFontSize = value; _layoutDirty = true; } } }

    /// <summary>The font size the text is laid out at: <see cref="FontSize"/>, or less where it was shrunk to fit.</summary>
    public float LaidOutFontSize { get { EnsureLayout(); return _layoutFontSize; } }

    /// <summary>The size the laid-out text takes (widest line, all lines), in canvas units.</summary>
    public Vector2 PreferredSize { get { EnsureLayout(); return _preferredSize; } }

    public int LineCount { get { EnsureLayout(); return _lines.Count; } }

    /// <summary>The parsed runs of the current text.</summary>
    public IReadOnlyList<RichRun> Runs { get { EnsureParsed(); return _runs; } }

    internal IReadOnlyList<Segment> Segments { get { EnsureLayout(); return _segments; } }

    /// <summary>
    /// Labels let pointer events through to the element behind or around them, such as a button,
    /// unless the caller turns this on.
    /// </summary>
    public Label() => RaycastTarget = false;

    /// <summary>The id of the &lt;link&gt; under a window-pixel point, or null.</summary>
    public string? FindLinkAt(Vector2 screenPoint)
    {
        var rt = RectTransform;
        if (!rt.ScreenToLocal(screenPoint, out var p)) return null;
        EnsureLayout();
        // A link wrapped over two lines has one segment on each, so either part matches while the
        // gap beside them does not.
        foreach (var s in _segments)
        {
            if (s.Link is null) continue;
            if (p.X >= s.X && p.X <= s.X + s.Width && p.Y >= s.Y && p.Y <= s.Y + s.Height) return s.Link;
        }
        return null;
    }

    private void EnsureParsed()
    {
        if (!_parseDirty) return;
        _parseDirty = false;
        // Segments are cut from the runs, so new runs always force a new layout.
        _layoutDirty = true;
        if (_richText) Engine.UI.RichText.Parse(_text, _runs);
        else
        {
            _runs.Clear();
            // Carriage returns are removed so that "\r\n" counts as one line break; Layout splits
            // on '\n' only.
            if (_text.Length > 0) _runs.Add(new RichRun(_text.Replace("\r", ""), false, false, default, 1f, 0f, null));
        }
    }

    private void EnsureLayout() => EnsureLayout(refresh: true);

    private void EnsureLayout(bool refresh)
    {
        EnsureParsed();
        var size = refresh ? RectTransform.Size : RectTransform.SizeCached;
        var measurer = TextMetrics.Measurer;
        // Colour is not among these inputs: Emit applies it, so fading a label costs no new
        // layout.
        if (!_layoutDirty && size == _laidOutSize && ReferenceEquals(measurer, _laidOutWith)) return;
        _layoutDirty = false;
        _laidOutSize = size;
        _laidOutWith = measurer;
        Layout(RectTransform.LocalRect);
    }

    // ---- layout ------------------------------------------------------------

    private float _cursorX, _lineHeight, _maxWidth;
    private int _lineFirst;

    private void Layout(Rect rect)
    {
        _layoutFontSize = _fontSize;
        LayoutAt(rect);
        if (!_shrinkToFit || rect.Width <= 0f) return;
        // text width grows with the size, a little unevenly from hinting: a few passes settle it
        for (int pass = 0; pass < 4 && _preferredSize.X > rect.Width && _layoutFontSize > _minFontSize; pass++)
        {
            _layoutFontSize = MathF.Max(_minFontSize, _layoutFontSize * rect.Width / _preferredSize.X * (pass == 0 ? 1f : 0.97f));
            LayoutAt(rect);
        }
    }

    private void LayoutAt(Rect rect)
    {
        _segments.Clear();
        _lines.Clear();
        _maxWidth = _wordWrap ? MathF.Max(0f, rect.Width) : float.PositiveInfinity;
        _cursorX = 0f;
        _lineHeight = 0f;
        _lineFirst = 0;
        foreach (var run in _runs)
        {
            string text = run.Text;
            int pos = 0;
            while (pos <= text.Length)
            {
                int nl = text.IndexOf('\n', pos);
                int end = nl < 0 ? text.Length : nl;
                LayoutPiece(run, pos, end);
                if (nl < 0) break;
                EndLine();
                pos = nl + 1;
            }
        }
        EndLine();
        Position(rect);
    }

    private void LayoutPiece(in RichRun run, int start, int end)
    {
        string text = run.Text;
        float size = run.SizeFor(_layoutFontSize);
        bool bold = _bold || run.Bold;
        int segStart = start, i = start;
        while (i < end)
        {
            int wordEnd = i;
            while (wordEnd < end && text[wordEnd] == ' ') wordEnd++;
            while (wordEnd < end && text[wordEnd] != ' ') wordEnd++;
            float w = Measure(text.AsSpan(segStart, wordEnd - segStart), size, bold).X;
            bool lineHasContent = _cursorX > 0f || segStart < i;
            if (_cursorX + w > _maxWidth && lineHasContent)
            {
                // the word goes to a new line; the spaces before it are dropped
                int segEnd = i;
                while (segEnd > segStart && text[segEnd - 1] == ' ') segEnd--;
                AddSegment(run, text, segStart, segEnd, size, bold);
                EndLine();
                while (i < end && text[i] == ' ') i++;
                segStart = i;
                continue;
            }
            i = wordEnd;
        }
        AddSegment(run, text, segStart, end, size, bold);
    }

    private static Vector2 Measure(ReadOnlySpan<char> text, float size, bool bold) => TextMetrics.MeasureLine(text, size, bold);

    private void AddSegment(in RichRun run, string text, int start, int end, float size, bool bold)
    {
        float h = Measure(" ", size, bold).Y;
        // Done before the empty check, so an empty piece still gives its line the height of the
        // run's font size.
        _lineHeight = MathF.Max(_lineHeight, h);
        if (end <= start) return;
        string piece = start == 0 && end == text.Length ? text : text.Substring(start, end - start);
        float w = Measure(piece, size, bold).X;
        _segments.Add(new Segment
        {
            Text = piece, X = _cursorX, Width = w, Height = h, FontSize = size, Bold = bold,
            HasColor = run.HasColor, Color = run.Color, Link = run.Link,
        });
        _cursorX += w;
    }

    private void EndLine()
    {
        if (_lineHeight <= 0f) _lineHeight = Measure(" ", _layoutFontSize, _bold).Y;
        _lines.Add(new Line { First = _lineFirst, Count = _segments.Count - _lineFirst, Width = _cursorX, Height = _lineHeight });
        _lineFirst = _segments.Count;
        _cursorX = 0f;
        _lineHeight = 0f;
    }

    private void Position(Rect rect)
    {
        float total = 0f, widest = 0f;
        for (int i = 0; i < _lines.Count; i++)
        {
            // Spacing applies between lines, not after the last: three lines of 50 at spacing 1.2
            // total 60 + 60 + 50 = 170.
            total += _lines[i].Height * (i == _lines.Count - 1 ? 1f : _lineSpacing);
            widest = MathF.Max(widest, _lines[i].Width);
        }
        _preferredSize = new Vector2(widest, total);
        // Y points up, so top is the upper edge of the text block and the loop below walks
        // downwards from it.
        float top = _verticalAlign switch
        {
            VerticalAlign.Top => rect.Y + rect.Height,
            VerticalAlign.Bottom => rect.Y + total,
            _ => rect.Y + rect.Height * 0.5f + total * 0.5f,
        };
        for (int li = 0; li < _lines.Count; li++)
        {
            var line = _lines[li];
            float x0 = _align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.Width - line.Width,
                _ => rect.X + (rect.Width - line.Width) * 0.5f,
            };
            float bottom = top - line.Height;
            for (int s = line.First; s < line.First + line.Count; s++)
            {
                var seg = _segments[s];
                seg.X += x0;
                seg.Y = bottom; // runs of different sizes share the line's bottom
                // Segment is a struct, so the changed copy has to be written back.
                _segments[s] = seg;
            }
            top -= line.Height * _lineSpacing;
        }
    }

    // ---- drawing -----------------------------------------------------------

    protected internal override void Emit(List<UiDraw> output)
    {
        EnsureLayout(refresh: false); // the canvas walk has just laid this element out
        var rt = RectTransform;
        float px = rt.PixelScaleCached;
        var labelColor = Color;
        for (int i = 0; i < _segments.Count; i++)
        {
            var s = _segments[i];
            // A run's own colour replaces the label's, but the label's alpha still multiplies it,
            // so fades reach coloured runs too.
            var c = s.HasColor ? s.Color with { A = s.Color.A * labelColor.A } : labelColor;
            c = Tinted(c);
            if (c.A <= 0f) continue;
            var d = rt.MakeDrawCached(UiShape.Text, new Rect(s.X, s.Y, s.Width, s.Height));
            d.Text = s.Text;
            d.FontSize = s.FontSize * px;
            d.Bold = s.Bold;
            // Position has already applied the label's alignment to X, so the item starts at the
            // left of its box.
            d.Align = TextAlign.Left;
            d.Color = c;
            output.Add(d);
        }
    }
}
