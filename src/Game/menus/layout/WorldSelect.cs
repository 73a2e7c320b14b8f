/*
 * Builds the world selection as JSON scene descriptions and keeps no state between calls. Content
 * walks Worlds and has WorldCard make one card per entry, with Emblem drawing its picture, then
 * adds the button that opens the video offer. VideoUnlockPanel and RootComponents return separate
 * pieces, which the caller has to place itself. Objects refer to one another by path text such as
 * "/Canvas/LevelSelection" or "./Locked", so renaming or moving one means changing each path that
 * names it. An entry's position in Worlds also decides its card's place, its level range and its
 * emblem.
 */
using System.Text.Json.Nodes;
using static TorqueTrails.Levels.J;

namespace TorqueTrails.Game.Menus.Layout;

using TorqueTrails.Game.Framework;
using static TorqueTrails.Game.Menus.Layout.Ui;

/// <summary>
/// The world selection's content: a card per world with its stars, the video unlock offer, and the
/// screens on the menu root that open the worlds and take a chosen level to the loading screen.
/// </summary>
internal static class WorldSelect
{
    /// <summary>The worlds in order: button name, title, colour, and the darker shade of its card.</summary>
    public static readonly (string Button, string Title, string Colour, string Shade)[] Worlds =
    [
        ("Airport", "AIRPORT", "#2E86DE", "#1F5FA3"),
        ("Jungle", "JUNGLE", "#2FA34F", "#1F7236"),
        ("Water", "WATER", "#1B9AAA", "#126C78"),
        ("Sky", "SKY", "#8A6CF0", "#5E46B4"),
    ];

    /// <summary>
    /// Names the panel object and also ends the path that the offer button activates, so the two
    /// stay in step. The path resolves only if the panel is placed directly under
    /// /Canvas/LevelSelection.
    /// </summary>
    public const string VideoPanel = "VideoUnlock";

    public static JsonObject Content()
    {
        var children = new List<JsonObject>();
        for (int i = 0; i < Worlds.Length; i++) children.Add(WorldCard(i));
        // The panel starts inactive, and this button's target path is what switches it on.
        // Becoming active runs the panel's OnEnable, which picks the lowest locked level afresh at
        // each opening.
        children.Add(Button("OpenVideoUnlock", "OPEN A LEVEL WITH A VIDEO", -120, -215, 520, 74, "#E0863C", 28, null,
            C("AceButton", ("SelectedButtonType", "TargetActiveOnly"), ("ObjectToActivate", "/Canvas/LevelSelection/" + VideoPanel))));
        return O("Content", comps: [Fill()], children: children.ToArray());
    }

    /// <summary>A world's card: pressing it opens the world's level list (the menu root's world selection hears its name).</summary>
    private static JsonObject WorldCard(int i)
    {
        var (button, title, colour, shade) = Worlds[i];
        // Worlds counts from 0 but maps count from 1: Airport is index 0 and map 1, Sky is index 3
        // and map 4.
        int map = i + 1;
        var (first, last) = LevelMap.RangeOf(map);
        // Cards 250 wide at steps of 270 leave gaps of 20. Four of them sit at -405, -135, 135 and
        // 405, centred on 0; a fifth would land at 675 and need the start moved to -540.
        double x = -405 + i * 270;
        // The "./" paths are relative to this card and must match the Stars, Count and Locked
        // names given to the children below.
        var card = Button(button, "", x, 20, 250, 300, colour, 34, null,
            C("WorldProgress", ("map", map), ("starsText", "./Stars/Count#Text"), ("lockedMark", "./Locked")));
        var kids = (JsonArray)card["children"]!;
        // This is the card's own array, not a copy. Whatever Button put in it is removed first,
        // since clearing after the additions would empty the card.
        kids.Clear();
        // The cast selects Add(JsonNode); without it the generic Add<T> is chosen, which is marked
        // as unsuitable for trimming.
        kids.Add((JsonNode)Picture("Band", 0, 95, 250, 110, shade, "rounded"));
        // Emblem takes the index from 0, not the map number, and any index above 2 gets the cloud
        // picture.
        kids.Add((JsonNode)Emblem(i));
        kids.Add((JsonNode)Label("Title", title, 0, 10, 240, 60, 40, White, bold: true));
        kids.Add((JsonNode)Label("Levels", "LEVELS " + first + "-" + last, 0, -38, 240, 36, 22, "#E8F0FF"));
        // Both ends of the range count, at three stars a level: levels 1 to 10 would start as "0 /
        // 30".
        kids.Add((JsonNode)O("Stars", comps: [Rect(0, -95, 220, 50), C("Image", ("color", "#0000004D"), ("sprite", "rounded"), ("raycastTarget", false))], children:
        [
            Picture("Star", -62, 0, 38, 38, "#FFFFFF", "star"),
            Label("Count", "0 / " + (last - first + 1) * 3, 22, 0, 140, 44, 28, Gold, bold: true),
        ]));
        // Hidden at first, so a card looks open until the object at "./Locked" is activated.
        kids.Add((JsonNode)O("Locked", active: false, comps: [Rect(92, 118, 50, 50), C("Image", ("color", "#0B1220CC"), ("sprite", "circle"), ("raycastTarget", false))], children:
        [
            Picture("Icon", 0, 0, 30, 30, "#FFFFFF", "lock"),
        ]));
        return card;
    }

