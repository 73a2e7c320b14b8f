using System.Text.Json.Nodes;
using static TorqueTrails.Levels.J;

namespace TorqueTrails.Game.Menus.Layout;

using static TorqueTrails.Game.Menus.Layout.Ui;

/// <summary>
/// The rider selection's insides: the rider's card on the left (name, line, bars, price, the paging
/// and select buttons) and the rider on a podium in the open right half, where the menu's valley
/// shows through. Its purchase confirmation and not-enough-coins notice are in <see cref="EconomyPopUps"/>.
/// </summary>
internal static class RiderSelectionPanel
{
    private const string Panel = "/Canvas/PlayerSelection";
    private const string Card = Panel + "/Content/RiderCard";

    /// <summary>Where the riders stand: in front of the menu camera, right of the middle of the screen.</summary>
    private static readonly double[] StagePosition = [2.2, 3.0, -18];

    public static MenuPanel Build(MenuPanel panel)
    {
        var node = panel.Node;
        // the card covers only the left half; the podium stands in the right one
        var card = Child(node, "Card");
        card["components"]![0] = Rect(-290, -20, 540, 560);

        var content = Child(node, "Content");
        content["children"] = new JsonArray(RiderCard(), Stage(),
            Anchor(Button("FreeCoin", "FREE COINS", -150, 60, 240, 64, Blue, 28), 1, 0));

        var comps = (JsonArray)node["components"]!;
        comps.Add((JsonNode)Selection());
        comps.Add((JsonNode)C("MenuStage", ("menuName", "PlayerSelection"), ("stage", Panel + "/Content/Stage")));

        return panel with
        {
            Menus = Replace(panel.Menus,
                ("PlayerSelectBuy", [EconomyPopUps.PurchasePath]),
                ("PlayerSelectInfficient", [EconomyPopUps.RiderNoticePath])),
        };
    }

    private static JsonObject Selection()
    {
        var riders = new JsonArray();
        for (int i = 0; i < RiderCatalogue.Riders.Length; i++)
        {
            var r = RiderCatalogue.Riders[i];
            riders.Add((JsonNode)new JsonObject
            {
                ["playerObject"] = Panel + "/Content/Stage/Rider" + i,
                ["price"] = r.Price,
                ["percentage"] = V(r.Style, r.Fame, r.Rarity),
                ["info"] = Node(new[] { r.Name, r.Line }),
            });
        }
        return C("PlayerSelectionMenu",
            ("AllPlayers", riders),
            ("priceText", Card + "/Price/Amount#Text"),
            ("popUpPriceText", EconomyPopUps.PurchaseQuestionText),
            ("infoTexts", Node(new[] { Card + "/Name#Text", Card + "/Line#Text" })),
            ("MainMenu", "/Canvas/Hub"),
            ("FillImages", Node(RiderCatalogue.Bars.Select((_, i) => Card + "/Bar" + i + "/Fill#Image").ToArray())),
            ("selectButtonText", Card + "/Select/Label#Text"),
            ("SelectionMenu", Card),
            ("PurchacePopUp", "/Canvas/" + EconomyPopUps.PurchasePath),
            ("InsufficientFundPopUp", "/Canvas/" + EconomyPopUps.RiderNoticePath),
            ("LevelSelect", "/Canvas/LevelSelection"),
            ("WatchVideoObj", "/Canvas/FreeCoins"));
    }

    private static JsonObject RiderCard()
    {
        var kids = new List<JsonObject>
        {
            Label("Name", "", 0, 205, 480, 70, 58, Gold, bold: true),
            Label("Line", "", 0, 150, 500, 40, 22, Soft),
        };
        for (int i = 0; i < RiderCatalogue.Bars.Length; i++)
        {
            double y = 80 - i * 52;
            kids.Add(Label("Caption" + i, RiderCatalogue.Bars[i], -170, y, 130, 40, 24, Soft, bold: true, alignment: "MiddleLeft"));
            kids.Add(O("Bar" + i, comps: [Rect(55, y, 300, 22), C("Image", ("color", "#FFFFFF22"), ("sprite", "rounded"), ("raycastTarget", false))], children:
            [
                O("Fill", comps: [Fill(), C("Image", ("color", Gold), ("sprite", "rounded"), ("imageType", "Filled"), ("fillAmount", 0), ("raycastTarget", false))]),
            ]));
        }
        kids.Add(O("Price", comps: [Rect(0, -90, 300, 60)], children:
        [
            AddTo(Picture("Coin", -110, 0, 44, 44, "#FFFFFF", "coin"), Pop("PricePopUp", 1.35)),
            Label("Amount", "", 30, 0, 220, 56, 40, White, bold: true, alignment: "MiddleLeft"),
        ]));
        kids.Add(Label("Note", "Looks only: every rider rides the same bike.", 0, -140, 480, 36, 20, Soft));
        kids.Add(Button("Previous", "<", -180, -215, 90, 84, Grey, 44));
        kids.Add(MainAction(Capitals(Button("Select", "select", 0, -215, 230, 90, Green, 42, null, Pop("SelectPoPUp", 1.12)))));
        kids.Add(Button("Next", ">", 180, -215, 90, 84, Grey, 44));
        return O("RiderCard", comps: [Rect(-290, -20, 540, 560)], children: kids.ToArray());
    }

    /// <summary>The podium and the five riders on it; only the rider shown is switched on.</summary>
    private static JsonObject Stage()
    {
        var riders = RiderCatalogue.Riders.Select((r, i) =>
            O("Rider" + i, V(0, -StatueDrop, 0), rot: V(0, -112, 0), active: i == 0, comps: [C("RiderStatue", ("template", r.Template))])).ToList();
        return O("Stage", V(StagePosition), active: false, children:
        [
            Prop("Podium", "cylinder", "#2B3550", V(0, -0.16, 0), V(2.3, 0.3, 2.3), null, false),
            Prop("PodiumRim", "cylinder", Gold, V(0, -0.02, 0), V(2.36, 0.04, 2.36), null, false),
            .. riders,
        ]);
    }

    /// <summary>A little scale pop played by a tween call (as the riders page).</summary>
    internal static JsonObject Pop(string id, double from) =>
        C("AceTweener", ("selectedType", "Scale"), ("ScriptName", id), ("PlayTweenOnStart", false), ("useScaleAmount", false),
            ("tweenBegin", V(from, from, from)), ("tweenFinish", V(1, 1, 1)), ("timetoFinishTween", 0.25), ("ease", "EaseOutBack"));

    internal static JsonObject AddTo(JsonObject obj, JsonObject component)
    {
        ((JsonArray)obj["components"]!).Add((JsonNode)component);
        return obj;
    }

    internal static JsonObject Child(JsonObject node, string name) =>
        ((JsonArray)node["children"]!).Select(c => c!.AsObject()).First(c => (string)c["name"]! == name);

    /// <summary>The panel's menus with the slides of the named ones filled in.</summary>
    internal static (string Menu, string[] Tweens)[] Replace((string Menu, string[] Tweens)[] menus, params (string Menu, string[] Tweens)[] filled) =>
        menus.Select(m => filled.FirstOrDefault(f => f.Menu == m.Menu) is { Menu: not null } f ? f : m).ToArray();
}
