/*
 * Holds one bool that reports a change only when a set really alters it.
 */
using System.Runtime.CompilerServices;

namespace Quorrix.Economy;

public sealed class BoolStat : BaseStat
{
    public bool Current;

    public BoolStat(bool current) => Current = current;

    public override Type GetStatType() => typeof(bool);

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        var current = Current;
        // The exact type check above guarantees T is bool, so this reinterpretation is valid and
        // avoids boxing.
        return Unsafe.As<bool, T>(ref current);
    }

    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        var v = Unsafe.As<T, bool>(ref value);
        if (v == Current) return false;
        Current = v;
        IsDirty = true;
        return true;
    }
}
