using System.Runtime.CompilerServices;

namespace Quorrix.Economy;

/// <summary>A 64-bit integer stat kept within [<see cref="Min"/>, <see cref="Max"/>] on every set.</summary>
public sealed class LongStat : BaseStat
{
    public long Min;
    public long Max;
    public long Current;

    public LongStat(long min, long max) : this(min, max, min) { }

    /// <remarks><paramref name="current"/> may lie outside the bounds: loaded values are taken as stored.</remarks>
    public LongStat(long min, long max, long current)
    {
        if (min > max) throw new ArgumentOutOfRangeException(nameof(min), min, $"Lower bound {min} is above upper bound {max}.");
        Min = min;
        Max = max;
        Current = current;
    }

    public override Type GetStatType() => typeof(long);

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        var current = Current;
        return Unsafe.As<long, T>(ref current);
    }

    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        var result = Math.Min(Max, Math.Max(Min, Unsafe.As<T, long>(ref value)));
        if (result == Current) return false;
        Current = result;
        IsDirty = true;
        return true;
    }
}
