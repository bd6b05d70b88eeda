using Engine;
using Engine.Rendering;

namespace Quorrix.Game;

/// <summary>A full-screen rectangle of one colour, drawn above everything else (the crossfade's cover).</summary>
public sealed class CoverImage : Behaviour, IRenderable
{
    public Color Color { get; set; } = Color.White;

    public int RenderOrder { get; set; } = 5000;

    public void Collect(DrawList list)
    {
        if (Color.A <= 0f) return;
        list.Ui.Add(new UiDraw { Shape = UiShape.Rect, X = 0, Y = 0, Width = list.ScreenWidth, Height = list.ScreenHeight, Color = Color, Fill = 1f });
    }
}
