/*
 * Listens for connection changes while open and closes itself when a connection is reported;
 * closing or destruction ends the listening.
 */
using ZorvekUtils;

namespace ZorvekNavigation;

/// <summary>Shown while there is no connection; closes itself when one returns.</summary>
public class NoInternetOverlay : OverlayView
{
    private bool _listening;

    public override void Open(OverlayParams overlayParams)
    {
        base.Open(overlayParams);
        // Opening again without a close must not subscribe twice.
        if (_listening) return;
        InternetConnectionController.StatusChanged += OnStatusChanged;
        _listening = true;
    }

    public override void Close()
    {
        base.Close();
        Unlisten();
    }

    /// <summary>
    /// The event is static, so a subscription left behind would still call the destroyed overlay.
    /// </summary>
    protected override void OnDestroy() => Unlisten();

    private void Unlisten()
    {
        if (!_listening) return;
        InternetConnectionController.StatusChanged -= OnStatusChanged;
        _listening = false;
    }

    private void OnStatusChanged(bool connected)
    {
        if (connected) CloseOverlay();
    }
}
