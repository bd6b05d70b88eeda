using Engine;
using Engine.Platform;
using ZorvekUtils;

namespace ZorvekGM;

public enum SupportedAnalyticsTools
{
    GameAnalytics = 0,
    EngineAnalytics = 1,
}

/// <summary>
/// One entry point for analytics reports, fanned out to the connectors of the services in use; also reports
/// "FirstOpen" and "FirstLevelCompleted" once per installation.
/// </summary>
public sealed class ZorAnalyticsController : Behaviour
{
    public const string FirstLevelCompletedKey = "gmFirstLevelCompleted";
    public const string LegacyFirstLevelCompletedKey = "facebookFirstLevelCompleted";

    private readonly Dictionary<SupportedAnalyticsTools, ZorAnalyticsConnectorBase> _zorvekAnalyticsConnectors = new();

    static ZorAnalyticsController()
    {
        EngineContext.Ended += _ =>
        {
            ReportSent = null;
            AnalyticsControllerInitialized = null;
        };
    }

    /// <summary>The fan-out channel: event name, value to sum, parameters.</summary>
    public static event Action<string, float?, IReadOnlyDictionary<string, object?>?>? ReportSent;

    /// <summary>Raised once the controller has initialised; the connectors start on it.</summary>
    public static event Action? AnalyticsControllerInitialized;

    public static ZorLog Log { get; } = new("ZorAnalyticsController", DebugLevels.Debug);

    public IReadOnlyDictionary<SupportedAnalyticsTools, ZorAnalyticsConnectorBase> Connectors => _zorvekAnalyticsConnectors;

    protected override void Awake()
    {
        DontDestroyOnLoad(GameObject);
        _zorvekAnalyticsConnectors[SupportedAnalyticsTools.EngineAnalytics] = new ZorEngineAnalyticsConnector();
        _zorvekAnalyticsConnectors[SupportedAnalyticsTools.GameAnalytics] = new ZorGameAnalyticsConnector();
        Initialize();
    }

    private static void Initialize()
    {
        Log.Debug("Initializing the controller.");
        CarryOverLegacyFlag();
        ZorGm.DoAfterInitialized(() =>
        {
            if (ZorGm.Config is { IsFirstSession: true }) Report("FirstOpen");
        });
        AnalyticsControllerInitialized?.Invoke();
    }

    private static void CarryOverLegacyFlag()
    {
        if (!Preferences.HasKey(LegacyFirstLevelCompletedKey)) return;
        Log.Debug("Replacing facebook level completed key.");
        Preferences.SetInt(FirstLevelCompletedKey, 1);
    }

    /// <summary>Hands a report to every listening connector; nothing else.</summary>
    public static void Report(string eventName, float? valueToSum = null, IReadOnlyDictionary<string, object?>? parameters = null) =>
        ReportSent?.Invoke(eventName, valueToSum, parameters);

    /// <summary>Reports "FirstLevelCompleted" once per installation.</summary>
    public static void ReportFirstLevelCompleted()
    {
        if (Preferences.GetInt(FirstLevelCompletedKey) == 1) return;
        Preferences.SetInt(FirstLevelCompletedKey, 1);
        Report("FirstLevelCompleted");
    }
}
