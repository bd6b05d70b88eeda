namespace Quorrix.Economy;

/// <summary>
/// The texts last made for a few keys, the oldest giving way once it is full: for formatters that are asked for the
/// same few values again and again (a counting label, a panel's prices).
/// </summary>
internal sealed class RecentTexts<TKey>(int capacity) where TKey : IEquatable<TKey>
{
    private readonly (TKey Key, string Text)[] _kept = new (TKey, string)[capacity];
    private int _count, _next;

    public bool TryGet(TKey key, out string text)
    {
        for (int i = 0; i < _count; i++)
        {
            if (!_kept[i].Key.Equals(key)) continue;
            text = _kept[i].Text;
            return true;
        }
        text = "";
        return false;
    }

    public string Add(TKey key, string text)
    {
        _kept[_next] = (key, text);
        _next = (_next + 1) % _kept.Length;
        if (_count < _kept.Length) _count++;
        return text;
    }

    public void Clear() => _count = _next = 0;
}
