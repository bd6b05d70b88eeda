using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Particles;
using Engine.Tweening;
using Quorrix.Levels;
using Quorrix.Screens;
using ZorvekCoroutine;

namespace Quorrix.Game;

/// <summary>
/// Dashes the character along one of the four horizontal axes per swipe until a wall, stop point, portal or the
/// finish stops it, or past the edge of the ground, where it falls. Portals teleport and continue the dash,
/// springs redirect it, the finish hands over to the final dash.
/// </summary>
public sealed class PlayerMovementController : Behaviour
{
    public const float SwipeThreshold = 6f;
    public const float WallRayLength = 100f;
    public const float GroundProbeLength = 10f;
    public const int GroundProbePoints = 99;
    public const float TravelPastEdge = 3f;
    public const float TravelWithoutEdge = 200f;
    public const float ShortestDash = 1f;
    public const float RigBlendTime = 0.2f;
    public const float ModelTurnTime = 0.2f;
    public const float ExitPortalDashTime = 0.1f;
    public const float SpringDashTime = 1.75f;
    public const float DashStartEffectLifetime = 1f;
    public const float FallRigBlendTime = 0.25f;
    public const float FallDepth = -30f;
    public const float FallTime = 2f;
    public const int FallSpins = 5;
    public const float FallSpinTime = 1f;
    public const float FallLevelCompleteDelay = 2f;

    private static readonly Vector3 RayLift = new(0f, 1f, 0f);

    private Template? _dashStartParticle;
    private LayerMask _wallLayerMask = LevelLayers.WallMask;
    private LayerMask _groundLayerMask = LevelLayers.GroundMask;
    private float _moveDuration = 0.35f;
    private Transform? _model;
    private RigLayer? _idleRig;
    private RigLayer? _dashRig;
    private PlayerAnimationController? _playerAnimationController;
    private GameObject? _playerTrail;
    private bool _isMove;
    private int _dash; // counts dashes, so the end steps of a dash taken over by a spring do not run late
    private QrxLevelBehaviour? _qrxLevelBehaviour;

    /// <summary>The first press after a level was loaded.</summary>
    public static event Action? GameStarted;
    public static event Action? MoveStarted;
    /// <summary>A dash has fully ended.</summary>
    public static event Action? MoveStopped;
    /// <summary>The character went through a portal and appears at its other end.</summary>
    public static event Action? Teleported;
    /// <summary>A dash ended over empty space and the character falls.</summary>
    public static event Action? Fell;

    public Template? DashStartParticle { get => _dashStartParticle; set => _dashStartParticle = value; }
    public LayerMask WallLayerMask { get => _wallLayerMask; set => _wallLayerMask = value; }
    public LayerMask GroundLayerMask { get => _groundLayerMask; set => _groundLayerMask = value; }
    public float MoveDuration { get => _moveDuration; set => _moveDuration = value; }
    public Transform? Model { get => _model; set => _model = value; }
    public RigLayer? IdleRig { get => _idleRig; set => _idleRig = value; }
    public RigLayer? DashRig { get => _dashRig; set => _dashRig = value; }
    public PlayerAnimationController? PlayerAnimationController { get => _playerAnimationController; set => _playerAnimationController = value; }
    public GameObject? PlayerTrail { get => _playerTrail; set => _playerTrail = value; }

    /// <summary>A dash is in progress; swipes are ignored meanwhile.</summary>
    public bool IsMove => _isMove;

    /// <summary>Where the running dash ends (ground level); meaningful while <see cref="IsMove"/>. For the camera.</summary>
    public Vector3 DashTarget { get; private set; }

    // the handlers made into delegates once: a method group converted at each subscription is a fresh object
    private readonly Action<Vector2> _onGameStart;
    private readonly Action<Vector2, Vector2> _onDragging;
    private readonly Action<bool> _onLevelCompleted;
    private readonly Action<SpringBehaviour> _onSpringTouch;
    private readonly Action<int> _onTimeExpired;

