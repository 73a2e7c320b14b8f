/*
 * Checks the menu's state machine: the current state, the one it was entered from, and the menu
 * names sent to make panels slide. Tests put a state in place with SetState or by clicking, take a
 * step with the back key or a button, then compare State, Sent and what is shown. A name sent
 * works as a toggle, bringing its panel in or taking it away. Sent piles up, so a test clears it
 * before the step it examines.
 */
using TorqueTrails.Engine;
using static TorqueTrails.Game.MenuStates;

namespace TorqueTrails.Game.Tests.MenuScreens;

/// <summary>
/// The shared collection keeps these tests from running in parallel with the others in it, which
/// matters because game state is reached through static members.
/// </summary>
[Collection("RunState")]
public sealed class MenuStateTests : MenuTest
{
    /// <summary>
    /// The entered-from value can decide the step: free coins goes back to the rider selection or
    /// to the hub, and sends nothing when entered from the store. A level list such as Sky returns
    /// to LevelSelection with PlaySelections as its origin, so that a further back goes on to the
    /// rider selection.
    /// </summary>
    public static TheoryData<MenuStates, MenuStates, string, MenuStates, MenuStates> BackSteps() => new()
    {
        // state, entered from, menus sent (in order), state and entered-from afterwards
        { mainMenu, mainMenu, "MainMenu", mainMenu, mainMenu },
        { PlaySelections, mainMenu, "MainMenu PlayerSelection", PlaySelections, mainMenu },
        { loading, LevelSelection, "", loading, LevelSelection },
        { Exit, mainMenu, "MainMenu ExitMenu", Exit, mainMenu },
        { LevelSelection, PlaySelections, "TotalCurrency PlayerSelection LevelSelection", PlaySelections, PlaySelections },
        { LevelSelection, Airport, "TotalCurrency", PlaySelections, Airport },
        { MenuStates.ControllerSelection, LevelSelection, "ControllerSelection LevelSelection", LevelSelection, LevelSelection },
        { StoreSelection, mainMenu, "MainMenu Store", StoreSelection, mainMenu },
        { CreditMenu, mainMenu, "MainMenu CreditMenu", CreditMenu, mainMenu },
        { InAppMenu, mainMenu, "", InAppMenu, mainMenu },
        { FreeCoinsScene, PlaySelections, "PlayerSelection FreeCurrency", FreeCoinsScene, PlaySelections },
        { FreeCoinsScene, mainMenu, "MainMenu FreeCurrency", FreeCoinsScene, mainMenu },
        { FreeCoinsScene, StoreSelection, "", FreeCoinsScene, StoreSelection },
        { Airport, LevelSelection, "AirportMenu LevelSelection", LevelSelection, PlaySelections },
        { Jungle, LevelSelection, "JungleMenu LevelSelection", LevelSelection, PlaySelections },
        { Water, LevelSelection, "WaterLevelMenu LevelSelection", LevelSelection, PlaySelections },
        { Sky, LevelSelection, "SkyLevelMenu LevelSelection", LevelSelection, PlaySelections },
        { Sky, mainMenu, "", LevelSelection, PlaySelections },
    };

    [Theory]
    [MemberData(nameof(BackSteps))]
    public void The_back_key_takes_one_step_chosen_by_the_screen_in_front(MenuStates state, MenuStates from, string sent, MenuStates after, MenuStates afterFrom)
    {
        SetState(state, from);
        BackKey();
        Host.Step();

        Assert.Equal(sent, string.Join(" ", Sent));
        Assert.Equal((after, afterFrom), State);
        // only where the back step neither moves a panel nor changes the state does the key fall
        // through to the last resort, which quits the program
        bool untouched = sent == "" && (after, afterFrom) == (state, from);
        // Example: loading from LevelSelection sends nothing and keeps its pair, so the key quits.
        // Sky from mainMenu also sends nothing but changes the state, so it does not.
        Assert.Equal(untouched, World.QuitRequested);
        // a step that moves nothing and changes nothing leaves the key to whatever else wants it
        bool acts = sent.Length > 0 || (after, afterFrom) != (state, from);
        // The exact opposite of untouched, so in each row either the menu button claims the key or
        // the program is asked to quit.
        Assert.Equal(acts, Game.BackKey.ClaimedBy == nameof(MenuBackButton));
        // every menu name the step sends is one the scene has
        Assert.Empty(Logs.Of(LogLevel.Warning));
    }

