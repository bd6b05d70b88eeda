namespace Quorrix.Economy;

/// <summary>Raised when a bound is asked of a kind that has none.</summary>
public sealed class CustomStatException(Type type)
    : Exception(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Given Type: {0} is NOT numerical", type.Name))
{
    public Type StatType { get; } = type;
}
