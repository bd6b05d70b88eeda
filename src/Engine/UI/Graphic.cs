using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Base of everything an element draws (one per element). It can also be the target of pointer events.</summary>
public abstract class Graphic : Behaviour
{
    private RectTransform? _rect;
    private Color _color = Color.White;

    /// <summary>Authored colour; alpha tweens and fades change this.</summary>
    public Color Color { get => _color; set => _color = value; }

    /// <summary>Whether pointer events can land on this element.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Multiplied into the drawn colour (buttons tint their graphic with it).</summary>
    public Color Tint { get; set; } = Color.White;

    public RectTransform RectTransform
    {
        get
        {
            if (_rect is null)
            {
                _rect = RectTransform.GetOrAdd(GameObject);
                _rect.Graphic ??= this;
            }
            return _rect;
        }
    }

    protected internal override void Awake()
    {
        var rt = RectTransform;
        if (rt.Graphic is not null && !ReferenceEquals(rt.Graphic, this) && rt.Graphic.IsAlive)
            Log.Warning($"'{GameObject.Name}' has more than one graphic; only '{rt.Graphic.GetType().Name}' is drawn.");
        else rt.Graphic = this;
    }

    protected internal override void OnDestroy()
    {
        if (_rect is not null && ReferenceEquals(_rect.Graphic, this)) _rect.Graphic = null;
    }

    /// <summary>The colour to draw with: <paramref name="c"/> times the tint.</summary>
    protected Color Tinted(Color c) => new(c.R * Tint.R, c.G * Tint.G, c.B * Tint.B, c.A * Tint.A);

    /// <summary>Adds this graphic's draw items; the element's layout is up to date when this runs.</summary>
    protected internal abstract void Emit(List<UiDraw> output);

    /// <summary>Whether a point in the element's local units hits this graphic (its rectangle, by default).</summary>
    public virtual bool HitTest(Vector2 localPoint) => RectTransform.LocalRect.Contains(localPoint);
}

public enum ImageShape { Rect, RoundedRect, Circle }

/// <summary>A filled shape: rectangle, rounded rectangle or circle (an ellipse in a non-square rectangle).</summary>
public class Image : Graphic
{
    private float _fillAmount = 1f;

    public ImageShape Shape { get; set; } = ImageShape.Rect;

    /// <summary>Corner radius of rounded rectangles, in canvas units.</summary>
    public float CornerRadius { get; set; } = 24f;

    /// <summary>Share drawn, 0..1: horizontal from the left for rectangles, clockwise from the top for circles.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    protected internal override void Emit(List<UiDraw> output)
    {
        var color = Tinted(Color);
        if (color.A <= 0f || _fillAmount <= 0f) return;
        var rt = RectTransform;
        var shape = Shape switch
        {
            ImageShape.RoundedRect => UiShape.RoundedRect,
            ImageShape.Circle => UiShape.Circle,
            _ => UiShape.Rect,
        };
        var d = rt.MakeDrawCached(shape, rt.LocalRect);
        d.Color = color;
        d.Fill = _fillAmount;
        if (shape == UiShape.RoundedRect) d.Radius = MathF.Min(CornerRadius * rt.PixelScaleCached, MathF.Min(d.Width, d.Height) * 0.5f);
        output.Add(d);
    }
}

/// <summary>Clips the drawing and the pointer hits of the element's descendants to its rectangle (its screen bounding box).</summary>
public sealed class RectMask : Behaviour
{
    private RectTransform? _rect;

    protected internal override void Awake()
    {
        _rect = RectTransform.GetOrAdd(GameObject);
        _rect.Mask = this;
    }

    protected internal override void OnDestroy()
    {
        if (_rect is not null && ReferenceEquals(_rect.Mask, this)) _rect.Mask = null;
    }
}
