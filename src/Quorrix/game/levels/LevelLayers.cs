using Engine;

namespace Quorrix.Levels;

/// <summary>Physics layers and tags that level objects carry and the dash movement relies on.</summary>
public static class LevelLayers
{
    /// <summary>Ground cells: the dash's ground probes and the fall check look at this layer.</summary>
    public const int Ground = 8;

    /// <summary>Walls, stop points, portals and the finish: what stops a dash.</summary>
    public const int Wall = 9;

    public static readonly LayerMask GroundMask = new(1 << Ground);
    public static readonly LayerMask WallMask = new(1 << Wall);
}

/// <summary>Tags the rules tell level objects apart by.</summary>
public static class LevelTags
{
    public const string Player = "Player";
    public const string EnemyRoot = "EnemyRoot";
    public const string Enemy = "Enemy";
    public const string Portal = "Portal";
    public const string StopPoint = "StopPoint";
    public const string Finish = "Finish";
}
