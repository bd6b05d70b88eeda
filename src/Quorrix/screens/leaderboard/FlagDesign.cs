using System.Numerics;
using Engine;

namespace Quorrix.Screens;

public enum FlagStripes { Horizontal, Vertical }

/// <summary>
/// A country flag drawn from primitives: equal stripes (top to bottom, or left to right) and an optional disc
/// (centre in flag fractions, diameter as a share of the flag's height).
/// </summary>
public sealed record FlagDesign(FlagStripes Direction, Color[] Stripes, Color? Disc = null, float DiscSize = 0.5f, Vector2? DiscCentre = null)
{
    public Vector2 DiscAt => DiscCentre ?? new Vector2(0.5f);
}
