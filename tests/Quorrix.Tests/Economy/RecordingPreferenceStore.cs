using Engine.Platform;

namespace Quorrix.Tests.Economy;

/// <summary>An in-memory store that records every write, and can be told to fail them.</summary>
public sealed class RecordingPreferenceStore : IPreferenceStore
{
    private readonly InMemoryPreferenceStore _inner = new();

    public List<(string Key, object Value)> Writes { get; } = new();

    /// <summary>When set, the time of each write goes to <see cref="WriteTimes"/>.</summary>
    public Func<double>? Clock { get; set; }
    public List<double> WriteTimes { get; } = new();
    public bool FailWrites { get; set; }

    public bool HasKey(string key) => _inner.HasKey(key);
    public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
    public long GetLong(string key, long defaultValue = 0) => _inner.GetLong(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0) => _inner.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);
    public bool GetBool(string key, bool defaultValue = false) => _inner.GetBool(key, defaultValue);

    public void SetInt(string key, int value) { Record(key, value); _inner.SetInt(key, value); }
    public void SetLong(string key, long value) { Record(key, value); _inner.SetLong(key, value); }
    public void SetFloat(string key, float value) { Record(key, value); _inner.SetFloat(key, value); }
    public void SetString(string key, string value) { Record(key, value); _inner.SetString(key, value); }
    public void SetBool(string key, bool value) { Record(key, value); _inner.SetBool(key, value); }
    public void DeleteKey(string key) => _inner.DeleteKey(key);
    public void DeleteAll() => _inner.DeleteAll();

    /// <summary>For each checkpoint, how many writes had been made before it.</summary>
    public List<int> CheckpointsAfterWrites { get; } = new();
    public void Checkpoint() => CheckpointsAfterWrites.Add(Writes.Count);

    /// <summary>For each batch, how many writes had been made when it began and when it ended.</summary>
    public List<(int Begin, int End)> Batches { get; } = new();
    private int _batchBegin = -1;
    public bool BeginBatch() { _batchBegin = Writes.Count; return true; }
    public void EndBatch() => Batches.Add((_batchBegin, Writes.Count));

    private void Record(string key, object value)
    {
        if (FailWrites) throw new IOException("simulated write failure");
        Writes.Add((key, value));
        if (Clock is not null) WriteTimes.Add(Clock());
    }
}
