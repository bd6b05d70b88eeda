using Engine;
using Engine.Rendering;

namespace Quorrix.Game;

/// <summary>A text anchored to its object's position, drawn over the scene (level badges).</summary>
public sealed class WorldLabel : Behaviour, IRenderable
{
    public string Text { get; set; } = "";
    public float Size { get; set; } = 56f;
    public Color Color { get; set; } = Color.White;
    public Color Outline { get; set; } = new(0f, 0f, 0f, 0.8f);

    public void Collect(DrawList list)
    {
        if (Text.Length == 0) return;
        list.Labels.Add(new LabelDraw { Text = Text, WorldPosition = Transform.Position, Size = Size * Transform.LossyScale.X, Color = Color, Outline = Outline });
    }
}
