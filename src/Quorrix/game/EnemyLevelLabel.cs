using Engine;
using Engine.Tweening;

namespace Quorrix.Game;

/// <summary>
/// The level written above an ordinary enemy's head: red when it is stronger than the player, green when the
/// blade can take it. Fades when the enemy dies.
/// </summary>
public sealed class EnemyLevelLabel : Behaviour
{
    private EnemyBehaviour? _enemy;
    private int _shownLevel = -1;
    private bool _fading;

    public WorldLabel? Label { get; set; }

    protected override void Awake() => _enemy = GetComponentInParent<EnemyBehaviour>();

    protected override void LateUpdate()
    {
        if (Label is not { } label || _enemy is not { } enemy || _fading) return;
        if (enemy.IsKilled)
        {
            _fading = true;
            Tweens.To(label, static l => l.Color.A, static (l, a) => l.Color = l.Color.WithAlpha(a), 0f, EnemyUIBehaviour.FadeTime);
            Tweens.To(label, static l => l.Outline.A, static (l, a) => l.Outline = l.Outline.WithAlpha(a), 0f, EnemyUIBehaviour.FadeTime);
            return;
        }
        if (enemy.Level != _shownLevel)
        {
            _shownLevel = enemy.Level;
            label.Text = PlayerUIBehaviour.FormatLevel(enemy.Level);
        }
        var player = PlayerBehaviour.Current;
        label.Color = player is not null && player.Level < enemy.Level ? EnemyUIBehaviour.Stronger : EnemyUIBehaviour.Weaker;
    }
}
