using Engine;

namespace Quorrix.Game;

/// <summary>A portal end of the practice level: linked to its other end, the exit end marked.</summary>
public sealed class SimplePortal : Behaviour, IDashPortal
{
    public GameObject? Connection { get; set; }
    public bool IsConnection { get; set; }
}

/// <summary>
/// A spring of the practice level: when the character comes within <see cref="Radius"/>, the spring signals the
/// touch 0.15 s later (real time). Stands in for the trigger-driven spring.
/// </summary>
public sealed class ProximitySpring : Behaviour
{
    public float Radius { get; set; } = 0.8f;
    private bool _inside;
    private PlayerBehaviour? _player;

    protected override void Update()
    {
        if (!EngineObject.Exists(_player)) _player = EngineObject.FindFirstObjectByType<PlayerBehaviour>();
        if (_player is null) return;
        var d = _player.Transform.Position - Transform.Position;
        bool inside = d.X * d.X + d.Z * d.Z <= Radius * Radius;
        if (inside && !_inside)
            ZorvekCoroutine.CoroutineController.DoAfterGivenTime(0.15f, () => { if (EngineObject.Exists(this)) LevelSignals.RaiseSpringTouch(this); });
        _inside = inside;
    }
}
