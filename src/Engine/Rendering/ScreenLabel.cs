namespace Engine.Rendering;

/// <summary>A plain text line at a fixed window position (for tools and demos; game screens use the interface layer).</summary>
public sealed class ScreenLabel : Behaviour, IRenderable
{
    public string Text { get; set; } = "";
    public float X { get; set; }
    public float Y { get; set; }
    public float FontSize { get; set; } = 32f;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; }

    public int RenderOrder => 1000;

    public void Collect(DrawList list)
    {
        if (Text.Length == 0) return;
        list.Ui.Add(new UiDraw
        {
            Shape = UiShape.Text, X = X, Y = Y, Width = list.ScreenWidth, Height = FontSize,
            Text = Text, FontSize = FontSize, Color = Color, Align = Align, Bold = true,
        });
    }
}
