using Engine;

namespace Quorrix.Game;

/// <summary>A level's sky: the gradient from the horizon up.</summary>
public readonly record struct LevelSky(Color Top, Color Bottom);
