/*
 * Listens to the three upgrade buttons while enabled and turns their clicks into static events,
 * leaving the purchase itself to subscribers. Awake hands the same buttons to the panel
 * controller; OnEnable and OnDisable attach and detach the click handlers. Assign the buttons
 * before the component is enabled, because the setters only store the reference and add no
 * listener.
 */
using Engine;
using Engine.UI;

namespace Quorrix.Economy;

/// <summary>Turns presses of the three upgrade buttons into purchase requests; the sword and base level stop at their maximum.</summary>
public sealed class UpgradeUIController : Behaviour
{
    public static event Action? SwordButtonClicked;
    public static event Action? IncomeFactorButtonClicked;
    public static event Action? BaseLevelButtonClicked;

    private Button? _swordUpgradeButton;
    private Button? _baseLevelUpgradeButton;
    private Button? _incomeFactorUpgradeButton;
    private UpgradePanelController? _upgradePanelController;
    private int _maxSword = 100;
    private int _maxBaseLevel = 100;

    public Button? SwordUpgradeButton { get => _swordUpgradeButton; set => _swordUpgradeButton = value; }
    public Button? BaseLevelUpgradeButton { get => _baseLevelUpgradeButton; set => _baseLevelUpgradeButton = value; }
    public Button? IncomeFactorUpgradeButton { get => _incomeFactorUpgradeButton; set => _incomeFactorUpgradeButton = value; }
    public UpgradePanelController? UpgradePanelController { get => _upgradePanelController; set => _upgradePanelController = value; }
    public int MaxSword { get => _maxSword; set => _maxSword = value; }
    public int MaxBaseLevel { get => _maxBaseLevel; set => _maxBaseLevel = value; }

    protected override void Awake()
    {
        // A controller assigned beforehand is kept; otherwise one is looked up on this same
        // object, and without either the panel is not initialised.
        _upgradePanelController ??= GetComponent<UpgradePanelController>();
        _upgradePanelController?.Initialize(_swordUpgradeButton, _incomeFactorUpgradeButton, _baseLevelUpgradeButton);
    }

    protected override void OnEnable()
    {
        _swordUpgradeButton?.OnClick.AddListener(OnSwordClicked);
        _baseLevelUpgradeButton?.OnClick.AddListener(OnBaseLevelClicked);
        _incomeFactorUpgradeButton?.OnClick.AddListener(OnIncomeFactorClicked);
    }

    protected override void OnDisable()
    {
        // Mirrors OnEnable, so that enabling again doesn't leave two listeners and raise the event
        // twice per click.
        _swordUpgradeButton?.OnClick.RemoveListener(OnSwordClicked);
        _baseLevelUpgradeButton?.OnClick.RemoveListener(OnBaseLevelClicked);
        _incomeFactorUpgradeButton?.OnClick.RemoveListener(OnIncomeFactorClicked);
    }

    private void OnSwordClicked()
    {
        // The maximum is exclusive: with 100, a click at level 99 raises the event and one at 100
        // does nothing.
        if (PlayerData.Instance.Sword < _maxSword) SwordButtonClicked?.Invoke();
    }

    private void OnBaseLevelClicked()
    {
        if (PlayerData.Instance.BaseLevel < _maxBaseLevel) BaseLevelButtonClicked?.Invoke();
    }

    /// <summary>
    /// No level is checked here, so each click is passed on.
    /// </summary>
    private void OnIncomeFactorClicked() => IncomeFactorButtonClicked?.Invoke();
}
