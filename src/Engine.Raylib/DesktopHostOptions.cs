namespace Engine.Raylib;

/// <summary>Window settings of the desktop host.</summary>
public sealed class DesktopHostOptions
{
    /// <summary>Initial window width in pixels.</summary>
    public int Width { get; set; } = 540;
    /// <summary>Initial window height in pixels.</summary>
    public int Height { get; set; } = 1170;
    public string Title { get; set; } = "Quorrix";
    public bool Resizable { get; set; } = true;
    /// <summary>
    /// Shrinks the window at start, keeping its aspect ratio, when the screen's work area is smaller. Off: a size the
    /// screen cannot show is refused.
    /// </summary>
    public bool FitToWorkArea { get; set; } = true;
    /// <summary>Draws the picture at the initial window's aspect ratio, with bars, when a resized window's aspect differs.</summary>
    public bool Letterbox { get; set; } = true;
    /// <summary>Frame cap; 0 or less runs uncapped. Becomes the world's initial target frame rate.</summary>
    public int TargetFps { get; set; } = 60;
    public bool VSync { get; set; } = true;
    /// <summary>Multisample count; 2 or more asks the driver for 4x multisampling, 0 or 1 for none.</summary>
    public int Msaa { get; set; } = 4;
    /// <summary>Open the sound device with the window; without one (or when off) the game is silent.</summary>
    public bool Audio { get; set; } = true;
    /// <summary>Shows the frame rate and frame time in a corner from the start (F3 switches it either way).</summary>
    public bool ShowFrameStats { get; set; }

    /// <summary>The multisampling the window gets unless asked otherwise: none under a software rasteriser, where it costs most of a frame.</summary>
    public static int DefaultMsaa => SoftwareGl.Likely() ? 0 : 4;

    /// <summary>No display is this large; bigger sizes are mistakes (and crash the window system).</summary>
    public const int MaxSide = 16384;

    /// <summary>Throws with the offending setting and value when the options cannot open a window.</summary>
    public void Validate()
    {
        if (Width <= 0 || Height <= 0)
            throw new ArgumentOutOfRangeException(nameof(Width), $"Window size must be positive, got {Width}x{Height}.");
        if (Width > MaxSide || Height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(Width), $"Window size must be at most {MaxSide}x{MaxSide}, got {Width}x{Height}.");
        if (Msaa < 0)
            throw new ArgumentOutOfRangeException(nameof(Msaa), Msaa, "Multisample count must not be negative.");
        if (Title is null)
            throw new ArgumentNullException(nameof(Title), "Window title must not be null.");
    }
}
