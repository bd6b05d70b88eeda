using Engine;
using Engine.UI;
using Quorrix.Economy;

namespace Quorrix.Content;

/// <summary>Shows the stored coin amount on a label, refreshed when it changes.</summary>
public sealed class CoinAmountLabel : Behaviour
{
    private int _shown = int.MinValue;

    public Label? Label { get; set; }

    protected override void Update()
    {
        int coins = PlayerData.Instance.CurrencyAmount;
        if (coins == _shown || Label is null) return;
        _shown = coins;
        Label.Text = KiloFormatter.KiloFormat(coins);
    }
}
