/*
 * Settles, shows and pays the reward of a finished level. Open stores the params, fixes the amount
 * and re-arms the claim button; the click handler credits that amount through CoinLedger, drops
 * the params and schedules the callback they carried. A claim does nothing before a valid Open,
 * because the handler returns while _params is null.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Quorrix.Economy;
using ZorvekCoroutine;
using ZorvekNavigation;
using ZorvekUtils;

namespace Quorrix.Screens;

/// <summary>
/// The panel after every level: the outcome and the coins earned. The claim button credits the coins and a second
/// later hands control back to the game flow through the opening's callback.
/// </summary>
public sealed class GameOverPanel : PanelView
{
    private readonly ZorLog _log = new("GameOverPanel", DebugLevels.Debug);
    private GameOverPanelParams? _params;
    private Label? _levelCompleteMessage;
    private Label? _earnedAmountText;
    private Button? _claimButton;
    private bool _isFirstOpen = true;

    public Label? LevelCompleteMessage { get => _levelCompleteMessage; set => _levelCompleteMessage = value; }
    public Label? EarnedAmountText { get => _earnedAmountText; set => _earnedAmountText = value; }
    public Button? ClaimButton { get => _claimButton; set => _claimButton = value; }

    /// <summary>Coins the claim credits.</summary>
    public int ResultEarnedAmount { get; private set; }

    public override void Open(PanelParams panelParams)
    {
        if (panelParams is not GameOverPanelParams p)
        {
            _log.Debug("Panel params required for opening the GameOverPanel.");
            return;
        }
        _params = p;
        // -1 means no amount was given: a draw of 137 becomes 1370 coins. The result is written
        // back into the params, so reopening with the same object keeps it.
        if (p.EarnedCoin == -1) p.EarnedCoin = 10 * Engine.Random.Range(100, 200);
        if (_isFirstOpen)
        {
            // The listener is added on the first opening only; adding it on later ones would run
            // the handler several times per click.
            _isFirstOpen = false;
            _claimButton?.OnClick.AddListener(OnClaimButtonClicked);
        }
        ResultEarnedAmount = p.EarnedCoin;
        if (_earnedAmountText is not null) _earnedAmountText.Text = "+" + p.EarnedCoin.ToString(CultureInfo.InvariantCulture);
        if (_levelCompleteMessage is not null)
            _levelCompleteMessage.Text = p.IsSuccess
                ? string.Format(CultureInfo.InvariantCulture, "LEVEL {0}\nCOMPLETED!", PlayerData.Instance.PlayerLevel)
                : "TRY\nAGAIN";
        if (_claimButton is not null)
        {
            _claimButton.Interactable = true;
            _claimButton.GameObject.SetActive(true);
        }
        base.Open(panelParams);
    }

    public override void Close()
    {
        base.Close();
        OnClosed();
    }

    public void OnClaimButtonClicked()
    {
        // Clearing _params below makes this guard limit each opening to one payout, even when
        // there is no button to disable.
        if (_params is null || _claimButton is { Interactable: false }) return;
        if (_claimButton is not null)
        {
            _claimButton.Interactable = false;
            _claimButton.GameObject.SetActive(false);
        }
        CoinLedger.Move(CoinMovement.Payout, ResultEarnedAmount);
        // Copied to a local because the delayed call runs a second later, when _params is already
        // null or belongs to a newer opening.
        var done = _params.OnCompleted;
        _params = null;
        CoroutineController.DoAfterGivenTime(1f, () => done?.Invoke());
    }
}
