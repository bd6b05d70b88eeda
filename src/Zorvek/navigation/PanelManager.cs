using Engine;
using ZorvekUtils;

namespace ZorvekNavigation;

/// <summary>Full-screen panels, one at a time; changing panels closes the old one and then opens the new one.</summary>
public class PanelManager : ContentManagerBase
{
    /// <summary>This manager's own messages (the base keeps its own logger).</summary>
    public new readonly ZorLog Log = new("PanelManager", DebugLevels.Info);

    /// <summary>The last panel that closed.</summary>
    public PanelView? PreviousPanelView { get; private set; }

    public PanelView? ActivePanelView => ActiveView as PanelView;

    protected override bool Accepts(ContentBase view) => view is PanelView;

    public PanelView? Open(string contentType) => Open(new PanelParams(contentType));

    /// <summary>Opens a panel; refused while another panel is active.</summary>
    public virtual PanelView? Open(PanelParams panelParams)
    {
        if (ActiveView is not null)
        {
            Log.Error(ActiveParams!.ContentType + " is ALREADY opened. Close it or use ChangePanel");
            return null;
        }
        Log.Debug("Opening Panel: " + panelParams?.ContentType);
        if (Initialize(panelParams) is not PanelView view) return null;
        view.OpenPanel(panelParams!);
        return view;
    }

    public void ChangePanel(string contentType) => ChangePanel(new PanelParams(contentType));

    /// <summary>Closes the active panel and opens the given one (one physics step after the old one closed); nothing when it is already active.</summary>
    public void ChangePanel(PanelParams panelParams)
    {
        if (ActiveView is not null && string.Equals(ActiveParams!.ContentType, panelParams.ContentType, StringComparison.Ordinal)) return;
        Log.Debug("Changing Panel To: " + panelParams.ContentType);
        CloseAndDo(() => Open(panelParams));
    }

    /// <summary>The panel view defined for a content type (null when that view is not a panel).</summary>
    public PanelView? GetPanelView(string contentType)
    {
        if (!Definitions.TryGetValue(contentType, out var view))
            // no parameter name: it would be appended to the message, which callers show as it stands
            throw new ArgumentException(string.Format("Content type {0} is not defined as a panel!", contentType));
        return view as PanelView;
    }

    /// <summary>Closes the active panel at once.</summary>
    public override void Close()
    {
        base.Close();
        if (ActiveView is not { } view) return;
        Log.Debug("Closing Panel: " + ActiveParams!.ContentType);
        view.Close();
        view.OnClosed();
    }

    protected override void ContentClosed(bool isSuccess)
    {
        if (ActiveView is not null)
        {
            PreviousPanelView = ActivePanelView;
            Log.Debug("Panel Closed: " + ActiveParams!.ContentType);
        }
        base.ContentClosed(isSuccess);
    }
}
