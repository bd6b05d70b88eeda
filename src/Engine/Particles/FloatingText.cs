using System.Numerics;
using Engine.Rendering;

namespace Engine.Particles;

/// <summary>
/// A world label that pops in, rises and fades (combo texts). Plays whenever its object becomes active;
/// draws as a world-anchored label.
/// </summary>
public sealed class FloatingText : Behaviour, IRenderable
{
    private float _age;
    private bool _playing;

    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    public Color Outline { get; set; } = new(0f, 0f, 0f, 0.85f);
    /// <summary>Font size in reference pixels (1125-wide portrait canvas).</summary>
    public float Size { get; set; } = 110f;
    /// <summary>Seconds from appearing to gone.</summary>
    public float Lifetime { get; set; } = 1.4f;
    /// <summary>Units the label climbs over its life.</summary>
    public float RiseDistance { get; set; } = 1.2f;
    /// <summary>Share of the life spent popping in (grows past full size and settles).</summary>
    public float PopShare { get; set; } = 0.15f;
    /// <summary>Share of the life at the end spent fading out.</summary>
    public float FadeShare { get; set; } = 0.35f;
    public bool UseRealTime { get; set; } = true;
    public bool PlayOnEnable { get; set; } = true;

    public bool IsPlaying => _playing;
    public float Age => _age;

    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    public void Play()
    {
        _age = 0f;
        _playing = true;
    }

    public void Stop() => _playing = false;

    protected internal override void Update()
    {
        if (!_playing) return;
        _age += UseRealTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (_age >= Lifetime) _playing = false;
    }

    /// <summary>Rise (units), scale and alpha multiplier at the current age.</summary>
    public (float Rise, float Scale, float Alpha) Sample()
    {
        float life = MathF.Max(Lifetime, 1e-3f);
        float t = Mathf.Clamp01(_age / life);
        float rise = RiseDistance * (1f - (1f - t) * (1f - t)); // out-quad
        float pop = MathF.Max(PopShare, 1e-3f);
        float scale;
        if (t < pop)
        {
            // out-back from 0.4 to 1: overshoots a little, then lands on full size
            float k = t / pop - 1f;
            const float s = 2.2f;
            scale = 0.4f + 0.6f * (1f + (s + 1f) * k * k * k + s * k * k);
        }
        else scale = 1f;
        float fadeStart = 1f - Mathf.Clamp01(FadeShare);
        float alpha = t <= fadeStart ? 1f : 1f - (t - fadeStart) / MathF.Max(1f - fadeStart, 1e-3f);
        return (rise, scale, Mathf.Clamp01(alpha));
    }

    public void Collect(DrawList list)
    {
        if (!_playing || Text.Length == 0) return;
        var (rise, scale, alpha) = Sample();
        if (alpha <= 0.004f) return;
        list.Labels.Add(new LabelDraw
        {
            Text = Text,
            WorldPosition = Transform.Position + Vector3.UnitY * rise,
            Size = Size * scale,
            Color = Color.WithAlpha(Color.A * alpha),
            Outline = Outline.WithAlpha(Outline.A * alpha),
        });
    }
}
