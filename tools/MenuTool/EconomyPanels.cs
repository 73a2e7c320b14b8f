using static TorqueTrails.Tools.J;
using static TorqueTrails.Tools.Ui;

namespace TorqueTrails.Tools;

/// <summary>
/// The panels that spend and show coins: the rider selection, the upgrade store, free coins and the
/// coin counter. Each has its frame here (title, back button, slide and menu name) and an empty
/// Content object that the economy's builders fill.
/// </summary>
internal static class EconomyPanels
{
    /// <summary>
    /// The rider-selection screen whose rider models the hub hides ("/Canvas/PlayerSelection#TYPE"),
    /// or null while the panel has none.
    /// </summary>
    public static readonly string? RiderScreen = null;

    /// <summary>The rider selection; its purchase confirmation and not-enough-coins notice slide by their own menus.</summary>
    public static MenuPanel RiderSelection() => new(
        ScreenPanel("PlayerSelection", "CHOOSE YOUR RIDER", false, Slide(20, 0), [], Content(), BackButton("PlayerSelectionBack")),
        [("PlayerSelection", ["PlayerSelection"]), ("PlayerSelectBuy", []), ("PlayerSelectInfficient", [])]);

    public static MenuPanel UpgradeStore() => new(
        ScreenPanel("Store", "UPGRADES", false, Slide(20, 0), [], Content(), BackButton("StoreBack")),
        [("Store", ["Store"]), ("InsufficientPopUp", [])]);

    public static MenuPanel FreeCoins() => new(
        ScreenPanel("FreeCoins", "FREE COINS", false, Slide(20, 0), [], Content(), BackButton("WatchVideoBack")),
        [("FreeCurrency", ["FreeCoins"])]);

    /// <summary>The coin balance at the top right; the wallet writes its count.</summary>
    public static MenuPanel CoinCounter() => new(
        O("TotalCoin", comps: [Rect(-130, -50, 210, 64, 1, 1), Slide(1, -2), C("Image", ("color", Card), ("sprite", "rounded"), ("raycastTarget", false))], children:
        [
            Picture("Coin", -72, 0, 44, 44, "#FFFFFF", "coin"),
            Label("Count", "", 22, 0, 130, 56, 34, Gold, bold: true, alignment: "MiddleLeft"),
        ]),
        [("TotalCurrency", ["TotalCoin"])]);
}
