using System.Collections;
using System.Numerics;
using Engine;
using Engine.Particles;
using Engine.Rendering;
using Engine.Tweening;
using Quorrix.Economy;
using Quorrix.Levels;
using ZorvekCoroutine;
using ZorvekUtils;

namespace Quorrix.Game;

/// <summary>
/// The player character's level: set from the upgrades when the level starts, grown by slices and upgrades,
/// paying coins on every change and counting quick changes into combos. Also the character's death.
/// </summary>
public sealed class PlayerBehaviour : SingletonBehaviour<PlayerBehaviour>
{
    public const float ModelScalePerLevel = 0.01f;
    public const float MinModelScale = 1f;
    public const float MaxModelScale = 1.5f;
    public const float ComboResetTime = 1f;
    public const float ComboTextLifetime = 4f;
    public const float KnockBackDistance = 2f;
    public const float KnockBackTime = 0.5f;
    public const float DeathEffectDelay = 1f;
    public const float DeathLevelCompleteDelay = 4f;
    /// <summary>The knocked-back character flips over backwards in the air and lands on its back.</summary>
    public const float TumbleTime = 0.6f;

    // made once: a method group turned into a delegate is a new object at every subscribe
    private readonly Action<int> _onUpgraded;
    private readonly Action _onGameStarted;

    public PlayerBehaviour()
    {
        _onUpgraded = OnUpgraded;
        _onGameStarted = OnGameStarted;
    }
    public const float TumbleHeight = 1.1f;
    public const float TumbleTurn = -450f;
    /// <summary>How high the lying body rests, so it lies on the ground rather than in it.</summary>
    public const float LyingHeight = 0.35f;
    /// <summary>How far in front of the enemy the character takes its blow.</summary>
    public const float MeetDistance = 1.2f;

    /// <summary>Combo number (0-based change count before the change) → (combo text index, real-time delay).</summary>
    private static readonly (int Count, int Text, float Delay)[] Combos = [(2, 0, 1f), (4, 1, 2f), (7, 2, 3f)];

    private static PlayerBehaviour? _live;

    private GameObject? _slicer;
    private Transform? _model;
    private List<Template> _particles = new();
    private ParticleSystem? _stunParticle;
    private ParticleSystem? _slashParticle;
    private int _level = 1;
    private QrxLevelBehaviour? _qrxLevelBehaviour;
    private PlayerUIBehaviour? _playerUIBehaviour;
    private PlayerAnimationController? _playerAnimationController;
    private int _comboCount;
    private bool _isStarted;
    private Coroutine? _comboTimer;
    private bool _isDead;

    /// <summary>The character was killed (once per life, however many blows land); for sound and effects.</summary>
    public static event Action? PlayerKilled;

    /// <summary>The blade: carries the knife and its trigger.</summary>
    public GameObject? Slicer { get => _slicer; set => _slicer = value; }
    /// <summary>The visual model, scaled with the level.</summary>
    public Transform? Model { get => _model; set => _model = value; }
    /// <summary>Combo text effects, chosen by combo number.</summary>
    public List<Template> Particles { get => _particles; set => _particles = value ?? new List<Template>(); }
    public ParticleSystem? StunParticle { get => _stunParticle; set => _stunParticle = value; }
    public ParticleSystem? SlashParticle { get => _slashParticle; set => _slashParticle = value; }

    public PlayerUIBehaviour? PlayerUIBehaviour => _playerUIBehaviour ??= GetComponentInChildren<PlayerUIBehaviour>(true);

    /// <summary>Level changes counted since the last combo reset.</summary>
    public int ComboCount => _comboCount;

    /// <summary>The character has been killed.</summary>
    public bool IsDead => _isDead;

    /// <summary>The player made the first press of the level.</summary>
    public bool IsStarted => _isStarted;

    /// <summary>The character of the running level, or null; unlike <c>Instance</c> it never logs.</summary>
    public static PlayerBehaviour? Current => Exists(_live) && _live.IsActiveAndEnabled ? _live : null;

