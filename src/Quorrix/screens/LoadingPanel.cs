namespace Quorrix.Screens;

/// <summary>The plain panel shown while the game starts.</summary>
public sealed class LoadingPanel : ScreenPanel
{
    public bool IsSuccess { get; private set; }

    public override void Open(ScreenParams panelParams)
    {
        base.Open(panelParams);
        IsSuccess = false;
    }
}
