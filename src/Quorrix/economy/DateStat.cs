/*
 * Stores a date as bare ticks and clamps it to Min and Max on both reading and setting, while the
 * constructor takes its value directly.
 */
using System.Runtime.CompilerServices;

namespace Quorrix.Economy;

/// <summary>A date-time stat held as a count of 100-nanosecond ticks since 0001-01-01.</summary>
public sealed class DateStat : BaseStat
{
    public long Min;
    public long Max;
    public long Current;

    public DateStat() : this(DateTime.MinValue) { }

    public DateStat(DateTime current)
    {
        Min = DateTime.MinValue.Ticks;
        Max = DateTime.MaxValue.Ticks;
        Current = current.Ticks;
    }

    public override Type GetStatType() => typeof(DateTime);

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        // Only ticks are kept, so the returned date has Kind Unspecified, whatever was set.
        var date = new DateTime(Math.Min(Max, Math.Max(Min, Current)));
        return Unsafe.As<DateTime, T>(ref date);
    }

    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        var result = Math.Min(Max, Math.Max(Min, Unsafe.As<T, DateTime>(ref value).Ticks));
        if (result == Current) return false;
        Current = result;
        // Must follow the assignment: this raises Changed, whose handlers may read the new value.
        IsDirty = true;
        return true;
    }
}
