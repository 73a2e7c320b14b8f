/*
 * Fills in a panel whose frame already exists. Build adds the video component to the panel's node,
 * turns the Ways table into row data and replaces the children of the node's "Content" child.
 * Components find their objects by absolute canvas paths, so renaming an object here means
 * changing the matching path too.
 */
using System.Text.Json.Nodes;
using static TorqueTrails.Levels.J;

namespace TorqueTrails.Game.Menus.Layout;

using static TorqueTrails.Game.Menus.Layout.Ui;

/// <summary>
/// The free-coins panel's insides: the offer face with the watch button or the "no video" face, and
/// beside them the list of ways to earn coins (laid out from rows by the offer list).
/// </summary>
internal static class FreeCoinsPanel
{
    /// <summary>
    /// Each entry becomes one row object in Build, so a new way needs no layout change. The "+1000"
    /// is only text and has to be kept equal to FreeCoinAmount and the "+1000 COINS" label.
    /// </summary>
    private static readonly (string Heading, string Price, string Gain)[] Ways =
    [
        ("Coins on the trails", "RIDE", "+1 each"),
        ("Finish a level", "WIN", "+ bonus"),
        ("Watch a video", "FREE", "+1000"),
    ];

    /// <summary>
    /// Changes the given panel's tree in place, so call it once per panel: a second call would add
    /// a second video component. The node must already have a "components" array.
    /// </summary>
    public static MenuPanel Build(MenuPanel panel)
    {
        var node = panel.Node;
        ((JsonArray)node["components"]!).Add((JsonNode)C("WatchVideoToGetCoins", ("FreeCoinAmount", 1000),
            ("VideoAvailable", "/Canvas/FreeCoins/Content/Offer"), ("NoAvailable", "/Canvas/FreeCoins/Content/NoVideo")));
        // Child throws when no child has this name.
        var content = RiderSelectionPanel.Child(node, "Content");
        var rows = new JsonArray(Ways.Select(w => (JsonNode?)new JsonObject
        {
            ["Heading"] = w.Heading, ["Price"] = w.Price, ["CurrencyToGain"] = w.Gain,
        }).ToArray());
        // Both faces start inactive and share one rectangle, as they stand in for each other.
        content["children"] = new JsonArray(
            O("Offer", active: false, comps: [Rect(-270, -20, 520, 520)], children:
            [
                Picture("Coin", 0, 150, 130, 130, "#FFFFFF", "coin"),
                Label("Amount", "+1000 COINS", 0, 30, 500, 80, 62, Gold, bold: true),
                Label("Body", "Watch a short video: the coins are yours.", 0, -40, 500, 44, 24, White),
                MainAction(Button("Watch", "WATCH VIDEO", 0, -140, 320, 96, Green, 38)),
            ]),
            O("NoVideo", active: false, comps: [Rect(-270, -20, 520, 520)], children:
            [
                Label("Heading", "NO VIDEO RIGHT NOW", 0, 90, 500, 70, 42, Gold, bold: true),
                Label("Body", "A video is on its way: try again in a moment.", 0, 20, 500, 44, 24, White),
                MainAction(Button("NoAvailable", "BACK", 0, -110, 240, 84, Grey, 34)),
            ]),
            O("Ways", comps: [Rect(290, -20, 500, 520), C("InAppDesigner", ("Layouts", rows), ("Layout", "/Canvas/FreeCoins/Content/Ways/Row"))], children:
            [
                Label("Caption", "WAYS TO EARN COINS", 0, 190, 480, 50, 30, Gold, bold: true),
                O("Row", comps: [Rect(0, 110, 480, 96)], children:
                [
                    Picture("Back", 0, 0, 470, 84, "#FFFFFF14"),
                    Label("Heading", "", -75, 0, 300, 50, 24, White, bold: true, alignment: "MiddleLeft"),
                    Label("Price", "", 160, 12, 130, 30, 20, Soft),
                    Label("Currency", "", 160, -16, 130, 34, 26, Gold, bold: true),
                ]),
            ]));
        return panel;
    }
}
