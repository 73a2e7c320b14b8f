/*
 * Checks how upgrade items pick out their own button presses. Items are built by hand, presses are
 * raised by name on the shared button event, and levels are read back from PlayerPrefs under each
 * object's name. An item reacts when the raised name contains its own button name.
 */
using TorqueTrails.Engine;
using TorqueTrails.Game.Tests.Framework;

namespace TorqueTrails.Game.Tests.Economy;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Economy;

/// <summary>Upgrade items on a small fixture: two of them left with the default button name.</summary>
[Collection("RunState")]
public sealed class UpgradeItemTests : FrameworkTest
{
    private StoreUpgradeHandler Item(string name, string button = "Buy")
    {
        var o = Scene.CreateObject(name);
        // Kept inactive until every field is set, so the component first becomes active with its
        // prices and button name in place.
        o.SetActive(false);
        var h = o.AddComponent<StoreUpgradeHandler>();
        h.purchaseCurrency = [100, 200];
        h.ProgressFillAmount = [0, 0.5f, 1];
        h.BuyButtonName = button;
        o.SetActive(true);
        return h;
    }

    [Fact]
    public void Two_items_left_with_the_default_name_both_upgrade_on_one_press_and_distinct_names_keep_them_apart()
    {
        PlayerPrefs.SetInt(PrefKeys.TotalCurrency, 1000);
        Item("A");
        Item("B");
        AceButton.buttonDown.Raise("BuyA");
        Assert.Equal((1, 1), (PlayerPrefs.GetInt("A"), PlayerPrefs.GetInt("B")));

        Item("C", "BuyC");
        Item("D", "BuyD");
        // Lets time pass after the first press, since an item ignores a second press that follows
        // too closely.
        Host.RunSeconds(0.5f);
        AceButton.buttonDown.Raise("BuyC");
        Assert.Equal((1, 0), (PlayerPrefs.GetInt("C"), PlayerPrefs.GetInt("D")));
        // A and B heard "BuyC" too, as it contains "Buy"
        Assert.Equal((2, 2), (PlayerPrefs.GetInt("A"), PlayerPrefs.GetInt("B")));
        // C pays 100 once; A and B each pay 100 and then 200, which leaves 300.
        Assert.Equal(1000 - 100 - 100 - 100 - 200 - 200, PlayerPrefs.GetInt(PrefKeys.TotalCurrency));
    }
}
