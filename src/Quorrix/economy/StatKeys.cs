/*
 * Supplies the strings that both index the table built by PlayerData.CreateStats and name the
 * entries PlayerStats reads and writes in the preference store. Changing a value makes loading
 * miss the old entry, so that stat restarts from its starting value.
 */
namespace Quorrix.Economy;

/// <summary>Preference keys of the game's stats; stored with no prefix.</summary>
public static class StatKeys
{
    public const string CurrencyAmount = "CurrencyAmount";
    public const string PlayerLevel = "PlayerLevel";
    public const string Vibration = "Vibration";
    public const string SoundEnabled = "SoundEnabled";
    public const string FirstLevelCompleted = "FirstLevelCompleted";
    public const string LeaderboardLeagueTypeIndex = "LeaderboardLeagueTypeIndex";
    public const string LeaderboardPosition = "LeaderboardPosition";
    public const string Sword = "Sword";
    public const string BaseLevel = "BaseLevel";
    public const string IncomeFactor = "IncomeFactor";
    public const string SwordUpgradeCount = "SwordUpgradeCount";
    public const string BaseLevelUpgradeCount = "BaseLevelUpgradeCount";
}