    /// <summary>The player's level. Every set pays coins, counts towards a combo once play has started, and grows the model.</summary>
    public int Level
    {
        get => _level;
        set
        {
            _level = Math.Max(1, value);
            PayCoins(_level);
            CountCombo();
            PlayerUIBehaviour?.UpdateLevel(_level);
            if (Exists(_model)) _model.LocalScale = new Vector3(ModelScale(_level));
            if (_isStarted) _slashParticle?.Play();
        }
    }

    /// <summary>The model's uniform scale at a level: 1 up to level 100, growing to 1.5 at level 150.</summary>
    public static float ModelScale(int level) => Math.Clamp(level * ModelScalePerLevel, MinModelScale, MaxModelScale);

    /// <summary>Coins one level change pays: the new level, doubled from income factor 4, tripled from 8, and so on.</summary>
    public static long Payout(int newLevel, int incomeFactor) => newLevel + (long)newLevel * (incomeFactor / 4);

    protected override void OnAwake()
    {
        _qrxLevelBehaviour = GetComponentInParent<QrxLevelBehaviour>() ?? FindFirstObjectByType<QrxLevelBehaviour>();
        _playerUIBehaviour = GetComponentInChildren<PlayerUIBehaviour>(true);
        _playerAnimationController ??= GetComponentInChildren<PlayerAnimationController>(true);
    }

    protected override void OnEnable()
    {
        _live = this;
        UpgradeController.SwordUpgrated += _onUpgraded;
        UpgradeController.BaseLevelUpgrated += _onUpgraded;
        PlayerMovementController.GameStarted += _onGameStarted;
    }

    protected override void OnDisable()
    {
        if (_live == this) _live = null;
        UpgradeController.SwordUpgrated -= _onUpgraded;
        UpgradeController.BaseLevelUpgrated -= _onUpgraded;
        PlayerMovementController.GameStarted -= _onGameStarted;
    }

    protected override void Start()
    {
        var data = PlayerData.Instance;
        // stored directly: the starting level pays nothing and counts no combo
        _level = (int)Math.Clamp((long)data.Sword + data.BaseLevel - 1, 1, int.MaxValue);
        PlayerUIBehaviour?.UpdateLevel(_level);
    }

    private void OnUpgraded(int _) => Level = AddLevels(Level, 1);

    private void OnGameStarted()
    {
        PlayerMovementController.GameStarted -= _onGameStarted;
        _isStarted = true;
    }

    /// <summary>Adds levels without wrapping past the largest level.</summary>
    public static int AddLevels(int level, int add) => (int)Math.Clamp((long)level + add, 1, int.MaxValue);

    private static void PayCoins(int newLevel)
    {
        // long arithmetic: a wrapped sum would read as negative and the stat would clamp the coins away to 0
        CoinLedger.Move(CoinMovement.Award, Payout(newLevel, PlayerData.Instance.IncomeFactor));
    }

    private void CountCombo()
    {
        if (!_isStarted) return;
        int c = _comboCount++;
        for (int i = 0; i < Combos.Length; i++)
        {
            var (count, text, delay) = Combos[i];
            if (c != count) continue;
            // one callback per combo, made once: a lambda here made an object for every combo entry on every kill
            var show = (_showCombos ??= new Action?[Combos.Length])[i] ??= ShowComboLater(text);
            CoroutineController.DoAfterGivenTime(delay, show);
            break;
        }
    }

    private Action?[]? _showCombos;

    private Action ShowComboLater(int text) => () => ShowCombo(text);

    /// <summary>Shows combo text <paramref name="n"/> in front of the camera and restarts the combo timer.</summary>
    private void ShowCombo(int n)
    {
        if (!Exists(this) || _particles.Count == 0) return;
        var anchor = ComboAnchor();
        var text = Instantiate(_particles[n % _particles.Count], anchor);
        text.Transform.LocalPosition = Vector3.Zero;
        text.Transform.LocalRotation = Quaternion.Identity;
        Destroy(text, ComboTextLifetime);
        if (_comboTimer is not null) StopCoroutine(_comboTimer);
        _comboTimer = IsActiveAndEnabled ? StartCoroutine(ResetComboLater()) : null;
    }

    private Transform? ComboAnchor()
    {
        var cam = Camera.Main;
        if (cam is not null && cam.Transform.ChildCount > 0) return cam.Transform.GetChild(0);
        // no anchor in front of the camera: show it above the character
        return Transform;
    }

