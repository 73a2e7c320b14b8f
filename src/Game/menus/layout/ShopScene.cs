/*
 * Builds the shop as one JSON scene: a 3D showroom with a stage for pets and one for riders, a
 * canvas with the paged cards, and the objects that hold the controllers. Scene assembles it all,
 * and the other methods return its pieces. The pieces are tied together only by path strings and
 * indices: a card's buttons call a controller on "/Shop" with the item's index, and ShopController
 * and RiderShop list the paths of the same cards and models in index order. Renaming or nesting an
 * object differently therefore means changing the paths that point to it.
 */
using System.Text.Json.Nodes;
using static TorqueTrails.Levels.J;

namespace TorqueTrails.Game.Menus.Layout;

using TorqueTrails.Game.Audio;
using static TorqueTrails.Game.Menus.Layout.Ui;

/// <summary>
/// The "Shop" scene: a showroom with a turntable in the middle, and below it the shop's pages in one
/// scroll view: the pets on the first page, the riders on the two after it. The pet on show (or the
/// rider, on the rider pages) turns on the turntable; the cards pick and buy.
/// </summary>
internal static class ShopScene
{
    /// <summary>
    /// The index is the pet's identity: it picks the price below, the template "Pet" + i, the card
    /// and the argument its buttons send. Reordering the names alone would pair them with the wrong
    /// prices and models.
    /// </summary>
    private static readonly string[] PetNames = ["ROBIN", "DRONE", "BUBBLES", "BOO", "PROPS"];
    /// <summary>
    /// Needs one entry per name in PetNames, in the same order. The first pet costs 0.
    /// </summary>
    private static readonly int[] PetPrices = [0, 1000, 2000, 3000, 4000];

    /// <summary>
    /// Has to match the names and nesting that Scene and ScrollView build, since the card paths and
    /// the page buttons' targets start with it.
    /// </summary>
    private const string Pages = "/Canvas/Pages";
    /// <summary>
    /// Equal to the canvas's reference width, so one page fills the view and the next starts just
    /// outside it.
    /// </summary>
    private const int PageWidth = 1280;
    /// <summary>
    /// Holds indices into RiderCatalogue.Riders, one inner array per page. The number of pages,
    /// their dots and the content's width follow from it, but the page titles in ScrollView are a
    /// fixed list of three and need changing along with it.
    /// </summary>
    private static readonly int[][] RiderPages = [[0, 1, 2], [3, 4]];

    public static JsonObject Scene()
    {
        var objects = new JsonArray();
        // The cast selects JsonArray.Add(JsonNode); without it the generic Add<T> would be the
        // closer match for a JsonObject.
        foreach (var o in Showroom()) objects.Add((JsonNode)o);
        objects.Add((JsonNode)PetStage());
        objects.Add((JsonNode)RiderStage());
        objects.Add((JsonNode)O("Canvas", comps: [C("Canvas", ("referenceResolution", V(1280, 720)), ("matchWidthOrHeight", 0.5)), Fill()], children:
        [
            Anchor(Button("ShopBack", "< BACK", 120, -60, 190, 64, Grey, 28,
                C("Button", ("onClick", new JsonArray(new JsonObject { ["target"] = "/Shop#ShopController", ["method"] = "PressBack" })))), 0, 1),
            Label("Title", "PETS", 0, 300, 700, 80, 58, Gold, bold: true),
            O("Coins", comps: [Rect(-130, -50, 210, 64, 1, 1), C("Image", ("color", Card), ("sprite", "rounded"), ("raycastTarget", false))], children:
            [
                Picture("Coin", -72, 0, 44, 44, "#FFFFFF", "coin"),
                Label("Count", "0", 22, 0, 130, 56, 34, Gold, bold: true, alignment: "MiddleLeft"),
            ]),
            ScrollView(),
            Dots(),
            PageButton("PrevPage", "<", -612, "PreviousPage"),
            PageButton("NextPage", ">", 612, "NextPage"),
            Anchor(Label("KeyHint", "Left / Right or drag: pages     Click a card to pick it     Esc back", 0, 22, 1100, 34, 22, Soft), 0.5, 0),
        ]));
        // Both shop controllers sit on this one object, so the cards' buttons reach them as
        // "/Shop#ShopController" and "/Shop#RiderShop".
        objects.Add((JsonNode)O("Shop", comps: [ShopController(), RiderShop(), C("MenuMusic")]));
        // raises the swipe events: a swipe over the showroom turns the page too
        objects.Add((JsonNode)O("InputController", comps: [C("InputController")]));
        objects.Add((JsonNode)SoundController());
        return new JsonObject { ["objects"] = objects };
    }

