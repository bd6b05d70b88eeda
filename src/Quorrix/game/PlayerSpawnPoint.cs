using Engine;

namespace Quorrix.Game;

/// <summary>
/// Marks where a level's character starts. When the level is created, the character is built here as a child of
/// the level, so every level gets a fresh character with its own first press.
/// </summary>
public sealed class PlayerSpawnPoint : Behaviour
{
    /// <summary>The character every level gets; set by the scene builder.</summary>
    public static Template? PlayerTemplate { get; set; }

    protected override void Awake()
    {
        if (PlayerTemplate is null)
        {
            Log.Error($"Level start '{GameObject.Name}' has no character to place: no player template is set.");
            return;
        }
        var level = GetComponentInParent<LevelBehaviour>()?.Transform ?? Transform.Parent ?? Transform;
        var player = EngineObject.Instantiate(PlayerTemplate, level);
        player.Transform.Position = Transform.Position with { Y = 0f };
    }
}
