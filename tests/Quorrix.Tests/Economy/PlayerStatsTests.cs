/*
 * Exercises the static stat table against a recording store that replaces the global one for the
 * length of a test. Most tests load a fresh table, change values through the player data or by
 * key, run a save pass and compare the recorded writes, batches and checkpoints. A set only
 * changes memory and marks the stat dirty; the save pass is what reaches the store. The last test
 * uses SQLite to show that values outlive the store object.
 */
using Engine.Platform;
using Quorrix.Economy;

namespace Quorrix.Tests.Economy;

/// <summary>Loading, dirty tracking, clamping and batched saving of the player's stats.</summary>
public sealed class PlayerStatsTests : IDisposable
{
    private readonly IPreferenceStore _previousStore = Preferences.Store;
    private readonly RecordingPreferenceStore _store = new();

    /// <summary>
    /// The store must be in place before a table is loaded, since loading both reads stored values
    /// and writes missing ones.
    /// </summary>
    public PlayerStatsTests() => Preferences.Store = _store;

    public void Dispose() => Preferences.Store = _previousStore;

    private static PlayerData Player => PlayerData.Instance;

    /// <summary>
    /// Loads a new table and forgets the writes and the batch which that load produced. Checkpoints
    /// are not cleared, so the checkpoint assertions also show that loading makes none. The
    /// returned table gives access to single stats and their dirty flags.
    /// </summary>
    private OrderedDictionary<string, BaseStat> LoadFresh()
    {
        var table = PlayerData.CreateStats();
        PlayerStats.Load(table);
        _store.Writes.Clear();
        _store.Batches.Clear();
        return table;
    }

    [Fact]
    public void FirstLaunchWritesTheTwelveStartingValuesInTableOrder()
    {
        PlayerStats.Load(PlayerData.CreateStats());

        (string, object)[] expected =
        [
            ("CurrencyAmount", 0), ("PlayerLevel", 1), ("FirstLevelCompleted", false), ("Vibration", true),
            ("SoundEnabled", true), ("LeaderboardLeagueTypeIndex", -1), ("LeaderboardPosition", 1), ("Sword", 1),
            ("BaseLevel", 1), ("IncomeFactor", 1), ("SwordUpgradeCount", 0), ("BaseLevelUpgradeCount", 0),
        ];
        Assert.Equal(expected, _store.Writes);
        // The batch began at 0 writes and ended at 12, so the whole table went out together.
        Assert.Equal([(0, 12)], _store.Batches); // one transaction
        // Stored with their kinds: a wrong-kind read would give the sentinel.
        Assert.Equal(-1, _store.GetInt("LeaderboardLeagueTypeIndex", 99));
        // The fallback is the opposite of the stored value, so a missing entry could not pass as a
        // stored true.
        Assert.True(_store.GetBool("Vibration", false));
        Assert.Equal(-9, _store.GetInt("Vibration", -9));
    }

    [Fact]
    public void EverySavePassEndsWithACheckpointAfterItsWrites()
    {
        LoadFresh();
        Player.CurrencyAmount = 5;
        Player.PlayerLevel = 3;
        PlayerStats.SaveDirtyStats();
        Assert.Equal(2, _store.Writes.Count);
        // A single checkpoint, made when two writes were already recorded; a checkpoint placed
        // before the writes would have recorded 0.
        Assert.Equal([2], _store.CheckpointsAfterWrites);
        Assert.Equal([(0, 2)], _store.Batches); // both in one transaction
    }

    [Fact]
    public void ASaveWithoutCheckpointStillWritesItsStatsInOneBatch()
    {
        LoadFresh();
        Player.CurrencyAmount = 9;
        // Leaving out the checkpoint does not change the batching: one stat is written and one
        // batch goes from 0 to 1.
        PlayerStats.SaveDirtyStats(checkpoint: false);
        Assert.Equal([(StatKeys.CurrencyAmount, (object)9)], _store.Writes);
        Assert.Equal([(0, 1)], _store.Batches);
        Assert.Empty(_store.CheckpointsAfterWrites);
    }

    [Fact]
    public void StoredValuesAreLoadedUnclampedAndNotRewritten()
    {
        _store.SetInt(StatKeys.CurrencyAmount, -7);
        _store.SetBool(StatKeys.SoundEnabled, false);
        _store.SetInt(StatKeys.PlayerLevel, 42);
        // Drops the three writes that prepare the store, so what remains comes from the load.
        _store.Writes.Clear();

        PlayerStats.Load(PlayerData.CreateStats());

        // Loading keeps -7 although the lower bound is 0, because bounds apply to sets and not to
        // stored values.
        Assert.Equal(-7, Player.CurrencyAmount);
        Assert.False(Player.SoundEnabled);
        Assert.Equal(42, Player.PlayerLevel);
        Assert.DoesNotContain(_store.Writes, w => w.Key is StatKeys.CurrencyAmount or StatKeys.SoundEnabled or StatKeys.PlayerLevel);

        PlayerStats.SaveDirtyStats();
        // Twelve stats less the three already stored leaves nine. The save pass adds none, so a
        // loaded or freshly written stat starts out clean.
        Assert.Equal(9, _store.Writes.Count); // only the nine missing ones, at load
        Player.CurrencyAmount = -1;
        Assert.Equal(0, Player.CurrencyAmount);
    }

