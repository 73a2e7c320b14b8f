/*
 * Drives the menu's state machine with buttons and the back key and checks three things together:
 * State, the pair of the current menu and the one it was entered from; Sent, the menu names sent
 * so far; and which panels are shown. SetState puts the machine in a state without passing through
 * the screens, so the panels need not match it, while Click, Release and BackKey act as a player
 * would. Sent grows during a test and is compared in order, so it is cleared where just the next
 * step matters. Settle follows a step when panels have to finish sliding before they are
 * inspected.
 */
using TorqueTrails.Engine;
using static TorqueTrails.Game.Framework.MenuStates;

namespace TorqueTrails.Game.Tests.MenuScreens;

using TorqueTrails.Game.Menus;
using TorqueTrails.Game.Framework;

/// <summary>
/// The tests share statics such as PlayerPrefs and BackKey; xUnit does not run test classes of one
/// collection in parallel.
/// </summary>
[Collection("RunState")]
public sealed class MenuStateTests : MenuTest
{
    /// <summary>
    /// Each row is one back press. The entered-from value can decide the step: FreeCoinsScene sends
    /// PlayerSelection when entered from PlaySelections and MainMenu when entered from mainMenu,
    /// but from StoreSelection it falls through to the quit question. An unchanged state is
    /// expected in rows such as CreditMenu, where the two panels swap and the state stays. State
    /// and sends are also independent the other way: Sky entered from mainMenu moves to
    /// LevelSelection and sends nothing.
    /// </summary>
    public static TheoryData<MenuStates, MenuStates, string, MenuStates, MenuStates> BackSteps() => new()
    {
        // state, entered from, menus sent (in order), state and entered-from afterwards
        { mainMenu, mainMenu, "MainMenu", Exit, mainMenu },                    // the hub asks whether to quit
        { PlaySelections, mainMenu, "MainMenu PlayerSelection", PlaySelections, mainMenu },
        { loading, LevelSelection, "", loading, LevelSelection },              // a level is loading: nothing moves
        { Exit, mainMenu, "MainMenu ExitMenu", Exit, mainMenu },
        { LevelSelection, PlaySelections, "TotalCurrency PlayerSelection LevelSelection", PlaySelections, PlaySelections },
        { LevelSelection, Airport, "TotalCurrency", PlaySelections, Airport },
        { MenuStates.ControllerSelection, LevelSelection, "ControllerSelection LevelSelection", LevelSelection, LevelSelection },
        { StoreSelection, mainMenu, "MainMenu Store", StoreSelection, mainMenu },
        { CreditMenu, mainMenu, "MainMenu CreditMenu", CreditMenu, mainMenu },
        // no step of their own: the key falls through and the quit confirmation comes up
        { InAppMenu, mainMenu, "MainMenu", Exit, mainMenu },
        { FreeCoinsScene, PlaySelections, "PlayerSelection FreeCurrency", FreeCoinsScene, PlaySelections },
        { FreeCoinsScene, mainMenu, "MainMenu FreeCurrency", FreeCoinsScene, mainMenu },
        { FreeCoinsScene, StoreSelection, "MainMenu", Exit, mainMenu },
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
        // Sets the state alone, with the hub's panels still on screen, so the step is judged
        // mainly by what it sends.
        SetState(state, from);
        BackKey();
        Host.Step();

        Assert.Equal(sent, string.Join(" ", Sent));
        Assert.Equal((after, afterFrom), State);
        // the back key never ends the game: where it would, the quit confirmation comes up instead
        Assert.False(World.QuitRequested);
        // The confirmation is switched on when the step itself enters Exit. The mainMenu row goes
        // to Exit and shows it; the Exit row begins and ends in Exit, so it stays inactive.
        Assert.Equal(after == Exit && state != Exit, Active("/Canvas/ExitMenu") != null);
        // every menu name the step sends is one the scene has
        Assert.Empty(Logs.Of(LogLevel.Warning));
    }

