using RColor = Raylib_cs.Color;

namespace Engine.Raylib;

internal static class RaylibColors
{
    /// <summary>Float RGBA to the 8-bit colour raylib draws with (clamped, rounded).</summary>
    public static RColor ToRaylib(this Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => v <= 0f || float.IsNaN(v) ? (byte)0 : v >= 1f ? (byte)255 : (byte)(v * 255f + 0.5f);
}
