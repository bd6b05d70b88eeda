using System.Collections;
using System.Numerics;
using Engine;
using Quorrix.Levels;
using Engine.Particles;
using Engine.Rendering;
using Engine.Tweening;
using Quorrix.Game;
using ZorvekCoroutine;

namespace Quorrix;

/// <summary>
/// An enemy's root: its level and boss flags (set by the level builder), its look and gear, and what happens
/// when the player's blade or the player meets it. A weaker or equal enemy is sliced and adds its level to the
/// player's; a stronger one kills the player. The level-end boss is met by the player itself after the final
/// dash and shatters by the final-dash multiplier when beaten.
/// </summary>
public class EnemyBehaviour : Behaviour
{
    public const int MinLevel = 1;
    public const int MaxLevel = 100;
    /// <summary>A boss above this level looks like a big boss.</summary>
    public const int BigBossAbove = 9;
    public const float BloodAlpha = 0.78f;
    public const float AttackTurnDelay = 0.25f;
    public const float AttackTurnTime = 0.2f;
    public const float DeathEffectDelay = 0.4f;
    public const float GreyTime = 1f;
    public const float ShrinkDelay = 5f;
    public const float ShrinkTime = 2f;
    public const float LevelEndDelay = 3f;
    public const string IsBossParameter = "IsBoss";
    public const string LeftHandedParameter = "LeftHanded";
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>An enemy was cut down by the blade (after its level went to the player); for sound and effects.</summary>
    public static event Action<EnemyBehaviour>? EnemySliced;
    /// <summary>The beaten level-end boss broke into as many pieces as the multiplier (1 to 4) asks.</summary>
    public static event Action<int>? BossShattered;

    public int Level = 1;
    public bool IsBoss;
    public bool IsLevelEndBoss;

    private EnemyUIBehaviour? _enemyUIBehaviour;
    private EnemyAnimationController? _enemyAnimationController;
    private ParticleSystem? _slashParticle;
    private ParticleSystem? _bloodParticle;
    private Transform? _enemyWeaponsLeft;
    private Transform? _enemyWeaponsRight;
    private Transform? _bossWeapons;
    private Transform? _bossShields;
    private Transform? _bossMasks;
    private List<GameObject> _fracturedModels = new();
    private List<ParticleSystem> _fractureParticles = new();
    private GameObject? _originalModel;
    private Transform? _levelEndBossParticles;
    private QrxLevelBehaviour? _qrxLevelBehaviour;
    private Transform? _activeModel;
    private bool _isTouched;
    private bool _isKilled;

    public ParticleSystem? SlashParticle { get => _slashParticle; set => _slashParticle = value; }
    public ParticleSystem? BloodParticle { get => _bloodParticle; set => _bloodParticle = value; }
    /// <summary>Alternative weapons for the left hand (all hidden as authored).</summary>
    public Transform? EnemyWeaponsLeft { get => _enemyWeaponsLeft; set => _enemyWeaponsLeft = value; }
    public Transform? EnemyWeaponsRight { get => _enemyWeaponsRight; set => _enemyWeaponsRight = value; }
    public Transform? BossWeapons { get => _bossWeapons; set => _bossWeapons = value; }
    public Transform? BossShields { get => _bossShields; set => _bossShields = value; }
    /// <summary>Weapons an ordinary enemy may hold; with an empty hand container, the chosen one is made by <see cref="FitHandWeapon"/>.</summary>
    public int HandWeaponKinds { get; set; }
    /// <summary>Makes hand weapon <c>kind</c> (0 to <see cref="HandWeaponKinds"/> − 1) in a hand container, hidden.</summary>
    public Action<Transform, int>? FitHandWeapon { get; set; }
    /// <summary>Makes the big look in child 0 when it is an empty root and the enemy starts as a big boss.</summary>
    public Action<GameObject>? FitBigLook { get; set; }
    /// <summary>Fills the empty boss weapon and shield containers of an enemy that starts as a boss.</summary>
    public Action<EnemyBehaviour>? FitBossGear { get; set; }
    public Transform? BossMasks { get => _bossMasks; set => _bossMasks = value; }
    /// <summary>Pre-shattered models of the level-end boss; index m − 1 is shown for multiplier m.</summary>
    public List<GameObject> FracturedModels { get => _fracturedModels; set => _fracturedModels = value ?? new List<GameObject>(); }
    /// <summary>Shatter effects; the first m play for multiplier m.</summary>
    public List<ParticleSystem> FractureParticles { get => _fractureParticles; set => _fractureParticles = value ?? new List<ParticleSystem>(); }
    /// <summary>The level-end boss's intact model.</summary>
    public GameObject? OriginalModel { get => _originalModel; set => _originalModel = value; }
    /// <summary>Effects played when the level-end boss dies.</summary>
    public Transform? LevelEndBossParticles { get => _levelEndBossParticles; set => _levelEndBossParticles = value; }

