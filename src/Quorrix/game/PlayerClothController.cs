using Engine;
using Engine.Particles;
using Quorrix.Economy;

namespace Quorrix.Game;

/// <summary>The sword on the player's back, chosen by the sword level, with a sparkle after every upgrade.</summary>
public sealed class PlayerClothController : Behaviour
{
    private Transform? _holdster;
    private ParticleSystem? _upgradeParticle;

    public Transform? Holdster { get => _holdster; set => _holdster = value; }
    public ParticleSystem? UpgradeParticle { get => _upgradeParticle; set => _upgradeParticle = value; }
    /// <summary>Makes the parts of holster sword <c>index</c> under its root when that root is shown empty.</summary>
    public Action<Transform, int>? FitSword { get; set; }

    protected override void OnEnable()
    {
        UpgradeController.SwordUpgrated += OnUpgraded;
        UpgradeController.BaseLevelUpgrated += OnUpgraded;
        UpgradeController.IncomeFactorUpgrated += OnUpgraded;
    }

    protected override void OnDisable()
    {
        UpgradeController.SwordUpgrated -= OnUpgraded;
        UpgradeController.BaseLevelUpgrated -= OnUpgraded;
        UpgradeController.IncomeFactorUpgrated -= OnUpgraded;
    }

    protected override void Start() => ShowSword();

    private void OnUpgraded(int _)
    {
        ShowSword();
        _upgradeParticle?.Play();
    }

    /// <summary>Which child of a holster with <paramref name="childCount"/> children shows sword level <paramref name="sword"/>.</summary>
    public static int ChildFor(int sword, int childCount) => sword switch
    {
        1 => 0,
        >= 2 and <= 4 => 1,
        >= 8 => childCount - 1,
        _ => 2, // 5 to 7, and anything below 1
    };

    private void ShowSword()
    {
        if (_holdster is not { } holster || holster.ChildCount == 0) return;
        int show = Math.Min(ChildFor(PlayerData.Instance.Sword, holster.ChildCount), holster.ChildCount - 1);
        if (show >= 0 && holster.GetChild(show) is { ChildCount: 0 } empty) FitSword?.Invoke(empty, show);
        for (int i = 0; i < holster.ChildCount; i++) holster.GetChild(i).GameObject.SetActive(i == show);
    }
}