    [Fact]
    public void The_back_key_never_quits_before_a_ride_after_it_or_after_the_shop()
    {
        // Expects the hub in front. Presses 1 and 3 must bring the question up and 2 and 4 take it
        // away, so the helper ends where it began. The state stays Exit after press 2, which means
        // press 3 brings the question back by swapping panels and not by entering Exit anew.
        void PressBackAndCheck(string where)
        {
            for (int i = 0; i < 4; i++)
            {
                BackKey();
                Settle();
                Assert.False(World.QuitRequested, where + ": back press " + (i + 1) + " quit the game");
                // every second press has the quit confirmation up, and the one after takes it away
                bool asking = i % 2 == 0;
                Assert.True(asking == IsShown("ExitMenu"), where + ": back press " + (i + 1) + (asking ? " did not ask" : " left the question up") );
                Assert.True(asking != IsShown("MainMenu"), where + ": back press " + (i + 1) + " left the hub " + (asking ? "in front" : "away"));
            }
        }

        PressBackAndCheck("a fresh start");

        // to a level through the menus, as a player goes
        Click("/Canvas/Hub/Buttons/Play");
        Settle();
        Release("Select");
        Settle();
        Release("Airport");
        Settle();
        Release("AirportLevel1");
        Assert.Equal((loading, Airport), State);
        // In the loading state the key moves nothing, so the level must still come up within the
        // next 3 s.
        BackKey();                               // on the loading screen
        Assert.False(World.QuitRequested);
        Host.RunSeconds(3);
        Assert.Equal(Level, World.Scenes.ActiveScene.name);
        Load("MainMenu");
        Settle();
        PressBackAndCheck("after a ride");

        World.Scenes.LoadNow(MainMenu.ShopScene);
        Host.Step();
        BackKey();                               // leaves the shop
        Settle();
        Assert.Equal("MainMenu", World.Scenes.ActiveScene.name);
        PressBackAndCheck("after the shop");
    }