    public PlayerMovementController()
    {
        _onGameStart = OnGameStart;
        _onDragging = OnDragging;
        _onLevelCompleted = OnLevelCompleted;
        _onSpringTouch = OnSpringTouch;
        _onTimeExpired = OnTimeExpired;
    }

    protected override void Awake()
    {
        _qrxLevelBehaviour = GetComponentInParent<QrxLevelBehaviour>() ?? EngineObject.FindFirstObjectByType<QrxLevelBehaviour>();
        TutorialController.Instance?.Play(TutorialType.Swipe, null, "Swipe To Start", 1f);
    }

    protected override void OnEnable() => InputController.PointerDown += _onGameStart;

    protected override void OnDisable()
    {
        UnsubscribeAll();
        Transform.DOKill();
        _model?.DOKill();
    }

    private void UnsubscribeAll()
    {
        InputController.Dragging -= _onDragging;
        InputController.PointerDown -= _onGameStart;
        QrxLevelBehaviour.LevelCompleted -= _onLevelCompleted;
        SpringBehaviour.SpringTouch -= _onSpringTouch;
        FinalDashBehaviour.TimeExpired -= _onTimeExpired;
    }

    private void OnGameStart(Vector2 _)
    {
        GameStarted?.Invoke();
        InputController.PointerDown -= _onGameStart;
        InputController.Dragging += _onDragging;
        QrxLevelBehaviour.LevelCompleted += _onLevelCompleted;
        SpringBehaviour.SpringTouch += _onSpringTouch;
        CameraController.Instance?.CamChange(CamType.FollowCam);
    }

    private void OnLevelCompleted(bool _) => UnsubscribeAll();

    /// <summary>World direction of a swipe's drag delta, or none when it is too small.</summary>
    public static Vector3? SwipeDirection(Vector2 delta)
    {
        float ax = MathF.Abs(delta.X), ay = MathF.Abs(delta.Y);
        if (ax > ay && ax > SwipeThreshold) return delta.X > 0 ? Vector3.UnitX : -Vector3.UnitX;
        if (ay > SwipeThreshold) return delta.Y > 0 ? Vector3.UnitZ : -Vector3.UnitZ;
        return null;
    }

    private void OnDragging(Vector2 position, Vector2 delta)
    {
        if (_isMove) return;
        if (SwipeDirection(delta) is not { } direction) return;
        var position3 = Transform.Position;
        if (Physics.Raycast(position3 + RayLift, direction, out var hit, WallRayLength, _wallLayerMask))
        {
            PrepareMovement(hit, direction, false);
            return;
        }
        Move(position3 + direction * EdgeDistance(position3, direction), null, false);
    }

    /// <summary>How far a dash with nothing in its way goes: 3 units past the first probe point without ground.</summary>
    private float EdgeDistance(Vector3 position, Vector3 direction)
    {
        for (int k = 1; k <= GroundProbePoints; k++)
        {
            if (!Physics.Raycast(position + direction * k + RayLift, -Vector3.UnitY, GroundProbeLength, _groundLayerMask))
                return k + TravelPastEdge;
        }
        return TravelWithoutEdge;
    }

    /// <summary>Starts the dash a ray hit asks for; false when no dash (or finish run) came of it.</summary>
    private bool PrepareMovement(RaycastHit hit, Vector3 direction, bool isSpring)
    {
        var other = hit.GameObject;
        if (other.CompareTag(LevelTags.Portal) && FindPortal(other) is { } portal)
        {
            var p = hit.Transform.Position;
            Transform.DOKill();
            return Move(new Vector3(p.X, 0f, p.Z), portal, false);
        }
        if (other.CompareTag(LevelTags.StopPoint))
        {
            var p = hit.Transform.Position;
            return Move(new Vector3(p.X, 0f, p.Z), null, false);
        }
        if (other.CompareTag(LevelTags.Finish))
        {
            RunToFinish(hit.Transform.Position);
            return true;
        }
        var target = hit.Point - Vector3.Normalize(direction);
        return Move(new Vector3(target.X, 0f, target.Z), null, isSpring);
    }

