using System.Collections;
using Engine;
using ZorvekCoroutine;
using ZorvekUtils;

namespace ZorvekNavigation;

/// <summary>
/// A popup that prepares its content before it shows: the preparation routine runs (behind a loading overlay
/// when asked) while a timer watches the time limit; the popup is revealed when the preparation ends, after
/// the loading overlay has closed, and closes itself when the time runs out first.
/// </summary>
public abstract class AsyncPopupView : PopupView
{
    private static readonly WaitForSecondsRealtime TimerTick = new(0.1f);

    protected readonly ZorLog Log = new("AsyncPopupView", DebugLevels.Info);

    private IEnumerator? _initializeContentRoutine;
    private IEnumerator? _waitTimerRoutine;
    private bool _contentInitialized;
    private bool _popupOpened;
    private DateTime _toBeClosedAt;

    /// <summary>The parameters of the current opening (plain popup parameters are wrapped).</summary>
    protected AsyncPopupParams? PopupParams { get; private set; }

    /// <summary>May the popup be shown at all? Receives nothing when it was opened with plain popup parameters.</summary>
    public virtual bool CheckRequiredConditions(AsyncPopupParams? asyncPopupParams) => true;

    /// <summary>Prepares the content; the popup is revealed when this routine ends.</summary>
    public virtual IEnumerator InitializeContent()
    {
        yield return null;
    }

    public override void OnOpened()
    {
        base.OnOpened();
        _popupOpened = true;
    }

    public override bool OpenPopup(PopupParams popupParams)
    {
        _contentInitialized = false;
        _popupOpened = false;
        var given = popupParams as AsyncPopupParams;
        var p = given ?? new AsyncPopupParams(popupParams, -1);
        PopupParams = p;
        Initialize(p);
        if (!CheckRequiredConditions(given))
        {
            Close();
            return false;
        }
        if (p.ShowLoadingOverlay)
            Nav.Overlay.Open(new OverlayParams(p.LoadingOverlayContentType, ignoreCloseButton: false, showBackgroundImage: false, animationEnabled: false));
        _toBeClosedAt = p.WaitTimeInSeconds == -1 ? DateTime.MaxValue : Time.UtcNow.AddSeconds(p.WaitTimeInSeconds);
        _waitTimerRoutine = WaitTimer();
        CoroutineController.StartCoroutine(_waitTimerRoutine);
        _initializeContentRoutine = InitializeContent();
        CoroutineController.StartCoroutine(_initializeContentRoutine, false, OnContentInitialized);
        return true;
    }

    private IEnumerator WaitTimer()
    {
        while (true)
        {
            if (Time.UtcNow > _toBeClosedAt)
            {
                Log.Info("Waiting timer has finished. Closing popup!");
                ClosePopup();
                yield break;
            }
            yield return TimerTick;
        }
    }

    private void OnContentInitialized(bool stopped)
    {
        if (stopped) return;
        CoroutineController.StopCoroutine(_waitTimerRoutine);
        _contentInitialized = true;
        var p = PopupParams!;
        if (!p.ShowLoadingOverlay || Nav.Overlay.ActiveView is null)
        {
            OnOverlayClosed(p.LoadingOverlayContentType);
            return;
        }
        Nav.Overlay.Closed += OnOverlayClosed;
        Nav.Overlay.Close();
    }

    /// <summary>Reveals the prepared popup once the loading overlay has closed.</summary>
    private void OnOverlayClosed(string contentType)
    {
        var p = PopupParams!;
        if (!string.Equals(contentType, p.LoadingOverlayContentType, StringComparison.Ordinal)) return;
        Nav.Overlay.Closed -= OnOverlayClosed;
        if (!_contentInitialized) return;
        Open(p);
        SetCloseButtonVisibility(false);
        OpeningAnimation();
    }

    public override void ClosePopup()
    {
        StopPreparing();
        Close();
        _contentInitialized = false;
    }

    /// <summary>
    /// Closes without animation. A close now during preparation ends the preparation as well; otherwise it would
    /// later close the loading overlay and reveal a popup that the manager no longer tracks.
    /// </summary>
    public override void ClosePopupNow()
    {
        StopPreparing();
        base.ClosePopupNow();
        _contentInitialized = false;
    }

    /// <summary>While still preparing: stops the preparation and the timer, and closes the loading overlay it showed.</summary>
    private void StopPreparing()
    {
        if (_contentInitialized) return;
        CoroutineController.StopCoroutine(_initializeContentRoutine);
        CoroutineController.StopCoroutine(_waitTimerRoutine);
        if (PopupParams is { ShowLoadingOverlay: true }) Nav.Overlay.Close();
    }

    /// <summary>Does nothing until the popup has fully opened.</summary>
    public override void CloseButtonClicked()
    {
        if (!_popupOpened) return;
        base.CloseButtonClicked();
    }
}