    [Fact]
    public void AnEntryOfTheWrongKindKeepsTheStartingValue()
    {
        // The key exists but holds a string where the stat is an int, so the load has to fall back
        // to 1 instead of failing.
        _store.SetString(StatKeys.PlayerLevel, "seven");

        PlayerStats.Load(PlayerData.CreateStats());

        Assert.Equal(1, Player.PlayerLevel);
    }

    [Fact]
    public void UnchangedSetIsNotDirtyAndRaisesNothing_ChangedSetRaisesOnceDuringTheSet()
    {
        var table = LoadFresh();
        var stat = table[StatKeys.CurrencyAmount];
        var seen = new List<int>();
        // The handler reads the amount back through the player data, which proves that the new
        // value is already visible when the event is raised.
        stat.Changed += () => seen.Add(Player.CurrencyAmount);

        // The amount already starts at 0, so this set changes nothing.
        Player.CurrencyAmount = 0;
        Assert.Empty(seen);
        Assert.False(stat.IsDirty);
        PlayerStats.SaveDirtyStats();
        Assert.Empty(_store.Writes);

        Player.CurrencyAmount = 250;
        Assert.Equal([250], seen);
        Assert.True(stat.IsDirty);
        Assert.Empty(_store.Writes); // batched: nothing written until a save pass

        PlayerStats.SaveDirtyStats();
        Assert.Equal([(StatKeys.CurrencyAmount, (object)250)], _store.Writes);
        Assert.False(stat.IsDirty);
        Assert.Equal([250], seen); // marking clean raises nothing
    }

    /// <summary>
    /// The cases cover values below the bound, both int extremes and a value already in range. The
    /// league index has a lower bound of -1, so -3 becomes -1 and not 0.
    /// </summary>
    [Theory]
    [InlineData(StatKeys.CurrencyAmount, -5, 0)]
    [InlineData(StatKeys.CurrencyAmount, int.MinValue, 0)]
    [InlineData(StatKeys.CurrencyAmount, int.MaxValue, int.MaxValue)]
    [InlineData(StatKeys.LeaderboardLeagueTypeIndex, -3, -1)]
    [InlineData(StatKeys.PlayerLevel, 0, 1)]
    [InlineData(StatKeys.SwordUpgradeCount, 3, 3)]
    public void SetsAreClampedToTheBounds(string key, int value, int stored)
    {
        LoadFresh();
        PlayerStats.Set(key, value);
        Assert.Equal(stored, PlayerStats.Get<int>(key));
    }

    [Fact]
    public void AStatChangedAndChangedBackIsStillWritten()
    {
        // Sword starts at 1, so the two sets end where they began. The dirty flag records that a
        // change happened and does not compare with the stored value, so one write of 1 follows.
        LoadFresh();
        Player.Sword = 5;
        Player.Sword = 1;

        PlayerStats.SaveDirtyStats();

        Assert.Equal([(StatKeys.Sword, (object)1)], _store.Writes);
    }

    [Fact]
    public void DirtyStatsAreSavedInTableOrderOncePerChange()
    {
        LoadFresh();
        // Set in a different order from the table, so the expected list shows that the pass walks
        // the table and not the history of changes.
        Player.BaseLevelUpgradeCount = 2;
        Player.CurrencyAmount = 10;
        Player.FirstLevelCompleted = true;

        PlayerStats.SaveDirtyStats();
        // The second pass finds the stats clean and must add no writes.
        PlayerStats.SaveDirtyStats();

        Assert.Equal([(StatKeys.CurrencyAmount, (object)10), (StatKeys.FirstLevelCompleted, true), (StatKeys.BaseLevelUpgradeCount, 2)], _store.Writes);
    }

    [Fact]
    public void PauseSavesAndResumeDoesNot()
    {
        LoadFresh();
        Player.CurrencyAmount = 3;
        // False means resuming; the amount stays dirty until the pause below.
        PlayerStats.OnPauseStateChanged(false);
        Assert.Empty(_store.Writes);
        PlayerStats.OnPauseStateChanged(true);
        Assert.Single(_store.Writes);

        Player.CurrencyAmount = 4;
        PlayerStats.OnAppQuit();
        Assert.Equal(2, _store.Writes.Count);
    }

    [Fact]
    public void AFailedWriteKeepsTheStatDirtyForTheNextPass()
    {
        var table = LoadFresh();
        Player.CurrencyAmount = 9;
        _store.FailWrites = true;

        // The store throws here, and the pass must not let the exception out. The stat may be
        // marked clean only after its write succeeds, or the change would be lost.
        PlayerStats.SaveDirtyStats();
        Assert.True(table[StatKeys.CurrencyAmount].IsDirty);

        _store.FailWrites = false;
        PlayerStats.SaveDirtyStats();
        Assert.Equal([(StatKeys.CurrencyAmount, (object)9)], _store.Writes);
    }

