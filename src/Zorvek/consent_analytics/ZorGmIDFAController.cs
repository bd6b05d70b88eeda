using Engine;
using Engine.Platform;
using ZorvekUtils;

namespace ZorvekGM;

/// <summary>
/// Decides when to ask for tracking authorisation, optionally through the SDK's own overlay first, and tells the rest
/// of the SDK the answer. Where the platform needs no authorisation every request passes straight through.
/// </summary>
public static class ZorGmIDFAController
{
    public const string RequestedKey = "idfaAuthorizationRequested";
    public const string TotalTryCountKey = "idfaAuthorizationTotalTryCount";
    public const string InGameInitialShownKey = "idfaAuthorizationInGameInitialShown";

    public static IDFAAuthorizationStatus IDFAAuthorizationStatus = IDFAAuthorizationStatus.NotNecessary;

    private static Action? _callback;
    private static RemoteInt? _idfaAuthorizationInterval;
    private static RemoteInt? _idfaAuthorizationInitialThreshold;
    private static RemoteBool? _idfaAuthorizationEnabled;
    private static RemoteBool? _idfaAuthorizationWithCustomUi;
    private static bool _requestPending;

    static ZorGmIDFAController()
    {
        EngineContext.Ended += _ => Reset();
    }

    public static event Action<IDFAAuthorizationStatus>? AuthorizationStatusChanged;
    public static event Action<bool, bool>? IDFACustomUiAuthorizationInitiated;
    public static event Action<bool, bool, int>? IDFANativeUiAuthorizationInitiated;

    /// <summary>The platform side; the desktop needs no authorisation.</summary>
    public static ITrackingAuthorizationPlatform Platform { get; set; } = new NoTrackingAuthorization();

    /// <summary>Shows the SDK's overlay before the prompt whatever the remote switch says (a simulated run, to see both).</summary>
    public static bool ForceCustomUi { get; set; }

    public static ZorLog Log { get; } = new("ZorGmIDFAController", DebugLevels.Debug);

    public static bool IDFAAuthorizationRequested => Preferences.GetInt(RequestedKey) == 1;
    public static bool IDFAAuthorizationInGameInitialShown => Preferences.GetInt(InGameInitialShownKey) == 1;

    private static int IDFAAuthorizationTotalTryCount
    {
        get => Preferences.GetInt(TotalTryCountKey);
        set => Preferences.SetInt(TotalTryCountKey, value);
    }

    /// <summary>The platform prompt is showing and its answer has not arrived.</summary>
    public static bool IsRequestPending => _requestPending;

    /// <summary>Creates the remote switches; run once at start-up.</summary>
    public static void Initialize()
    {
        if (_idfaAuthorizationInterval is not null) return;
        _idfaAuthorizationInterval = new RemoteInt("idfaAuthorizationInterval", 3);
        _idfaAuthorizationInitialThreshold = new RemoteInt("idfaAuthorizationInitialThreshold", 1);
        _idfaAuthorizationEnabled = new RemoteBool("idfaAuthorizationEnabled", true);
        _idfaAuthorizationWithCustomUi = new RemoteBool("idfaAuthorizationWithCustomUi", false);
        if (Platform.IsAuthorizationNeeded) IDFAAuthorizationStatus = Platform.Status;
    }

    public static bool IsAuthorizationNeeded()
    {
        if (Platform.IsAuthorizationNeeded) return true;
        Log.Debug("Request Authorization is ONLY avaliable in iOS");
        return false;
    }

    /// <summary>Asks now when appropriate, then continues with <paramref name="callback"/> (exactly once).</summary>
    public static void TryToInitiateAuthorization(bool overrideInterval, bool atStart, Action? callback)
    {
        _callback = callback;
        if (!IsAuthorizationNeeded())
        {
            ExecuteCallback();
            return;
        }
        Initialize();
        if (IDFAAuthorizationStatus != IDFAAuthorizationStatus.NotDetermined || IDFAAuthorizationRequested)
        {
            ExecuteCallback();
            return;
        }
        int count = ++IDFAAuthorizationTotalTryCount;
        if (!ShouldTry(overrideInterval, count, out bool isInitial))
        {
            Log.Debug($"Authorization try {count} skipped.");
            ExecuteCallback();
            return;
        }
        TriggerRequestAuthorization(atStart, isInitial);
    }

    /// <summary>
    /// A try on the initial-threshold-th call (the initial one), then on every interval-th call after it; the
    /// interval is overridden (a try at once) by callers that must ask now.
    /// </summary>
    private static bool ShouldTry(bool overrideInterval, int count, out bool isInitial)
    {
        isInitial = !IDFAAuthorizationInGameInitialShown;
        int threshold = Math.Max(1, _idfaAuthorizationInitialThreshold!.CurrentValue);
        int interval = Math.Max(1, _idfaAuthorizationInterval!.CurrentValue);
        bool due = isInitial ? count >= threshold : (count - threshold) % interval == 0;
        if (!due && !overrideInterval) return false;
        if (isInitial) Preferences.SetInt(InGameInitialShownKey, 1);
        return true;
    }

    public static void ExecuteCallback()
    {
        var callback = _callback;
        _callback = null;
        callback?.Invoke();
    }

    private static void TriggerRequestAuthorization(bool atStart, bool isInitial)
    {
        if (!_idfaAuthorizationWithCustomUi!.CurrentValue && !ForceCustomUi)
        {
            RequestAuthorization(false, false);
            // no prompt (switched off, or asked before): nothing will answer, so continue now
            if (!_requestPending) ExecuteCallback();
            return;
        }
        IDFACustomUiAuthorizationInitiated?.Invoke(atStart, isInitial);
    }

    /// <summary>Makes the platform request, at most once per installation.</summary>
    public static void RequestAuthorization(bool atStart, bool isInitial)
    {
        Initialize();
        if (!_idfaAuthorizationEnabled!.CurrentValue || IDFAAuthorizationRequested) return;
        Preferences.SetInt(RequestedKey, 1);
        if (!IsAuthorizationNeeded()) return;
        _requestPending = true;
        IDFANativeUiAuthorizationInitiated?.Invoke(atStart, isInitial, IDFAAuthorizationTotalTryCount);
        Platform.RequestAuthorization(status =>
        {
            _requestPending = false;
            IDFAAuthorizationStatus = status;
            Log.Debug("Authorization answered: " + status);
            AuthorizationStatusChanged?.Invoke(status);
            ExecuteCallback();
        });
    }

    private static void Reset()
    {
        _callback = null;
        _idfaAuthorizationInterval?.Dispose();
        _idfaAuthorizationInitialThreshold?.Dispose();
        _idfaAuthorizationEnabled?.Dispose();
        _idfaAuthorizationWithCustomUi?.Dispose();
        _idfaAuthorizationInterval = _idfaAuthorizationInitialThreshold = null;
        _idfaAuthorizationEnabled = _idfaAuthorizationWithCustomUi = null;
        _requestPending = false;
        IDFAAuthorizationStatus = IDFAAuthorizationStatus.NotNecessary;
        AuthorizationStatusChanged = null;
        IDFACustomUiAuthorizationInitiated = null;
        IDFANativeUiAuthorizationInitiated = null;
    }
}
