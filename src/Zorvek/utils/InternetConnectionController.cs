using System.Collections;
using Engine;
using Engine.Platform;
using ZorvekCoroutine;

namespace ZorvekUtils;

/// <summary>
/// One process-wide answer to "is there a network connection", refreshed each second of real time from the platform's
/// reachability report; runs deferred actions as soon as a connection exists.
/// </summary>
public static class InternetConnectionController
{
    private static bool _hasConnection;
    private static NetworkReachability _internetReachability = NetworkReachability.NotReachable;
    private static bool _isInitialized;

    static InternetConnectionController()
    {
        // the monitor's routine dies with its world; a new world starts a fresh monitor
        EngineContext.Ended += _ => Reset();
    }

    public static event Action<bool>? StatusChanged;

    /// <summary>Kept with the monitor; the monitor trusts the reachability report and never probes.</summary>
    public static int PingTimeOutDuration = 100;

    public static ZorLog Log { get; } = new("InternetConnectionController", DebugLevels.Info);

    public static bool HasConnection
    {
        get => _hasConnection;
        internal set
        {
            if (_hasConnection == value) return;
            _hasConnection = value;
            Log.Info("Connection status changed. HasConnection: " + value);
            StatusChanged?.Invoke(value);
        }
    }

    public static NetworkReachability InternetReachability
    {
        set
        {
            if (value == _internetReachability) return;
            _internetReachability = value;
            HasConnection = value != NetworkReachability.NotReachable;
        }
    }

    public static void Initialize()
    {
        if (_isInitialized) return;
        _isInitialized = true;
        InternetReachability = Device.Services.Reachability;
        CoroutineController.StartCoroutine(CheckRoutine());
    }

    /// <summary>Runs <paramref name="action"/> now when connected, else once, at the first change to connected.</summary>
    public static void DoAfterConnectionAvailable(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (_hasConnection)
        {
            action();
            return;
        }
        void Handler(bool connected)
        {
            if (!connected) return;
            StatusChanged -= Handler;
            action();
        }
        StatusChanged += Handler;
    }

    private static readonly WaitForSecondsRealtime OneSecond = new(1f);

    private static IEnumerator CheckRoutine()
    {
        while (true)
        {
            InternetReachability = Device.Services.Reachability;
            yield return OneSecond;
        }
    }

    private static void Reset()
    {
        _isInitialized = false;
        _hasConnection = false;
        _internetReachability = NetworkReachability.NotReachable;
        StatusChanged = null;
    }
}
