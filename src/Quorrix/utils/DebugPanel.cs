/*
 * Shows the registered debug options in an overlay that is built once, closed, and refilled
 * whenever it opens. Build puts the component on the layer and not on the overlay's root, so
 * Update can still catch F1 while the root is inactive. Toggle rebuilds the rows, shows or hides
 * the root and suspends the keyboard swipes while it is open. Meanwhile Update rewrites the shown
 * values at intervals, and ScrollBy limits the movement asked for by the arrow buttons and by
 * dragging.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Quorrix.Content;
using Quorrix.Game;
using ZorvekNavigation;

namespace Quorrix.Utils;

/// <summary>
/// The in-game debug panel (F1): a scrollable list of the registered options' public properties (shown, integers
/// editable with − and +) and actions (buttons), with their display names, ranges and sort order.
/// </summary>
public sealed class DebugPanel : Behaviour
{
    private const float RowWidth = 1000f;
    private const float LineHeight = 58f;
    private const float RowGap = 14f;
    private const float RefreshSeconds = 0.25f;
    private static readonly Color Backing = new(0.07f, 0.08f, 0.14f, 0.94f);
    private static readonly Color RowColor = new(1f, 1f, 1f, 0.08f);
    private static readonly Color ButtonColor = Quorrix.Content.GameScene.ButtonBlue;

    /// <summary>
    /// Value labels that Update refreshes, for integer and text rows; action rows have none.
    /// Rebuild must clear this along with the rows, or Update would write to destroyed labels.
    /// </summary>
    private readonly List<(DebugOption Option, Label Value)> _shown = new();
    private RectTransform? _root;
    private RectTransform? _content;
    private RectTransform? _viewport;
    /// <summary>
    /// Sum of the row heights and gaps from the last Rebuild, in layout units; ScrollBy derives its
    /// limit from it.
    /// </summary>
    private float _contentHeight;
    /// <summary>
    /// Unscaled time of the next value refresh; 0 means at the next Update.
    /// </summary>
    private double _refreshAt;
    /// <summary>
    /// The component this panel disabled on opening, remembered so that the same one is enabled
    /// again.
    /// </summary>
    private KeyboardSwipes? _swipes;

    public static DebugPanel? Instance { get; private set; }

    public bool IsOpen => _root is not null && _root.GameObject.ActiveSelf;

    /// <summary>The list as shown, in order.</summary>
    public IReadOnlyList<DebugOption> Options { get; private set; } = [];

    /// <summary>Builds the panel under <paramref name="layer"/>, closed.</summary>
    public static DebugPanel Build(RectTransform layer)
    {
        var root = RectTransform.Create("DebugPanel", layer).Stretch();
        root.GameObject.SetActive(false);
        root.GameObject.AddComponent<Image>().Color = Backing;
        var panel = layer.GameObject.AddComponent<DebugPanel>();
        panel._root = root;
        var title = GameScene.Text("Title", root, "<b>DEBUG OPTIONS</b>", 76, new Vector2(0.5f, 0.955f), GameScene.Gold);
        title.RaycastTarget = false;
        GameScene.Text("Hint", root, "F1 or Esc closes · drag the list or use the arrows", 38, new Vector2(0.5f, 0.925f), Color.White with { A = 0.7f });
        var viewport = RectTransform.Create("Viewport", root);
        // The anchors leave a band from 10% to 90% of the height, and the zero size delta below
        // makes the viewport fill it exactly, clear of the title and the bottom buttons.
        viewport.AnchorMin = new Vector2(0.03f, 0.1f);
        viewport.AnchorMax = new Vector2(0.97f, 0.9f);
        viewport.SizeDelta = Vector2.Zero;
        viewport.GameObject.AddComponent<Image>().Color = Color.Clear;
        viewport.GameObject.AddComponent<RectMask>();
        viewport.GameObject.AddComponent<Scroller>().Panel = panel;
        panel._viewport = viewport;
        // Pinned by its top edge to the top of the viewport, so a larger Y moves the list up and
        // reveals lower rows. Rebuild sets the real height.
        panel._content = RectTransform.Create("Content", viewport).Place(new Vector2(0.5f, 1f), new Vector2(RowWidth, 10), Vector2.Zero, new Vector2(0.5f, 1f));
        panel.Button(root, "Up", "<b>▲</b>", new Vector2(0.2f, 0.05f), new Vector2(260, 120), () => panel.ScrollBy(-600));
        panel.Button(root, "Down", "<b>▼</b>", new Vector2(0.5f, 0.05f), new Vector2(260, 120), () => panel.ScrollBy(600));
        panel.Button(root, "Close", "<b>CLOSE</b>", new Vector2(0.8f, 0.05f), new Vector2(260, 120), panel.Toggle);
        Instance = panel;
        return panel;
    }

    /// <summary>
    /// The identity check leaves Instance alone if a newer panel has taken it. The swipes are
    /// resumed here too, since the panel may be destroyed while open.
    /// </summary>
    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        ResumeSwipes();
    }

    protected override void Update()
    {
        // Checked before the early return below, which would otherwise keep a closed panel from
        // opening.
        if (Input.GetKeyDown(Key.F1)) Toggle();
        // Unscaled time keeps the values refreshing even when the game's time scale is zero.
        if (!IsOpen || Time.UnscaledTime < _refreshAt) return;
        _refreshAt = Time.UnscaledTime + RefreshSeconds;
        foreach (var (option, value) in _shown) value.Text = Escape(option.ValueText());
    }

    public void Toggle()
    {
        if (_root is null) return;
        bool open = !IsOpen;
        // Reading the registry again on opening picks up containers added since the last time.
        if (open) Rebuild();
        _root.GameObject.SetActive(open);
        // arrow keys swipe the hero; not while the panel is in front
        if (open)
        {
            _swipes = EngineObject.FindFirstObjectByType<KeyboardSwipes>();
            if (_swipes is not null) _swipes.Enabled = false;
        }
        else ResumeSwipes();
    }

    private void ResumeSwipes()
    {
        // The component may have been destroyed while the panel was open. Clearing the field
        // afterwards makes a second call do nothing.
        if (EngineObject.Exists(_swipes)) _swipes.Enabled = true;
        _swipes = null;
    }

    public void ScrollBy(float amount)
    {
        if (_content is null || _viewport is null) return;
        // Dividing by PixelScale turns the viewport's pixels into layout units, and the small
        // floor avoids a division by zero. With 1600 px at scale 0.5 the viewport is 3200 units
        // high: a list of 5000 scrolls up to 1800, and one of 3000 not at all.
        float max = MathF.Max(0f, _contentHeight - _viewport.Size.Y / MathF.Max(0.0001f, _viewport.PixelScale));
        float y = Math.Clamp(_content.AnchoredPosition.Y + amount, 0f, max);
        _content.AnchoredPosition = new Vector2(0, y);
    }

    private void Rebuild()
    {
        if (_content is null) return;
        // The children are copied to a list first because destroying them changes the collection
        // being walked.
        foreach (var child in _content.Transform.Children.ToList()) EngineObject.DestroyImmediate(child.GameObject);
        _shown.Clear();
        Options = DebugOption.Read(DebugOptions.Registry);
        float y = 0f;
        foreach (var option in Options)
        {
            int lines = Math.Max(1, option.ValueText().Count(c => c == '\n') + 1);
            // Text rows grow with their line breaks: one line gives 98 units, three give 214.
            // Lines wrapped for width are not counted; the label shrinks its text instead. Other
            // rows have a fixed height that holds their buttons.
            float height = option.Kind == DebugOptionKind.Text ? Math.Max(1, lines) * LineHeight + 40 : 130;
            // Rows hang from the top of the content, so the running offset is negated to go
            // downwards.
            var row = RectTransform.Create(option.Name, _content).Place(new Vector2(0.5f, 1f), new Vector2(RowWidth, height), new Vector2(0, -y), new Vector2(0.5f, 1f));
            var back = row.GameObject.AddComponent<Image>();
            back.Shape = ImageShape.RoundedRect;
            back.CornerRadius = 24;
            back.Color = RowColor;
            back.RaycastTarget = false;
            switch (option.Kind)
            {
                case DebugOptionKind.Action:
                    Button(row, "Button", "<b>" + Escape(option.DisplayName) + "</b>", new Vector2(0.5f), new Vector2(RowWidth - 40, 104), () => option.Invoke());
                    break;
                case DebugOptionKind.Integer:
                    Caption(row, option.DisplayName, 0.02f, 470, TextAlign.Left);
                    Button(row, "Minus", "<b>−</b>", new Vector2(0.56f, 0.5f), new Vector2(110, 100), () => option.Step(-1));
                    // Only the value label is registered; the caption beside it does not change
                    // while the panel is open.
                    _shown.Add((option, Caption(row, option.ValueText(), 0.62f, 200, TextAlign.Center)));
                    Button(row, "Plus", "<b>+</b>", new Vector2(0.9f, 0.5f), new Vector2(110, 100), () => option.Step(1));
                    break;
                default:
                    Caption(row, option.DisplayName, 0.02f, 430, TextAlign.Left);
                    _shown.Add((option, Caption(row, option.ValueText(), 0.45f, 530, TextAlign.Right)));
                    break;
            }
            y += height + RowGap;
        }
        _contentHeight = y;
        // The minimum of 10 keeps a height when no options are registered.
        _content.SizeDelta = new Vector2(RowWidth, Math.Max(10, y));
        _content.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// Left is a fraction of the row's width, while width is in layout units: 0.62 and 200 cover
    /// 620 to 820 of a 1000-unit row. The label is 20 units shorter than its row. Text is escaped
    /// here, so callers pass it raw.
    /// </summary>
    private static Label Caption(RectTransform row, string text, float left, float width, TextAlign align)
    {
        var rt = RectTransform.Create("Text", row);
        rt.AnchorMin = new Vector2(left, 0f);
        rt.AnchorMax = new Vector2(left, 1f);
        rt.Pivot = new Vector2(0f, 0.5f);
        rt.SizeDelta = new Vector2(width, -20);
        var label = rt.GameObject.AddComponent<Label>();
        label.Text = Escape(text);
        label.FontSize = 42;
        label.Color = Color.White;
        label.Align = align;
        label.VerticalAlign = VerticalAlign.Middle;
        label.WordWrap = true;
        label.ShrinkToFit = true; // a server address is one long word
        return label;
    }

    /// <summary>
    /// The caption may carry markup and is not escaped here, so callers must escape any option text
    /// they put in it.
    /// </summary>
    private void Button(RectTransform parent, string name, string caption, Vector2 anchor, Vector2 size, Action onClick)
    {
        var rt = GameScene.Box(name, parent, anchor, size, Vector2.Zero, ButtonColor);
        rt.GameObject.GetComponent<Image>()!.CornerRadius = 30;
        rt.GameObject.AddComponent<ZorButton>().OnClick.AddListener(() =>
        {
            onClick();
            // Set after the action has run, so the next Update shows its result without waiting
            // out the interval.
            _refreshAt = 0;
        });
        GameScene.Text("Label", rt, caption, 44, new Vector2(0.5f, 0.5f), Color.White).GetComponent<RectTransform>()!.SizeDelta = size;
    }

    // values are shown as they are: markup in them must not style the panel
    private static string Escape(string text) => text.Replace("<", "<\u200B", StringComparison.Ordinal);

    /// <summary>Dragging the list scrolls it.</summary>
    private sealed class Scroller : Behaviour, IDragHandler
    {
        public DebugPanel? Panel;

        public void OnDrag(PointerEventData e)
        {
            if (Panel?._viewport is not { } viewport) return;
            // The delta is in pixels and is converted to layout units; its sign is flipped to suit
            // ScrollBy. A delta of -50 at scale 0.5 scrolls by 100.
            Panel.ScrollBy(-e.Delta.Y / MathF.Max(0.0001f, viewport.PixelScale));
        }
    }
}
