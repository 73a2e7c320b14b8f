/*
 * Builds two independent panels as object trees, each paired with the named menu that slides it:
 * the title and buttons under "MainMenu", the coin counter under "TotalCurrency". MenuScene puts
 * them first on the canvas, so the panels after them are drawn on top. It also turns each slide
 * path into a reference to that object's AceTweener, so a path listed here must match the names in
 * the tree.
 */
using System.Text.Json.Nodes;
using static TorqueTrails.Levels.J;

namespace TorqueTrails.Game.Menus.Layout;

using static TorqueTrails.Game.Menus.Layout.Ui;

/// <summary>The hub: the title, the main buttons and the coin counter.</summary>
internal static class Hub
{
    /// <summary>
    /// "Hub/Title" becomes "/Canvas/Hub/Title#AceTweener" in the scene, which is why title and
    /// buttons each carry their own Slide. PET SHOP alone names its click handler here, PressShop
    /// on the menu root's MainMenu component; that path breaks if the root object is renamed. PLAY
    /// spans -220 to 220, which leaves 25 units to the 200-wide buttons centred at -345 and 345.
    /// </summary>
    public static MenuPanel Panel() => new(
        O("Hub", comps: [Fill()], children:
        [
            O("Title", comps: [Rect(0, 238, 1000, 190), Slide(0, 2.2, "EaseOutBack", 0.6)], children:
            [
                Label("Name", "TORQUE TRAILS", 0, 30, 900, 120, 92, Gold, bold: true),
                Label("Tagline", "motorbike trials in four worlds", 0, -62, 900, 48, 32, Soft),
            ]),
            O("Buttons", comps: [Rect(0, -86, 900, 380), Slide(-20, 1)], children:
            [
                MainAction(Button("Play", "PLAY", 0, 120, 440, 118, Green, 62)),
                Button("Store", "UPGRADES", -290, 0, 270, 84, Blue, 30),
                Button("FreeCoins", "FREE COINS", 0, 0, 270, 84, Blue, 30),
                Button("PetShop", "PET SHOP", 290, 0, 270, 84, Blue, 30,
                    C("Button", ("onClick", new JsonArray(new JsonObject { ["target"] = "/Menu#MainMenu", ["method"] = "PressShop" })))),
                Button("Credit", "CREDITS", -290, -108, 270, 76, Grey, 28),
                Button("Settings", "SETTINGS", 0, -108, 270, 76, Grey, 28),
                Button("Exit", "QUIT", 290, -108, 270, 76, Red, 28),
                // the player's own tracks beside PLAY; after the others in the focus order, which they joined last
                Button("MyTracks", "MY TRACKS", -345, 120, 200, 96, Blue, 26),
                Button("Create", "CREATE", 345, 120, 200, 96, "#E8A317", 30, null, C("TrackStarter")),
            ]),
        ]),
        [("MainMenu", ["Hub/Title", "Hub/Buttons"])]);

    /// <summary>The coin balance at the top right; the wallet writes its count.</summary>
    public static MenuPanel CoinCounter() => new(
        O("TotalCoin", comps: [Rect(-130, -50, 210, 64, 1, 1), Slide(1, -2), C("Image", ("color", Card), ("sprite", "rounded"), ("raycastTarget", false))], children:
        [
            Picture("Coin", -72, 0, 44, 44, "#FFFFFF", "coin"),
            Label("Count", "", 22, 0, 130, 56, 34, Gold, bold: true, alignment: "MiddleLeft"),
        ]),
        [("TotalCurrency", ["TotalCoin"])]);
}
