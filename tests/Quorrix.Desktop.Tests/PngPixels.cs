/*
 * Loads an image file into managed memory so that window tests can check single pixels and tell a
 * drawn picture from a blank one. Load copies the pixels out of raylib's buffers and frees those,
 * so an instance needs no disposal.
 */
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Quorrix.Desktop.Tests;

/// <summary>A decoded PNG (through raylib's image loader, which needs no window).</summary>
internal sealed class PngPixels
{
    private readonly RColor[] _pixels;

    private PngPixels(int width, int height, RColor[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Rows are stored top to bottom without padding: in a 300 wide image, (70, 50) is element
    /// 15070.
    /// </summary>
    public RColor this[int x, int y] => _pixels[y * Width + x];

    public static unsafe PngPixels Load(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            if (image.Width <= 0 || image.Height <= 0) throw new InvalidDataException($"'{path}' is not a readable PNG.");
            var colors = Raylib.LoadImageColors(image);
            try
            {
                // The copy must be made before the finally blocks free the native pixels.
                var copy = new ReadOnlySpan<RColor>(colors, image.Width * image.Height).ToArray();
                return new PngPixels(image.Width, image.Height, copy);
            }
            finally { Raylib.UnloadImageColors(colors); }
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Distinct colours on a coarse grid, quantised so that compression noise does not count.</summary>
    public int DistinctColoursOnGrid(int step)
    {
        var seen = new HashSet<int>();
        for (int y = 0; y < Height; y += step)
        for (int x = 0; x < Width; x += step)
        {
            var c = this[x, y];
            // Keeps the top four bits of red, green and blue and ignores alpha: (200, 100, 50)
            // becomes 12, 6, 3 and is stored as 3171.
            seen.Add((c.R >> 4) << 8 | (c.G >> 4) << 4 | c.B >> 4);
        }
        return seen.Count;
    }
}
