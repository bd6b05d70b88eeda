/*
 * Writes an enemy's level on its label, recolours it each frame against the current player's
 * level, and fades it out on death. EnemyBehaviour drives it: Start calls UpdateLevel, and a kill
 * calls EnemyKilled, which ends the recolouring.
 */
using Engine;
using Engine.Tweening;

namespace Quorrix.Game;

/// <summary>
/// An enemy's level badge. While the enemy is a boss and alive, the badge turns red when the player is weaker
/// and green otherwise.
/// </summary>
public sealed class EnemyUIBehaviour : Behaviour
{
    public const float FadeTime = 0.5f;
    public static readonly Color Stronger = new(0.92f, 0.2f, 0.22f);
    public static readonly Color Weaker = new(0.25f, 0.8f, 0.35f);

    private WorldLabel? _levelText;
    private EnemyBehaviour? _enemyBehaviour;
    private bool _isDead;

    public WorldLabel? LevelText { get => _levelText; set => _levelText = value; }
    public bool IsDead => _isDead;

    protected override void Awake() => _enemyBehaviour = GetComponentInParent<EnemyBehaviour>();

    public void UpdateLevel(int level)
    {
        if (_levelText is not null) _levelText.Text = PlayerUIBehaviour.FormatLevel(level);
    }

    protected override void LateUpdate()
    {
        if (_isDead || _levelText is null || _enemyBehaviour is not { } enemy) return;
        if (!enemy.IsBoss && !enemy.IsLevelEndBoss) return;
        if (PlayerBehaviour.Current is not { } player) return;
        // A tie shows green: player 5 against enemy 5 is not less, matching the boss contact,
        // which the player wins when levels are equal.
        _levelText.Color = player.Level < enemy.Level ? Stronger : Weaker;
    }

    public void EnemyKilled()
    {
        // Set before the fade so LateUpdate stops assigning whole colours, which would overwrite
        // the alpha the tween is lowering.
        _isDead = true;
        if (_levelText is not { } label) return;
        Tweens.To(label, static l => l.Color.A, static (l, a) => l.Color = l.Color.WithAlpha(a), 0f, FadeTime);
        Tweens.To(label, static l => l.Outline.A, static (l, a) => l.Outline = l.Outline.WithAlpha(a), 0f, FadeTime);
    }
}
