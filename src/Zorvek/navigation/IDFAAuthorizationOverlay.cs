/*
 * Asks the user for a decision ahead of the platform's tracking prompt and reports the answer to
 * two analytics services. Opening counts the showing, subscribes to authorisation changes,
 * attaches the button listeners and starts a pulsing glow. "Later" closes the overlay and runs the
 * controller's callback straight away. "Allow" asks the controller for authorisation and leaves
 * the overlay open until a status change arrives, unless no request is pending. Closing detaches
 * the handlers and stops the glow.
 */
using System.Globalization;
using Engine;
using Engine.Platform;
using Engine.Tweening;
using Engine.UI;
using ZorvekGM;
using ZorvekUtils;

namespace ZorvekNavigation;

/// <summary>The SDK's own explanation before the platform's tracking prompt: "Later" or "Allow".</summary>
public class IDFAAuthorizationOverlay : OverlayView
{
    public const string TotalShowCountKey = "attOverlayTotalShowCountKey";
    public const float GlowDuration = 0.6f;

    public Label? _headerText;
    public Label? _descriptionText;
    public Button? _laterButton;
    public Button? _allowButton;
    public Image? _glowImage;
    private RemoteString? _headerString;
    private RemoteString? _descriptionString;
    private IDFAAuthorizationOverlayParams? _params;
    private Tween? _glowTween;
    private Color _initialGlowColor = Color.White;
    /// <summary>
    /// True while the click listeners are attached, so that opening again does not attach them
    /// twice and a repeated Unlisten does nothing.
    /// </summary>
    private bool _listening;

    public static ZorLog Log { get; } = new("IDFAAuthorizationOverlay", DebugLevels.Debug);

    public static int TotalShowCount => Preferences.GetInt(TotalShowCountKey);

    protected override void Awake()
    {
        _headerString = new RemoteString("idfaAuthorizationHeader", "<b><color=#02CE55>Allow now</color></b>, so you will not be distracted by random ads later!");
        _descriptionString = new RemoteString("idfaAuthorizationDesc", "97% of users want to see tailored ads.");
        // Taken before a tween can alter the image, because both the pulse and its reset are built
        // from this colour.
        if (_glowImage is not null) _initialGlowColor = _glowImage.Color;
    }

    protected override void OnDestroy()
    {
        _headerString?.Dispose();
        _descriptionString?.Dispose();
        // The event is static and would otherwise keep a reference to this overlay and call it
        // after its destruction.
        ZorGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        Unlisten();
    }

    public override void Open(OverlayParams overlayParams)
    {
        // Parameters of another class give null here, and both flags then count as false.
        _params = overlayParams as IDFAAuthorizationOverlayParams;
        // Counted before a button can be clicked, so the report includes the current showing: a
        // stored 4 becomes 5, and 5 is reported.
        Preferences.SetInt(TotalShowCountKey, TotalShowCount + 1);
        ZorGmIDFAController.AuthorizationStatusChanged += OnAuthorizationStatusChanged;
        base.Open(overlayParams);
        if (!_listening)
        {
            _laterButton?.OnClick.AddListener(LaterClicked);
            _allowButton?.OnClick.AddListener(AllowClicked);
            _listening = true;
        }
        SetButtons(true);
        if (_headerText is not null) _headerText.Text = _headerString?.CurrentValue ?? "";
        if (_descriptionText is not null) _descriptionText.Text = _descriptionString?.CurrentValue ?? "";
        if (_glowImage is not null)
        {
            _glowTween?.Kill();
            // Fades alpha to 0 and back, 0.6 s each way, so a full pulse takes 1.2 s; the loop has
            // no end and runs until it is killed.
            _glowTween = _glowImage.DOColor(_initialGlowColor with { A = 0f }, GlowDuration).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
        }
    }

    public void AllowClicked()
    {
        StopGlow();
        // Both buttons stay disabled while the platform's prompt is up, so a second click cannot
        // report another decision; Open enables them again.
        SetButtons(false);
        ReportDecision("Allow");
        ZorGmIDFAController.RequestAuthorization(_params?.OpenedAtStart ?? false, _params?.IsInitial ?? false);
        // no prompt came up (switched off, or asked before): nothing would ever answer, so the flow goes on now
        if (!ZorGmIDFAController.IsRequestPending)
        {
            CloseOverlay();
            ZorGmIDFAController.ExecuteCallback();
        }
    }

    public void LaterClicked()
    {
        SetButtons(false);
        ReportDecision("Later");
        CloseOverlay();
        // Does not wait for the closing animation: with animation on, the overlay is still
        // shrinking when the callback runs.
        ZorGmIDFAController.ExecuteCallback();
    }

    /// <summary>
    /// Closes on any reported change, whatever the status, and does not run the controller's
    /// callback itself.
    /// </summary>
    private void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status) => CloseOverlay();

    public override void Close()
    {
        // Detached before the base class starts closing, so a status change during the shrink
        // cannot start a second close.
        ZorGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        Unlisten();
        base.Close();
        StopGlow();
    }

    private void Unlisten()
    {
        if (!_listening) return;
        _laterButton?.OnClick.RemoveListener(LaterClicked);
        _allowButton?.OnClick.RemoveListener(AllowClicked);
        _listening = false;
    }

    private void StopGlow()
    {
        _glowTween?.Kill();
        _glowTween = null;
        // Alpha goes to 1 whatever the authored alpha was, since the killed tween may have stopped
        // at any point of its fade.
        if (_glowImage is not null) _glowImage.Color = _initialGlowColor with { A = 1f };
    }

    private void SetButtons(bool interactable)
    {
        if (_laterButton is not null) _laterButton.Interactable = interactable;
        if (_allowButton is not null) _allowButton.Interactable = interactable;
    }

    private void ReportDecision(string decision)
    {
        bool atStart = _params?.OpenedAtStart ?? false, initial = _params?.IsInitial ?? false;
        // The flags are copied to locals first because this may run later, after another opening
        // has replaced the parameters; the show count is read only when it runs.
        ZorGm.DoAfterInitialized(() =>
        {
            var config = ZorGm.Config!;
            int count = TotalShowCount;
            string message = string.Format(CultureInfo.InvariantCulture,
                "ATTCustomOverlay event Reported!\nAbTestId: {0}\nAbTestGroup: {1}\nResult: {2}\nAtStart: {3}\nIsInitial: {4}\nShowCount: {5}",
                config.AbTestId, config.AbTestGroup, decision, atStart, initial, count);
            Log.Debug(message);
            ZorAnalyticsController.Report("ATTCustomOverlay", null, new Dictionary<string, object?>
            {
                ["AbTestId"] = config.AbTestId,
                ["AbTestGroup"] = config.AbTestGroup,
                ["Result"] = decision,
                ["AtStart"] = atStart ? "True" : "False",
                ["IsInitial"] = initial ? "True" : "False",
                ["Count"] = count,
            });
            Log.Debug("AppsFlyer - " + message);
            // This reporter takes only strings, so the numbers are formatted independently of the
            // device's language.
            ZorGMAppsFlyerController.Report("ATTCustomOverlay", new Dictionary<string, string>
            {
                ["AbTestId"] = config.AbTestId.ToString(CultureInfo.InvariantCulture),
                ["AbTestGroup"] = config.AbTestGroup.ToString(CultureInfo.InvariantCulture),
                ["Result"] = decision,
                ["AtStart"] = atStart ? "True" : "False",
                ["IsInitial"] = initial ? "True" : "False",
                ["Count"] = count.ToString(CultureInfo.InvariantCulture),
            });
        });
    }
}
