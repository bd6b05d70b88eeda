/*
 * Gives the player's saved values typed access. CreateStats builds the table of stat objects,
 * Stats holds the one copy that PlayerStatsSaver hands to PlayerStats.Initialize, and the
 * properties on Instance then read and write through PlayerStats by key. Instance holds no values
 * of its own, so a property throws KeyNotFoundException until a table with its key is registered.
 * Loading replaces the entries inside Stats, since PlayerStats keeps the table by reference. A set
 * changes memory only and reaches the preference store with the next save of dirty stats.
 */
namespace Quorrix.Economy;

/// <summary>The player's record: one typed property per stat, over <see cref="PlayerStats"/>.</summary>
public sealed class PlayerData
{
    /// <summary>
    /// Private, so that Instance stays the single object; a second one would show the same values
    /// anyway, because the state lives in PlayerStats.
    /// </summary>
    private PlayerData() { }

    public static PlayerData Instance { get; } = new();

    /// <summary>The game's stats in load and save order, with their bounds and starting values.</summary>
    public static OrderedDictionary<string, BaseStat> Stats { get; } = CreateStats();

    /// <summary>Kept for parity with the stats table; nothing fills it.</summary>
    public static OrderedDictionary<string, BaseStat> TmpStats { get; } = new();

    /// <summary>A fresh copy of the registration table, as a first launch sees it.</summary>
    public static OrderedDictionary<string, BaseStat> CreateStats() => new()
    {
        [StatKeys.CurrencyAmount] = new IntStat(0, int.MaxValue),
        [StatKeys.PlayerLevel] = new IntStat(1, int.MaxValue),
        [StatKeys.FirstLevelCompleted] = new BoolStat(false),
        [StatKeys.Vibration] = new BoolStat(true),
        [StatKeys.SoundEnabled] = new BoolStat(true),
        [StatKeys.LeaderboardLeagueTypeIndex] = new IntStat(-1, int.MaxValue),
        [StatKeys.LeaderboardPosition] = new IntStat(1, int.MaxValue),
        [StatKeys.Sword] = new IntStat(1, int.MaxValue),
        [StatKeys.BaseLevel] = new IntStat(1, int.MaxValue),
        [StatKeys.IncomeFactor] = new IntStat(1, int.MaxValue),
        [StatKeys.SwordUpgradeCount] = new IntStat(0, int.MaxValue),
        [StatKeys.BaseLevelUpgradeCount] = new IntStat(0, int.MaxValue),
    };

    /// <summary>
    /// Sets are clamped to 0 and above: writing -20 over a balance of 50 stores 0. A loaded value
    /// is taken as stored, without that clamp.
    /// </summary>
    public int CurrencyAmount
    {
        get => PlayerStats.Get<int>(StatKeys.CurrencyAmount);
        set => PlayerStats.Set(StatKeys.CurrencyAmount, value);
    }

    /// <summary>
    /// Starts at 1, which is also the lower bound, so setting 0 stores 1.
    /// </summary>
    public int PlayerLevel
    {
        get => PlayerStats.Get<int>(StatKeys.PlayerLevel);
        set => PlayerStats.Set(StatKeys.PlayerLevel, value);
    }

    public bool FirstLevelCompleted
    {
        get => PlayerStats.Get<bool>(StatKeys.FirstLevelCompleted);
        set => PlayerStats.Set(StatKeys.FirstLevelCompleted, value);
    }

    public bool Vibration
    {
        get => PlayerStats.Get<bool>(StatKeys.Vibration);
        set => PlayerStats.Set(StatKeys.Vibration, value);
    }

    public bool SoundEnabled
    {
        get => PlayerStats.Get<bool>(StatKeys.SoundEnabled);
        set => PlayerStats.Set(StatKeys.SoundEnabled, value);
    }

    /// <summary>
    /// The key is LeaderboardLeagueTypeIndex, not this property's name. The stat starts at its
    /// lower bound of -1, so a reader must expect a negative index.
    /// </summary>
    public int LeaderboardLeagueIndex
    {
        get => PlayerStats.Get<int>(StatKeys.LeaderboardLeagueTypeIndex);
        set => PlayerStats.Set(StatKeys.LeaderboardLeagueTypeIndex, value);
    }

    public int LeaderboardPosition
    {
        get => PlayerStats.Get<int>(StatKeys.LeaderboardPosition);
        set => PlayerStats.Set(StatKeys.LeaderboardPosition, value);
    }

    public int Sword
    {
        get => PlayerStats.Get<int>(StatKeys.Sword);
        set => PlayerStats.Set(StatKeys.Sword, value);
    }

    public int BaseLevel
    {
        get => PlayerStats.Get<int>(StatKeys.BaseLevel);
        set => PlayerStats.Set(StatKeys.BaseLevel, value);
    }

    public int IncomeFactor
    {
        get => PlayerStats.Get<int>(StatKeys.IncomeFactor);
        set => PlayerStats.Set(StatKeys.IncomeFactor, value);
    }

    public int SwordUpgradeCount
    {
        get => PlayerStats.Get<int>(StatKeys.SwordUpgradeCount);
        set => PlayerStats.Set(StatKeys.SwordUpgradeCount, value);
    }

    public int BaseLevelUpgradeCount
    {
        get => PlayerStats.Get<int>(StatKeys.BaseLevelUpgradeCount);
        set => PlayerStats.Set(StatKeys.BaseLevelUpgradeCount, value);
    }
}
