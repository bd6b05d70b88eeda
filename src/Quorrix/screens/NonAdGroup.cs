using Engine;
using Engine.UI;

namespace Quorrix.Screens;

/// <summary>The game-over panel's plain layout: the earned amount and one claim button.</summary>
public sealed class NonAdGroup
{
    public RectTransform? EarnedAmountArea;
    public GameObject? GroupMainObject;
    public Button? ClaimButton;
    public Label? EarnedAmountText;
    public RectTransform? InitialCoinTransform;
}
