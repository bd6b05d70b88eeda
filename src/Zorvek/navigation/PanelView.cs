using ZorvekUtils;

namespace ZorvekNavigation;

/// <summary>
/// A full-screen view; one is shown at a time. The base panel does not report its own opening: a panel
/// that wants its manager to raise <c>Opened</c> calls <see cref="ContentBase.OnOpened"/> itself.
/// </summary>
public class PanelView : ContentBase
{
    protected readonly ZorLog Log = new("PanelView", DebugLevels.Info);

    /// <summary>The panel parameters of the last opening.</summary>
    protected PanelParams? Parameters { get; private set; }

    public virtual void Open(PanelParams panelParams)
    {
        Initialize(panelParams);
        InternalActivateContent();
    }

    public void OpenPanel(PanelParams panelParams)
    {
        Parameters = panelParams;
        Open(panelParams);
    }

    public void ClosePanel()
    {
        Close();
        OnClosed();
    }

    /// <summary>A copy of the last parameters: changing it leaves the panel's own unchanged.</summary>
    public PanelParams? GetParameters() => Parameters?.CreateShallowCopy();
}
