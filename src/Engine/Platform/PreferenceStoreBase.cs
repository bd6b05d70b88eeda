namespace Engine.Platform;

/// <summary>
/// Typed access over an in-memory table of entries; subclasses persist the changes.
/// Every call takes a lock so a quit signal handled off the main thread cannot tear a write.
/// </summary>
public abstract class PreferenceStoreBase : IPreferenceStore
{
    private protected readonly object Gate = new();
    private protected readonly Dictionary<string, PreferenceEntry> Values = new(StringComparer.Ordinal);

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) return Values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0) =>
        TryRead(key, PreferenceKind.Int, out var e) ? (int)e.Number : defaultValue;

    public long GetLong(string key, long defaultValue = 0) =>
        TryRead(key, PreferenceKind.Long, out var e) ? e.Number : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryRead(key, PreferenceKind.Float, out var e) ? e.AsFloat : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryRead(key, PreferenceKind.String, out var e) ? e.Text! : defaultValue;

    public bool GetBool(string key, bool defaultValue = false) =>
        TryRead(key, PreferenceKind.Bool, out var e) ? e.Number != 0 : defaultValue;

    public void SetInt(string key, int value) => Write(key, PreferenceEntry.OfInt(value));
    public void SetLong(string key, long value) => Write(key, PreferenceEntry.OfLong(value));
    public void SetFloat(string key, float value) => Write(key, PreferenceEntry.OfFloat(value));
    public void SetBool(string key, bool value) => Write(key, PreferenceEntry.OfBool(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, PreferenceEntry.OfString(value));
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            CheckWritable();
            if (Values.Remove(key)) PersistDelete(key);
        }
    }

    public void DeleteAll()
    {
        lock (Gate)
        {
            CheckWritable();
            Values.Clear();
            PersistDeleteAll();
        }
    }

    /// <inheritdoc cref="IPreferenceStore.Checkpoint"/>
    public virtual void Checkpoint() { }

    private int _batchDepth;
    private int _batchThread;

    /// <inheritdoc cref="IPreferenceStore.BeginBatch"/>
    public bool BeginBatch()
    {
        lock (Gate)
        {
            int me = Environment.CurrentManagedThreadId;
            if (_batchDepth > 0 && _batchThread != me) return false;
            _batchThread = me;
            _batchDepth++;
            return true;
        }
    }

    /// <inheritdoc cref="IPreferenceStore.EndBatch"/>
    public void EndBatch()
    {
        lock (Gate)
        {
            if (_batchDepth == 0 || _batchThread != Environment.CurrentManagedThreadId) return;
            if (--_batchDepth == 0) PersistBatch();
        }
    }

    /// <summary>True while the calling thread's writes are held back for one transaction at the end of its batch.</summary>
    private protected bool Deferring => _batchDepth > 0 && _batchThread == Environment.CurrentManagedThreadId;

    /// <summary>Called under the lock when the outermost batch ends: saves what was held back.</summary>
    private protected virtual void PersistBatch() { }

    /// <summary>Throws when the store can no longer take changes; called under the lock before any change.</summary>
    private protected virtual void CheckWritable() { }

    /// <summary>Called under the lock after the in-memory table took the value.</summary>
    private protected abstract void PersistSet(string key, PreferenceEntry entry);
    private protected abstract void PersistDelete(string key);
    private protected abstract void PersistDeleteAll();

    private void Write(string key, PreferenceEntry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            CheckWritable();
            Values[key] = entry;
            PersistSet(key, entry);
        }
    }

    private bool TryRead(string key, PreferenceKind kind, out PreferenceEntry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            return Values.TryGetValue(key, out entry) && entry.Kind == kind;
        }
    }
}