    /// <summary>
    /// The state is the same for all these names, and so is the expected step: the state picks the
    /// step, and the button's name only says that one is wanted.
    /// </summary>
    [Theory]
    [InlineData("PlayerSelectionBack")]
    [InlineData("CreditsBack")]
    [InlineData("StoreBack")]
    [InlineData("LevelSelectionBack")]
    [InlineData("ControlSelectionBack")]
    [InlineData("NoAvailable")]
    [InlineData("WatchVideoBack")]
    [InlineData("PortBack")]
    [InlineData("ForestBack")]
    [InlineData("WaterBack")]
    [InlineData("SkyLevelBack")]
    public void Each_back_button_takes_exactly_one_step(string button)
    {
        SetState(CreditMenu, mainMenu);
        Release(button);
        Assert.Equal(new[] { "MainMenu", "CreditMenu" }, Sent);
    }

    /// <summary>
    /// Button names are matched whole and by case: a shorter name, a lower-case first letter and an
    /// added digit are ignored.
    /// </summary>
    [Theory]
    [InlineData("Back")]
    [InlineData("creditsBack")]
    [InlineData("CreditsBack2")]
    public void Other_names_take_no_step(string button)
    {
        SetState(CreditMenu, mainMenu);
        Release(button);
        Assert.Empty(Sent);
    }

    public static TheoryData<string, MenuStates, string, string> HubButtons() => new()
    {
        // button, state entered, menu of the panel, panel object
        { "Play", PlaySelections, "PlayerSelection", "/Canvas/PlayerSelection" },
        { "Credit", CreditMenu, "CreditMenu", "/Canvas/Credits" },
        { "Exit", Exit, "ExitMenu", "/Canvas/ExitMenu" },
        { "Store", StoreSelection, "Store", "/Canvas/Store" },
        { "FreeCoins", FreeCoinsScene, "FreeCurrency", "/Canvas/FreeCoins" },
    };

    /// <summary>
    /// Back leaves the state at the panel's, so the same two names are sent at each press: the
    /// first brings the hub in, the second the panel, the third the hub again. The panel object
    /// stays switched on meanwhile, which is why the second click has to send its menu name.
    /// </summary>
    [Theory]
    [MemberData(nameof(HubButtons))]
    public void A_hub_button_opens_its_panel_and_back_swaps_the_panels_each_time(string button, MenuStates state, string menu, string panel)
    {
        Assert.Null(Active(panel));
        Click("/Canvas/Hub/Buttons/" + button);
        Settle();
        Assert.Equal((state, mainMenu), State);
        Assert.Equal(new[] { "MainMenu" }, Sent);    // the panel itself slides in as it is switched on
        Assert.NotNull(Active(panel));
        Assert.True(IsShown(menu));
        Assert.False(IsShown("MainMenu"));

        Sent.Clear();
        BackKey();
        Settle();
        Assert.True(IsShown("MainMenu"));
        Assert.False(IsShown(menu));

        // the state is still the panel's: the next back brings it in again
        BackKey();
        Settle();
        Assert.False(IsShown("MainMenu"));
        Assert.True(IsShown(menu));

        // from the hub again, the panel is already on: it is sent its slide instead
        BackKey();
        Settle();
        Sent.Clear();
        Click("/Canvas/Hub/Buttons/" + button);
        Settle();
        Assert.Equal(new[] { "MainMenu", menu }, Sent);
        Assert.True(IsShown(menu));
        Assert.Empty(Logs.Of(LogLevel.Warning));
    }

    [Fact]
    public void Back_on_the_hub_sends_it_away_and_the_next_back_brings_it_in()
    {
        Assert.Equal((mainMenu, mainMenu), State);
        BackKey();
        Settle();
        Assert.False(IsShown("MainMenu"));
        BackKey();
        Settle();
        Assert.True(IsShown("MainMenu"));
    }

    [Fact]
    public void No_on_the_quit_confirmation_is_a_back_step_and_yes_quits_with_the_preferences_written()
    {
        Click("/Canvas/Hub/Buttons/Exit");
        Settle();
        Assert.Null(Active("/Canvas/TotalCoin"));    // the confirmation hides the coin counter
        Sent.Clear();
        Click("/Canvas/ExitMenu/No");
        Settle();
        Assert.Equal(new[] { "MainMenu", "ExitMenu" }, Sent);
        Assert.True(IsShown("MainMenu"));

        Click("/Canvas/Hub/Buttons/Exit");
        Settle();
        // An unsaved value makes the preferences dirty, so IsDirty being false afterwards means
        // that quitting wrote them.
        PlayerPrefs.SetInt("Probe", 7);
        Click("/Canvas/ExitMenu/Yes");
        Assert.True(World.QuitRequested);
        Assert.False(World.Prefs.IsDirty);
    }

