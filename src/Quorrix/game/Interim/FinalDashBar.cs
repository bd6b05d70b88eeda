/*
 * Queues three UI draws per Collect call, a dark track, the coloured fill and the multiplier text,
 * reading the fill and multiplier from the assigned dash each time.
 */
using System.Globalization;
using Engine;
using Engine.Rendering;

namespace Quorrix.Game;

/// <summary>Draws the final dash's bar: the fill and the multiplier it gives.</summary>
public sealed class FinalDashBar : Behaviour, IRenderable
{
    public FinalDashBehaviour? Dash { get; set; }

    public int RenderOrder => 800;

    public void Collect(DrawList list)
    {
        if (Dash is null) return;
        // Sizes scale with the screen: at 1000 by 2000 the bar is 700 by 60, at x 150 and y 1720.
        float w = list.ScreenWidth * 0.7f, h = list.ScreenHeight * 0.03f;
        float x = (list.ScreenWidth - w) / 2f, y = list.ScreenHeight * 0.86f;
        list.Ui.Add(new UiDraw { Shape = UiShape.RoundedRect, X = x, Y = y, Width = w, Height = h, Radius = h / 2, Color = new Color(0, 0, 0, 0.35f), Fill = 1f });
        list.Ui.Add(new UiDraw { Shape = UiShape.RoundedRect, X = x, Y = y, Width = w, Height = h, Radius = h / 2, Color = new Color(1f, 0.55f, 0.15f), Fill = Dash.Fill });
        // The text box ends 0.2 bar heights short of the bar's y, so they don't overlap.
        list.Ui.Add(new UiDraw
        {
            Shape = UiShape.Text, X = 0, Y = y - h * 2.2f, Width = list.ScreenWidth, Height = h * 2,
            Text = "x" + Dash.Multiply.ToString(CultureInfo.InvariantCulture), FontSize = h * 1.8f, Color = Color.White, Align = TextAlign.Center, Bold = true,
        });
    }
}