    /// <summary>The model shown: child 0 for a big boss, child 1 otherwise.</summary>
    public Transform? ActiveModel => _activeModel;
    public EnemyUIBehaviour? Badge => _enemyUIBehaviour;
    public EnemyAnimationController? AnimationController => _enemyAnimationController;
    /// <summary>Already sliced: later contacts give the player nothing.</summary>
    public bool IsTouched => _isTouched;
    /// <summary>Dead (sliced or shattered): collider and animator are off.</summary>
    public bool IsKilled => _isKilled;
    /// <summary>A boss above level 9: shows its badge and the big model.</summary>
    public bool IsBigBoss => IsBoss && Level > BigBossAbove;

    protected override void Start()
    {
        Level = Math.Clamp(Level, MinLevel, MaxLevel);
        _enemyAnimationController = GetComponentInChildren<EnemyAnimationController>(true);
        _enemyUIBehaviour = GetComponentInChildren<EnemyUIBehaviour>(true);
        _enemyUIBehaviour?.UpdateLevel(Level);

        var big = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
        var ordinary = Transform.ChildCount > 1 ? Transform.GetChild(1) : null;
        if (IsBigBoss)
        {
            if (big is not null && FitBigLook is { } fit && big.ChildCount == 0 && big.GetComponent<EnemyRig>() is null) fit(big.GameObject);
            _enemyUIBehaviour?.GameObject.SetActive(true);
            if (!IsLevelEndBoss)
            {
                ordinary?.GameObject.SetActive(false);
                big?.GameObject.SetActive(true);
            }
            _activeModel = big;
        }
        else
        {
            _enemyUIBehaviour?.GameObject.SetActive(false);
            big?.GameObject.SetActive(false);
            ordinary?.GameObject.SetActive(true);
            _activeModel = ordinary;
        }
        var rig = _activeModel?.GetComponent<EnemyRig>();
        if (rig is not null) Dress(rig);

        if (_bloodParticle is not null && rig is not null) _bloodParticle.StartColor = rig.SkinColor.WithAlpha(BloodAlpha);

        var animator = _enemyAnimationController?.Animator;
        if (IsBoss)
        {
            if (FitBossGear is { } fit && Empty(_bossWeapons) && Empty(_bossShields)) fit(this);
            ShowRandomChild(_bossShields);
            ShowRandomChild(_bossWeapons);
            animator?.SetFloat(IsBossParameter, 1f);
        }
        else if (Engine.Random.Range(0, 2) == 0)
        {
            ShowRandomHandWeapon(_enemyWeaponsRight);
        }
        else
        {
            ShowRandomHandWeapon(_enemyWeaponsLeft);
            animator?.SetFloat(LeftHandedParameter, 1f);
        }

        _qrxLevelBehaviour = FindLevel();
    }

    /// <summary>Puts the gear in the shown model's hands and lets the animator pose its arms.</summary>
    private void Dress(EnemyRig rig)
    {
        rig.ApplyLevel(Level);
        _enemyAnimationController?.Bind(rig);
        Attach(_enemyWeaponsRight, rig.HandRight);
        Attach(_bossWeapons, rig.HandRight);
        Attach(_enemyWeaponsLeft, rig.HandLeft);
        Attach(_bossShields, rig.HandLeft);
        Attach(_bossMasks, rig.Face);
    }

    private static void Attach(Transform? gear, Transform? socket)
    {
        if (Exists(gear) && Exists(socket)) gear.SetParent(socket, false);
    }

    /// <summary>As <see cref="ShowRandomChild"/>, the same draw, for a container whose weapons are made when chosen.</summary>
    private void ShowRandomHandWeapon(Transform? container)
    {
        if (!Empty(container) || FitHandWeapon is not { } fit || HandWeaponKinds <= 0)
        {
            ShowRandomChild(container);
            return;
        }
        fit(container!, Engine.Random.Range(0, HandWeaponKinds));
        if (container!.ChildCount > 0) container.GetChild(container.ChildCount - 1).GameObject.SetActive(true);
    }

    private static bool Empty(Transform? container) => Exists(container) && container.ChildCount == 0;

    /// <summary>Shows one uniformly chosen child of <paramref name="container"/>.</summary>
    private static void ShowRandomChild(Transform? container)
    {
        if (!Exists(container) || container.ChildCount == 0) return;
        container.GetChild(Engine.Random.Range(0, container.ChildCount)).GameObject.SetActive(true);
    }

    private QrxLevelBehaviour? FindLevel() =>
        Exists(_qrxLevelBehaviour) ? _qrxLevelBehaviour : _qrxLevelBehaviour = GetComponentInParent<QrxLevelBehaviour>() ?? FindFirstObjectByType<QrxLevelBehaviour>();

    private static PlayerBehaviour? Player => PlayerBehaviour.Current ?? PlayerBehaviour.Instance;

