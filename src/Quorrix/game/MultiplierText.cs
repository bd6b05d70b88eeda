using System.Globalization;
using Engine;
using Engine.UI;

namespace Quorrix.Game;

/// <summary>Shows the final dash's multiplier next to its bar.</summary>
public sealed class MultiplierText : Behaviour
{
    public Label? Label { get; set; }

    protected override void OnEnable() => FinalDashBehaviour.BarUpdated += OnBarUpdated;

    protected override void OnDisable() => FinalDashBehaviour.BarUpdated -= OnBarUpdated;

    private void OnBarUpdated(int multiply)
    {
        if (Label is not null) Label.Text = "<b>x" + multiply.ToString(CultureInfo.InvariantCulture) + "</b>";
    }
}
