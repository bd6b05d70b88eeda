using Engine;

namespace ZorvekUtils;

/// <summary>
/// A dictionary that authored data stores as two parallel arrays of keys and values. After loading, when both
/// arrays are present and equally long, the dictionary is refilled pair by pair in array order and the arrays
/// are dropped; before saving, the arrays are rebuilt from the dictionary in its enumeration order.
/// </summary>
public class SerializableDictionary<TKey, TValue> : Dictionary<TKey, TValue> where TKey : notnull
{
    // the authored form: parallel arrays, present only between loading and the refill
    private TKey[]? _keys;
    private TValue[]? _values;

    public TKey[]? StoredKeys { get => _keys; set => _keys = value; }
    public TValue[]? StoredValues { get => _values; set => _values = value; }

    public void OnBeforeSerialize()
    {
        _keys = Keys.ToArray();
        _values = Values.ToArray();
    }

    public void OnAfterDeserialize()
    {
        if (_keys is null || _values is null) return;
        if (_keys.Length != _values.Length)
        {
            Log.Error($"{GetType().Name}: {_keys.Length} keys but {_values.Length} values; the stored pairs were not loaded.");
            return;
        }
        Clear();
        for (int i = 0; i < _keys.Length; i++)
        {
            if (!TryAdd(_keys[i], _values[i]))
                Log.Error($"{GetType().Name}: key '{_keys[i]}' appears twice (again at index {i}); the first is kept.");
        }
        _keys = null;
        _values = null;
    }
}
