using System.Runtime.CompilerServices;

namespace Quorrix.Economy;

/// <summary>A 32-bit float stat kept within [<see cref="Min"/>, <see cref="Max"/>] on every set.</summary>
public sealed class FloatStat : BaseStat
{
    public float Min;
    public float Max;
    public float Current;

    public FloatStat(float min, float max) : this(min, max, min) { }

    /// <remarks><paramref name="current"/> may lie outside the bounds: loaded values are taken as stored.</remarks>
    public FloatStat(float min, float max, float current)
    {
        if (!(min <= max)) throw new ArgumentOutOfRangeException(nameof(min), min, $"Lower bound {min} is not at or below upper bound {max}.");
        Min = min;
        Max = max;
        Current = current;
    }

    public override Type GetStatType() => typeof(float);

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        var current = Current;
        return Unsafe.As<float, T>(ref current);
    }

    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        var v = Unsafe.As<T, float>(ref value);
        if (float.IsNaN(v)) return false; // no bound admits NaN; keep the held value
        var result = Math.Min(Max, Math.Max(Min, v));
        // A NaN loaded from storage never compares as close, so any real value replaces it.
        if (!float.IsNaN(Current) && !(Math.Abs(result - Current) >= float.Epsilon)) return false;
        Current = result;
        IsDirty = true;
        return true;
    }
}
