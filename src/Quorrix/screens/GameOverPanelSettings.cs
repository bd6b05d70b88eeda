namespace Quorrix.Screens;

/// <summary>
/// The game-over panel's two authored switches, read when the scene is built: the ad layout (gauge and decline
/// button) instead of the plain one, and the league table instead of the emoji.
/// </summary>
public static class GameOverPanelSettings
{
    public static bool AdsAvailable { get; set; }
    public static bool LeaderboardActive { get; set; } = true;

    /// <summary>Back to the defaults: no ads, league table on.</summary>
    public static void Reset()
    {
        AdsAvailable = false;
        LeaderboardActive = true;
    }
}
