using TorqueTrails.Engine;

namespace TorqueTrails.Game.Framework;

/// <summary>
/// The wallet: the coin balance under "TotalCurrency", and the one place that writes it. The finish of
/// a ride, the scorecard's bonus, the free-coins video and every purchase go through
/// <see cref="Deposit"/>, so a sum past the largest whole number stays at the largest one instead of
/// wrapping to a negative balance, and a damaged stored balance (negative, text, beyond the 32-bit
/// range) reads as the nearest valid one. The menu's wallet component (TotalCurrency) shows it.
/// </summary>
public static class CoinBalance
{
    /// <summary>The stored balance, never below 0.</summary>
    public static int Read() => StoredNumbers.Read(PrefKeys.TotalCurrency, 0, 0, int.MaxValue, "a coin balance");

    /// <summary><paramref name="balance"/> plus <paramref name="amount"/>, kept within 0 and int.MaxValue.</summary>
    public static int Add(int balance, int amount) => (int)Math.Clamp((long)balance + amount, 0L, int.MaxValue);

    /// <summary>Adds to the stored balance and stores the result.</summary>
    public static int Deposit(int amount)
    {
        int total = Add(Read(), amount);
        PlayerPrefs.SetInt(PrefKeys.TotalCurrency, total);
        return total;
    }
}
