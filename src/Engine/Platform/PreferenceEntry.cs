/*
 * Pairs each preference value with the kind it was stored as, in one immutable record. The store's
 * setters build entries through the factories, and its getters compare the kind before they unpack
 * the number or text, so a value is never converted between kinds.
 */
namespace Engine.Platform;

/// <summary>The kind a preference value was stored with.</summary>
internal enum PreferenceKind : byte
{
    /// <summary>
    /// As the zero value, this is also the kind of a default entry, such as the one a failed lookup
    /// leaves behind.
    /// </summary>
    Int,
    Long,
    Float,
    String,
    Bool,
}

/// <summary>
/// One stored value. Numbers (and the bit pattern of a float, so NaN and -0 survive) live in
/// <see cref="Number"/>, strings in <see cref="Text"/>.
/// </summary>
internal readonly record struct PreferenceEntry(PreferenceKind Kind, long Number, string? Text)
{
    public static PreferenceEntry OfInt(int value) => new(PreferenceKind.Int, value, null);
    public static PreferenceEntry OfLong(long value) => new(PreferenceKind.Long, value, null);
    public static PreferenceEntry OfFloat(float value) => new(PreferenceKind.Float, BitConverter.SingleToInt32Bits(value), null);
    public static PreferenceEntry OfString(string value) => new(PreferenceKind.String, 0, value);
    public static PreferenceEntry OfBool(bool value) => new(PreferenceKind.Bool, value ? 1 : 0, null);

    /// <summary>
    /// The cast undoes OfFloat's sign extension: -0f is held as -2147483648 and comes back bit for
    /// bit.
    /// </summary>
    public float AsFloat => BitConverter.Int32BitsToSingle((int)Number);

    /// <summary>
    /// These names must stay in step with TryParseKind, which maps them back.
    /// </summary>
    public static string KindName(PreferenceKind kind) => kind switch
    {
        PreferenceKind.Int => "int",
        PreferenceKind.Long => "long",
        PreferenceKind.Float => "float",
        PreferenceKind.String => "string",
        PreferenceKind.Bool => "bool",
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown preference kind."),
    };

    /// <summary>
    /// Matching is case-sensitive; "Int" returns false yet leaves the kind at Int, so check the
    /// result first.
    /// </summary>
    public static bool TryParseKind(string name, out PreferenceKind kind)
    {
        switch (name)
        {
            case "int": kind = PreferenceKind.Int; return true;
            case "long": kind = PreferenceKind.Long; return true;
            case "float": kind = PreferenceKind.Float; return true;
            case "string": kind = PreferenceKind.String; return true;
            case "bool": kind = PreferenceKind.Bool; return true;
            default: kind = default; return false;
        }
    }

    /// <summary>
    /// Quotes inside a string are not escaped.
    /// </summary>
    public override string ToString() => Kind switch
    {
        PreferenceKind.Float => AsFloat.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        PreferenceKind.String => "\"" + Text + "\"",
        PreferenceKind.Bool => Number != 0 ? "true" : "false",
        _ => Number.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}
