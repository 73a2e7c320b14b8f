using System.Globalization;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Economy;

using TorqueTrails.Game.Framework;

/// <summary>
/// The wallet of the menu: shows the coin balance and is how the shop screens add and take coins.
/// The stored balance is the only truth; every operation reads it afresh.
/// </summary>
public sealed class TotalCurrency : Behaviour
{
    /// <summary>The wallet that started most recently.</summary>
    public static TotalCurrency? Static;

    /// <summary>
    /// P (+100000 coins) and Q (erase every preference) are for development only: in a player's game
    /// one key press would wipe all their progress. Only a development build (--dev) has them.
    /// </summary>
    public static bool DeveloperShortcuts => Application.isDevelopmentBuild;

    public const int DeveloperCoins = 100000;

    public Text? TotalCurrencytext;
    /// <summary>The balance as read at the last refresh.</summary>
    public int totalCurrency;

    [NonSerialized] private int _shown = int.MinValue;

    static TotalCurrency() => GameRunState.Register(() => Static = null);

    protected override void OnStart()
    {
        UpdateCurrency();
        Static = this;
        Time.timeScale = 1;
    }

    protected override void OnDestroy()
    {
        if (Static == this) Static = null;
    }

    protected override void OnUpdate()
    {
        if (!DeveloperShortcuts) return;
        if (Input.GetKeyDown(KeyCode.P)) AddCurrency(DeveloperCoins);
        if (Input.GetKeyDown(KeyCode.Q))
        {
            Log.Info("Developer key Q: every preference erased");
            PlayerPrefs.DeleteAll();
        }
    }

    /// <summary>Reads the stored balance into the cache and the text.</summary>
    public void UpdateCurrency()
    {
        totalCurrency = CoinBalance.Read();
        if (TotalCurrencytext != null && totalCurrency != _shown)
        {
            _shown = totalCurrency;
            TotalCurrencytext.text = totalCurrency.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Adds coins; the balance stops at the largest whole number instead of wrapping.</summary>
    public void AddCurrency(int AddingCurrency)
    {
        CoinBalance.Deposit(AddingCurrency);
        UpdateCurrency();
    }

    /// <summary>Takes coins; the balance never goes below 0 (callers check the price first).</summary>
    public void SubtractCurrency(int SubtractingCurrency)
    {
        CoinBalance.Deposit(SubtractingCurrency == int.MinValue ? int.MaxValue : -SubtractingCurrency);
        UpdateCurrency();
    }

    public static int getCurrencyCount() => CoinBalance.Read();

    /// <summary>Erases every stored preference: all progress, not only the coins.</summary>
    public void ClearCurrency()
    {
        PlayerPrefs.DeleteAll();
        UpdateCurrency();
    }
}
