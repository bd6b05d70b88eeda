using System.Numerics;
using Engine;

namespace Quorrix.Levels;

/// <summary>On a level's root: the level it was built from, for the components that set up play on it.</summary>
public sealed class LevelInfo : Component
{
    public LevelDefinition? Definition { get; internal set; }

    /// <summary>Where the character starts (the start cell's position).</summary>
    public Vector3 StartPosition { get; internal set; }

    public Color SkyTop => Definition?.SkyTop ?? LevelParser.DefaultSkyTop;
    public Color SkyBottom => Definition?.SkyBottom ?? LevelParser.DefaultSkyBottom;
}