    /// <summary>A dark showroom: floor, back wall with light strips, and the turntable.</summary>
    private static IEnumerable<JsonObject> Showroom()
    {
        // low enough that the turntable stands above the cards
        yield return O("Main Camera", V(0, 1.0, -6.4), V(2, 0, 0), tag: "MainCamera", comps:
        [
            C("Camera", ("fieldOfView", 45.0), ("farClipPlane", 100.0), ("skybox", true), ("skyTop", "#0B1020"), ("skyHorizon", "#27355C"), ("backgroundColor", "#141C33")),
        ]);
        yield return O("Light", rot: V(40, -25, 0), comps: [C("Light", ("color", "#FFF1DC"), ("intensity", 1.2))]);
        // One unit thick and centred at -0.5, so its top is at height 0, where the turntable's
        // base begins (0.3 - 0.6 / 2).
        yield return Prop("Floor", "box", "#1C2440", V(0, -0.5, 6), V(40, 1, 30));
        yield return Prop("Wall", "box", "#18203A", V(0, 5, 9), V(40, 12, 0.5));
        // a soft spot on the wall behind the table and a light band along it
        yield return O("Spot", V(0, 2.0, 8.7), rot: V(90, 0, 0), scale: V(5.5, 0.05, 5.5), comps: [Mesh("cylinder", "#1F2B50")]);
        // The wall's front face is at z = 9 - 0.25 = 8.75. The band reaches from 8.65 to 8.75, so
        // it lies in front of the wall and is not buried in it.
        yield return Prop("Band", "box", "#2E86DE", V(0, 0.35, 8.7), V(40, 0.08, 0.1));
        yield return Prop("Turntable", "cylinder", "#2B3550", V(0, 0.3, 0.6), V(2.4, 0.6, 2.4));
        // Its top is at 0.61 + 0.04 / 2 = 0.63, the height RiderStage starts from before taking
        // off StatueDrop. Moving or resizing the rim means changing that number too.
        yield return Prop("TurntableRim", "cylinder", Gold, V(0, 0.61, 0.6), V(2.46, 0.04, 2.46));
    }

    /// <summary>The pet-shop panel of the showroom: the five pets, one on show, turning above the table.</summary>
    private static JsonObject PetStage() => O("PetShop", V(0, 1.55, 0.6), children:
    [
        O("Turn", comps: [C("ObjectRotate", ("speedVector", V(0, 40, 0)))], children:
            [.. PetNames.Select((_, i) => O("Pet" + i, scale: V(3.2, 3.2, 3.2), active: i == 0, children: [new JsonObject { ["template"] = "Pet" + i }]))]),
    ]);

    /// <summary>The rider-shop panel of the showroom: the five riders, one on show, turning on the table.</summary>
    private static JsonObject RiderStage() => O("PlayerShop", V(0, 0.63 - StatueDrop, 0.6), active: false, children:
    [
        O("Turn", comps: [C("ObjectRotate", ("speedVector", V(0, 30, 0)))], children:
            [.. RiderCatalogue.Riders.Select((r, i) => O("Rider" + i, active: i == 0, comps: [C("RiderStatue", ("template", r.Template))]))]),
    ]);

    /// <summary>
    /// The pages lie side by side in a content strip anchored at its left: with three pages it is 3
    /// x 1280 = 3840 wide, and their centres are at 640, 1920 and 3200. The indicator paths are
    /// made from the page count and must find the dots that Dots builds from RiderPages.
    /// </summary>
    private static JsonObject ScrollView()
    {
        var pages = new List<JsonObject> { Page(0, PetCards()) };
        // The pets hold page 0, so rider page p becomes Page p + 1. RiderShop adds the same 1 when
        // it looks for a card.
        for (int p = 0; p < RiderPages.Length; p++) pages.Add(Page(p + 1, RiderCards(RiderPages[p])));
        return O("Pages", comps:
        [
            // clear of the key hint at the foot of the screen, with the banner's strip below it
            Rect(0, -180, PageWidth, 290),
            C("ScrollRect", ("content", "./Content#RectTransform"), ("horizontal", true), ("vertical", false), ("inertia", false), ("elasticity", 0.1)),
            C("SnapScrollRect",
                ("speed", 100),
                ("indicators", Node(Enumerable.Range(0, pages.Count).Select(i => "/Canvas/Dots/Dot" + i + "/On").ToArray())),
                ("tabName", "/Canvas/Title#Text"),
                ("tabNamePrefix", Node(new[] { "PETS", "RIDERS", "MORE RIDERS" })),
                ("nextbutton", "/Canvas/NextPage#Button"), ("preButton", "/Canvas/PrevPage#Button"),
                ("PetShop", "/PetShop"), ("PlayerShop", "/PlayerShop")),
        ], children:
        [
            O("Content", comps:
            [
                C("RectTransform", ("anchorMin", V(0, 0.5)), ("anchorMax", V(0, 0.5)), ("pivot", V(0, 0.5)), ("anchoredPosition", V(0, 0)), ("sizeDelta", V(PageWidth * pages.Count, 290))),
            ], children: pages.ToArray()),
        ]);
    }

