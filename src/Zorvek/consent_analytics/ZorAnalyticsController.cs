using Engine.Platform;
using ZorvekUtils;

namespace ZorvekGM;

/// <summary>Analytics entry point; for now only the once-per-installation first-level report.</summary>
public static class ZorAnalyticsController
{
    public const string FirstLevelCompletedKey = "gmFirstLevelCompleted";

    public static ZorLog Log { get; } = new("ZorAnalyticsController", DebugLevels.Debug);

    /// <summary>Reports "FirstLevelCompleted" once per installation.</summary>
    public static void ReportFirstLevelCompleted()
    {
        if (Preferences.GetInt(FirstLevelCompletedKey) == 1) return;
        Preferences.SetInt(FirstLevelCompletedKey, 1);
        Log.Debug("FirstLevelCompleted", "Report");
    }
}
