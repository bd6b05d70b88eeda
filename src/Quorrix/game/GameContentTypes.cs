namespace Quorrix.Game;

/// <summary>The game's panel and popup names for the navigation framework.</summary>
public static class GameContentTypes
{
    public const string GameOverPanel = "GameOverPanel";
    public const string InGamePanel = "InGamePanel";
    public const string LoadingPanel = "LoadingPanel";
    public const string PausePopup = "PausePopup";
    public const string SettingsPopup = "SettingsPopup";
}
