/*
 * Tests the coin wallet, the stored balance behind it and the streak counter, each on objects
 * built by hand. The stored balance is the shared state: tests write it to PlayerPrefs before
 * MakeWallet, so the wallet starts from it, and read it back through Stored. The label is a copy
 * that changes only when the wallet acts or is refreshed. The streak counter is driven by raised
 * events and simulated time.
 */
using TorqueTrails.Engine;
using TorqueTrails.Game.Tests.Framework;

namespace TorqueTrails.Game.Tests.Economy;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Tween;
using TorqueTrails.Game.Economy;

/// <summary>The wallet, the coin balance as stored, and the coin streak, on small fixtures.</summary>
[Collection("RunState")]
public sealed class WalletTests : FrameworkTest
{
    /// <summary>
    /// Builds a wallet with its label and runs one step, so that it starts up and shows the
    /// balance. Whatever balance a test needs must be stored before this call.
    /// </summary>
    private (TotalCurrency Wallet, Text Shown) MakeWallet()
    {
        var o = Scene.CreateObject("Wallet");
        var text = World.CreateObject("Count", Canvas).AddComponent<Text>();
        var w = o.AddComponent<TotalCurrency>();
        w.TotalCurrencytext = text;
        Host.Step();
        return (w, text);
    }

    /// <summary>
    /// A valid balance is never negative, so -1 can only mean that the key is missing.
    /// </summary>
    private static int Stored => PlayerPrefs.GetInt(PrefKeys.TotalCurrency, -1);

    [Fact]
    public void The_wallet_adds_and_takes_coins_shows_them_and_is_the_one_the_shops_reach()
    {
        var (w, shown) = MakeWallet();
        Assert.Same(w, TotalCurrency.Static);
        Assert.Equal(("0", 0), (shown.text, w.totalCurrency));
        w.AddCurrency(1000);
        w.SubtractCurrency(400);
        Assert.Equal(("600", 600, 600), (shown.text, w.totalCurrency, Stored));
        // another part's change shows at the next refresh only
        PlayerPrefs.SetInt(PrefKeys.TotalCurrency, 50);
        Assert.Equal("600", shown.text);
        w.UpdateCurrency();
        Assert.Equal("50", shown.text);
    }

    [Theory]
    [InlineData(100, 0, 400, 0)]                          // taking more than there is stops at 0
    [InlineData(int.MaxValue - 15, 10, 0, int.MaxValue)]  // past the largest balance it stays there
    [InlineData(0, int.MaxValue, 0, int.MaxValue)]
    public void The_balance_never_goes_below_0_nor_wraps(int start, int add, int take, int end)
    {
        // The amount is added twice: int.MaxValue - 15 plus 10 still fits, and the second 10 would
        // pass the limit by 5, so the balance stops there.
        PlayerPrefs.SetInt(PrefKeys.TotalCurrency, start);
        var (w, _) = MakeWallet();
        w.AddCurrency(add);
        w.AddCurrency(add);
        w.SubtractCurrency(take);
        Assert.Equal(end, Stored);
    }

    [Fact]
    public void The_developer_keys_do_nothing_in_a_player_s_game_and_in_a_development_build_add_coins_and_erase_everything()
    {
        PlayerPrefs.SetInt(PrefKeys.TotalCurrency, 5);
        PlayerPrefs.SetInt("Level_3", 2);
        var (w, shown) = MakeWallet();
        Press(KeyCode.P);
        Press(KeyCode.Q);
        Assert.Equal((5, 2), (Stored, PlayerPrefs.GetInt("Level_3")));

        // The same keys now work: P adds 100000 to the 5 coins, and Q erases every stored key, the
        // level result included.
        World.Application.isDevelopmentBuild = true;
        Press(KeyCode.P);
        Assert.Equal((100005, "100005"), (Stored, shown.text));
        Press(KeyCode.Q);
        Assert.False(PlayerPrefs.HasKey("Level_3"));
        Assert.False(PlayerPrefs.HasKey(PrefKeys.TotalCurrency));
        // The balance key is gone, and a missing balance reads as 0 at the refresh.
        w.UpdateCurrency();
        Assert.Equal("0", shown.text);
    }

