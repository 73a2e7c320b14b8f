using System.Text.Json.Nodes;
using static TorqueTrails.Levels.J;

namespace TorqueTrails.Game.Menus.Layout;

using static TorqueTrails.Game.Menus.Layout.Ui;

/// <summary>
/// The economy's pop-ups, above the screens they belong to (a screen slides away while its pop-up is
/// up, so they cannot be its children): the rider purchase confirmation, the rider and store
/// not-enough-coins notices. Also the wallet on the coin counter and the link between the free-coins
/// panel and the ad controller, on the menu root.
/// </summary>
internal static class EconomyPopUps
{
    public const string PurchasePath = "EconomyPopUps/PurchasePopUp";
    public const string RiderNoticePath = "EconomyPopUps/RiderNotice";
    public const string StoreNoticePath = "EconomyPopUps/StoreNotice";
    public const string PurchaseQuestionText = "/Canvas/" + PurchasePath + "/Question#Text";

    public static MenuPanel Panel() => new(
        O("EconomyPopUps", comps: [Fill()], children:
        [
            PopUp("PurchasePopUp", [],
                Label("Heading", "BUY THIS RIDER?", 0, 95, 560, 60, 44, Gold, bold: true),
                Label("Question", "", 0, 25, 560, 60, 28, White),
                MainAction(Button("PYes", "BUY", -130, -80, 220, 84, Green, 36)),
                Button("PNo", "CANCEL", 130, -80, 220, 84, Grey, 32)),
            PopUp("RiderNotice", [],
                Label("Heading", "NOT ENOUGH COINS", 0, 95, 560, 60, 44, Gold, bold: true),
                Label("Body", "Collect coins on the trails, or watch a video for free coins.", 0, 25, 560, 70, 26, White),
                MainAction(Button("backToplayerMenu", "OK", 0, -80, 220, 84, Blue, 36))),
            PopUp("StoreNotice", [C("StoreMenuScript", ("Mainmenu", "/Canvas/Hub"), ("NoCurrenPopUp", "/Canvas/" + StoreNoticePath), ("StoreObj", "/Canvas/Store"))],
                Label("Heading", "NOT ENOUGH COINS", 0, 95, 560, 60, 44, Gold, bold: true),
                Label("Body", "This upgrade costs more coins than you have.", 0, 25, 560, 70, 26, White),
                MainAction(Button("ok", "OK", 0, -80, 220, 84, Blue, 36))),
        ]),
        [],
        [
            C("TotalCurrency", ("TotalCurrencytext", "/Canvas/TotalCoin/Count#Text")),
            C("FreeCoinsVideo", ("panel", "/Canvas/FreeCoins#WatchVideoToGetCoins"), ("nextVideoText", "/Canvas/FreeCoins/Content/NoVideo/Body#Text")),
        ]);

    /// <summary>A card in the middle of the screen that drops in from above when switched on.</summary>
    private static JsonObject PopUp(string name, JsonObject[] comps, params JsonObject[] children)
    {
        var all = new List<JsonObject> { Rect(0, 0, 640, 320), Slide(0, 10, "EaseOutBack", 0.5) };
        all.AddRange(comps);
        var kids = new List<JsonObject> { Picture("Card", 0, 0, 640, 320, Navy, blocks: true) };
        kids.AddRange(children);
        return O(name, active: false, comps: all.ToArray(), children: kids.ToArray());
    }
}
