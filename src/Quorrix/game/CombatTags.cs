namespace Quorrix.Game;

/// <summary>Tags the combat rules rely on beside the level tags.</summary>
public static class CombatTags
{
    /// <summary>An enemy's own weapon: the blade does not cut it.</summary>
    public const string Sword = "Sword";
    /// <summary>Renderers of effects: a dead enemy's greying leaves them alone.</summary>
    public const string Particle = "Particle";
}
