using Engine.UI;

namespace Quorrix.Screens;

/// <summary>One segment of the multiplier gauge: where it sits, its label and the factor it stands for.</summary>
public sealed class MultiplierField(RectTransform field, Label? fieldText, int multiplierValue)
{
    public RectTransform Field { get; } = field;
    public Label? FieldText { get; } = fieldText;
    public int MultiplierValue { get; } = multiplierValue;
}
