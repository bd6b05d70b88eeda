namespace ZorvekGM;

/// <summary>The outside analytics, social and attribution SDKs in use; desktop stand-ins unless a platform sets real ones.</summary>
public static class OutsideSdks
{
    public static IGameAnalyticsSdk GameAnalytics { get; set; } = new DesktopGameAnalytics();
    public static IEngineAnalyticsService EngineAnalytics { get; set; } = new DesktopEngineAnalytics();
    public static IFacebookSdk Facebook { get; set; } = new DesktopFacebook();
    public static IAppsFlyerSdk AppsFlyer { get; set; } = new DesktopAppsFlyer();

    /// <summary>Back to the desktop stand-ins (a new run, a finished test).</summary>
    public static void UseDesktopStandIns(string? conversionDataFile = null)
    {
        GameAnalytics = new DesktopGameAnalytics();
        EngineAnalytics = new DesktopEngineAnalytics();
        Facebook = new DesktopFacebook();
        AppsFlyer = new DesktopAppsFlyer(conversionDataFile);
    }
}