    /// <summary>One page: a card-sized backing the drag starts on, and its cards.</summary>
    private static JsonObject Page(int i, JsonObject[] cards) => O("Page" + i, comps:
    [
        C("RectTransform", ("anchorMin", V(0, 0.5)), ("anchorMax", V(0, 0.5)), ("anchoredPosition", V(PageWidth * (i + 0.5), 0)), ("sizeDelta", V(PageWidth - 80, 290))),
        C("Image", ("color", "#0E1628B8"), ("sprite", "rounded"), ("raycastTarget", true)),
    ], children: cards);

    /// <summary>
    /// Cards 210 wide stand 226 apart, leaving gaps of 16, and run from -452 to 452. The outer
    /// edges are at 557 either way, within the page backing's 600; a sixth card, centred at 678,
    /// would fall outside it.
    /// </summary>
    private static JsonObject[] PetCards() => PetNames.Select((n, i) =>
        CardFor("Pet", i, n, -452 + i * 226, 210, "/Shop#ShopController", "PressChoosePetByIndex", "PressBuyPetByIndex")).ToArray();

    /// <summary>
    /// Centres the row whatever its length: three cards stand at -340, 0 and 340, two at -170 and
    /// 170. Dividing by 2.0 keeps the half; whole-number division would put two cards at 0 and 340.
    /// Here r is the rider's catalogue index, which names the card and goes to the controller,
    /// while k is only its place on the page.
    /// </summary>
    private static JsonObject[] RiderCards(int[] riders) => riders.Select((r, k) =>
        CardFor("Rider", r, RiderCatalogue.Riders[r].Name, (k - (riders.Length - 1) / 2.0) * 340, 300, "/Shop#RiderShop", "PressChooseRiderByIndex", "PressBuyRiderByIndex")).ToArray();

