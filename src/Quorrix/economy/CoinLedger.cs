namespace Quorrix.Economy;

/// <summary>What moved coins: a level change's award, an upgrade's price or the game-over payout.</summary>
public enum CoinMovement { Award, Price, Payout }

/// <summary>
/// The one way the game moves the stored coins. Each movement is announced with what was actually credited
/// or debited (after the store's bounds), so the coins can be audited end to end.
/// </summary>
public static class CoinLedger
{
    /// <summary>A movement was applied: its kind and the signed change of the stored coins.</summary>
    public static event Action<CoinMovement, long>? Moved;

    /// <summary>Adds <paramref name="amount"/> (negative to take) to the stored coins, without wrapping past the bounds.</summary>
    public static void Move(CoinMovement kind, long amount)
    {
        var data = PlayerData.Instance;
        int before = data.CurrencyAmount;
        data.CurrencyAmount = (int)Math.Clamp(before + amount, 0, int.MaxValue);
        long applied = (long)data.CurrencyAmount - before;
        Moved?.Invoke(kind, applied);
    }
}
