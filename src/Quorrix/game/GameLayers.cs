namespace Quorrix.Game;

/// <summary>Physics layers of level objects and the masks the dash uses.</summary>
public static class GameLayers
{
    public const int Ground = 8;
    public const int Wall = 9;

    public const int GroundMask = 1 << Ground;
    public const int WallMask = 1 << Wall;
}

/// <summary>Tags the game's rules rely on.</summary>
public static class GameTags
{
    public const string Player = "Player";
    public const string Portal = "Portal";
    public const string StopPoint = "StopPoint";
    public const string Finish = "Finish";
    public const string EnemyRoot = "EnemyRoot";
    public const string Enemy = "Enemy";
    public const string Sword = "Sword";
    public const string Particle = "Particle";
}