    // waits are immutable: one serves every kill's reset
    private static readonly WaitForSeconds ComboResetWait = new(ComboResetTime);

    private IEnumerator ResetComboLater()
    {
        yield return ComboResetWait;
        _comboCount = 0;
        _comboTimer = null;
    }

    /// <summary>The player dies: the blade goes, the character is knocked back and stunned, the level is lost.</summary>
    public void KillPlayer() => KillPlayer(null);

    /// <summary>The player dies by the blow of <paramref name="killer"/>: it is knocked back from in front of it.</summary>
    public void KillPlayer(Transform? killer)
    {
        if (Exists(_slicer)) _slicer.SetActive(false);
        Transform.DOKill();
        var back = Transform.ChildCount > 0 ? Transform.GetChild(0).Forward : Transform.Forward;
        if (!_isDead && killer is not null && Exists(killer)) MeetTheBlow(killer, back);
        Transform.DOMove(Transform.Position - back * KnockBackDistance, KnockBackTime);
        CameraController.Instance?.ShakeCam();
        CoroutineController.DoAfterGivenTime(DeathEffectDelay, () =>
        {
            if (!Exists(this)) return;
            _stunParticle?.Play();
            _playerAnimationController?.PlayAnimation(CharacterAnimationType.Death);
        });
        FindLevel()?.LevelComplete(false, DeathLevelCompleteDelay);
        if (_isDead) return;
        _isDead = true;
        Tumble();
        PlayerKilled?.Invoke();
    }

    /// <summary>
    /// A fast dash can carry the character a frame's travel past the enemy before the contact is reported; the blow
    /// lands where they met, in front of the enemy, so the knock-back throws it away from the enemy, not beyond.
    /// </summary>
    private void MeetTheBlow(Transform killer, Vector3 facing)
    {
        var along = facing with { Y = 0f };
        if (along.LengthSquared() < 1e-8f) return;
        along = Vector3.Normalize(along);
        var enemy = killer.Position with { Y = Transform.Position.Y };
        var offset = Transform.Position - enemy;
        float ahead = Vector3.Dot(offset, along);
        // only a character that went through the enemy along its dash, not one that met it from the side
        if (ahead <= 0.01f || (offset - along * ahead).Length() > LevelDefinition.CellSize * 0.75f) return;
        var at = enemy - along * MeetDistance;
        Transform.Position = at;
        GetComponent<Rigidbody>()?.Teleport(at);
    }

    /// <summary>
    /// The visible part of the death: the model hops up, flips over backwards and lands lying on its back, with the
    /// stun stars over its head. Only the model moves; the character's own position and colliders are the knock-back's.
    /// </summary>
    private void Tumble()
    {
        if (!Exists(_model)) return;
        var model = _model;
        model.DOKill();
        float yaw = model.LocalEulerAngles.Y, scale = model.LocalScale.Y;
        float turn = 0f;
        Tweens.To(() => turn, a =>
        {
            turn = a;
            if (Exists(model)) model.LocalRotation = Mathf.Euler(new Vector3(a, yaw, 0f));
        }, TumbleTurn, TumbleTime).SetEase(Ease.OutQuad).SetTarget(model).OnComplete(() =>
        {
            // the stun stars circle where the head came to rest
            if (Exists(model) && _stunParticle is { } stars && Exists(stars))
                stars.Transform.Position = model.Position + model.Up * (1.45f * scale) + new Vector3(0f, 0.7f * scale, 0f);
        });
        var lift = model.LocalPosition;
        Tweens.Sequence()
            .Append(model.DOLocalMoveY(lift.Y + TumbleHeight * scale, TumbleTime * 0.45f).SetEase(Ease.OutQuad))
            .Append(model.DOLocalMoveY(lift.Y + LyingHeight * scale, TumbleTime * 0.55f).SetEase(Ease.InQuad))
            .SetTarget(model);
    }

    // a level built from a file gets its level component after the character was placed, so look again when needed
    private QrxLevelBehaviour? FindLevel() =>
        Exists(_qrxLevelBehaviour) ? _qrxLevelBehaviour : _qrxLevelBehaviour = GetComponentInParent<QrxLevelBehaviour>() ?? FindFirstObjectByType<QrxLevelBehaviour>();
}
