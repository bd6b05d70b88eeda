using Random = Engine.Random;

namespace ZorvekUtils;

public static class ListExtensions
{
    /// <summary>In-place shuffle: each position i swaps with a uniform pick from [i, count).</summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        for (int i = 0; i < list.Count - 1; i++)
        {
            int j = Random.Range(i, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>Index of the first element that is the very same object as <paramref name="o"/>; -1 when none.</summary>
    public static int IndexOf<T>(this IList<T> list, object? o)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], o)) return i;
        return -1;
    }

    /// <summary>Up to 100 uniform picks for one satisfying <paramref name="predicate"/>; then one unchecked pick.</summary>
    public static T GetRandomElement<T>(this IList<T> list, Func<T, bool>? predicate = null) =>
        list.GetRandomElement(0, list.Count, predicate);

    public static T GetRandomElement<T>(this IList<T> list, int startIndex, int endIndex, Func<T, bool>? predicate = null)
    {
        if (predicate is not null)
        {
            for (int tries = 0; tries < 100; tries++)
            {
                var pick = list[Random.Range(startIndex, endIndex)];
                if (predicate(pick)) return pick;
            }
        }
        return list[Random.Range(startIndex, endIndex)];
    }

    /// <summary>Elements from <paramref name="startIndex"/> up to, not including, index <paramref name="count"/> (an end index).</summary>
    public static List<T> Subset<T>(this IList<T> list, int startIndex, int count)
    {
        var result = new List<T>(Math.Max(0, count - startIndex));
        for (int i = startIndex; i < count; i++) result.Add(list[i]);
        return result;
    }
}
