using ZorvekUtils;

namespace ZorvekNavigation;

/// <summary>The one overlay layer over everything.</summary>
public class OverlayManager : ContentManagerBase
{
    /// <summary>This manager's own messages (the base keeps its own logger).</summary>
    public new readonly ZorLog Log = new("OverlayManager", DebugLevels.Info);

    /// <summary>The last overlay that closed.</summary>
    public OverlayView? PreviousOverlayView { get; private set; }

    public OverlayView? ActiveOverlayView => ActiveView as OverlayView;

    protected override bool Accepts(ContentBase view) => view is OverlayView;

    /// <summary>Opens an animated overlay with a background; refused while another overlay is active.</summary>
    public OverlayView? Open(string contentType)
    {
        if (ActiveView is not null)
        {
            Log.Error(string.Format("Can NOT open {0} overlay because {1} is ALREADY active!", contentType, ActiveParams!.ContentType));
            return null;
        }
        return Open(new OverlayParams(contentType, ignoreCloseButton: false, showBackgroundImage: true, animationEnabled: true));
    }

    /// <summary>Opens an overlay without checking for an active one (that one would stay on screen, untracked).</summary>
    public virtual OverlayView? Open(OverlayParams overlayParams)
    {
        Log.Debug("Opening Overlay: " + overlayParams?.ContentType);
        if (Initialize(overlayParams) is not OverlayView view) return null;
        view.OpenOverlay(overlayParams!);
        return view;
    }

    /// <summary>The overlay view defined for a content type.</summary>
    public OverlayView? GetOverlayView(string contentType)
    {
        if (!Definitions.TryGetValue(contentType, out var view))
            throw new KeyNotFoundException($"No overlay is defined for the content type \"{contentType}\".");
        return view as OverlayView;
    }

    public void CloseButtonClicked()
    {
        if (ActiveOverlayView is not { } view)
        {
            Log.Error("ActivePopupView is NULL!");
            return;
        }
        view.CloseButtonClicked();
    }

    public override void Close()
    {
        base.Close();
        if (ActiveView is not OverlayView view) return;
        Log.Debug("Closing Overlay: " + ActiveParams!.ContentType);
        view.Close();
    }

    protected override void ContentClosed(bool isSuccess)
    {
        if (ActiveView is not null)
        {
            PreviousOverlayView = ActiveOverlayView;
            Log.Debug("Overlay Closed: " + ActiveParams!.ContentType);
        }
        base.ContentClosed(isSuccess);
    }
}
