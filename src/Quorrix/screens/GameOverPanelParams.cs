using Quorrix.Game;
using ZorvekNavigation;

namespace Quorrix.Screens;

/// <summary>Opens the game-over panel: the outcome, the coins earned (−1 lets the panel choose) and what to do when the player leaves.</summary>
public sealed class GameOverPanelParams : PanelParams
{
    public GameOverPanelParams(bool isSuccess, int earnedCoin, Action? onCompleted)
        : base(GameContentTypes.GameOverPanel)
    {
        IsSuccess = isSuccess;
        EarnedCoin = earnedCoin;
        OnCompleted = onCompleted;
    }

    public bool IsSuccess { get; }
    public int EarnedCoin { get; set; }
    public Action? OnCompleted { get; }
}
