using System.Numerics;

namespace ZorvekUtils;

public static class NumberExtensions
{
    /// <summary>Clamps to the range between the two edges, whichever order they come in.</summary>
    public static T Clamp<T>(this T value, T edge1, T edge2) where T : INumber<T>
    {
        T min = T.Min(edge1, edge2), max = T.Max(edge1, edge2);
        return value < min ? min : value > max ? max : value;
    }
}