    /// <summary>A small picture of the world made of the UI's shapes: a sun over the runway, a tree, a wave, clouds.</summary>
    private static JsonObject Emblem(int world) => world switch
    {
        0 => O("Emblem", comps: [Rect(0, 95, 200, 100)], children:
        [
            Picture("Sun", 50, 18, 44, 44, "#FFD23F", "circle"),
            Picture("Runway", 0, -28, 180, 14, "#3A3F4B", null),
            Picture("Mark", -30, -28, 30, 4, "#FFFFFF", null),
            Picture("Mark2", 30, -28, 30, 4, "#FFFFFF", null),
            Picture("Tower", -60, 0, 14, 44, "#E9ECEF", null),
            Picture("Cab", -60, 26, 28, 14, "#3D5A80", null),
        ]),
        1 => O("Emblem", comps: [Rect(0, 95, 200, 100)], children:
        [
            Picture("Trunk", -30, -18, 14, 40, "#6B4226", null),
            Picture("Crown", -30, 14, 70, 60, "#3C8D3A", "circle"),
            Picture("Trunk2", 45, -22, 10, 30, "#6B4226", null),
            Picture("Crown2", 45, 2, 50, 44, "#4FA34A", "circle"),
        ]),
        2 => O("Emblem", comps: [Rect(0, 95, 200, 100)], children:
        [
            Picture("Sun", -45, 16, 40, 40, "#FFD23F", "circle"),
            Picture("Sea", 0, -26, 190, 26, "#0E5E6F", "rounded"),
            Picture("Crest", -40, -14, 60, 14, "#BFEFFF", "rounded"),
            Picture("Crest2", 45, -16, 50, 12, "#BFEFFF", "rounded"),
        ]),
        _ => O("Emblem", comps: [Rect(0, 95, 200, 100)], children:
        [
            Picture("Sun", 55, 20, 40, 40, "#FFD9A0", "circle"),
            Picture("Cloud", -30, -10, 90, 44, "#FFFFFF", "circle"),
            Picture("Cloud2", 10, -18, 90, 36, "#F1EDFF", "circle"),
            Picture("Cloud3", -60, -20, 60, 28, "#FFFFFF", "circle"),
        ]),
    };

    /// <summary>The video unlock offer over the world selection (it slides away with it).</summary>
    public static JsonObject VideoUnlockPanel() =>
        O(VideoPanel, active: false, comps:
        [
            Fill(),
            C("Image", ("color", "#000000A6"), ("raycastTarget", true)),
            C("videoUnlockLevel", ("infoText", "./Card/Info#Text"), ("buttonText", "./Card/watchVideo/Label#Text"), ("LevelSelMenu", "/Canvas/LevelSelection")),
        ], children:
        [
            O("Card", comps: [Rect(0, 0, 720, 400), C("Image", ("color", Navy), ("sprite", "rounded"), ("raycastTarget", true))], children:
            [
                Label("Title", "OPEN A LEVEL", 0, 140, 640, 80, 52, Gold, bold: true),
                Picture("Play", 0, 62, 64, 64, "#FFFFFF", "play"),
                Label("Info", "Watch one video to open level #####.", 0, -10, 660, 60, 32, White),
                Label("Note", "The level before it gets three stars.", 0, -52, 660, 40, 24, Soft),
                MainAction(Capitals(Button("watchVideo", "Watch Video ", -150, -135, 270, 84, Green, 30))),
                Button("backToLevelSelection", "NOT NOW", 150, -135, 230, 84, Grey, 30),
            ]),
        ]);

    /// <summary>The menu root's screens of the world and level selection.</summary>
    public static JsonObject[] RootComponents() =>
    [
        C("MainLevelSelect",
            ("PlayerSelection", "/Canvas/PlayerSelection"),
            ("AirportMenu", "/Canvas/AirportMenu"),
            ("JungleMenu", "/Canvas/JungleMenu"),
            ("WaterLevels", "/Canvas/WaterLevels"),
            ("SkyLevels", "/Canvas/SkyLevels")),
        C("LevelSelectScript", ("LoadingScene", "/Canvas/Loading")),
        C("AllLevelsUnlock"),
    ];
}
