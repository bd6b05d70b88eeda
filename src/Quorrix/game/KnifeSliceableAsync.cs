using System.Collections;
using Engine;
using Quorrix.Levels;
using Engine.Slicing;

namespace Quorrix.Game;

/// <summary>
/// On every physical part of an enemy: when the player's blade touches the part, the enemy's level decides —
/// a stronger enemy kills the player, otherwise the part is cut along the blade and the enemy counts as sliced.
/// </summary>
public sealed class KnifeSliceableAsync : Behaviour
{
    private ISliceable? _sliceableAsync;

    public ISliceable? Sliceable => _sliceableAsync;

    protected override void Start() => _sliceableAsync = GetComponent<ISliceable>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(LevelTags.Enemy) || other.CompareTag(LevelTags.EnemyRoot)) return;
        if (CompareTag(CombatTags.Sword)) return; // an enemy's own weapon
        var knife = other.GetComponent<Knife>();
        if (knife is null) return;
        var enemy = FindEnemy();
        if (enemy is null) return;
        // the level-end boss is met, never cut: a level of one's own can leave it in reach before the finish, with
        // the blade still out, and a cut boss never ended the level; the character's contact with it decides
        if (enemy.IsLevelEndBoss) return;
        var player = PlayerBehaviour.Current ?? PlayerBehaviour.Instance;
        if (player is null) return;
        if (enemy.Level > player.Level)
        {
            enemy.KillPlayer();
            return;
        }
        if (IsActiveAndEnabled) StartCoroutine(Slice(knife));
        enemy.Sliced(other);
    }

    /// <summary>The enemy this part belongs to: the first ancestor tagged "EnemyRoot".</summary>
    private EnemyBehaviour? FindEnemy()
    {
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.GameObject.CompareTag(LevelTags.EnemyRoot)) return t.GetComponent<EnemyBehaviour>();
        return null;
    }

    private IEnumerator Slice(Knife knife)
    {
        yield return null;
        _sliceableAsync ??= GetComponent<ISliceable>();
        if (_sliceableAsync is null || !Exists(knife)) yield break;
        // the plane holds the blade line and the way the blade moves
        var (point, normal) = knife.PlaneFor(Transform.Position);
        _sliceableAsync.Slice(point, normal, knife.SliceId);
    }
}
