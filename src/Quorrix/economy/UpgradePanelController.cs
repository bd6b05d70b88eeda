/*
 * Sells the three upgrades. A click event from UpgradeUIController reaches a request handler,
 * which asks TryPay to compare the coins with the price of the current level and take them. On
 * success the handler raises this class's matching event, UpgradeController raises the stored
 * level in response, and the panel then redraws from PlayerData. Clicks are heard only between
 * OnEnable and OnDisable, and nothing is drawn until Initialize has supplied the sword button.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Quorrix.Economy;

/// <summary>
/// Checks and takes the price of a requested upgrade, then refreshes the prices and levels on the buttons.
/// Hides its own object when no upgrade is affordable.
/// </summary>
public sealed class UpgradePanelController : Behaviour
{
    /// <summary>
    /// Raised once the price has been taken. It carries no level: UpgradeController reads the
    /// stored one and adds 1, so it must be subscribed by then.
    /// </summary>
    public static event Action? SwordUpgrated;
    public static event Action? BaseLevelUpgrated;
    public static event Action? IncomeFactorUpgrated;

    private KiloFormatHelper? _kiloFormatHelper;
    private Label? _swordText;
    private Label? _baseLevelText;
    private Label? _incomeFactorText;
    private Label? _swordLevelText;
    private Label? _baseLevelLevelText;
    private Label? _incomeFactorLevelText;
    private UpgradeUIController? _upgradeUIController;
    private Button? _swordUpgradeButton;
    private Button? _incomeFactorUpgradeButton;
    private Button? _baseLevelUpgradeButton;
    /// <summary>
    /// Coins per level: at 100, an upgrade from level 3 costs 300.
    /// </summary>
    private int _moneyMultiply = 100;

    public KiloFormatHelper? KiloFormatHelper { get => _kiloFormatHelper; set => _kiloFormatHelper = value; }
    public Label? SwordText { get => _swordText; set => _swordText = value; }
    public Label? BaseLevelText { get => _baseLevelText; set => _baseLevelText = value; }
    public Label? IncomeFactorText { get => _incomeFactorText; set => _incomeFactorText = value; }
    public Label? SwordLevelText { get => _swordLevelText; set => _swordLevelText = value; }
    public Label? BaseLevelLevelText { get => _baseLevelLevelText; set => _baseLevelLevelText = value; }
    public Label? IncomeFactorLevelText { get => _incomeFactorLevelText; set => _incomeFactorLevelText = value; }
    public int MoneyMultiply { get => _moneyMultiply; set => _moneyMultiply = value; }

    /// <summary>Coins an upgrade at <paramref name="level"/> costs; holding exactly this much is not enough.</summary>
    public long PriceOf(int level) => (long)_moneyMultiply * level;

    /// <summary>
    /// Draws once at the end, because a refresh made by OnEnable before the buttons were supplied
    /// returned without writing anything.
    /// </summary>
    public void Initialize(Button? SwordPower, Button? incomeFactor, Button? BaseLevel)
    {
        _swordUpgradeButton = SwordPower;
        _incomeFactorUpgradeButton = incomeFactor;
        _baseLevelUpgradeButton = BaseLevel;
        _upgradeUIController = GetComponent<UpgradeUIController>();
        UpdateShowButtons(false);
    }

    protected override void OnEnable()
    {
        UpgradeUIController.SwordButtonClicked += OnSwordRequested;
        UpgradeUIController.BaseLevelButtonClicked += OnBaseLevelRequested;
        UpgradeUIController.IncomeFactorButtonClicked += OnIncomeFactorRequested;
        UpdateShowButtons(false);
    }

    /// <summary>
    /// The click events are static and would otherwise keep calling this panel, and charging for
    /// clicks, after it is disabled.
    /// </summary>
    protected override void OnDisable()
    {
        UpgradeUIController.SwordButtonClicked -= OnSwordRequested;
        UpgradeUIController.BaseLevelButtonClicked -= OnBaseLevelRequested;
        UpgradeUIController.IncomeFactorButtonClicked -= OnIncomeFactorRequested;
    }

    private void OnSwordRequested()
    {
        // Subscribers run inside Invoke, so the level is already raised when the refresh below
        // reads it; refreshing first would show the old price.
        if (TryPay(PlayerData.Instance.Sword, _swordUpgradeButton)) SwordUpgrated?.Invoke();
        else return;
        UpdateShowButtons(false);
    }

    private void OnBaseLevelRequested()
    {
        if (TryPay(PlayerData.Instance.BaseLevel, _baseLevelUpgradeButton)) BaseLevelUpgrated?.Invoke();
        else return;
        UpdateShowButtons(false);
    }

    private void OnIncomeFactorRequested()
    {
        if (TryPay(PlayerData.Instance.IncomeFactor, _incomeFactorUpgradeButton)) IncomeFactorUpgrated?.Invoke();
        else return;
        UpdateShowButtons(false);
    }

    private bool TryPay(int level, Button? button)
    {
        long price = PriceOf(level);
        // Strictly more than the price is required: at a price of 300, 300 coins are refused and
        // 301 leave 1. The comparison is made in long, so a price beyond the int range is refused
        // rather than wrapped.
        if (PlayerData.Instance.CurrencyAmount <= price)
        {
            if (button is not null) AnimateButtonScaleUpDown(button);
            return false;
        }
        CoinLedger.Move(CoinMovement.Price, -price);
        return true;
    }

    /// <summary>A quick swell of a button whose upgrade cannot be paid.</summary>
    public static void AnimateButtonScaleUpDown(Button button)
    {
        var t = button.Transform;
        // Clears tweens still running on this transform, so repeated clicks do not pile up swells.
        t.DOKill(false);
        t.DOScale(1.1f, 0.1f).SetEase(Ease.Linear).OnComplete(() =>
        {
            // Runs when the swell ends, by which time the button may be gone. The scale snaps back
            // to exactly one, whatever it was before.
            if (Exists(t)) t.LocalScale = Vector3.One;
        });
    }

    /// <summary>Writes the prices and levels; hides the panel when nothing is affordable. The flag has no effect.</summary>
    public void UpdateShowButtons(bool flag)
    {
        // The sword button stands for all three here: without it neither the texts nor the panel's
        // visibility are touched.
        if (_swordUpgradeButton is null) return;
        var data = PlayerData.Instance;
        // The caps only choose between "MAX" and a price in the texts below; 100 applies when no
        // UpgradeUIController was found.
        int maxSword = _upgradeUIController?.MaxSword ?? 100;
        int maxBase = _upgradeUIController?.MaxBaseLevel ?? 100;
        long swordPrice = PriceOf(data.Sword), basePrice = PriceOf(data.BaseLevel), incomePrice = PriceOf(data.IncomeFactor);
        SetText(_swordText, data.Sword == maxSword ? "MAX" : FormatPrice(swordPrice));
        SetText(_baseLevelText, data.BaseLevel == maxBase ? "MAX" : FormatPrice(basePrice));
        SetText(_incomeFactorText, FormatPrice(incomePrice));
        SetText(_swordLevelText, "LEVEL " + data.Sword.ToString(CultureInfo.InvariantCulture));
        SetText(_baseLevelLevelText, "LEVEL " + data.BaseLevel.ToString(CultureInfo.InvariantCulture));
        SetText(_incomeFactorLevelText, "LEVEL " + data.IncomeFactor.ToString(CultureInfo.InvariantCulture));
        long coins = data.CurrencyAmount;
        if (coins < swordPrice && coins < basePrice && coins < incomePrice) GameObject.SetActive(false);
    }

    /// <summary>
    /// Both branches give the same text, since the instance method forwards to the static one.
    /// </summary>
    private string FormatPrice(long price) => _kiloFormatHelper is not null ? _kiloFormatHelper.KiloFormat(price) : KiloFormatHelper.Format(price);

    /// <summary>
    /// Labels are optional; one that was not assigned is skipped.
    /// </summary>
    private static void SetText(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }
}
