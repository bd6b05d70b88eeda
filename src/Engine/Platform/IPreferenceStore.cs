namespace Engine.Platform;

/// <summary>
/// A typed key/value store for everything the game keeps between runs.
/// </summary>
/// <remarks>
/// Every value is stored together with its kind (int, long, float, string or bool).
/// A getter returns its <c>defaultValue</c> when the key is missing or when the key
/// holds a value of another kind: <c>GetInt</c> on a key set with <c>SetString</c>
/// gives the default, never a converted value. Setting a key replaces both its value
/// and its kind. Keys and string values must not be null.
/// </remarks>
public interface IPreferenceStore
{
    /// <summary>Whether the key holds a value of any kind.</summary>
    bool HasKey(string key);

    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);

    long GetLong(string key, long defaultValue = 0);
    void SetLong(string key, long value);

    float GetFloat(string key, float defaultValue = 0f);
    void SetFloat(string key, float value);

    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);

    bool GetBool(string key, bool defaultValue = false);
    void SetBool(string key, bool value);

    /// <summary>Removes the key; harmless when it is missing.</summary>
    void DeleteKey(string key);

    /// <summary>Removes every key.</summary>
    void DeleteAll();

    /// <summary>
    /// Folds what has been written since the last call into the store's main file, so that file alone holds every
    /// saved value; called after each batch of saves. Stores without a journal do nothing.
    /// </summary>
    void Checkpoint() { }

    /// <summary>
    /// Holds back this thread's writes until the matching <see cref="EndBatch"/>, which saves them all in one
    /// transaction (each key at its old or its new value after a crash). False when another thread holds a batch;
    /// the writes then go out one by one as usual.
    /// </summary>
    bool BeginBatch() => false;

    /// <summary>Ends a batch opened by <see cref="BeginBatch"/> on this thread and saves what it held back.</summary>
    void EndBatch() { }

    /// <summary>Whether every change so far has been saved; false while some are held in memory only (a full disk, a read-only save).</summary>
    bool IsPersistent => true;
}
