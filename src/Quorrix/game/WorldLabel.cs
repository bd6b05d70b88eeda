using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Quorrix.Game;

/// <summary>
/// A text anchored to its object's position, drawn over the scene (level badges). Understands the size and
/// colour markup of interface labels: each run is drawn at its own size, the runs side by side on one baseline.
/// </summary>
public sealed class WorldLabel : Behaviour, IRenderable
{
    private string _text = "";
    // shared with every label of the same text (badges show the same few levels)
    private ReadOnlyMemory<RichRun> _runs;
    private bool _plain = true;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (string.Equals(_text, value, StringComparison.Ordinal)) return;
            _text = value;
            _plain = value.IndexOf('<') < 0;
            _runs = _plain ? default : RichText.Runs(value);
        }
    }

    public float Size { get; set; } = 56f;
    public Color Color { get; set; } = Color.White;
    public Color Outline { get; set; } = new(0f, 0f, 0f, 0.8f);

    /// <summary>The text without its markup.</summary>
    public string PlainText => _plain ? _text : RichText.Strip(_text);

    public void Collect(DrawList list)
    {
        if (_text.Length == 0) return;
        float size = Size * Transform.LossyScale.X;
        var at = Transform.Position;
        if (_plain)
        {
            list.Labels.Add(new LabelDraw { Text = _text, WorldPosition = at, Size = size, Color = Color, Outline = Outline });
            return;
        }
        float total = 0f, tallest = 0f;
        foreach (var run in _runs.Span)
        {
            var m = TextMetrics.MeasureLine(run.Text, run.SizeFor(size), run.Bold);
            total += m.X;
            tallest = MathF.Max(tallest, m.Y);
        }
        float x = -total * 0.5f;
        foreach (var run in _runs.Span)
        {
            float runSize = run.SizeFor(size);
            var m = TextMetrics.MeasureLine(run.Text, runSize, run.Bold);
            // bottoms aligned: a smaller run sits lower than the centre line
            var offset = new Vector2(x + m.X * 0.5f, (tallest - m.Y) * 0.5f);
            x += m.X;
            if (run.Text.Length == 0) continue;
            var color = run.HasColor ? run.Color with { A = run.Color.A * Color.A } : Color;
            list.Labels.Add(new LabelDraw { Text = run.Text, WorldPosition = at, Size = runSize, Color = color, Outline = Outline, Offset = offset });
        }
    }
}
