using Engine;
using Quorrix.Levels;

namespace Quorrix.Game;

/// <summary>On a hazard: the player dies on touching it.</summary>
public sealed class PlayerKillerBehaviour : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(LevelTags.Player)) return;
        (PlayerBehaviour.Current ?? PlayerBehaviour.Instance)?.KillPlayer();
    }
}
