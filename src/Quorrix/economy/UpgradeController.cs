using Engine;

namespace Quorrix.Economy;

/// <summary>
/// Raises the stored sword, base-level and income-factor levels after a paid purchase and announces the new
/// values to the rest of the game. The upgrade panel checks and takes the price first.
/// </summary>
public sealed class UpgradeController : Behaviour
{
    private int _sword;
    private int _baseLevel;
    private int _incomeFactor;
    private int _swordUpgradeCount;
    private int _baseLevelUpgradeCount;

    /// <summary>The sword level was raised (new level).</summary>
    public static event Action<int>? SwordUpgrated;
    /// <summary>The base level was raised (new level).</summary>
    public static event Action<int>? BaseLevelUpgrated;
    /// <summary>The income factor was raised (new value).</summary>
    public static event Action<int>? IncomeFactorUpgrated;
    public static event Action? ShovelCountIncreased;
    public static event Action? CartCountIncreased;

    protected override void Awake()
    {
        var data = PlayerData.Instance;
        _sword = data.Sword;
        _baseLevel = data.BaseLevel;
        _incomeFactor = data.IncomeFactor;
        _swordUpgradeCount = data.SwordUpgradeCount;
        _baseLevelUpgradeCount = data.BaseLevelUpgradeCount;
    }

    protected override void OnEnable()
    {
        UpgradePanelController.SwordUpgrated += UpgradeSword;
        UpgradePanelController.BaseLevelUpgrated += UpgradeBaseLevel;
        UpgradePanelController.IncomeFactorUpgrated += UpgradeIncomeFactor;
    }

    protected override void OnDisable()
    {
        UpgradePanelController.SwordUpgrated -= UpgradeSword;
        UpgradePanelController.BaseLevelUpgrated -= UpgradeBaseLevel;
        UpgradePanelController.IncomeFactorUpgrated -= UpgradeIncomeFactor;
    }

    /// <summary>A sword purchase was paid: one level up.</summary>
    public void UpgradeSword()
    {
        var data = PlayerData.Instance;
        _swordUpgradeCount++;
        if (_swordUpgradeCount >= 1)
        {
            // from the stored level, the one the price was taken for: a cache made stale elsewhere must not roll it back
            _sword = data.Sword + 1;
            data.Sword = _sword;
            SwordUpgrated?.Invoke(_sword);
            _swordUpgradeCount = 0;
        }
        ShovelCountIncreased?.Invoke();
        data.SwordUpgradeCount = _swordUpgradeCount;
    }

    /// <summary>A base-level purchase was paid: one level up.</summary>
    public void UpgradeBaseLevel()
    {
        var data = PlayerData.Instance;
        _baseLevelUpgradeCount++;
        if (_baseLevelUpgradeCount >= 1)
        {
            _baseLevel = data.BaseLevel + 1;
            data.BaseLevel = _baseLevel;
            BaseLevelUpgrated?.Invoke(_baseLevel);
            _baseLevelUpgradeCount = 0;
        }
        CartCountIncreased?.Invoke();
        data.BaseLevelUpgradeCount = _baseLevelUpgradeCount;
    }

    /// <summary>An income-factor purchase was paid: one step up.</summary>
    public void UpgradeIncomeFactor()
    {
        _incomeFactor = PlayerData.Instance.IncomeFactor + 1;
        PlayerData.Instance.IncomeFactor = _incomeFactor;
        IncomeFactorUpgrated?.Invoke(_incomeFactor);
    }
}
