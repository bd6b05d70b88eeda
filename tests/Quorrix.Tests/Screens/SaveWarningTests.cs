/*
 * Checks that the save warning strip follows the state of the preference store and not the state
 * of the disk. The test loads the game scene over FlakyStore, switches its failures on and off,
 * and lets the world run past the strip's check interval after each change. The strip has to
 * appear after a failed write, stay while nothing new is written, and go after a write that lands.
 */
using Engine;
using Engine.Platform;
using Quorrix.Content;
using Quorrix.Screens;
using Quorrix.Tests.Game;

namespace Quorrix.Tests.Screens;

/// <summary>The strip that tells the player progress is not being saved, over a store whose saving can fail.</summary>
public sealed class SaveWarningTests : IDisposable
{
    private readonly GameWorld _world = new(withInput: false);
    private readonly FlakyStore _store = new();

    /// <summary>
    /// Field initialisers run before this body, so the store is swapped in after the world exists
    /// and before the test loads the scene.
    /// </summary>
    public SaveWarningTests() => Preferences.Store = _store;

    public void Dispose() => _world.Dispose();

    [Fact]
    public void TheStripShowsWhileSavingFailsAndGoesOnceASaveLands()
    {
        EngineContext.Current.LoadScene("game", () => GameScene.Build());
        var strip = EngineObject.FindFirstObjectByType<SaveWarning>()!.Strip!;
        // The condition is never true, so this simply lets a second pass.
        _world.RunUntil(() => false, 1);
        Assert.False(strip.ActiveSelf);

        _store.Failing = true;
        Preferences.SetInt("coins", 1);
        // The strip looks at the store only at intervals, so the wait allows one whole interval
        // and a little more.
        Assert.True(_world.RunUntil(() => strip.ActiveInHierarchy, SaveWarning.CheckInterval + 0.5));
        _store.Failing = false; // room on the disk again, but nothing written yet: still unsaved
        _world.RunUntil(() => false, SaveWarning.CheckInterval * 2);
        Assert.True(strip.ActiveSelf);

        Preferences.SetInt("coins", 2); // the next write lands, with everything before it
        Assert.True(_world.RunUntil(() => !strip.ActiveSelf, SaveWarning.CheckInterval + 0.5));
    }

    /// <summary>An in-memory store whose saves fail while <see cref="Failing"/> is set; a later write saves them all.</summary>
    private sealed class FlakyStore : IPreferenceStore
    {
        private readonly InMemoryPreferenceStore _values = new();
        /// <summary>
        /// Whether the latest write failed. The values themselves are kept in memory either way, so
        /// reads still return them.
        /// </summary>
        private bool _unsaved;
        public bool Failing { get; set; }

        public bool IsPersistent => !_unsaved;

        /// <summary>
        /// Runs after every set and delete, and the latest write decides. Changing Failing alone
        /// has no effect: a failed SetInt leaves the store unsaved until another write happens with
        /// Failing off.
        /// </summary>
        private void Wrote() => _unsaved = Failing;
        public bool HasKey(string key) => _values.HasKey(key);
        public int GetInt(string key, int defaultValue = 0) => _values.GetInt(key, defaultValue);
        public void SetInt(string key, int value) { _values.SetInt(key, value); Wrote(); }
        public long GetLong(string key, long defaultValue = 0) => _values.GetLong(key, defaultValue);
        public void SetLong(string key, long value) { _values.SetLong(key, value); Wrote(); }
        public float GetFloat(string key, float defaultValue = 0f) => _values.GetFloat(key, defaultValue);
        public void SetFloat(string key, float value) { _values.SetFloat(key, value); Wrote(); }
        public string GetString(string key, string defaultValue = "") => _values.GetString(key, defaultValue);
        public void SetString(string key, string value) { _values.SetString(key, value); Wrote(); }
        public bool GetBool(string key, bool defaultValue = false) => _values.GetBool(key, defaultValue);
        public void SetBool(string key, bool value) { _values.SetBool(key, value); Wrote(); }
        public void DeleteKey(string key) { _values.DeleteKey(key); Wrote(); }
        public void DeleteAll() { _values.DeleteAll(); Wrote(); }
    }
}