    private static PortalBehaviour? FindPortal(GameObject go) =>
        go.GetComponent<PortalBehaviour>() ?? go.GetComponentInParent<PortalBehaviour>() ?? go.GetComponentInChildren<PortalBehaviour>(true);

    private void RunToFinish(Vector3 finish)
    {
        InputController.Dragging -= _onDragging;
        InputController.PointerDown -= _onGameStart;
        QrxLevelBehaviour.LevelCompleted -= _onLevelCompleted;
        SpringBehaviour.SpringTouch -= _onSpringTouch;
        var end = new Vector3(finish.X, 0f, finish.Z);
        _model?.DOLookAt(end, ModelTurnTime, AxisConstraint.Y);
        Transform.DOMove(end, _moveDuration).OnComplete(() =>
        {
            var player = PlayerBehaviour.Instance;
            if (player is not null)
            {
                if (EngineObject.Exists(player.Slicer)) player.Slicer.SetActive(false);
                player.PlayerUIBehaviour?.DisableUI();
            }
            FinalDashBehaviour.Instance?.Initialize();
        });
        FinalDashBehaviour.TimeExpired += _onTimeExpired;
    }

    /// <summary>Dashes to <paramref name="target"/> (its x and z); false when it is less than a unit away.</summary>
    private bool Move(Vector3 target, PortalBehaviour? portal, bool isSpring)
    {
        var position = Transform.Position;
        var end = new Vector3(target.X, position.Y, target.Z);
        if (Vector2.Distance(new Vector2(position.X, position.Z), new Vector2(end.X, end.Z)) < ShortestDash) return false;

        _isMove = true;
        DashTarget = end with { Y = 0f };
        _dash++;
        MoveStarted?.Invoke();
        _playerAnimationController?.PlayAnimation(CharacterAnimationType.Dash);
        BlendRig(_dashRig, 1f, RigBlendTime, null);
        _model?.DOLookAt(end, ModelTurnTime, AxisConstraint.Y);

        float duration = isSpring ? SpringDashTime : portal is { IsConnection: true } ? ExitPortalDashTime : _moveDuration;
        Transform.DOMove(end, duration).SetEase(Ease.OutQuart).OnComplete(DashEndFor(portal));

        if (_dashStartParticle is not null) Puff(_dashStartParticle, position);
        return true;
    }

    // Finished puffs are shown again instead of making and destroying one per dash. They are roots, so they
    // outlive the character that made them; a scene change destroys them.
    [ThreadStatic] private static List<(Template Template, GameObject Effect)>? _puffs;
    [ThreadStatic] private static List<ParticleSystem>? _systems;

    private static void Puff(Template template, Vector3 at)
    {
        var puffs = _puffs ??= new List<(Template, GameObject)>();
        GameObject? effect = null;
        for (int i = puffs.Count - 1; i >= 0; i--)
        {
            var (t, e) = puffs[i];
            if (!EngineObject.Exists(e)) { puffs.RemoveAt(i); continue; } // its world ended
            if (effect is null && ReferenceEquals(t, template) && !e.ActiveSelf) effect = e;
        }
        if (effect is null)
        {
            effect = EngineObject.Instantiate(template, at, Quaternion.Identity);
            puffs.Add((template, effect));
        }
        else
        {
            effect.Transform.Position = at;
            effect.Transform.Rotation = Quaternion.Identity;
            var systems = _systems ??= new List<ParticleSystem>();
            effect.GetComponentsInChildren(systems, true);
            foreach (var system in systems) system.Renew();
            systems.Clear();
            effect.SetActive(true);
        }
        CoroutineController.DoAfterGivenTime(DashStartEffectLifetime, static e => { if (EngineObject.Exists((GameObject)e)) ((GameObject)e).SetActive(false); }, effect, ignoreTimeScale: false);
    }

    // apart from Move: a lambda there capturing the portal made its object on every call, also the too-short ones
    private Action DashEndFor(PortalBehaviour? portal) => () => DashEnd(portal);

