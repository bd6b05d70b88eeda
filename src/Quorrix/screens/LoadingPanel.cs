using ZorvekNavigation;

namespace Quorrix.Screens;

/// <summary>The plain panel shown while the game starts.</summary>
public sealed class LoadingPanel : PanelView
{
    public override void Open(PanelParams panelParams)
    {
        base.Open(panelParams);
        IsSuccess = false;
    }

    public override void Close()
    {
        base.Close();
        OnClosed();
    }
}
