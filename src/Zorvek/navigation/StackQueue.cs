using System.Collections;

namespace ZorvekNavigation;

/// <summary>A double-ended list: push to the front, enqueue at the back, pop from the front, dequeue from the back.</summary>
public class StackQueue<T> : IEnumerable<T>
{
    private readonly LinkedList<T> _items;

    public StackQueue() => _items = new LinkedList<T>();

    public StackQueue(IEnumerable<T> items) => _items = new LinkedList<T>(items);

    public int Count => _items.Count;

    /// <summary>Inserts at the front.</summary>
    public void Push(T item) => _items.AddFirst(item);

    /// <summary>Appends at the back.</summary>
    public void Enqueue(T item) => _items.AddLast(item);

    /// <summary>Removes and returns the front element; default when empty.</summary>
    public T? Pop()
    {
        if (_items.First is not { } first) return default;
        _items.RemoveFirst();
        return first.Value;
    }

    /// <summary>Removes and returns the back element; default when empty.</summary>
    public T? Dequeue()
    {
        if (_items.Last is not { } last) return default;
        _items.RemoveLast();
        return last.Value;
    }

    /// <summary>The front element; default when empty.</summary>
    public T? PeekStack() => _items.First is { } f ? f.Value : default;

    /// <summary>The back element; default when empty.</summary>
    public T? PeekQueue() => _items.Last is { } l ? l.Value : default;

    /// <summary>Whether an element equal to <paramref name="item"/> (by its own equality) is held.</summary>
    public bool CheckIfExists(T item) => _items.Contains(item);

    public void Clear() => _items.Clear();

    /// <summary>Front to back.</summary>
    public IEnumerator<T> GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