    [Fact]
    public void HasStatAnswersFromTheTableNotTheStore()
    {
        // The stray key is in the store during the load and is still not adopted. Emptying the
        // store afterwards shows that the known key is answered from the table alone.
        _store.SetInt("Stray", 1);
        LoadFresh();
        _store.DeleteAll();

        Assert.True(PlayerStats.HasStat(StatKeys.LeaderboardLeagueTypeIndex));
        Assert.False(PlayerStats.HasStat("Stray"));
    }

    [Fact]
    public void MisuseFailsWithClearErrors()
    {
        LoadFresh();
        var missing = Assert.Throws<KeyNotFoundException>(() => PlayerStats.Get<int>("Gems"));
        Assert.Contains("\"Gems\"", missing.Message);
        // Types have to match exactly: an int stat is not read as bool, a bool stat takes no int,
        // and even long is refused for the bounds of an int stat.
        Assert.Throws<InvalidCastException>(() => PlayerStats.Get<bool>(StatKeys.CurrencyAmount));
        Assert.Throws<InvalidCastException>(() => PlayerStats.Set(StatKeys.Vibration, 1));
        Assert.Throws<InvalidCastException>(() => PlayerStats.GetMin<long>(StatKeys.CurrencyAmount));
        // A type that has no numeric bounds at all gets its own exception, ahead of any complaint
        // about the stat's kind.
        var notNumeric = Assert.Throws<CustomStatException>(() => PlayerStats.GetMax<string>(StatKeys.CurrencyAmount));
        Assert.Equal("Given Type: String is NOT numerical", notNumeric.Message);
    }

    [Fact]
    public void BoundsOfTheTable()
    {
        LoadFresh();
        Assert.Equal(-1, PlayerStats.GetMin<int>(StatKeys.LeaderboardLeagueTypeIndex));
        Assert.Equal(1, PlayerStats.GetMin<int>(StatKeys.PlayerLevel));
        Assert.Equal(int.MaxValue, PlayerStats.GetMax<int>(StatKeys.CurrencyAmount));
    }

    /// <summary>
    /// Pairs each int property with the key it must write. The value 7 differs from all the
    /// starting values, so the set always dirties the stat. The league property and its key have
    /// different names.
    /// </summary>
    public static TheoryData<string, Action<PlayerData>> Properties => new()
    {
        { StatKeys.CurrencyAmount, p => p.CurrencyAmount = 7 },
        { StatKeys.PlayerLevel, p => p.PlayerLevel = 7 },
        { StatKeys.LeaderboardLeagueTypeIndex, p => p.LeaderboardLeagueIndex = 7 },
        { StatKeys.LeaderboardPosition, p => p.LeaderboardPosition = 7 },
        { StatKeys.Sword, p => p.Sword = 7 },
        { StatKeys.BaseLevel, p => p.BaseLevel = 7 },
        { StatKeys.IncomeFactor, p => p.IncomeFactor = 7 },
        { StatKeys.SwordUpgradeCount, p => p.SwordUpgradeCount = 7 },
        { StatKeys.BaseLevelUpgradeCount, p => p.BaseLevelUpgradeCount = 7 },
    };

    [Theory]
    [MemberData(nameof(Properties))]
    public void EachPropertyWritesItsOwnKey(string key, Action<PlayerData> set)
    {
        LoadFresh();
        set(Player);
        PlayerStats.SaveDirtyStats();
        Assert.Equal([(key, (object)7)], _store.Writes);
    }

    [Fact]
    public void StatsSurviveARestartOnTheSqliteStore()
    {
        // A unique folder per run keeps parallel or aborted runs from sharing a database.
        var dir = Path.Combine(Path.GetTempPath(), "quorrix-stats-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first store is closed before the second opens the same folder, so the values
            // must come from disk and not from a live object.
            using (var first = new SqlitePreferenceStore(dir))
            {
                Preferences.Store = first;
                PlayerStats.Load(PlayerData.CreateStats());
                Player.CurrencyAmount = 1234;
                Player.SoundEnabled = false;
                PlayerStats.SaveDirtyStats();
            }
            using (var second = new SqlitePreferenceStore(dir))
            {
                Preferences.Store = second;
                PlayerStats.Load(PlayerData.CreateStats());
                Assert.Equal(1234, Player.CurrencyAmount);
                Assert.False(Player.SoundEnabled);
                // Never changed by the test, so this is the starting value written by the first
                // load.
                Assert.Equal(1, Player.PlayerLevel);
            }
        }
        finally
        {
            // Points the global back at the recording store before the folder goes, so it does not
            // keep a disposed SQLite store.
            Preferences.Store = _store;
            Directory.Delete(dir, recursive: true);
        }
    }
}
