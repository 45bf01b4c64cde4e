using Fennrack.Engine.Storage;

namespace Fennrack.Game.Run;

/// <summary>
/// The one way coins are added: sums saturate at the ends of a 32-bit integer instead of wrapping, and what the player
/// earns or spends reaches the disk at once.
/// </summary>
public static class Coins
{
    public const string BalanceKey = "PlayerCoins";

    /// <summary><paramref name="a"/> + <paramref name="b"/>, held at int.MaxValue or int.MinValue instead of wrapping.</summary>
    public static int Add(int a, long b) => (int)Math.Clamp(a + b, int.MinValue, int.MaxValue);

    public static int Balance => Prefs.GetInt(BalanceKey);

    /// <summary>Adds to the stored balance and saves the store; returns the new balance.</summary>
    public static int Earn(long amount)
    {
        int balance = Add(Balance, amount);
        Prefs.SetInt(BalanceKey, balance);
        Prefs.Save();
        return balance;
    }

    /// <summary>How many coins a price is short of the balance (0 when it can be paid), without overflow.</summary>
    public static long Shortfall(int price, int balance) => Math.Max(0L, (long)price - balance);
}
