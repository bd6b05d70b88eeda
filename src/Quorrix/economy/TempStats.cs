/*
 * Keeps one in-memory table of stats and reads, writes and bounds-checks them by key. Initialize
 * takes the caller's dictionary by reference, so later changes to it show here; before that the
 * table is empty and looking up any key throws.
 */
using System.Runtime.CompilerServices;
using ZorvekUtils;

namespace Quorrix.Economy;

/// <summary>A stats table like <see cref="PlayerStats"/> that is never persisted. The game does not use it.</summary>
public static class TempStats
{
    private static IDictionary<string, BaseStat> _stats = new Dictionary<string, BaseStat>();

    public static ZorLog Log { get; } = new("PlayerStats", DebugLevels.Info);

    /// <summary>Registers a table; nothing is loaded or saved.</summary>
    public static void Initialize(IDictionary<string, BaseStat> stats) =>
        _stats = stats ?? throw new ArgumentNullException(nameof(stats));

    public static T Get<T>(string statKey) => Stat(statKey).Get<T>();

    public static void Set<T>(string statKey, T value) => Stat(statKey).Set(value);

    public static T GetMin<T>(string statKey) => Bound<T>(statKey, upper: false);

    public static T GetMax<T>(string statKey) => Bound<T>(statKey, upper: true);

    private static BaseStat Stat(string statKey)
    {
        ArgumentNullException.ThrowIfNull(statKey);
        return _stats.TryGetValue(statKey, out var stat)
            ? stat
            : throw new KeyNotFoundException($"No temporary stat is registered under the key \"{statKey}\".");
    }

    /// <summary>
    /// T selects the stat class that must be found: asking for long on an IntStat throws
    /// InvalidCastException, while asking for a type without bounds, such as string, throws
    /// CustomStatException.
    /// </summary>
    private static T Bound<T>(string statKey, bool upper)
    {
        var stat = Stat(statKey);
        if (typeof(T) == typeof(int) && stat is IntStat i) return As<int, T>(upper ? i.Max : i.Min);
        if (typeof(T) == typeof(float) && stat is FloatStat f) return As<float, T>(upper ? f.Max : f.Min);
        if (typeof(T) == typeof(long) && stat is LongStat l) return As<long, T>(upper ? l.Max : l.Min);
        if (typeof(T) == typeof(int) || typeof(T) == typeof(float) || typeof(T) == typeof(long))
            throw new InvalidCastException($"Temporary stat \"{statKey}\" holds {stat.GetStatType().Name}, not {typeof(T).Name}.");
        throw new CustomStatException(typeof(T));
    }

    /// <summary>
    /// Reinterprets the bits and converts nothing, so both types must be the same at run time; the
    /// typeof checks in Bound ensure that.
    /// </summary>
    private static TTo As<TFrom, TTo>(TFrom value) => Unsafe.As<TFrom, TTo>(ref value);
}
