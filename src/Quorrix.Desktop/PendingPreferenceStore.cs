using Engine.Platform;

namespace Quorrix.Desktop;

/// <summary>
/// Stands for a store that is still opening on a worker: the first use waits for it, so a scene can be built meanwhile.
/// Every call, batches included, goes to the opened store.
/// </summary>
internal sealed class PendingPreferenceStore<T>(Task<T> opening) : IPreferenceStore where T : IPreferenceStore
{
    private IPreferenceStore Store => opening.GetAwaiter().GetResult();

    public bool HasKey(string key) => Store.HasKey(key);
    public int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public void SetInt(string key, int value) => Store.SetInt(key, value);
    public long GetLong(string key, long defaultValue = 0) => Store.GetLong(key, defaultValue);
    public void SetLong(string key, long value) => Store.SetLong(key, value);
    public float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public void SetString(string key, string value) => Store.SetString(key, value);
    public bool GetBool(string key, bool defaultValue = false) => Store.GetBool(key, defaultValue);
    public void SetBool(string key, bool value) => Store.SetBool(key, value);
    public void DeleteKey(string key) => Store.DeleteKey(key);
    public void DeleteAll() => Store.DeleteAll();
    public void Checkpoint() => Store.Checkpoint();
    public bool BeginBatch() => Store.BeginBatch();
    public void EndBatch() => Store.EndBatch();
    // asked every so often by the interface: while the store still opens there is nothing unsaved to speak of
    public bool IsPersistent => !opening.IsCompletedSuccessfully || Store.IsPersistent;
}
