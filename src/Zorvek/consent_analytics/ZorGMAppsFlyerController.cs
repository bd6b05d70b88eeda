/*
 * Runs the attribution SDK for a session and turns its answers into stored data, a session status
 * and events. Start subscribes to the authorisation events, identifies the user and starts the SDK
 * with this object as receiver. A successful answer comes back through onConversionDataSuccess,
 * which filters the data, keeps it on a first launch and passes the status to SetAttribution; that
 * asks for the server update and then marks the deeplink check completed. Separately, the
 * authorisation handlers report each prompt and its answer as "ATTNativeOverlay" events. Reports
 * that need the configuration wait for the server client to initialise.
 */
using System.Globalization;
using System.Text.Json;
using Engine;
using Engine.Platform;
using ZorvekUtils;

namespace ZorvekGM;

/// <summary>
/// Starts the attribution SDK, keeps the first launch's conversion data (without the fields the server does not
/// want), classifies the session as organic or not, asks the server client to send the attribution, and forwards the
/// SDK's own attribution events.
/// </summary>
public sealed class ZorGMAppsFlyerController : SingletonBehaviour<ZorGMAppsFlyerController>, IAppsFlyerConversionData
{
    /// <summary>The developer key unless the configuration gives one; set before the scene is built, never logged.</summary>
    public static string DevToken = "Tq3vLm8WpZr2Nx6KdYs4Hc";

    /// <summary>
    /// Details of the last prompt, kept because the later status event carries only the answer.
    /// ZorGmIDFAController raises the initiated event before it calls the platform, so these are
    /// set by the time the answer is reported.
    /// </summary>
    private static bool _isAuthorizationInitiatedAtStart;
    private static bool _isInitialAuthorization;
    private static int _authorizationCount;

    private readonly List<string> _excludedFieldList;
    public int _attTimeoutInterval;
    public AppsFlyerUniversalLinkingConfig _universalLinkingConfig = new();
    public AppsFlyerUniversalLinkingConfig _lastSavedConfig = new();
    public bool _simulateDeeplink;
    private bool _isDeeplinkCheckCompleted;
    /// <summary>
    /// Empty until SetAttribution runs, and an empty status counts as a deeplink session; check
    /// IsDeeplinkCheckCompleted before relying on IsDeeplinkSession.
    /// </summary>
    private string _afStatus = "";
    private bool _subscribed;

    public static ZorLog Log { get; } = new("ZorGMAppsFlyerController", DebugLevels.Debug);

    public ZorGMAppsFlyerController()
    {
        _excludedFieldList =
        [
            "click_time", "is_branded_link", "ts", "agency", "http_referrer", "af_cpi", "cost_cents_USD", "is_universal_link",
            "install_time", "iscache", "af_click_lookback", "af_r", "clickid", "is_first_launch", "redirect_response_data",
            "orig_cost", "match_type", "retargeting_conversion_type", "af_message",
        ];
    }

    /// <summary>
    /// The argument says whether a status was received, not whether the session is a deeplink one:
    /// "Organic" gives true, "" gives false.
    /// </summary>
    public event Action<bool>? DeeplinkCheckCompleted;

    public IReadOnlyList<string> ExcludedFields => _excludedFieldList;

    public bool IsDeeplinkCheckCompleted
    {
        get => _isDeeplinkCheckCompleted;
        set
        {
            // Stored before the event so that a handler reading the property sees true. Each
            // assignment of true raises the event again.
            _isDeeplinkCheckCompleted = value;
            if (value) DeeplinkCheckCompleted?.Invoke(!string.IsNullOrEmpty(_afStatus));
        }
    }

    /// <summary>Anything but "Organic" (an empty status too).</summary>
    public bool IsDeeplinkSession => _afStatus != "Organic";

    public string AfStatus => _afStatus;

    protected override void OnAwake() { }

    protected override void Start()
    {
        DontDestroyOnLoad(GameObject);
        if (ZorGmIDFAController.IsAuthorizationNeeded())
        {
            ZorGmIDFAController.IDFANativeUiAuthorizationInitiated += OnIDFANativeUiAuthorizationInitiated;
            if (ZorGmIDFAController.IDFAAuthorizationStatus == IDFAAuthorizationStatus.NotDetermined)
            {
                // The answer matters only while it is still open; a status already decided at this
                // point gets no handler, and _subscribed remembers which case applied.
                ZorGmIDFAController.AuthorizationStatusChanged += OnAuthorizationStatusChanged;
                _subscribed = true;
            }
        }
        var sdk = OutsideSdks.AppsFlyer;
        sdk.SetIsDebug(false);
        string deviceId = Preferences.GetString("gmDeviceId");
        string uniqueId = DeviceUtility.GetDeviceUniqueId();
        if (string.IsNullOrEmpty(deviceId)) deviceId = uniqueId;
        Log.Debug("Device ID: " + deviceId, "Appsflyer Start");
        sdk.SetCustomerUserId(uniqueId);
        if (string.IsNullOrEmpty(Application.Identifier))
        {
            Log.Warning("Appsflyer cannot be initialized since AndroidId cannot be found in the project.");
        }
        else
        {
            sdk.SetCollectAndroidId(true);
            sdk.InitSdk(DevToken, Application.Identifier, this);
        }
        sdk.StartSdk();
        ZorGmControllerBase.DoAfterInitialized(() =>
        {
            if (ZorGm.Config is not { IsFirstSession: true } config) return;
            Log.Debug("Sending first session report...");
            Report("FirstSession", new Dictionary<string, string> { ["Source"] = config.GetNonEmptyRefSource() });
            Log.Debug("First session report sent!");
        });
    }