    [Fact]
    public void The_quit_button_writes_the_store_to_disk_before_the_game_ends()
    {
        var dir = Directory.CreateTempSubdirectory("tt-menu-").FullName;
        try
        {
            // A host of its own on a temporary folder lets the test read prefs.json itself and not
            // only the dirty flag.
            StartHost(dir);
            Load("MainMenu");
            Settle();
            PlayerPrefs.SetInt("Probe", 7);
            Click("/Canvas/Hub/Buttons/Exit");
            Settle();
            Click("/Canvas/ExitMenu/Yes");
            Assert.True(World.QuitRequested);
            Assert.Contains("\"Probe\"", File.ReadAllText(Path.Combine(dir, "prefs.json")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Choosing_a_control_scheme_stores_it_and_brings_up_the_loading_screen()
    {
        ShowWorldSelection();
        Release("Controls");
        Settle();
        Assert.Equal((MenuStates.ControllerSelection, LevelSelection), State);
        Assert.True(IsShown("ControllerSelection"));

        // In the wrong case the name is ignored: the state stays and no key is stored.
        Release("tiltmode");
        Assert.Equal(MenuStates.ControllerSelection, Menus.currentMenu);
        Assert.False(World.Prefs.HasKey(PrefKeys.Controller));

        Release("TiltMode");
        // The default of -1 tells a stored 0, which is tilt, from a key that is missing.
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.Controller, -1));
        Assert.Equal((loading, LevelSelection), State);
        Assert.NotNull(Active("/Canvas/Loading"));
        Assert.False(IsShown("ControllerSelection"));

        Release("TouchMode");
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.Controller, -1));
    }

    /// <summary>The world selection in front, as the rider selection leaves it.</summary>
    private void ShowWorldSelection()
    {
        // SetState moves no panels, so the hub is sent out and the world selection switched on to
        // match. Clearing Sent at the end drops the hub's name from what the tests compare.
        SetState(LevelSelection, PlaySelections);
        Menus.Send("MainMenu");
        Any("/Canvas/LevelSelection")!.SetActive(true);
        Settle();
        Sent.Clear();
    }

    [Fact]
    public void Back_from_a_level_list_returns_to_the_world_selection_and_then_to_the_rider_selection()
    {
        SetState(Water, LevelSelection);
        BackKey();
        Assert.Equal((LevelSelection, PlaySelections), State);
        BackKey();
        // The first two names belong to the step out of the water list, the last three to the step
        // out of the world selection, which depends on the origin written by the first.
        Assert.Equal(new[] { "WaterLevelMenu", "LevelSelection", "TotalCurrency", "PlayerSelection", "LevelSelection" }, Sent);
        Assert.Equal(PlaySelections, Menus.currentMenu);
    }

    [Fact]
    public void One_release_of_the_back_key_is_one_step_however_many_back_handlers_listen()
    {
        // With two handlers in the scene, the first to claim the key takes the step; without the
        // claim the names would be sent twice.
        var second = World.CreateObject("SecondBack");
        second.AddComponent<MenuBackButton>();
        SetState(CreditMenu, mainMenu);
        BackKey();
        Assert.Equal(new[] { "MainMenu", "CreditMenu" }, Sent);
    }

    [Fact]
    public void A_panel_in_front_that_takes_the_back_key_keeps_the_menu_from_stepping()
    {
        // switched on after the menu root, yet it acts first: the menu steps in the late step
        World.CreateObject("Popup").AddComponent<KeyTaker>();
        SetState(CreditMenu, mainMenu);
        BackKey();
        Assert.Empty(Sent);
        Assert.Equal("Popup", Game.BackKey.ClaimedBy);
    }

    /// <summary>A panel that closes itself on the back key.</summary>
    private sealed class KeyTaker : Behaviour
    {
        protected override void OnUpdate() => Game.BackKey.TryClaim("Popup");
    }

    [Fact]
    public void The_menu_state_survives_a_return_to_the_menu_scene()
    {
        ShowWorldSelection();
        Release("Controls");
        Release("TouchMode");
        // Loading the menu again builds new panels, but the state stays at loading, where back
        // sends nothing. A hub button sets both the state and its origin, so the menu works on
        // from there.
        Load("MainMenu");
        Settle();
        Sent.Clear();
        BackKey();
        Assert.Empty(Sent);
        Assert.Equal((loading, LevelSelection), State);
        Assert.True(IsShown("MainMenu"));
        Click("/Canvas/Hub/Buttons/Credit");
        Assert.Equal((CreditMenu, mainMenu), State);
    }
}
