using TorqueTrails.Engine;

namespace TorqueTrails.Game.Economy;

using TorqueTrails.Game.Framework;

/// <summary>
/// Every purchase of the game: the price leaves the balance and the item's keys are written in the
/// same frame, so the store's one write at the end of the frame holds both or neither. A fault
/// between the two puts both back before anything is saved.
/// </summary>
public static class Purchase
{
    /// <summary>Runs between taking the coins and granting the item; tests fail there on purpose.</summary>
    public static Action? BetweenChargeAndGrant;

    /// <summary>Runs once the item's keys are written, before the purchase is done; tests fail there too.</summary>
    public static Action? AfterGrants;

    static Purchase() => GameRunState.Register(() => BetweenChargeAndGrant = AfterGrants = null);

    /// <summary>
    /// Takes <paramref name="price"/> coins and writes the grants; false, with nothing changed, when
    /// the balance is short (a price equal to the balance can be paid) or the price is negative.
    /// </summary>
    public static bool TryBuy(int price, string what, params (string Key, int Value)[] grants)
    {
        if (price < 0)
        {
            Log.Warning(what + " has the price " + price + ", below zero: not sold");
            return false;
        }
        int balance = CoinBalance.Read();
        if (price > balance) return false;

        var before = new (bool Had, int Value)[grants.Length];
        for (int i = 0; i < grants.Length; i++)
            before[i] = (PlayerPrefs.HasKey(grants[i].Key), PlayerPrefs.GetInt(grants[i].Key, 0));
        try
        {
            CoinBalance.Deposit(-price);
            BetweenChargeAndGrant?.Invoke();
            foreach (var (key, value) in grants) PlayerPrefs.SetInt(key, value);
            AfterGrants?.Invoke();
        }
        catch
        {
            // back to the balance before, whatever part of the charge was made
            CoinBalance.Deposit(balance - CoinBalance.Read());
            for (int i = 0; i < grants.Length; i++)
            {
                if (before[i].Had) PlayerPrefs.SetInt(grants[i].Key, before[i].Value);
                else PlayerPrefs.DeleteKey(grants[i].Key);
            }
            throw;
        }
        Log.Info("Bought " + what + " for " + price + " coins");
        return true;
    }
}
