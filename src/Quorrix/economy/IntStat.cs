using System.Runtime.CompilerServices;

namespace Quorrix.Economy;

/// <summary>A 32-bit integer stat kept within [<see cref="Min"/>, <see cref="Max"/>] on every set.</summary>
public sealed class IntStat : BaseStat
{
    public int Min;
    public int Max;
    public int Current;

    public IntStat(int min, int max) : this(min, max, min) { }

    /// <remarks><paramref name="current"/> may lie outside the bounds: loaded values are taken as stored.</remarks>
    public IntStat(int min, int max, int current)
    {
        if (min > max) throw new ArgumentOutOfRangeException(nameof(min), min, $"Lower bound {min} is above upper bound {max}.");
        Min = min;
        Max = max;
        Current = current;
    }

    public override Type GetStatType() => typeof(int);

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        var current = Current;
        return Unsafe.As<int, T>(ref current);
    }

    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        var result = Math.Min(Max, Math.Max(Min, Unsafe.As<T, int>(ref value)));
        if (result == Current) return false;
        Current = result;
        IsDirty = true;
        return true;
    }
}
