namespace Engine.Raylib;

/// <summary>Window geometry: fitting the start size to the screen, and the letterboxed picture inside a window.</summary>
internal static class WindowFit
{
    /// <summary>Room left for the title bar and borders a window manager puts around the window.</summary>
    public const int FrameWidth = 16, FrameHeight = 48;

    /// <summary>
    /// <paramref name="width"/> × <paramref name="height"/> scaled down, keeping the aspect ratio, so it fits in
    /// <paramref name="roomWidth"/> × <paramref name="roomHeight"/>; never scaled up.
    /// </summary>
    public static (int Width, int Height) Fit(int width, int height, int roomWidth, int roomHeight)
    {
        if (roomWidth <= 0 || roomHeight <= 0 || width <= roomWidth && height <= roomHeight) return (width, height);
        double scale = Math.Min((double)roomWidth / width, (double)roomHeight / height);
        return (Math.Max(1, (int)Math.Floor(width * scale)), Math.Max(1, (int)Math.Floor(height * scale)));
    }

    /// <summary>
    /// The largest rectangle of the <paramref name="aspectWidth"/>:<paramref name="aspectHeight"/> aspect ratio centred
    /// in a window; a difference of a pixel or less is not worth bars, so the whole window is used then.
    /// </summary>
    public static (int X, int Y, int Width, int Height) Letterbox(int windowWidth, int windowHeight, int aspectWidth, int aspectHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0 || aspectWidth <= 0 || aspectHeight <= 0) return (0, 0, Math.Max(1, windowWidth), Math.Max(1, windowHeight));
        long wide = (long)windowWidth * aspectHeight, tall = (long)windowHeight * aspectWidth;
        int w = windowWidth, h = windowHeight;
        if (wide > tall) w = (int)Math.Round((double)windowHeight * aspectWidth / aspectHeight);
        else h = (int)Math.Round((double)windowWidth * aspectHeight / aspectWidth);
        if (windowWidth - w <= 1 && windowHeight - h <= 1) return (0, 0, windowWidth, windowHeight);
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        return ((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }
}
