/*
 * Checks when changed player stats reach the preference store: on the periodic pass, on pause, on
 * quit and when the world ends. The constructor puts a recording store in place of the global one,
 * and HeadlessHost moves time on in frames of 0.1 s. A test changes a stat through Player, steps
 * the host and compares the recorded writes and their times.
 */
using Engine;
using Engine.Hosting;
using Engine.Platform;
using Quorrix.Economy;
using ZorvekCoroutine;

namespace Quorrix.Tests.Economy;

/// <summary>The periodic real-time save and the pause/quit saves, driven by the headless host.</summary>
public sealed class PlayerStatsRoutineTests : IDisposable
{
    private readonly IPreferenceStore _previousStore = Preferences.Store;
    private readonly RecordingPreferenceStore _store = new();
    private readonly HeadlessHost _host = new(frameStep: 0.1);

    public PlayerStatsRoutineTests()
    {
        // The store goes in before Initialize so that the stats work on it, and the records are
        // cleared last so that set-up writes don't count. CheckpointsAfterWrites is not cleared,
        // so a test compares it with a count taken beforehand.
        _store.Clock = () => Time.RealtimeSinceStartup;
        Preferences.Store = _store;
        PlayerStats.Initialize(PlayerData.CreateStats());
        new GameObject("Game").AddComponent<PlayerStatsSaver>();
        _store.Writes.Clear();
        _store.WriteTimes.Clear();
    }

    public void Dispose()
    {
        // The host goes first: ending the world saves dirty stats, and those writes must still
        // land in the recording store.
        _host.Dispose();
        Preferences.Store = _previousStore;
    }

    private static PlayerData Player => PlayerData.Instance;

    [Fact]
    public void InitializeStartsTheSaveRoutineUnderItsKindsKey()
    {
        Assert.Single(CoroutineController.Coroutines.Keys, k => k.StartsWith(nameof(PlayerStats), StringComparison.Ordinal));
    }

    [Fact]
    public void ChangesAreSavedEveryFifteenSecondsOfRealTimeWhateverTheTimeScale()
    {
        Time.TimeScale = 0f;
        Player.CurrencyAmount = 1;
        _host.Frame(); // the first pass runs on the frame after registration
        Assert.Equal([(StatKeys.CurrencyAmount, (object)1)], _store.Writes);
        var firstPass = _store.WriteTimes[0];

        Player.CurrencyAmount = 100;
        _host.Step(14.5);
        Assert.Single(_store.Writes);

        _host.Step(1);
        Assert.Equal((StatKeys.CurrencyAmount, (object)100), _store.Writes[1]);
        // The pass can only run on a frame, so it may come up to one 0.1 s frame after the 15 s
        // are over.
        Assert.InRange(_store.WriteTimes[1], firstPass + 15 - 1e-3, firstPass + 15 + 0.1 + 1e-3);

        Player.CurrencyAmount = 101;
        _host.Step(15);
        Assert.Equal(3, _store.Writes.Count);
        _host.Step(30);
        Assert.Equal(3, _store.Writes.Count); // nothing dirty, nothing written
    }

    [Fact]
    public void APassInBetweenPutsThePeriodicPassAFullIntervalAfterIt()
    {
        _host.Frame(); // the first periodic pass
        _host.Step(10);
        PlayerStats.SaveDirtyStats(); // as at a level's end
        int folds = _store.CheckpointsAfterWrites.Count;
        Player.CurrencyAmount = 7;

        // The pass in between came at about 10 s, so the next is due at about 25 s. This step ends
        // at about 24 s, and the one of 1.2 s below crosses the mark.
        _host.Step(14); // past the old 15 s mark, not yet 15 s after the pass in between
        Assert.Equal(folds, _store.CheckpointsAfterWrites.Count);
        Assert.Empty(_store.Writes);

        _host.Step(1.2);
        Assert.Equal(folds + 1, _store.CheckpointsAfterWrites.Count);
        Assert.Equal([(StatKeys.CurrencyAmount, (object)7)], _store.Writes);
        Assert.InRange(_store.WriteTimes[0], 25 - 0.2, 25 + 0.2);
    }

    [Fact]
    public void PauseWritesAtOnceAndResumeWritesNothing()
    {
        _host.Frame();
        _host.Frame();
        Player.PlayerLevel = 4;

        _host.NotifyPause(true);
        _host.Frame();
        Assert.Equal([(StatKeys.PlayerLevel, (object)4)], _store.Writes);

        // The new value is dirty on resume but stays unwritten, so the count remains at the one
        // write made by the pause.
        Player.PlayerLevel = 5;
        _host.NotifyPause(false);
        _host.Frame();
        Assert.Single(_store.Writes);
    }

    [Fact]
    public void QuittingSavesTheDirtyStats()
    {
        _host.Frame();
        _host.Frame();
        Player.SoundEnabled = false;

        _host.NotifyQuit();
        _host.Frame();

        Assert.Equal([(StatKeys.SoundEnabled, (object)false)], _store.Writes);
        Assert.True(_host.HasQuit);
    }

    [Fact]
    public void EndingTheWorldWithoutAQuitStillSaves()
    {
        _host.Frame();
        Player.Sword = 3;

        // Dispose of the test class calls this again afterwards, so the host has to accept being
        // disposed twice.
        _host.Dispose();

        Assert.Equal([(StatKeys.Sword, (object)3)], _store.Writes);
    }
}
