using System.Globalization;
using Engine;
using Engine.Rendering;
using Quorrix.Economy;
using Quorrix.Game;
using ZorvekCoroutine;
using ZorvekUtils;

namespace Quorrix.Screens;

/// <summary>
/// The panel after every level: the outcome and the coins earned. A tap claims: the coins are credited and a
/// second later control goes back to the game flow through the opening's callback.
/// </summary>
public sealed class GameOverPanel : ScreenPanel
{
    private readonly ZorLog _log = new("GameOverPanel", DebugLevels.Debug);
    private GameOverPanelParams? _params;
    private ScreenLabel? _levelCompleteMessage;
    private ScreenLabel? _earnedAmountText;
    private bool _claimed;

    public ScreenLabel? LevelCompleteMessage { get => _levelCompleteMessage; set => _levelCompleteMessage = value; }
    public ScreenLabel? EarnedAmountText { get => _earnedAmountText; set => _earnedAmountText = value; }

    /// <summary>Coins the claim credits.</summary>
    public int ResultEarnedAmount { get; private set; }

    public override void Open(ScreenParams panelParams)
    {
        if (panelParams is not GameOverPanelParams p)
        {
            _log.Debug("Panel params required for opening the GameOverPanel.");
            return;
        }
        _params = p;
        if (p.EarnedCoin == -1) p.EarnedCoin = 10 * Engine.Random.Range(100, 200);
        ResultEarnedAmount = p.EarnedCoin;
        _claimed = false;
        if (_earnedAmountText is not null) _earnedAmountText.Text = "+" + p.EarnedCoin.ToString(CultureInfo.InvariantCulture);
        if (_levelCompleteMessage is not null)
            _levelCompleteMessage.Text = p.IsSuccess
                ? string.Format(CultureInfo.InvariantCulture, "LEVEL {0}\nCOMPLETED!", PlayerData.Instance.PlayerLevel)
                : "TRY\nAGAIN";
        InputController.Pressed += OnPressed;
        base.Open(panelParams);
    }

    public override void Close()
    {
        base.Close();
        InputController.Pressed -= OnPressed;
    }

    protected override void OnDestroy() => InputController.Pressed -= OnPressed;

    private void OnPressed(bool down)
    {
        if (down) OnClaimButtonClicked();
    }

    public void OnClaimButtonClicked()
    {
        if (_claimed || _params is null || !IsOpen) return;
        _claimed = true;
        InputController.Pressed -= OnPressed;
        PlayerData.Instance.CurrencyAmount += ResultEarnedAmount;
        var done = _params.OnCompleted;
        CoroutineController.DoAfterGivenTime(1f, () => done?.Invoke());
    }
}
