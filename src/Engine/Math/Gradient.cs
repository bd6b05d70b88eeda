namespace Engine;

/// <summary>A colour key of a gradient: a colour at a time in 0..1.</summary>
public readonly record struct GradientColorKey(Color Color, float Time);

/// <summary>Colours over 0..1, linearly blended between keys given in time order.</summary>
public sealed class Gradient
{
    private GradientColorKey[] _keys = [];

    public GradientColorKey[] ColorKeys
    {
        get => _keys;
        set => _keys = value ?? [];
    }

    public Color Evaluate(float t)
    {
        if (_keys.Length == 0) return Color.White;
        if (t <= _keys[0].Time) return _keys[0].Color;
        for (int i = 1; i < _keys.Length; i++)
        {
            if (t <= _keys[i].Time)
            {
                var a = _keys[i - 1]; var b = _keys[i];
                float span = b.Time - a.Time;
                return Color.Lerp(a.Color, b.Color, span <= 0 ? 1f : (t - a.Time) / span);
            }
        }
        return _keys[^1].Color;
    }
}
