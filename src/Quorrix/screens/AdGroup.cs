using Engine;
using Engine.UI;

namespace Quorrix.Screens;

/// <summary>The game-over panel's ad layout: the multiplier gauge, the payout and the claim button.</summary>
public sealed class AdGroup
{
    public RectTransform? MultiplierArea;
    public RectTransform? EarnedAmountArea;
    public GameObject? GroupMainObject;
    public Label? EarnedAmountText;
    public Button? ClaimButton;
    public RectTransform? MultiplierGauge;
    public RectTransform? MultiplierGaugeStartPos;
    public RectTransform? MultiplierGaugeEndPos;
    public RectTransform? InitialCoinTransform;
}
