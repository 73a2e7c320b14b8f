using System.Text.Json.Nodes;
using TorqueTrails.Levels;
using static TorqueTrails.Levels.J;

namespace TorqueTrails.Game.Menus.Layout;

using TorqueTrails.Game.Framework;
using static TorqueTrails.Game.Menus.Layout.Ui;

/// <summary>
/// A world's level list: one template button that the list clones into the world's buttons when it is
/// first shown, with each level's target times and title from the level table, copied when the menu is built.
/// </summary>
internal static class LevelLists
{
    public static JsonObject Content(int map, IReadOnlyDictionary<string, LevelEntry> levels)
    {
        var (first, last) = LevelMap.RangeOf(map);
        int count = last - first + 1;
        int columns = count <= 8 ? 4 : 5;
        double cellX = columns == 4 ? 230 : 200, cellY = 240;
        double x0 = -(columns - 1) / 2.0 * cellX;
        var times = new JsonArray();
        for (int n = first; n <= last; n++)
        {
            // 0 and no title for a level the table does not have yet
            levels.TryGetValue(LevelMap.SceneOf(n), out var level);
            times.Add((JsonNode)new JsonObject { ["goldTime"] = level?.GoldTime ?? 0, ["silverTime"] = level?.SilverTime ?? 0, ["title"] = level?.Title ?? "" });
        }
        var colour = WorldSelect.Worlds[map - 1].Colour;
        return O("Content", comps: [Fill()], children:
        [
            O("Grid", comps:
            [
                Fill(),
                C("LevelButtonCreator", ("FirstButton", "./Level_" + first), ("ObjToCreateCount", count), ("columns", columns),
                    ("cellSize", V(cellX, cellY)), ("targetTimes", times)),
            ], children: [LevelButton(map, first, x0, 100, colour)]),
            Label("Hint", "Finish a level to open the next.   1 star: finish   2: beat the silver time   3: beat the gold time", 0, -274, 1080, 30, 22, Soft),
        ]);
    }

    /// <summary>
    /// The template button: number, three star slots, the lock overlay (third child), title, best score and
    /// next target, and the "Watch best run" control along its foot, shown once the level has a best run.
    /// </summary>
    private static JsonObject LevelButton(int map, int level, double x, double y, string colour)
    {
        var slots = new List<JsonObject>();
        var stars = new JsonArray();
        for (int i = 0; i < 3; i++)
        {
            slots.Add(O("Slot" + (i + 1), comps: [Rect(-46 + i * 46, 0, 42, 42), C("Image", ("color", "#0000004D"), ("sprite", "star"), ("raycastTarget", false))], children:
            [
                O("Gold", active: false, comps: [Fill(), C("Image", ("color", "#FFFFFF"), ("sprite", "star"), ("raycastTarget", false))]),
            ]));
            stars.Add((JsonNode)("./StarRow/Slot" + (i + 1) + "/Gold"));
        }
        return O("Level_" + level, comps:
        [
            Rect(x, y, 180, 225),
            C("Image", ("color", colour), ("sprite", "rounded")),
            C("Button", ("targetGraphic", ".#Image")),
            C("LevelObject"),
            C("LoadLevelByMap", ("IndexMap", map), ("IndexLevel", level), ("levelSelect", "/Menu#LevelSelectScript")),
            C("LevelUnLocker", ("lockButton", "./Lock"), ("levelCount", "./Number#Text"), ("buttonImage", ".#Image"), ("Stars", stars),
                ("bestScoreText", "./Best#Text"), ("targetText", "./Target#Text"), ("titleText", "./Title#Text")),
            C("BestRunButton", ("watchButton", "./WatchBestRun"), ("label", "./WatchBestRun/Label#Text"), ("levelSelect", "/Menu#LevelSelectScript")),
        ], children:
        [
            Label("Number", level.ToString(System.Globalization.CultureInfo.InvariantCulture), 0, 53, 170, 76, 64, White, bold: true),
            O("StarRow", comps: [Rect(0, 3, 150, 44)], children: slots.ToArray()),
            // the lock covers the button and takes its presses, so a locked level is still focused and pressed (and refuses)
            O("Lock", comps: [Fill(), C("Image", ("color", "#0B1220B8"), ("sprite", "rounded"), ("raycastTarget", true))], children:
            [
                // in the corner, clear of the number and the stars
                Picture("Icon", 64, 89, 34, 34, "#C9D6EA", "lock"),
            ]),
            // after the lock, which stays the third child: the button's lock marker
            Label("Title", "", 0, 95, 170, 24, 16, White),
            Label("Best", "", 0, -37, 170, 28, 20, "#E8F0FF"),
            Label("Target", "", 0, -61, 170, 26, 19, Gold, bold: true),
            // over the lock, which it never shows with: a level with a best run is open
            O("WatchBestRun", active: false, comps:
            [
                Rect(0, -94, 166, 26),
                C("Image", ("color", "#0E1628CC"), ("sprite", "rounded")),
                C("Button", ("targetGraphic", ".#Image")),
            ], children: [O("Label", comps: [Fill(), Text("Watch best run", 17, White, bold: true)])]),
        ]);
    }
}