    /// <summary>The blade cut one of this enemy's parts: the first cut kills it and adds its level to the player's.</summary>
    public void Sliced(Collider other)
    {
        if (_isTouched) return;
        _isTouched = true;
        EnemyKilled();
        _enemyUIBehaviour?.EnemyKilled();
        if (Player is { } player) player.Level = PlayerBehaviour.AddLevels(player.Level, Level);
        EnemySliced?.Invoke(this);
    }

    /// <summary>This enemy is stronger than the player: the player dies, the enemy turns to it and strikes.</summary>
    public void KillPlayer()
    {
        var player = Player;
        player?.KillPlayer(Transform);
        if (IsActiveAndEnabled && player is not null) StartCoroutine(TurnTo(player.Transform));
        _enemyAnimationController?.PlayAnimation(EnemyAnimationType.Attack);
    }

    private IEnumerator TurnTo(Transform player)
    {
        yield return new WaitForSeconds(AttackTurnDelay);
        if (Exists(_activeModel) && Exists(player)) _activeModel.DOLookAt(player.Position, AttackTurnTime, AxisConstraint.Y);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsLevelEndBoss || !other.CompareTag(LevelTags.Player)) return;
        var player = Player;
        int p = player?.Level ?? 1, b = Level;
        FindLevel()?.LevelComplete(p >= b, LevelEndDelay);
        if (b > p)
        {
            KillPlayer();
            return;
        }
        int m = Multiplier();
        Shatter(m);
        BossShattered?.Invoke(m);
        EnemyKilled();
        _enemyUIBehaviour?.EnemyKilled();
        if (player is not null) player.Level = PlayerBehaviour.AddLevels(player.Level, b);
    }

    private static int Multiplier()
    {
        var dash = FinalDashBehaviour.Current ?? FinalDashBehaviour.Instance;
        return Math.Clamp(dash?.Multiply ?? 1, 1, 4);
    }

    /// <summary>The beaten level-end boss breaks into the pre-shattered model for <paramref name="m"/>.</summary>
    private void Shatter(int m)
    {
        if (Exists(_originalModel)) _originalModel.SetActive(false);
        // the intact look is whichever model child the set-up showed
        if (Exists(_activeModel)) _activeModel.GameObject.SetActive(false);
        if (m - 1 < _fracturedModels.Count && Exists(_fracturedModels[m - 1])) _fracturedModels[m - 1].SetActive(true);
        for (int i = 0; i < m && i < _fractureParticles.Count; i++) _fractureParticles[i]?.Play();
    }

    /// <summary>Death: collider and animator off, blood and greying (or dropped gear) after 0.4 s, gone after 7 s.</summary>
    private void EnemyKilled()
    {
        _isKilled = true;
        var box = GetComponent<BoxCollider>();
        if (box is not null) box.Enabled = false;
        if (_enemyAnimationController?.Animator is { } animator) animator.Enabled = false;
        // static callbacks with the enemy as their state: a crowd's kills make no delegates
        CoroutineController.DoAfterGivenTime(DeathEffectDelay, static e => ((EnemyBehaviour)e).ShowDeath(), this);
        CoroutineController.DoAfterGivenTime(ShrinkDelay, static e => ((EnemyBehaviour)e).Shrink(), this);
    }

    private void ShowDeath()
    {
        if (!Exists(this)) return;
        _bloodParticle?.Play();
        if (IsLevelEndBoss) DropGearAndCelebrate();
        else TurnGrey();
    }

    private void Shrink()
    {
        if (!Exists(this)) return;
        var go = GameObject;
        Transform.DOScale(Vector3.Zero, ShrinkTime).OnComplete(() => Destroy(go));
    }

    private void DropGear(Transform? container)
    {
        if (!Exists(container)) return;
        for (int i = container.ChildCount - 1; i >= 0; i--)
        {
            var gear = container.GetChild(i);
            if (!gear.GameObject.ActiveSelf) continue;
            // the model holding it may be hidden by the shatter: the gear falls on its own
            gear.SetParent(Transform, true);
            if (gear.GetComponent<Rigidbody>() is { } body) body.IsKinematic = false;
        }
    }

    private void DropGearAndCelebrate()
    {
        // one by one, not through an array made for every kill
        DropGear(_bossMasks);
        DropGear(_bossWeapons);
        DropGear(_bossShields);
        if (Exists(_levelEndBossParticles))
            foreach (var effect in _levelEndBossParticles.GameObject.GetComponentsInChildren<ParticleSystem>(true))
                effect.Play(false);
    }

    // reused: a kill turns its renderers grey without making an array (the game loop is one thread)
    private static readonly List<MeshRenderer> GreyRenderers = new();

    private void TurnGrey()
    {
        GetComponentsInChildren(GreyRenderers);
        foreach (var r in GreyRenderers)
        {
            if (r.CompareTag(CombatTags.Particle)) continue;
            Tweens.To(r, static x => x.Color, static (x, c) => x.Color = c, Grey, GreyTime);
        }
        GreyRenderers.Clear();
    }
}
