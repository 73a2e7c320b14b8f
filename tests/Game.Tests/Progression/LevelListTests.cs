/*
 * Checks what a player meets between picking a world and the loading screen: which buttons are
 * locked, what they show, what a press does and which scene it asks for. A test that needs stored
 * progress writes it to PlayerPrefs first, then loads the menu through OpenMenu, walks on with
 * ToWorlds and ToList, and reads the buttons, the recorded Sounds, the Logs and LoadingScreen. The
 * order matters, because ToWorlds starts at the hub and ToList clicks a card of the world
 * selection. PlayerPrefs and the current menu are static state, so the class sits in the
 * "RunState" collection, whose tests xUnit does not run in parallel with one another.
 */
using TorqueTrails.Engine;
using TorqueTrails.Game.Tests.Framework;

namespace TorqueTrails.Game.Tests.Progression;

using TorqueTrails.Game.Audio;
using TorqueTrails.Game.Level;
using TorqueTrails.Game.Menus;
using TorqueTrails.Game.Framework;

/// <summary>The world selection and the four level lists of the real menu.</summary>
[Collection("RunState")]
public sealed class LevelListTests : MenuTest
{
    [Fact]
    public void From_the_hub_to_a_level_through_the_loading_screen()
    {
        OpenMenu();
        ToWorlds();
        var list = ToList("Airport");
        Assert.Equal(MenuStates.Airport, Menus.currentMenu);
        Assert.Equal(MenuStates.LevelSelection, Menus.previousMenu);
        // The airport's area is 0, so the default of -1 tells a stored 0 from a key that was never
        // written.
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.Area, -1));
        Assert.Equal(8, list.Buttons.Count);

        Click(ButtonPath("AirportMenu", 1));
        Assert.True(Shown("/Canvas/Loading"));
        Assert.Equal("AirportLevel1", PlayerPrefs.GetString(PrefKeys.LevelName));
        Assert.Equal(MenuStates.loading, Menus.currentMenu);
        Assert.Contains(SingleShotSounds.Click, Sounds);
        Assert.True(Host.RunUntil(() => SceneLoader.GetActiveScene().name == "AirportLevel1", 150), "the level should load after the loading screen's second");
    }

    [Fact]
    public void Every_button_of_every_list_loads_its_worlds_scene_and_the_build_holds_them_in_order()
    {
        var build = World.Scenes.BuildList;
        bool allLevelsBuilt = build.Count(LevelMap.IsLevelScene) == LevelMap.LastSceneLevel;
        var notBuilt = new List<string>();
        // levels not made yet stand in as empty scenes, so their buttons can still be pressed and checked
        for (int n = 1; n <= LevelMap.LastLevel; n++)
            if (!World.Scenes.Exists(ExpectedScene(n))) World.Scenes.Register(ExpectedScene(n), _ => { });
        foreach (var (_, panel, first, last) in WorldLists)
        {
            for (int n = first; n <= last; n++)
            {
                // a fresh menu per press: the press slides the lists away behind the loading screen
                OpenMenu();
                // With the furthest level stored as the last one, no button is locked. It is set
                // before the panel comes up, so the list is built with its buttons open; a locked
                // one would refuse the press.
                PlayerPrefs.SetInt(PrefKeys.IndexLevel, LevelMap.LastLevel);
                // Switches the panel on directly instead of walking hub, rider and world for each
                // press; the wait after it is the one ToList gives a list to slide in.
                Any("/Canvas/" + panel)!.SetActive(true);
                Host.RunSeconds(0.7f);
                Click(ButtonPath(panel, n));

                string scene = ExpectedScene(n);
                Assert.True(Shown("/Canvas/Loading"), "level " + n + " brought up no loading screen");
                Assert.Equal(scene, LoadingScreen.sceneToLoad);
                Assert.Equal(scene, PlayerPrefs.GetString(PrefKeys.LevelName));
                // global level n of the first three worlds sits at build index n + 1; the sky's at its airport track's
                int index = build.ToList().IndexOf(scene);
                // A scene outside the build list has index -1 and is only noted here, so the
                // remaining buttons are still pressed. For the others, level 12 must sit at index
                // 13, and level 29 at 29 - 26 + 1 = 4, the same place as level 3, whose track it
                // shares.
                if (index < 0) notBuilt.Add(scene);
                else Assert.Equal(n <= LevelMap.LastSceneLevel ? n + 1 : n - LevelMap.LastSceneLevel + 1, index);
            }
        }
        // Pins the helper that the loop relied on, with one level from each later world: 12 - 8 =
        // 4, 20 - 17 = 3 and 29 - 26 = 3.
        Assert.Equal("ForestLevel4", ExpectedScene(12));
        Assert.Equal("WaterLevel3", ExpectedScene(20));
        Assert.Equal("AirportLevel3", ExpectedScene(29));
        // An incomplete build is accepted as long as it holds the first level's scene; a complete
        // one may miss none.
        if (allLevelsBuilt) Assert.Empty(notBuilt);
        Assert.DoesNotContain("AirportLevel1", notBuilt);
    }

    [Fact]
    public void A_fresh_store_shows_level_1_open_and_every_other_button_locked_and_refusing()
    {
        OpenMenu();
        ToWorlds();
        Assert.False(Shown(Worlds + "/Content/Airport/Locked"));
        foreach (var world in new[] { "Jungle", "Water", "Sky" })
            Assert.True(Shown(Worlds + "/Content/" + world + "/Locked"), world + " should show its lock");

        foreach (var (button, panel, first, last) in WorldLists)
        {
            // A world card that shows its lock still opens its list, so the locked levels of the
            // later worlds can be looked at too. The back button at the end of the round returns
            // to the world selection, where the next ToList needs to click.
            var list = ToList(button);
            Assert.Equal(last - first + 1, list.Buttons.Count);
            foreach (var b in list.Buttons)
            {
                // Numbers run on across the worlds, so the first jungle button is "Level_9" and
                // must read 9, not 1.
                int n = int.Parse(b.name["Level_".Length..]);
                Assert.Equal(n.ToString(), TextOf(b.FindChild("Number")!));
                Assert.Equal(n != 1, Locked(b));
                // A locked button's own image takes no pointer hits, so a click on it has to land
                // on one of its children.
                Assert.Equal(n == 1, b.GetComponent<Image>()!.raycastTarget);
                Assert.Equal(0, StarsShown(b));
            }
            // an open level's button names it; a locked one keeps its title to itself
            Assert.Equal(first == 1 ? "Cargo Bay" : "", TextOf(list.Buttons[0].FindChild("Title")!));
            // The second button is locked in all four lists, even the airport's, because nothing
            // has been finished yet.
            Assert.Equal("", TextOf(list.Buttons[1].FindChild("Title")!));
            // a press on a locked level: the refusal sound and a line that says why, nothing else
            Sounds.Clear();
            // For the airport this presses level 2, and the line must read "Level 2 is locked:
            // finish level 1 to open it."
            Click(ButtonPath(panel, first + 1));
            // Compares the whole list, so an ordinary click sound played along with the refusal
            // would fail as well.
            Assert.Equal([SingleShotSounds.Denied], Sounds);
            Assert.Equal("Level " + (first + 1) + " is locked: finish level " + first + " to open it.", Objects.FindObjectOfType<MenuNotice>()!.Showing);
            Assert.False(Shown("/Canvas/Loading"));
            Click("/Canvas/" + panel + "/" + BackName(button));
            Host.RunSeconds(0.6f);
            Assert.Equal(MenuStates.LevelSelection, Menus.currentMenu);
        }
    }

    /// <summary>
    /// The back buttons do not share one naming pattern with the worlds, so each name is spelled
    /// out. A world not listed here gets the sky's button.
    /// </summary>
    private static string BackName(string world) => world switch
    {
        "Airport" => "PortBack",
        "Jungle" => "ForestBack",
        "Water" => "WaterBack",
        _ => "SkyLevelBack",
    };

    [Fact]
    public void Enter_on_a_locked_button_only_sounds_the_refusal_and_on_an_open_one_loads()
    {
        OpenMenu();
        ToWorlds();
        ToList("Airport");
        var locked = Find(ButtonPath("AirportMenu", 5));
        // Selects the button without clicking it, so the refusal below can come only from the
        // Return key.
        World.UI.SetSelectedGameObject(locked);
        Sounds.Clear();
        // The key is down for one step and up for the next, which makes the second Return further
        // down a new press and not a held key.
        Host.Input.Press(KeyCode.Return);
        Host.Step();
        Host.Input.Release(KeyCode.Return);
        Host.Step();
        Assert.Equal([SingleShotSounds.Denied], Sounds);
        Assert.False(Shown("/Canvas/Loading"));
        Assert.Equal(MenuStates.Airport, Menus.currentMenu);

        World.UI.SetSelectedGameObject(Find(ButtonPath("AirportMenu", 1)));
        Host.Input.Press(KeyCode.Return);
        Host.Step();
        Host.Input.Release(KeyCode.Return);
        Host.Step();
        Assert.True(Shown("/Canvas/Loading"));
        Assert.Equal("AirportLevel1", LoadingScreen.sceneToLoad);
    }

    [Fact]
    public void Tab_walks_every_level_button_of_a_list_locked_ones_too()
    {
        OpenMenu();
        ToWorlds();
        ToList("Airport");
        // Parks the pointer at a fixed spot near the corner, so the walk rests on the Tab presses
        // alone.
        Host.Input.PointerPosition = new System.Numerics.Vector2(2, 2);
        var seen = new List<string>();
        // Twenty presses are a ceiling, well above the eight levels and the back button. The walk
        // normally ends earlier, at the first name met twice, which means the focus has come
        // round.
        for (int i = 0; i < 20; i++)
        {
            Host.Input.Press(KeyCode.Tab);
            Host.Step();
            Host.Input.Release(KeyCode.Tab);
            Host.Step();
            var focused = World.UI.Focused;
            Assert.NotNull(focused);
            if (seen.Contains(focused!.name)) break;
            seen.Add(focused.name);
        }
        for (int n = 1; n <= 8; n++) Assert.Contains("Level_" + n, seen);
        Assert.Contains("PortBack", seen);
        // Without a locked button in the list, the walk would not show that Tab stops at locked
        // ones.
        Assert.True(Locked(Find(ButtonPath("AirportMenu", 8))), "level 8 should be locked for a new player");
    }

    [Fact]
    public void Every_level_button_locked_or_open_is_what_a_click_at_its_centre_reaches()
    {
        // the keyboard focus goes to the controls a click can reach: a locked level must be one of them
        PlayerPrefs.SetInt(PrefKeys.IndexLevel, 3);
        // A furthest level of 3 leaves levels 1 to 4 open and the rest locked, so the airport list
        // holds both kinds.
        OpenMenu();
        ToWorlds();
        foreach (var (button, panel, _, _) in WorldLists)
        {
            var list = ToList(button);
            foreach (var b in list.Buttons)
            {
                var control = b.GetComponent<Button>()!;
                // A locked button stays interactable; the refusal comes from handling the press,
                // not from a disabled control.
                Assert.True(control.interactable && control.isActiveAndEnabled, b.name + " is not pressable");
                var centre = UiLayout.ScreenRect(b.GetComponent<RectTransform>()!, World.Screen.width, World.Screen.height).center;
                var hit = World.UI.Raycast(centre);
                // The hit may be the button or a direct child of it, since a locked button's own
                // image lets the pointer through. Anything else lies over the button and would
                // swallow the click.
                Assert.True(hit != null && (hit == b || hit.Parent == b), b.name + " is covered by " + hit?.Path);
            }
            Click("/Canvas/" + panel + "/" + BackName(button));
            Host.RunSeconds(0.6f);
        }
    }

    [Fact]
    public void A_worlds_card_counts_the_stars_of_its_first_and_its_last_level()
    {
        PlayerPrefs.SetInt(PrefKeys.IndexLevel, 26);
        // The levels sit on the borders between worlds, so a range that is off by one changes a
        // sum. The airport has 3 of 8 x 3 = 24, the jungle 2 + 1 = 3 of 9 x 3 = 27, and the water
        // 3 of 27. Counting level 9 with the airport would give 5.
        foreach (var (level, stars) in new[] { (8, 3), (9, 2), (17, 1), (26, 3) })
            PlayerPrefs.SetInt(PrefKeys.Level_(level), stars);
        OpenMenu();
        ToWorlds();
        Assert.Equal("3 / 24", TextOf(Find(Worlds + "/Content/Airport/Stars/Count")));
        Assert.Equal("3 / 27", TextOf(Find(Worlds + "/Content/Jungle/Stars/Count")));
        Assert.Equal("3 / 27", TextOf(Find(Worlds + "/Content/Water/Stars/Count")));
    }

    [Fact]
    public void Buttons_show_their_stars_best_score_and_next_target()
    {
        PlayerPrefs.SetInt(PrefKeys.IndexLevel, 3);
        PlayerPrefs.SetInt(PrefKeys.Level_(1), 3);
        PlayerPrefs.SetInt(PrefKeys.Level_(2), 2);
        PlayerPrefs.SetInt(PrefKeys.Level_(3), 1);
        // The best score is stored under the scene's name, not under the level's number as the
        // stars are.
        PlayerPrefs.SetInt("AirportLevel2BestScore", 21);
        OpenMenu();
        ToWorlds();
        // 3 + 2 + 1 stars from the first three levels.
        Assert.Equal("6 / 24", TextOf(Find(Worlds + "/Content/Airport/Stars/Count")));
        var list = ToList("Airport");
        // each button carries its level's target times from the level's scene
        string Beat(int i, bool gold)
        {
            // The index counts from 0, so Beat(1, gold: true) gives the gold time of level 2.
            var u = list.Buttons[i].GetComponent<LevelUnLocker>()!;
            float t = gold ? u.goldTime : u.silverTime;
            // A time of 0 means the level has no target, and a text built from it would prove
            // nothing.
            Assert.True(t > 0, "level " + (i + 1) + " should have its target times");
            return "BEAT " + LevelProgress.Seconds(t);
        }

        // The target is the next star to win: gold after two stars, silver after one or none.
        // Level 4 is open because level 3 is the furthest finished; level 5 is the first locked
        // one and shows neither score nor target.
        var expected = new (int Stars, bool Locked, string Best, string Target)[]
        {
            (3, false, "", "ALL STARS"),
            (2, false, "BEST 21", Beat(1, gold: true)),
            (1, false, "", Beat(2, gold: false)),
            (0, false, "", Beat(3, gold: false)),
            (0, true, "", ""),
        };
        for (int i = 0; i < expected.Length; i++)
        {
            var b = list.Buttons[i];
            Assert.Equal(expected[i].Stars, StarsShown(b));
            Assert.Equal(expected[i].Locked, Locked(b));
            Assert.Equal(expected[i].Best, TextOf(b.FindChild("Best")!));
            Assert.Equal(expected[i].Target, TextOf(b.FindChild("Target")!));
        }
    }

    [Theory]
    [InlineData("Airport", 0, MenuStates.Airport)]
    [InlineData("Jungle", 1, MenuStates.Jungle)]
    [InlineData("Water", 2, MenuStates.Water)]
    [InlineData("Sky", 3, MenuStates.Sky)]
    public void A_world_button_stores_its_area_and_opens_its_list(string world, int area, MenuStates state)
    {
        OpenMenu();
        ToWorlds();
        ToList(world);
        // The area is also the world's position in WorldLists, which the last check uses to find
        // the panel.
        Assert.Equal(area, PlayerPrefs.GetInt(PrefKeys.Area, -1));
        Assert.Equal(state, Menus.currentMenu);
        Assert.True(Shown("/Canvas/" + WorldLists[area].Panel));
    }

    [Fact]
    public void Bad_level_buttons_warn_stay_locked_and_crash_nothing()
    {
        // All levels are open in the store, so a lock found below comes from the button's bad name
        // and not from missing progress.
        PlayerPrefs.SetInt(PrefKeys.IndexLevel, LevelMap.LastLevel);
        OpenMenu();
        ToWorlds();
        var list = ToList("Airport");
        var noNumber = list.Buttons[1];
        noNumber.name = "LevelTwo";
        var badMap = list.Buttons[2].GetComponent<LoadLevelByMap>()!;
        badMap.IndexMap = 9;
        var badLevel = list.Buttons[3].GetComponent<LoadLevelByMap>()!;
        badLevel.IndexLevel = 99;
        // The list was built while the name was still good, so the state has to be worked out
        // again for the new name to count.
        noNumber.GetComponent<LevelUnLocker>()!.ShowStars();

        Assert.True(Locked(noNumber));
        Assert.Contains(Logs.Of(LogLevel.Warning), w => w.Contains("\"LevelTwo\" is not", StringComparison.Ordinal));
        // An unknown world falls back to the airport's prefix and keeps the level's number, here
        // 3.
        Assert.Equal("AirportLevel3", badMap.SceneName());
        Assert.Contains(Logs.Of(LogLevel.Warning), w => w.Contains("IndexMap 9 is not a world", StringComparison.Ordinal));

        // a level whose scene the game does not have: said so, refused, nothing loads
        Sounds.Clear();
        Find("/Menu").GetComponent<LevelSelectScript>()!.SelectLevel("AirportLevel99");
        Assert.Equal([SingleShotSounds.Denied], Sounds);
        Assert.Contains(Logs.Of(LogLevel.Warning), w => w.Contains("\"AirportLevel99\" is not a scene of the game", StringComparison.Ordinal));
        Assert.False(Shown("/Canvas/Loading"));

        // Emptied again so the refusal from the call above cannot pass for this one.
        Sounds.Clear();
        badLevel.ChooseLevel();
        Assert.Equal([SingleShotSounds.Denied], Sounds);
        Assert.Contains(Logs.Of(LogLevel.Warning), w => w.Contains("IndexLevel 99 is no level", StringComparison.Ordinal));
        Assert.False(Shown("/Canvas/Loading"));
        // The refused presses must leave the stored progress as it was.
        Assert.Equal(LevelMap.LastLevel, PlayerPrefs.GetInt(PrefKeys.IndexLevel));
    }

    [Fact]
    public void A_template_without_a_number_builds_no_list_and_says_so()
    {
        OpenMenu();
        var grid = Any("/Canvas/AirportMenu/Content/Grid")!;
        // The template is renamed before its panel is switched on, because the list is built from
        // it when the panel comes up.
        grid.FindChild("Level_1")!.name = "LevelOne";
        Any("/Canvas/AirportMenu")!.SetActive(true);
        Host.RunSeconds(0.5f);
        Assert.Empty(List("AirportMenu").Buttons);
        // The template is still the grid's one child, so no copies were made from it.
        Assert.Single(Any("/Canvas/AirportMenu/Content/Grid")!.Children);
        Assert.Contains(Logs.Of(LogLevel.Warning), w => w.Contains("template button \"LevelOne\" has no number", StringComparison.Ordinal));
    }

    [Fact]
    public void The_all_levels_build_opens_every_level_with_three_stars()
    {
        // Set before the menu loads, because the stars must already be stored once OpenMenu
        // returns.
        World.Application.productName = "Torque Trails allLevels";
        OpenMenu();
        // The range runs from 0 to 79, wider than the levels in the lists, so the keys on both
        // sides of them are filled as well.
        Assert.All(Enumerable.Range(0, 80), n => Assert.Equal(3, PlayerPrefs.GetInt(PrefKeys.Level_(n))));
        ToWorlds();
        var list = ToList("Sky");
        Assert.All(list.Buttons, b => Assert.False(Locked(b)));
        Assert.All(list.Buttons, b => Assert.Equal(3, StarsShown(b)));
    }

    [Fact]
    public void A_plain_build_leaves_the_stars_alone()
    {
        OpenMenu();
        // Asks whether the key exists, since reading a star count of 0 would not tell an untouched
        // key from one written as 0.
        Assert.False(PlayerPrefs.HasKey(PrefKeys.Level_(0)));
        Assert.False(PlayerPrefs.HasKey(PrefKeys.Level_(5)));
    }

    [Fact]
    public void A_button_named_after_a_level_scene_takes_that_level_to_the_loading_screen()
    {
        // A name without a scene is refused, so the scene is registered in case the build does not
        // hold it yet.
        World.Scenes.Register("WaterLevel3", _ => { });
        OpenMenu();
        AceButton.buttonUp.Raise("WaterLevel3");
        Assert.True(Shown("/Canvas/Loading"));
        Assert.Equal("WaterLevel3", LoadingScreen.sceneToLoad);
        Assert.Equal("WaterLevel3", PlayerPrefs.GetString(PrefKeys.LevelName));
        AceButton.buttonUp.Raise("Water");   // a world button's name is no level
        // The earlier level name is still stored, so the second press changed nothing.
        Assert.Equal("WaterLevel3", PlayerPrefs.GetString(PrefKeys.LevelName));
    }

    [Fact]
    public void The_lists_carry_the_target_times_their_level_scenes_have()
    {
        // the menu tool copies each level's times into its list; a level changed since must be copied again
        OpenMenu();
        // The times are gathered for all lists while the menu is loaded, before the loop below
        // starts loading level scenes.
        var listed = new Dictionary<int, (float Gold, float Silver)>();
        foreach (var (_, panel, first, last) in WorldLists)
        {
            var rows = Any("/Canvas/" + panel + "/Content/Grid")!.GetComponent<LevelButtonCreator>()!.targetTimes;
            Assert.Equal(last - first + 1, rows.Count);
            // Rows count from 0 within a world, so row 0 of the jungle list belongs to level 9.
            for (int n = first; n <= last; n++) listed[n] = (rows[n - first].goldTime, rows[n - first].silverTime);
        }
        int checkedScenes = 0;
        for (int n = 1; n <= LevelMap.LastLevel; n++)
        {
            string scene = LevelMap.SceneOf(n);
            // A level whose scene is not made yet has nothing to compare with and is passed over.
            if (!World.Scenes.Exists(scene)) continue;
            Assert.True(World.Scenes.LoadNow(scene));
            var level = Objects.FindObjectOfType<GameController>()!;
            Assert.Equal((level.goldTime, level.silverTime), listed[n]);
            checkedScenes++;
        }
        // Keeps the test from passing with everything skipped. The first airport scene alone is
        // compared twice, for level 1 and for level 27, which makes 2 the least possible count.
        Assert.True(checkedScenes >= 2, "AirportLevel1 is both level 1 and level 27");
    }
}