    private void Press(KeyCode k)
    {
        // The key is down for one step and up for the next, so each call counts as a new press.
        Host.Input.Press(k);
        Host.Step();
        Host.Input.Release(k);
        Host.Step();
    }

    /// <summary>
    /// Each row is a stored value and the balance it must read as. Text that is no number gives 0,
    /// numbers too large for an int stop at the nearer end, and spaces around a number do not
    /// matter.
    /// </summary>
    public static TheoryData<object, int> DamagedBalances() => new()
    {
        { -40, 0 },
        { "abc", 0 },
        { "99999999999", int.MaxValue },
        { "-99999999999", 0 },
        { " 250 ", 250 },
    };

    [Theory]
    [MemberData(nameof(DamagedBalances))]
    public void A_damaged_stored_balance_reads_as_the_nearest_valid_one_with_a_warning_and_is_stored_so(object stored, int reads)
    {
        // Each value is stored under its own type, so the wallet also meets text where it expects
        // a number.
        if (stored is int i) PlayerPrefs.SetInt(PrefKeys.TotalCurrency, i);
        else PlayerPrefs.SetString(PrefKeys.TotalCurrency, (string)stored);
        var (w, shown) = MakeWallet();
        Assert.Equal((reads, reads.ToString(System.Globalization.CultureInfo.InvariantCulture)), (w.totalCurrency, shown.text));
        // The corrected balance replaces the damaged one, which is why the second read below adds
        // no further warning.
        Assert.Equal(reads, Stored);
        Assert.Single(Logs.Of(LogLevel.Warning), l => l.Contains("\"TotalCurrency\"", StringComparison.Ordinal));
        // read again: nothing left to warn about
        w.UpdateCurrency();
        Assert.Single(Logs.Of(LogLevel.Warning), l => l.Contains("\"TotalCurrency\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Three_coins_in_a_streak_count_up_and_the_counter_clears_half_a_second_after_the_last()
    {
        var o = World.CreateObject("Streak", Canvas);
        // Inactive while it is assembled, so the counter does not start before its text is
        // assigned.
        o.SetActive(false);
        o.AddComponent<RectTransform>();
        var text = o.AddComponent<Text>();
        var tween = o.AddComponent<AceTweener>();
        tween.selectedType = TweenerType.Scale;
        tween.PlayTweenOnStart = false;
        var punch = o.AddComponent<CoinsUiPunch>();
        punch.ui = text;
        o.SetActive(true);
        Host.Step();
        // A cleared counter holds a single space, not an empty string.
        Assert.Equal(" ", text.text);

        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // The third coin uses a longer event name that still contains "atomPunch"; the shorter
            // "atom" at the end must not count.
            AceEvents.AceTweenCall.Raise(i == 2 ? "atomPunch-gold" : "atomPunch");
            seen.Add(text.text);
            // 0.2 s between coins is less than the half second after which the counter clears, so
            // the streak goes on.
            Host.RunSeconds(0.2f);
        }
        Assert.Equal(new[] { "+1", "+2", "+3" }, seen);
        Assert.True(tween.PlayTweenOnStart, "each coin pops the counter");
        // With the 0.2 s after the third coin this makes 0.52 s, just past the limit.
        Host.RunSeconds(0.32f);
        Assert.Equal(" ", text.text);
        // The record outlives the cleared counter, while the next coin starts again at +1.
        Assert.Equal(3, CoinsUiPunch.TopStreak);
        AceEvents.AceTweenCall.Raise("atomPunch");
        Assert.Equal("+1", text.text);
        AceEvents.AceTweenCall.Raise("atom");
        Assert.Equal("+1", text.text);
    }
}
