using Engine;

namespace Quorrix;

/// <summary>An enemy's root: its level and boss flags, set by the level builder.</summary>
public class EnemyBehaviour : Behaviour
{
    public int Level = 1;
    public bool IsBoss;
    public bool IsLevelEndBoss;
}
