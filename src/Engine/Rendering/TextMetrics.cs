using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Measures text for layout. The desktop backend installs its font's measurer; headless runs use a
/// deterministic estimate so layout is the same on every machine.
/// </summary>
public static class TextMetrics
{
    /// <summary>Measures a single line (no line breaks) at a font size in pixels; returns width and height.</summary>
    public delegate Vector2 LineMeasurer(ReadOnlySpan<char> text, float fontSize, bool bold);

    private static LineMeasurer _measurer = Estimate;

    public static LineMeasurer Measurer
    {
        get => _measurer;
        set => _measurer = value ?? Estimate;
    }

    public static Vector2 MeasureLine(ReadOnlySpan<char> text, float fontSize, bool bold = false) => _measurer(text, fontSize, bold);

    /// <summary>Average glyph width of a bold sans font: about 0.56 em; line height 1.2 em.</summary>
    public static Vector2 Estimate(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        float w = 0;
        foreach (char c in text)
            w += c == ' ' ? 0.28f : char.IsUpper(c) || char.IsDigit(c) ? 0.62f : 0.54f;
        return new Vector2(w * fontSize * (bold ? 1.04f : 1f), fontSize * 1.2f);
    }

    public static void ResetToEstimate() => _measurer = Estimate;
}
