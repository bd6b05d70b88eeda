namespace Engine.Rendering;

/// <summary>Static view of the window (or the headless virtual screen).</summary>
public static class Screen
{
    private static RenderWorld S => EngineContext.Current.Render;

    public static int Width => S.ScreenWidth;
    public static int Height => S.ScreenHeight;
    public static float Dpi => S.Dpi;

    /// <summary>A request; the desktop backend resizes the window, the headless host just takes the size.</summary>
    public static void SetResolution(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Resolution must be positive, got {width}x{height}.");
        S.RequestedResolution = (width, height);
    }

    /// <summary>Resolution the frame is drawn at, scaled to the window; null draws at the window's own size.</summary>
    public static (int Width, int Height)? RenderResolution => S.RenderResolution;

    /// <summary>Draws frames at this resolution and scales them to the window, which keeps its size.</summary>
    public static void SetRenderResolution(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Render resolution must be positive, got {width}x{height}.");
        S.RenderResolution = width == S.ScreenWidth && height == S.ScreenHeight ? null : (width, height);
    }
}

/// <summary>Sky gradient and ambient light of the running world.</summary>
public static class RenderSettings
{
    private static RenderWorld S => EngineContext.Current.Render;

    public static Color SkyTop { get => S.SkyTop; set => S.SkyTop = value; }
    public static Color SkyBottom { get => S.SkyBottom; set => S.SkyBottom = value; }
    public static Color Ambient { get => S.Ambient; set => S.Ambient = value; }
}
