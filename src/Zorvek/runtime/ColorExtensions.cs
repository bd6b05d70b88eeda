using Engine;

namespace ZorvekUtils;

public static partial class ColorExtensions
{
    /// <summary>The colour with its alpha replaced.</summary>
    public static Color Alpha(this Color color, float alpha) => color with { A = alpha };
}