    [Fact]
    public void Staying_after_the_quit_question_brings_the_coin_counter_back_whichever_way_it_is_answered()
    {
        // The second pass starts from what the first left. No is a back step that keeps the state
        // at Exit, so the click on Exit has to hide the counter again even from there.
        foreach (var answer in new[] { "No", "back key" })
        {
            Click("/Canvas/Hub/Buttons/Exit");
            Settle();
            Assert.Null(Active("/Canvas/TotalCoin"));    // each time the question comes up
            if (answer == "No") Click("/Canvas/ExitMenu/No");
            else BackKey();
            Settle();
            Assert.True(IsShown("MainMenu"));
            Assert.NotNull(Active("/Canvas/TotalCoin"));
        }
    }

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
        // The button names belong to different panels, but the step is chosen by the state, so
        // they all take the CreditMenu step here. Its two names make one step; four would mean the
        // release was handled twice.
        SetState(CreditMenu, mainMenu);
        Release(button);
        Assert.Equal(new[] { "MainMenu", "CreditMenu" }, Sent);
    }

    /// <summary>
    /// Names are matched whole and by case: creditsBack differs from CreditsBack in one letter's
    /// case, CreditsBack2 in a trailing digit.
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

    /// <summary>
    /// Menu name and panel object are separate columns because they can differ: Credit opens the
    /// menu CreditMenu on the object Credits.
    /// </summary>
    public static TheoryData<string, MenuStates, string, string> HubButtons() => new()
    {
        // button, state entered, menu of the panel, panel object
        { "Play", PlaySelections, "PlayerSelection", "/Canvas/PlayerSelection" },
        { "Credit", CreditMenu, "CreditMenu", "/Canvas/Credits" },
        { "Exit", Exit, "ExitMenu", "/Canvas/ExitMenu" },
        { "Store", StoreSelection, "Store", "/Canvas/Store" },
        { "FreeCoins", FreeCoinsScene, "FreeCurrency", "/Canvas/FreeCoins" },
    };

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
        // IsShown and not Active, because a panel that has slid away stays switched on.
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
        // Makes the preferences dirty, so a clean flag after Yes proves that they were written and
        // not that there was nothing to write.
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
            // Starts a host that keeps its preferences in a real folder, so the file itself can be
            // read. It must hold the new key straight after the click, with no further step run.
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

        // The wrong case must neither move the state nor store a scheme; the missing key also
        // shows that the value read below comes from the TiltMode release.
        Release("tiltmode");
        Assert.Equal(MenuStates.ControllerSelection, Menus.currentMenu);
        Assert.False(World.Prefs.HasKey(PrefKeys.Controller));

        Release("TiltMode");
        // TiltMode is stored as 0, so the default of -1 is what tells it from a key that was not
        // written.
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.Controller, -1));
        Assert.Equal((loading, LevelSelection), State);
        Assert.NotNull(Active("/Canvas/Loading"));
        Assert.False(IsShown("ControllerSelection"));

        // The choice is still taken with the loading screen up: 1 replaces the 0 stored just
        // before.
        Release("TouchMode");
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.Controller, -1));
    }

    /// <summary>The world selection in front, as the rider selection leaves it.</summary>
    private void ShowWorldSelection()
    {
        SetState(LevelSelection, PlaySelections);
        // The hub has to be sent away separately, since switching the next panel on does not move
        // it. This send is why Sent is cleared at the end, so callers compare their own steps
        // alone.
        Menus.Send("MainMenu");
        Any("/Canvas/LevelSelection")!.SetActive(true);
        Settle();
        Sent.Clear();
    }

    [Fact]
    public void Back_from_a_level_list_returns_to_the_world_selection_and_then_to_the_rider_selection()
    {
        // The first press sends WaterLevelMenu and LevelSelection and sets entered-from to
        // PlaySelections. That value gives the second press its three names, five in all; entered
        // from a level list such as Airport, the same state would send TotalCurrency alone.
        SetState(Water, LevelSelection);
        BackKey();
        Assert.Equal((LevelSelection, PlaySelections), State);
        BackKey();
        Assert.Equal(new[] { "WaterLevelMenu", "LevelSelection", "TotalCurrency", "PlayerSelection", "LevelSelection" }, Sent);
        Assert.Equal(PlaySelections, Menus.currentMenu);
    }

    [Fact]
    public void One_release_of_the_back_key_is_one_step_however_many_back_handlers_listen()
    {
        var second = World.CreateObject("SecondBack");
        // A second handler sees the same release as the menu's own. If both acted, the two names
        // would be sent twice.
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
        // Written with its namespace because BackKey alone means the inherited method in this
        // class.
        Assert.Equal("Popup", TorqueTrails.Game.Framework.BackKey.ClaimedBy);
    }

    /// <summary>A panel that closes itself on the back key.</summary>
    private sealed class KeyTaker : Behaviour
    {
        /// <summary>
        /// The result is ignored: the claim itself is what must hold the menu back.
        /// </summary>
        protected override void OnUpdate() => TorqueTrails.Game.Framework.BackKey.TryClaim("Popup");
    }

    [Fact]
    public void A_return_to_the_menu_scene_starts_from_the_hub_whatever_state_the_last_visit_left()
    {
        ShowWorldSelection();
        Release("Controls");
        Release("TouchMode");
        // Back does nothing in this state, so carrying it over into the new scene would leave the
        // key dead there.
        Assert.Equal((loading, LevelSelection), State);
        Load("MainMenu");
        Settle();
        Assert.Equal((mainMenu, mainMenu), State);
        Assert.True(IsShown("MainMenu"));
        // Entered-from must read mainMenu afterwards, which shows that nothing of the earlier
        // visit is left in the pair.
        Click("/Canvas/Hub/Buttons/Credit");
        Assert.Equal((CreditMenu, mainMenu), State);
    }
}
