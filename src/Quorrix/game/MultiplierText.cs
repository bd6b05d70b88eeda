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

    private static readonly string[] Shown = new string[16];

    private void OnBarUpdated(int multiply)
    {
        if (Label is not null) Label.Text = TextFor(multiply);
    }

    /// <summary>The bar reports every frame; the few texts it can show are built once.</summary>
    private static string TextFor(int multiply)
    {
        if ((uint)multiply >= (uint)Shown.Length) return Build(multiply);
        return Shown[multiply] ??= Build(multiply);

        static string Build(int m) => "<b>x" + m.ToString(CultureInfo.InvariantCulture) + "</b>";
    }
}