    protected override void OnDestroy()
    {
        // These events are static and would keep a destroyed controller alive and called. Removing
        // a handler that was never added does nothing, so this line needs no flag.
        ZorGmIDFAController.IDFANativeUiAuthorizationInitiated -= OnIDFANativeUiAuthorizationInitiated;
        if (_subscribed) ZorGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
    }

    public static void Report(string eventName, IReadOnlyDictionary<string, string>? eventValues) =>
        OutsideSdks.AppsFlyer.SendEvent(eventName, eventValues ?? new Dictionary<string, string>());

    public static void SendLevelReachedEvent(int levelReached)
    {
        Log.Debug("Sending level reached event: " + levelReached.ToString(CultureInfo.InvariantCulture));
        Report(string.Format(CultureInfo.InvariantCulture, "level_reached_{0}", levelReached), null);
    }

    /// <summary>
    /// Example: a first launch with {"af_status":"Organic","af_message":"organic
    /// install","is_first_launch":true} stores af_status and appsFlyerId only, and the session is
    /// classified as organic.
    /// </summary>
    public void onConversionDataSuccess(string conversionData)
    {
        Log.Debug("didReceiveConversionData", conversionData);
        string appsFlyerId = OutsideSdks.AppsFlyer.GetAppsFlyerId();
        Log.Debug("AppsFlyerId: " + appsFlyerId);
        var data = ZorJson.ParseObject(conversionData);
        if (data is null)
        {
            // Returning here leaves the status as it was and the deeplink check uncompleted.
            Log.Error("Conversion Data is not a JSON object; it is ignored.");
            return;
        }
        // Must be read before the loop below, which removes "is_first_launch" with the other
        // excluded fields.
        bool firstLaunch = data.TryGetValue("is_first_launch", out var raw) && IsTrue(raw);
        foreach (var field in _excludedFieldList) data.Remove(field);
        if (!data.ContainsKey("appsFlyerId")) data["appsFlyerId"] = appsFlyerId;
        if (firstLaunch)
        {
            Log.Debug("First Launch, writing conversion data");
            // Later launches skip this, so they do not replace the first launch's data; without a
            // configuration nothing is stored.
            if (ZorGm.Config is { } config) config.ConversionData = AnalyticsRecorder.Text(data);
        }
        // A missing "af_status" becomes "", which IsDeeplinkSession treats as not organic.
        string status = data.TryGetValue("af_status", out var s) ? ZorJson.Text(s) : "";
        SetAttribution(status);
    }

    // the SDK sends "true" as a string on some platforms
    private static bool IsTrue(object? value) => value is true || value is string s && bool.TryParse(s, out bool b) && b;

    public void SetAttribution(string afStatus)
    {
        _afStatus = afStatus;
        Log.Info(IsDeeplinkSession ? "Valid Deeplink is FOUND!" : "Valid deeplink could NOT be found!");
        // A configuration that is still null does not match, so the update is then queued until
        // initialisation.
        if (ZorGm.Config is { IsAttributionUpdated: true })
            Log.Debug("Attribution is ALREADY updated!");
        else
            ZorGm.DoAfterInitialized(() => ZorGm.Reporting?.UpdatePlayerAttribution());
        // Last, because the setter notifies listeners at once and computes their argument from
        // _afStatus.
        IsDeeplinkCheckCompleted = true;
    }

    /// <summary>
    /// Only logs: the status stays as it was and DeeplinkCheckCompleted is not raised.
    /// </summary>
    public void onConversionDataFail(string error) => Log.Debug("didReceiveConversionDataWithError", error);

    public void onAppOpenAttribution(string attributionData)
    {
        Log.Debug("onAppOpenAttribution", attributionData);
        _ = ZorJson.ParseObject(attributionData);
    }

    public void onAppOpenAttributionFailure(string error) => Log.Debug("onAppOpenAttributionFailure", error);

    public void OnIDFANativeUiAuthorizationInitiated(bool atStart, bool isInitial, int count)
    {
        _isAuthorizationInitiatedAtStart = atStart;
        _isInitialAuthorization = isInitial;
        _authorizationCount = count;
        ReportAuthorizationEvent("Initiated");
    }

    public void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status)
    {
        Log.Debug("Report Authorization status: ", status.ToString());
        ReportAuthorizationEvent(status.ToString());
    }

    private static void ReportAuthorizationEvent(string decision)
    {
        // Copied now because the callback may run later, when another prompt could have
        // overwritten the static fields.
        bool atStart = _isAuthorizationInitiatedAtStart, initial = _isInitialAuthorization;
        int count = _authorizationCount;
        ZorGm.DoAfterInitialized(() =>
        {
            var config = ZorGm.Config!;
            string id = config.AbTestId.ToString(CultureInfo.InvariantCulture), group = config.AbTestGroup.ToString(CultureInfo.InvariantCulture);
            string countText = count.ToString(CultureInfo.InvariantCulture);
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "ATTNativeOverlay event Reported!\nAbTestId: {0}\nAbTestGroup: {1}\nResult: {2}\nAtStart: {3}\nIsInitial: {4}\nCount: {5}",
                id, group, decision, atStart, initial, countText));
            Report("ATTNativeOverlay", new Dictionary<string, string>
            {
                ["AbTestId"] = id,
                ["AbTestGroup"] = group,
                ["Result"] = decision,
                ["AtStart"] = atStart ? "True" : "False",
                ["IsInitial"] = initial ? "True" : "False",
                ["Count"] = countText,
            });
        });
    }
}
