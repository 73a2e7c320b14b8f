/*
 * Exercises the upgrade store inside the real main menu scene. OpenStore loads the menu with a
 * chosen balance and opens the panel; the tests then press offers or raise the button event
 * directly, and compare the stored level, the bar, the price text and the balance. Stored levels
 * must be in PlayerPrefs before the store opens, because that is when odd values are corrected.
 */
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.Economy;

using TorqueTrails.Game.Economy;
using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Menus;
using TorqueTrails.Game.Riding;

/// <summary>The upgrade store of the real menu.</summary>
[Collection("RunState")]
public sealed class UpgradeStoreTests : EconomySceneTest
{
    private const string Engine = "/Canvas/Store/Content/EngineUpgrade";
    /// <summary>
    /// The entry at level - 1 is the price of reaching that level. The four add up to 4500, so
    /// 10000 coins cover them all.
    /// </summary>
    private static readonly int[] EnginePrices = [300, 600, 1200, 2400];

    private float Bar(string row) => Any(row + "/Bar/Fill")!.GetComponent<Image>()!.fillAmount;

    private void OpenStore(int coins)
    {
        Open("MainMenu", coins);
        Press("/Canvas/Hub/Buttons/Store");
        Assert.True(Menus.IsShown("Store"));
    }

    [Fact]
    public void Each_purchase_raises_the_level_by_one_until_the_bar_is_full_and_then_presses_do_nothing()
    {
        OpenStore(10000);
        Assert.Equal((0f, "300"), (Bar(Engine), Text(Engine + "/Offer/Price")));
        int spent = 0;
        // Level 1 costs 300, fills the bar to 0.25 and leaves 9700; level 2 costs 600 and leaves
        // 9100.
        for (int level = 1; level <= 4; level++)
        {
            Press(Engine + "/Offer/BuyEngine");
            spent += EnginePrices[level - 1];
            Assert.Equal(level, PlayerPrefs.GetInt(BikeUpgrades.Engine));
            Assert.Equal(level / 4f, Bar(Engine));
            Assert.Equal(10000 - spent, Balance);
            Assert.Equal((10000 - spent).ToString(System.Globalization.CultureInfo.InvariantCulture), Text("/Canvas/TotalCoin/Count"));
        }
        Assert.False(Any(Engine + "/Offer")!.activeSelf);
        Assert.Equal("FULLY UPGRADED", Text(Engine + "/Done"));
        // Raised directly, because the offer is hidden and cannot be clicked. The pause before the
        // second raise keeps it from being dropped merely as a double click.
        AceButton.buttonDown.Raise("BuyEngine");
        Host.RunSeconds(0.5f);
        AceButton.buttonDown.Raise("BuyEngine");
        Assert.Equal((4, 10000 - spent), (PlayerPrefs.GetInt(BikeUpgrades.Engine), Balance));
        // the other items were never touched: every item has its own button
        foreach (var item in new[] { BikeUpgrades.Grip, BikeUpgrades.TopSpeed, BikeUpgrades.Boost })
            Assert.False(PlayerPrefs.HasKey(item));
    }

    [Fact]
    public void A_double_click_buys_one_level_and_two_clicks_a_moment_apart_buy_two()
    {
        OpenStore(10000);
        AceButton.buttonDown.Raise("BuyEngine");
        // Five steps are about a tenth of a second, within the time in which a repeated press is
        // ignored. After a further 0.3 s the next press counts, and the two levels cost 300 + 600
        // = 900.
        Host.Step(5);
        AceButton.buttonDown.Raise("BuyEngine");
        Assert.Equal(1, PlayerPrefs.GetInt(BikeUpgrades.Engine));
        Host.RunSeconds(0.3f);
        AceButton.buttonDown.Raise("BuyEngine");
        Assert.Equal((2, 10000 - 900), (PlayerPrefs.GetInt(BikeUpgrades.Engine), Balance));
    }

    [Fact]
    public void A_price_above_the_balance_brings_the_notice_and_ok_brings_the_store_back_with_nothing_spent()
    {
        // One coin short of the first price of 300.
        OpenStore(299);
        Press(Engine + "/Offer/BuyEngine");
        Assert.True(Menus.IsShown("InsufficientPopUp"));
        Assert.False(Menus.IsShown("Store"));
        Assert.Equal((299, 0), (Balance, PlayerPrefs.GetInt(BikeUpgrades.Engine)));
        Press(PopUps + "/StoreNotice/ok");
        Assert.False(Menus.IsShown("InsufficientPopUp"));
        Assert.True(Menus.IsShown("Store"));
        // a price the balance covers still sells
        Press("/Canvas/Store/Content/BoostUpgrade/Offer/BuyBoost");
        // The boost costs 200, so 299 - 200 leaves 99: the refusal did not block later sales.
        Assert.Equal((99, 1), (Balance, PlayerPrefs.GetInt(BikeUpgrades.Boost)));
    }

    [Fact]
    public void The_back_key_closes_the_notice_like_ok()
    {
        // With no coins the first press is sure to bring the notice.
        OpenStore(0);
        // the menu's own back step comes after the panels in front (it runs in the late step)
        Objects.FindObjectOfType<MenuBackButton>()!.enabled = false;
        Press(Engine + "/Offer/BuyEngine");
        Assert.True(Menus.IsShown("InsufficientPopUp"));
        Key(KeyCode.Escape);
        Settle();
        Assert.False(Menus.IsShown("InsufficientPopUp"));
        Assert.True(Menus.IsShown("Store"));
    }

    [Theory]
    [InlineData(9, 4, "FULLY UPGRADED")]
    [InlineData(-3, 0, "")]
    public void A_stored_level_beyond_the_ends_shows_as_the_nearest_level_and_is_stored_so(int stored, int shown, string done)
    {
        PlayerPrefs.SetInt(BikeUpgrades.Engine, stored);
        OpenStore(0);
        // With four levels in all, 9 shows as 4 / 4, a full bar, and -3 as 0 / 4, an empty one.
        Assert.Equal(shown / 4f, Bar(Engine));
        Assert.Equal(done, Text(Engine + "/Done"));
        // The default of -99 would show up if the key were missing, so this proves the corrected
        // level was stored.
        Assert.Equal(shown, PlayerPrefs.GetInt(BikeUpgrades.Engine, -99));
        Assert.Contains(Logs.Of(LogLevel.Warning), l => l.Contains("\"EngineUpgrade\" holds " + stored, StringComparison.Ordinal));
    }

    [Fact]
    public void The_store_s_items_are_the_bike_s_upgrades_each_with_its_own_button()
    {
        Open("MainMenu");
        // Passing true takes in inactive objects, so an item is found although the store panel is
        // closed.
        var items = Any("/Canvas/Store")!.GetComponentsInChildren<StoreUpgradeHandler>(true).ToList();
        // Both lists are sorted, so only the set of keys matters and not their order in the scene.
        Assert.Equal(BikeUpgrades.Items.OrderBy(i => i), items.Select(i => i.LevelKey).OrderBy(i => i));
        Assert.All(items, i => Assert.Equal(BikeUpgrades.MaxLevel, i.MaxLevel));
        // no item's button name is part of another's: one press never upgrades two items
        foreach (var a in items)
            foreach (var b in items.Where(b => b != a))
                Assert.DoesNotContain(b.BuyButtonName, a.BuyButtonName, StringComparison.Ordinal);
    }
}