    /// <summary>A card: a frame coloured by the item's state, its name, price, and a buy button or a "SELECT(ED)" label.</summary>
    private static JsonObject CardFor(string kind, int i, string name, double x, double w, string target, string choose, string buy)
    {
        // The bound call carries the item's index as text, written in the invariant culture so
        // that it does not vary with the player's locale.
        var pick = C("Button", ("onClick", new JsonArray(new JsonObject { ["target"] = target, ["method"] = choose, ["argument"] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) })));
        // Passed to Button in place of its plain engine button, so a press on BUY calls the buy
        // method, not the choose method bound to the card around it.
        var purchase = C("Button", ("onClick", new JsonArray(new JsonObject { ["target"] = target, ["method"] = buy, ["argument"] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) })));
        // The frame is the card's own image showing around "Inner", which is 12 units smaller each
        // way and so leaves a 6-unit border. "Inner" does not stop the pointer, so a click on it
        // can reach the card. The buy button and the "State" label share one spot, so only one of
        // them should show at a time.
        return O(kind + "Card" + i, comps:
        [
            Rect(x, 0, w, 250),
            C("Image", ("color", Grey), ("sprite", "rounded")),
            pick,
            C("AceButton"),
        ], children:
        [
            Picture("Inner", 0, 0, w - 12, 238, Navy),
            Label("Name", name, 0, 80, w - 20, 50, 32, White, bold: true),
            O("Price", comps: [Rect(0, 22, w - 20, 50)], children:
            [
                Picture("Coin", -52, 0, 36, 36, "#FFFFFF", "coin"),
                Label("Amount", "", 36, 0, 110, 46, 30, Gold, bold: true, alignment: "MiddleLeft"),
            ]),
            Button("Buy" + kind + i, "BUY", 0, -70, w - 50, 70, Green, 32, purchase),
            Label("State", "", 0, -70, w - 20, 60, 30, Gold, bold: true),
        ]);
    }

    // under the page's title, clear of the turntable
    private static JsonObject Dots() => O("Dots", comps: [Rect(0, 248, 120, 24)], children:
    [
        .. Enumerable.Range(0, 1 + RiderPages.Length).Select(i => O("Dot" + i, comps: [Rect(-36 + i * 36, 0, 18, 18), C("Image", ("color", "#FFFFFF40"), ("sprite", "circle"), ("raycastTarget", false))], children:
        [
            O("On", active: i == 0, comps: [Fill(), C("Image", ("color", Gold), ("sprite", "circle"), ("raycastTarget", false))]),
        ])),
    ]);

    // the shop opens on its first page, where there is no previous one
    private static JsonObject PageButton(string name, string label, double x, string method) =>
        Button(name, label, x, -180, 52, 120, Grey, 40,
            C("Button", ("interactable", method != "PreviousPage"),
                ("onClick", new JsonArray(new JsonObject { ["target"] = Pages + "#SnapScrollRect", ["method"] = method }))));

    /// <summary>
    /// The lists run in parallel: entry i of each one belongs to pet i. A path with "#" names a
    /// component on the object, and one without it names the object itself.
    /// </summary>
    private static JsonObject ShopController()
    {
        // For pet 2 this gives "/Canvas/Pages/Content/Page0/PetCard2"; the pets are all on page 0.
        string card(int i) => Pages + "/Content/Page0/PetCard" + i;
        var range = Enumerable.Range(0, PetNames.Length).ToArray();
        return C("ShopController",
            ("listPets", Node(range.Select(i => "/PetShop/Turn/Pet" + i).ToArray())),
            ("colorSelected", Gold), ("colorSelect", Green), ("colorNormal", Grey),
            ("Coint_Txt", "/Canvas/Coins/Count#Text"),
            ("listBuyBtnPets", Node(range.Select(i => card(i) + "/BuyPet" + i).ToArray())),
            ("listTextSelectedPets", Node(range.Select(i => card(i) + "/State").ToArray())),
            ("listTextPricePet", Node(range.Select(i => card(i) + "/Price/Amount#Text").ToArray())),
            ("listImageFramePets", Node(range.Select(i => card(i) + "#Image").ToArray())),
            ("listPricePet", new JsonArray(PetPrices.Select(p => (JsonNode?)JsonValue.Create(p)).ToArray())));
    }

    private static JsonObject RiderShop()
    {
        string card(int r)
        {
            // Rider 3 is in the second inner array, so FindIndex gives 1 and the card is on Page2.
            // A rider missing from RiderPages gives -1 + 1 = 0, the pets' page, where no such card
            // exists.
            int page = Array.FindIndex(RiderPages, p => p.Contains(r)) + 1;
            return Pages + "/Content/Page" + page + "/RiderCard" + r;
        }
        // Counts the catalogue, not RiderPages, so a rider added to the catalogue must also be
        // given a page or the paths made here lead nowhere.
        var range = Enumerable.Range(0, RiderCatalogue.Riders.Length).ToArray();
        return C("RiderShop",
            ("riderModels", Node(range.Select(i => "/PlayerShop/Turn/Rider" + i).ToArray())),
            ("prices", new JsonArray(RiderCatalogue.Riders.Select(r => (JsonNode?)JsonValue.Create(r.Price)).ToArray())),
            ("colorSelected", Gold), ("colorSelect", Green), ("colorNormal", Grey),
            ("coinText", "/Canvas/Coins/Count#Text"),
            ("buyButtons", Node(range.Select(i => card(i) + "/BuyRider" + i).ToArray())),
            ("labels", Node(range.Select(i => card(i) + "/State").ToArray())),
            ("priceTexts", Node(range.Select(i => card(i) + "/Price/Amount#Text").ToArray())),
            ("frames", Node(range.Select(i => card(i) + "#Image").ToArray())));
    }

    private static JsonObject SoundController()
    {
        // The row's name and its clip come from the same constant, so the two cannot drift apart.
        var rows = new JsonArray(new JsonObject { ["name"] = SingleShotSounds.Click, ["clip"] = "clip:" + SingleShotSounds.Click, ["volume"] = 0.6 });
        return O("SoundController", comps: [C("SoundController", ("SingleShotSounds", rows))], children:
        [
            O(LoopSounds.MainMenuBG, comps: [C("AudioSource", ("clip", "clip:" + LoopSounds.MainMenuBG), ("loop", true), ("volume", 0.45), ("enabled", false))]),
        ]);
    }
}
