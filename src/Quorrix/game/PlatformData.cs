using System.Numerics;
using Engine;

namespace Quorrix;

/// <summary>The record on every ground cell: what stands on it, with that object's offset, facing and settings.</summary>
public sealed partial class PlatformData : Component
{
    public DisplayCategory SelectedCategory = DisplayCategory.Wall;

    /// <summary>Enemy facing, in quarter turns per axis.</summary>
    public Vector3 EnemyDirection;
    /// <summary>Enemy offset from the cell's position.</summary>
    public Vector3 EnemyPosition;
    public int EnemyLevel;
    public bool EnemyIsBoss;
    public bool EnemyIsLevelEndBoss;

    /// <summary>Spring offset from the cell's position.</summary>
    public Vector3 SpringPosition;
    /// <summary>Spring facing, in quarter turns per axis.</summary>
    public Vector3 SpringDirection;

    /// <summary>Entry portal facing, in quarter turns per axis.</summary>
    public Vector3 PortalDirection;
    /// <summary>Where the exit portal stands (its position is used).</summary>
    public GameObject? PortalConnection;
    /// <summary>Exit portal facing, in quarter turns per axis.</summary>
    public Vector3 PortalConnectionDirection;

    /// <summary>Back to the record of an empty new cell.</summary>
    public void Clear()
    {
        SelectedCategory = DisplayCategory.Wall;
        EnemyDirection = EnemyPosition = SpringPosition = SpringDirection = PortalDirection = PortalConnectionDirection = Vector3.Zero;
        EnemyLevel = 0;
        EnemyIsBoss = EnemyIsLevelEndBoss = false;
        PortalConnection = null;
    }

    /// <summary>The rotation of a quarter-turns facing: Euler angles of 90 degrees per turn.</summary>
    public static Quaternion Facing(Vector3 quarterTurns) => Mathf.Euler(quarterTurns * 90f);
}
