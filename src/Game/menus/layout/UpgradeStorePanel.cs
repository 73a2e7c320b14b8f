/*
 * Fills the store panel's "Content" object with one row per upgrade and a note below them. Build
 * takes a panel that already has that object, replaces its children and returns the panel with the
 * store's notice added to its menus. Row wires a StoreUpgradeHandler to the row's own bar, price,
 * button and closing text through absolute paths, so the rows work only under
 * "/Canvas/Store/Content".
 */
using System.Text.Json.Nodes;
using static TorqueTrails.Levels.J;

namespace TorqueTrails.Game.Menus.Layout;

using TorqueTrails.Game.Riding;
using static TorqueTrails.Game.Menus.Layout.Ui;

/// <summary>
/// The upgrade store's insides: one row per item, each with its own buy button (two items answering
/// to one button name would both upgrade on one press), a bar of four steps, the next price and a
/// note once the item is fully upgraded. The items' object names are the keys their levels are
/// stored under, which the bike reads.
/// </summary>
internal static class UpgradeStorePanel
{
    /// <summary>
    /// Button is both the object name of the row's buy button and the name its handler is given, so
    /// it must differ from row to row.
    /// </summary>
    private sealed record Item(string Key, string Button, string Title, string Effect, int[] Prices);

    private static readonly Item[] Items =
    [
        new(BikeUpgrades.Engine, "BuyEngine", "ENGINE", "more drive torque", [300, 600, 1200, 2400]),
        new(BikeUpgrades.Grip, "BuyGrip", "TYRES", "more grip on every surface", [250, 500, 1000, 2000]),
        new(BikeUpgrades.TopSpeed, "BuyTopSpeed", "TOP SPEED", "a higher speed cap", [400, 800, 1600, 3200]),
        new(BikeUpgrades.Boost, "BuyBoost", "BOOST", "boost pads push for longer", [200, 400, 800, 1600]),
    ];

    /// <summary>
    /// The rows are written into the node of the panel passed in, so the caller's panel changes
    /// too; only the menu list is new in the returned copy.
    /// </summary>
    public static MenuPanel Build(MenuPanel panel)
    {
        var content = RiderSelectionPanel.Child(panel.Node, "Content");
        var rows = new JsonArray();
        // The rows stand at 165, 53, -59 and -171, 100 high with gaps of 12. The last ends at
        // -221, above the note; a fifth, at -283, would cover it.
        for (int i = 0; i < Items.Length; i++) rows.Add((JsonNode)Row(Items[i], 165 - i * 112));
        rows.Add((JsonNode)Label("Note", "Every level adds 3.5 % to its part of the bike, for every rider.", 0, -262, 1000, 36, 22, Soft));
        content["children"] = rows;
        return panel with
        {
            Menus = RiderSelectionPanel.Replace(panel.Menus, ("InsufficientPopUp", [EconomyPopUps.StoreNoticePath])),
        };
    }

    private static JsonObject Row(Item item, double y)
    {
        string self = "/Canvas/Store/Content/" + item.Key;
        // Starts with 0 for an item not yet upgraded, so the list has one entry more than there
        // are levels: with four levels, 0, 0.25, 0.5, 0.75 and 1. The cast to double matters, as
        // whole-number division would give 0 until the last level.
        var fills = new List<double> { 0 };
        for (int l = 1; l <= BikeUpgrades.MaxLevel; l++) fills.Add((double)l / BikeUpgrades.MaxLevel);
        // Marks the borders between steps and leaves out the bar's two ends. The bar is 340 wide,
        // so with four levels the ticks stand at -85, 0 and 85.
        var ticks = Enumerable.Range(1, BikeUpgrades.MaxLevel - 1)
            .Select(t => Picture("Tick" + t, -170 + 340.0 * t / BikeUpgrades.MaxLevel, 0, 4, 26, Navy, null)).ToArray();
        // "Offer" and "Done" share one place: the handler is given "Offer" to disable on
        // completion and "Done", empty until then, to write in. The first row's button alone takes
        // the focus.
        return O(item.Key, comps:
        [
            Rect(0, y, 1040, 100),
            C("Image", ("color", "#FFFFFF10"), ("sprite", "rounded"), ("raycastTarget", false)),
            C("StoreUpgradeHandler",
                ("purchaseCurrency", new JsonArray(item.Prices.Select(p => (JsonNode?)JsonValue.Create(p)).ToArray())),
                ("ProgressFillAmount", V([.. fills])),
                ("ProgressFill", self + "/Bar/Fill#Image"),
                ("CurrentUpgradeCurrency", self + "/Offer/Price#Text"),
                ("BuyButtonName", item.Button),
                ("NoCurrenPopUp", "/Canvas/" + EconomyPopUps.StoreNoticePath),
                ("DeactivateMenu", "/Canvas/Store"),
                ("OnCompleteDisableObject", self + "/Offer"),
                ("onCompleteStringText", self + "/Done#Text"),
                ("stringToWriteOnComplete", "FULLY UPGRADED")),
        ], children:
        [
            Label("Title", item.Title, -360, 16, 300, 46, 34, Gold, bold: true, alignment: "MiddleLeft"),
            Label("Effect", item.Effect, -360, -24, 300, 34, 20, Soft, alignment: "MiddleLeft"),
            O("Bar", comps: [Rect(-20, 0, 340, 26), C("Image", ("color", "#FFFFFF22"), ("sprite", "rounded"), ("raycastTarget", false))], children:
            [
                O("Fill", comps: [Fill(), C("Image", ("color", Green), ("sprite", "rounded"), ("imageType", "Filled"), ("fillAmount", 0), ("raycastTarget", false))]),
                .. ticks,
            ]),
            O("Offer", comps: [Rect(360, 0, 300, 100)], children:
            [
                Picture("Coin", -132, 0, 36, 36, "#FFFFFF", "coin"),
                Label("Price", "", -60, 0, 100, 50, 30, White, bold: true, alignment: "MiddleLeft"),
                item == Items[0] ? MainAction(Button(item.Button, "UPGRADE", 70, 0, 170, 70, Green, 28)) : Button(item.Button, "UPGRADE", 70, 0, 170, 70, Green, 28),
            ]),
            Label("Done", "", 360, 0, 300, 60, 28, Gold, bold: true),
        ]);
    }
}
