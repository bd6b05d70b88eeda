using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A screen-space interface layer. A root canvas covers the window: the 1125 × 2436 reference resolution is
/// scaled uniformly so that it fits, and the canvas extends over the rest of the window in the other direction.
/// Canvases draw in sorting order (higher on top); a canvas nested in another draws separately by its own order.
/// </summary>
public sealed class Canvas : Behaviour, IRenderable
{
    public static readonly Vector2 ReferenceResolution = new(1125f, 2436f);

    private static readonly List<Canvas> s_enabled = new();
    private static Canvas[] s_byOrder = [];
    private static bool s_orderDirty;

    private int _sortingOrder;
    private RectTransform? _rect;
    private int _screenW = -1, _screenH = -1, _screenStamp;
    private Rect _clip;
    private Rect _screenClip;

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>Size of a root canvas in canvas units (at least the reference resolution in one direction).</summary>
    public Vector2 CanvasSize { get; private set; } = ReferenceResolution;

    internal Matrix3x2 ScreenMatrix { get; private set; } = Matrix3x2.Identity;

    public RectTransform RectTransform => _rect ??= RectTransform.GetOrAdd(GameObject);

    /// <summary>Drawing order among canvases; higher draws later (on top) and receives pointer events first.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            s_orderDirty = true;
            if (IsActiveAndEnabled) GameObject.Context.Render.InvalidateOrder();
        }
    }

    int IRenderable.RenderOrder => _sortingOrder;

    /// <summary>True when the canvas is not inside another element.</summary>
    public bool IsRoot => RectTransform.ParentRect is null;

    protected internal override void Awake() => RectTransform.Canvas = this;

    protected internal override void OnEnable()
    {
        s_enabled.Add(this);
        s_orderDirty = true;
    }

    protected internal override void OnDisable()
    {
        s_enabled.Remove(this);
        s_orderDirty = true;
    }

    protected internal override void OnDestroy()
    {
        if (_rect is not null && ReferenceEquals(_rect.Canvas, this)) _rect.Canvas = null;
    }

    /// <summary>Enabled canvases of the running world, topmost first (higher order; equal orders: later enabled first).</summary>
    internal static Canvas[] ByOrderTopmostFirst()
    {
        if (!s_orderDirty) return s_byOrder;
        s_orderDirty = false;
        var sorted = s_enabled.ToArray();
        // an insertion sort is stable: equal orders keep enable order, reversed afterwards so later-enabled ones come
        // first (a handful of canvases; the general sort's code was compiled at the first click)
        for (int i = 1; i < sorted.Length; i++)
        {
            var c = sorted[i];
            int j = i - 1;
            for (; j >= 0 && sorted[j]._sortingOrder > c._sortingOrder; j--) sorted[j + 1] = sorted[j];
            sorted[j + 1] = c;
        }
        Array.Reverse(sorted);
        s_byOrder = sorted;
        return s_byOrder;
    }

    /// <summary>Updates the scale when the window size changed; the stamp tells dependants to re-layout.</summary>
    internal int ScreenStamp()
    {
        var render = GameObject.Context.Render;
        int w = render.ScreenWidth, h = render.ScreenHeight;
        if (w != _screenW || h != _screenH)
        {
            _screenW = w;
            _screenH = h;
            float scale = MathF.Min(w / ReferenceResolution.X, h / ReferenceResolution.Y);
            ScaleFactor = scale;
            CanvasSize = new Vector2(w / scale, h / scale);
            // canvas units (y up) to window pixels (y down)
            ScreenMatrix = Matrix3x2.CreateScale(scale, -scale) * Matrix3x2.CreateTranslation(0f, h);
            _screenStamp++;
        }
        return _screenStamp;
    }

    /// <summary>Brings the layout of this canvas's elements up to date without drawing.</summary>
    public void UpdateLayout()
    {
        BeginWalk();
        LayoutNode(RectTransform);
    }

    private void LayoutNode(RectTransform node)
    {
        var children = node.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = ChildRect(children[i]);
            if (child is null) continue;
            child.RefreshFrom(node);
            LayoutNode(child);
        }
    }

    /// <summary>Refreshes the canvas's own rectangle and works out the clip that ancestors' masks impose.</summary>
    private void BeginWalk()
    {
        var rt = RectTransform;
        var render = GameObject.Context.Render;
        _screenClip = new Rect(0, 0, render.ScreenWidth, render.ScreenHeight);
        _clip = _screenClip;
        rt.Refresh();
        for (var p = rt.ParentRect; p is not null; p = p.ParentRect)
            if (p.Mask is { IsActiveAndEnabled: true }) _clip = Rect.Intersect(_clip, p.ScreenAabb);
    }

    /// <summary>An active child element that this canvas walks (nested enabled canvases walk themselves).</summary>
    private static RectTransform? ChildRect(Transform child)
    {
        var go = child.GameObject;
        if (!go.ActiveSelf || !go.IsAlive) return null;
        var rt = RectTransform.Of(go);
        if (rt is null || rt.Canvas is { IsActiveAndEnabled: true }) return null;
        return rt;
    }

    public void Collect(DrawList list)
    {
        BeginWalk();
        CollectNode(RectTransform, list.Ui);
    }

    private void CollectNode(RectTransform node, List<UiDraw> output)
    {
        var g = node.Graphic;
        if (g is not null && g.IsActiveAndEnabled) g.Emit(output);
        var mask = node.Mask;
        Rect outer = _clip;
        bool clipped = mask is not null && mask.IsActiveAndEnabled;
        if (clipped)
        {
            _clip = Rect.Intersect(_clip, node.ScreenAabb);
            output.Add(new UiDraw { Shape = UiShape.PushClip, X = _clip.X, Y = _clip.Y, Width = _clip.Width, Height = _clip.Height });
        }
        var children = node.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = ChildRect(children[i]);
            if (child is null) continue;
            child.RefreshFrom(node);
            CollectNode(child, output);
        }
        if (clipped)
        {
            _clip = outer;
            // a pop carries the clip that is in force again (the whole window when none)
            output.Add(new UiDraw { Shape = UiShape.PopClip, X = outer.X, Y = outer.Y, Width = outer.Width, Height = outer.Height });
        }
    }

    /// <summary>The topmost raycast target of this canvas under a window-pixel point.</summary>
    internal GameObject? Raycast(Vector2 point)
    {
        BeginWalk();
        if (!_clip.Contains(point)) return null;
        return RaycastNode(RectTransform, point);
    }

    private static GameObject? RaycastNode(RectTransform node, Vector2 point)
    {
        if (node.Mask is { IsActiveAndEnabled: true } && !node.ScreenAabb.Contains(point)) return null;
        var children = node.Transform.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = ChildRect(children[i]);
            if (child is null) continue;
            child.RefreshFrom(node);
            var hit = RaycastNode(child, point);
            if (hit is not null) return hit;
        }
        var g = node.Graphic;
        if (g is not null && g.IsActiveAndEnabled && g.RaycastTarget && node.ScreenToLocalCached(point, out var local) && g.HitTest(local))
            return node.GameObject;
        return null;
    }
}