    private void DashEnd(PortalBehaviour? portal)
    {
        if (portal is null)
        {
            StopDash();
            return;
        }
        var exit = portal.Connection;
        if (!EngineObject.Exists(exit))
        {
            StopDash();
            return;
        }
        var exitPosition = exit.Transform.Position;
        var arrival = new Vector3(exitPosition.X, 0f, exitPosition.Z);
        // a jump, not a sweep: no contacts along the way (moving the transform first would make it a sweep,
        // and the blade would cut or die on everything between the two ends)
        if (GetComponent<Rigidbody>() is { } body) body.Teleport(arrival);
        else Transform.Position = arrival;
        Teleported?.Invoke();
        var forward = exit.Transform.Forward with { Y = 0f };
        forward = forward.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(forward);
        if (_model is not null) _model.EulerAngles = _model.EulerAngles with { Y = MathF.Atan2(forward.X, forward.Z) * Mathf.Rad2Deg };
        bool continued = Physics.Raycast(exitPosition + RayLift, forward, out var hit, WallRayLength, _wallLayerMask)
                         && PrepareMovement(hit, forward, false);
        // nothing to dash to behind the exit: stand there rather than stay stuck mid-dash
        if (!continued) StopDash();
    }

    private void StopDash()
    {
        int dash = _dash;
        _playerAnimationController?.PlayAnimation(CharacterAnimationType.Idle);
        BlendRig(_dashRig, 0f, RigBlendTime, () =>
        {
            if (dash != _dash) return; // a spring has started a new dash meanwhile
            FailControl();
            MoveStopped?.Invoke();
            _isMove = false;
        });
    }

    private static void BlendRig(RigLayer? rig, float weight, float duration, Action? onComplete)
    {
        if (rig is null)
        {
            // no rig to wait for: keep the same rhythm
            Tweens.Sequence().AppendInterval(duration).OnComplete(onComplete);
            return;
        }
        Tweens.To(rig, static r => r.Weight, static (r, w) => r.Weight = w, weight, duration).OnComplete(onComplete);
    }

    /// <summary>Makes the character fall when there is no ground under it.</summary>
    private void FailControl()
    {
        if (Physics.Raycast(Transform.Position + RayLift, -Vector3.UnitY, GroundProbeLength, _groundLayerMask)) return;
        BlendRig(_dashRig, 0f, FallRigBlendTime, null);
        BlendRig(_idleRig, 0f, FallRigBlendTime, null);
        if (EngineObject.Exists(_playerTrail)) _playerTrail.SetActive(false);
        _playerAnimationController?.PlayAnimation(CharacterAnimationType.Fall);
        Fell?.Invoke();
        Transform.DOMoveY(FallDepth, FallTime).SetEase(Ease.InQuart);
        _model?.DOLocalRotate(_model.Up * 20f, FallSpinTime).SetLoops(FallSpins, LoopType.Incremental).SetEase(Ease.Flash);
        _qrxLevelBehaviour?.LevelComplete(false, FallLevelCompleteDelay);
    }

    /// <summary>A spring touched during the dash sends the character along the spring's facing.</summary>
    private void OnSpringTouch(SpringBehaviour spring)
    {
        var root = spring.Transform.Parent ?? spring.Transform;
        var forward = root.Forward;
        if (!Physics.Raycast(root.LocalPosition + RayLift, forward, out var hit, WallRayLength, _wallLayerMask)) return;
        Transform.DOKill();
        if (!PrepareMovement(hit, forward, true)) StopDash();
    }

    private void OnTimeExpired(int multiply)
    {
        FinalDashBehaviour.TimeExpired -= _onTimeExpired;
        var forward = _model?.Forward ?? Transform.Forward;
        forward = Vector3.Normalize(forward);
        CameraController.Instance?.ReleaseCam();
        if (Physics.Raycast(Transform.Position + RayLift, forward, out var hit, WallRayLength, _wallLayerMask))
            PrepareMovement(hit, forward, false);
    }
}
