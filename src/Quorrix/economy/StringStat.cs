namespace Quorrix.Economy;

/// <summary>A text stat; also the base of stats that keep a collection in string form.</summary>
public class StringStat : BaseStat
{
    public string Current;

    /// <remarks>Null becomes the empty string, so the stored entry is always a string.</remarks>
    public StringStat(string? current) => Current = current ?? "";

    public override Type GetStatType() => typeof(string);

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return (T)(object)Current;
    }

    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        var text = (string?)(object?)value ?? "";
        if (string.Equals(text, Current, StringComparison.Ordinal)) return false;
        Current = text;
        return base.Set(value);
    }

    /// <summary>Rebuilds a derived stat's collection from its stored text.</summary>
    public virtual void Reconstruct(string stored) { }
}
