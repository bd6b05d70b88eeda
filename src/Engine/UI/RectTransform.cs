using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The rectangle of an interface element inside its parent's rectangle: anchors (fractions of the parent),
/// pivot (fraction of this rectangle), anchored position (pivot offset from the anchor reference point) and
/// size delta (size beyond the anchors' span). Scale and rotation come from the object's <see cref="Engine.Transform"/>
/// (local scale X/Y, rotation about Z); its local position is not used. Canvas units: y points up, origin at the
/// canvas's bottom-left.
/// </summary>
/// <remarks>
/// The layout is cached: it is recomputed only when this element's fields, its transform (or an ancestor's),
/// its parent's layout or the screen changes.
/// </remarks>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100f);
    private int _version;

    private Matrix3x2 _world = Matrix3x2.Identity, _inverse = Matrix3x2.Identity;
    private bool _invertible = true;
    private Vector2 _size;
    private int _stamp;
    private int _seenVersion = -1, _seenTransformVersion = -1, _seenParentStamp = -1;
    private RectTransform? _seenParent;
    private Transform? _parentTransform;
    private RectTransform? _parentRect;
    private static int s_nextStamp;

    // What the canvas walk needs on this element, registered by those components.
    internal Graphic? Graphic;
    internal RectMask? Mask;
    internal Canvas? Canvas;

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; _version++; } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; _version++; } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; _version++; } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; _version++; } }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; _version++; } }

    /// <summary>Creates an element (an object with a rect transform) under <paramref name="parent"/>.</summary>
    public static RectTransform Create(string name, RectTransform? parent = null)
    {
        var go = new GameObject(name, parent?.Transform);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>The object's rect transform or null (a plain type test: cheaper than the generic lookup in walks).</summary>
    internal static RectTransform? Of(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is RectTransform rt && rt.IsAlive) return rt;
        return null;
    }

    /// <summary>The object's rect transform, added when it has none.</summary>
    public static RectTransform GetOrAdd(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    /// <summary>Fills the parent: anchors at the corners, no offset, no extra size.</summary>
    public RectTransform Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _anchoredPosition = Vector2.Zero;
        _sizeDelta = Vector2.Zero;
        _version++;
        return this;
    }

    /// <summary>Anchors (and pivots) at one point of the parent with a fixed size and offset.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 anchoredPosition = default, Vector2? pivot = null)
    {
        _anchorMin = anchor;
        _anchorMax = anchor;
        _pivot = pivot ?? anchor;
        _sizeDelta = size;
        _anchoredPosition = anchoredPosition;
        _version++;
        return this;
    }

    /// <summary>The nearest parent object's rect transform (only the direct parent counts).</summary>
    public RectTransform? ParentRect
    {
        get
        {
            var pt = Transform.Parent;
            if (!ReferenceEquals(pt, _parentTransform) || (_parentRect is null ? pt is not null : !_parentRect.IsAlive))
            {
                _parentTransform = pt;
                _parentRect = pt is not null && pt.GameObject.IsAlive ? Of(pt.GameObject) : null;
            }
            return _parentRect;
        }
    }

    /// <summary>Re-parents under another element; with <paramref name="keepScreenPosition"/> the pivot stays where it is on screen.</summary>
    public void SetParent(RectTransform? parent, bool keepScreenPosition)
    {
        Refresh();
        var screenPivot = Vector2.Transform(Vector2.Zero, _world);
        Transform.SetParent(parent?.Transform, false);
        if (!keepScreenPosition || parent is null) return;
        parent.Refresh();
        if (!parent._invertible) return;
        var inParent = Vector2.Transform(screenPivot, parent._inverse);
        AnchorSpan(parent, out var aMin, out var aMax);
        AnchoredPosition = inParent - (aMin + (aMax - aMin) * _pivot);
    }

    /// <summary>Current size in canvas units.</summary>
    public Vector2 Size { get { Refresh(); return _size; } }

    /// <summary>Sets the size, keeping the anchors (adjusts the size delta).</summary>
    public void SetSize(Vector2 size)
    {
        var p = ParentRect;
        p?.Refresh();
        var span = p is null ? Vector2.Zero : (_anchorMax - _anchorMin) * p._size;
        SizeDelta = size - span;
    }

    /// <summary>The rectangle in local units, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            Refresh();
            return LocalRect;
        }
    }

    internal Vector2 SizeCached => _size;

    internal Rect LocalRect => new(-_pivot.X * _size.X, -_pivot.Y * _size.Y, _size.X, _size.Y);

    /// <summary>Maps local units to window pixels (origin top-left).</summary>
    public Matrix3x2 LocalToScreen { get { Refresh(); return _world; } }

    /// <summary>The window-pixel bounding box of this rectangle.</summary>
    public Rect ScreenRect { get { Refresh(); return ScreenAabb; } }

    internal Rect ScreenAabb => Bounds(LocalRect);

    /// <summary>The window-pixel bounding box of a local rectangle.</summary>
    internal Rect Bounds(Rect local)
    {
        var a = Vector2.Transform(local.Min, _world);
        var b = Vector2.Transform(local.Max, _world);
        var c = Vector2.Transform(new Vector2(local.X, local.Y + local.Height), _world);
        var d = Vector2.Transform(new Vector2(local.X + local.Width, local.Y), _world);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>A window-pixel point in local units; false when the element is collapsed (zero scale).</summary>
    public bool ScreenToLocal(Vector2 screenPoint, out Vector2 local)
    {
        Refresh();
        return ScreenToLocalCached(screenPoint, out local);
    }

    internal bool ScreenToLocalCached(Vector2 screenPoint, out Vector2 local)
    {
        local = _invertible ? Vector2.Transform(screenPoint, _inverse) : default;
        return _invertible;
    }

    /// <summary>Whether a window-pixel point lies inside this rectangle (rotation and scale included).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        Refresh();
        return ContainsCached(screenPoint);
    }

    internal bool ContainsCached(Vector2 screenPoint) =>
        ScreenToLocalCached(screenPoint, out var local) && LocalRect.Contains(local);

    /// <summary>Window pixels per local unit, vertically (font sizes and radii scale by it).</summary>
    public float PixelScale { get { Refresh(); return PixelScaleCached; } }

    internal float PixelScaleCached => new Vector2(_world.M21, _world.M22).Length();

    /// <summary>A draw item for a local rectangle: window-pixel box (unrotated size, top-left) and its rotation.</summary>
    public UiDraw MakeDraw(UiShape shape, Rect local)
    {
        Refresh();
        return MakeDrawCached(shape, local);
    }

    internal UiDraw MakeDrawCached(UiShape shape, Rect local)
    {
        var c = Vector2.Transform(local.Center, _world);
        float sx = new Vector2(_world.M11, _world.M12).Length();
        float sy = new Vector2(_world.M21, _world.M22).Length();
        float w = MathF.Abs(local.Width) * sx, h = MathF.Abs(local.Height) * sy;
        float rot = _world.M12 == 0f && _world.M21 == 0f ? 0f : MathF.Atan2(_world.M12, _world.M11) * (180f / MathF.PI);
        return new UiDraw { Shape = shape, X = c.X - w * 0.5f, Y = c.Y - h * 0.5f, Width = w, Height = h, Rotation = rot, Fill = 1f };
    }

    /// <summary>Brings the cached layout up to date (parents first).</summary>
    public void Refresh()
    {
        var p = ParentRect;
        p?.Refresh();
        RefreshFrom(p);
    }

    /// <summary>Recomputes when anything this layout depends on changed; the parent must be up to date.</summary>
    internal void RefreshFrom(RectTransform? p)
    {
        int pStamp = p is not null ? p._stamp : Canvas is { } c ? c.ScreenStamp() : 0;
        int tv = Transform.Version;
        if (_version == _seenVersion && tv == _seenTransformVersion && pStamp == _seenParentStamp && ReferenceEquals(p, _seenParent)) return;
        _seenVersion = _version;
        _seenTransformVersion = tv;
        _seenParentStamp = pStamp;
        _seenParent = p;
        Recompute(p);
        _stamp = Interlocked.Increment(ref s_nextStamp);
    }

    private void AnchorSpan(RectTransform? p, out Vector2 aMin, out Vector2 aMax)
    {
        var pSize = p?._size ?? Vector2.Zero;
        var parentMin = -(p?._pivot ?? Vector2.Zero) * pSize;
        aMin = parentMin + _anchorMin * pSize;
        aMax = parentMin + _anchorMax * pSize;
    }

    private void Recompute(RectTransform? p)
    {
        if (p is null && Canvas is { } canvas)
        {
            // a root canvas covers the screen
            _size = canvas.CanvasSize;
            _world = Matrix3x2.CreateTranslation(_pivot * _size) * canvas.ScreenMatrix;
        }
        else
        {
            AnchorSpan(p, out var aMin, out var aMax);
            _size = aMax - aMin + _sizeDelta;
            var pivotPos = aMin + (aMax - aMin) * _pivot + _anchoredPosition;
            var t = Transform;
            var s = t.LocalScale;
            var xAxis = Vector3.Transform(Vector3.UnitX, t.LocalRotation);
            float angle = MathF.Atan2(xAxis.Y, xAxis.X);
            var local = Matrix3x2.CreateScale(s.X, s.Y);
            if (angle != 0f) local *= Matrix3x2.CreateRotation(angle);
            local *= Matrix3x2.CreateTranslation(pivotPos);
            _world = p is null ? local : local * p._world;
        }
        _invertible = Matrix3x2.Invert(_world, out _inverse);
    }
}
