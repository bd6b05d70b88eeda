namespace Engine.Platform;

/// <summary>The preference store game code uses; the host swaps in the persistent one at start-up.</summary>
public static class Preferences
{
    private static IPreferenceStore _store = new InMemoryPreferenceStore();

    public static IPreferenceStore Store
    {
        get => _store;
        set => _store = value ?? throw new ArgumentNullException(nameof(value), "The preference store cannot be null.");
    }

    public static bool HasKey(string key) => _store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => _store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => _store.SetInt(key, value);
    public static long GetLong(string key, long defaultValue = 0) => _store.GetLong(key, defaultValue);
    public static void SetLong(string key, long value) => _store.SetLong(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => _store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => _store.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => _store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => _store.SetString(key, value);
    public static bool GetBool(string key, bool defaultValue = false) => _store.GetBool(key, defaultValue);
    public static void SetBool(string key, bool value) => _store.SetBool(key, value);
    public static void DeleteKey(string key) => _store.DeleteKey(key);
    public static void DeleteAll() => _store.DeleteAll();
    public static void Checkpoint() => _store.Checkpoint();

    /// <summary>Holds this thread's writes back until the batch is disposed, then saves them in one transaction.</summary>
    public static PreferenceBatch Batch() => new(_store);

    /// <summary>A batch of writes to <paramref name="store"/>, saved in one transaction when disposed.</summary>
    public static PreferenceBatch BatchOf(IPreferenceStore store) => new(store);
}

/// <summary>A batch of preference writes saved together when disposed (<c>using var _ = Preferences.Batch();</c>).</summary>
public readonly struct PreferenceBatch : IDisposable
{
    private readonly IPreferenceStore? _store;

    internal PreferenceBatch(IPreferenceStore store) => _store = store.BeginBatch() ? store : null;

    public void Dispose() => _store?.EndBatch();
}
