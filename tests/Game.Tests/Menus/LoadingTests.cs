/*
 * Covers the way from the menu into another scene: the loading panel's caption, percentage and
 * bar, and the fallback when a scene cannot be loaded. ChooseScheme takes the menu to the point
 * where the loading panel comes up, and the tests then run the host to either side of the panel's
 * one-second wait. BreakScene makes a scene's load throw, and has to be called before the load it
 * is to spoil.
 */
using TorqueTrails.Engine;
using TorqueTrails.Engine.Content;
using static TorqueTrails.Game.Framework.MenuStates;

namespace TorqueTrails.Game.Tests.MenuScreens;

using TorqueTrails.Game.Menus;
using TorqueTrails.Game.Framework;

/// <summary>The loading screen and the splash: what they show while a scene loads, and what happens when one cannot.</summary>
[Collection("RunState")]
public sealed class LoadingTests : MenuTest
{
    private const string LoadingPanel = "/Canvas/Loading";

    /// <summary>
    /// Looked up at each read and not cached, because a test may load the menu again and so replace
    /// the panel.
    /// </summary>
    private Text Caption => Find(LoadingPanel + "/Caption").GetComponent<Text>()!;
    private Text Percent => Find(LoadingPanel + "/Percent").GetComponent<Text>()!;
    private Image Bar => Find(LoadingPanel + "/Bar").GetComponent<Image>()!;

    /// <summary>
    /// Starts at the level selection by setting state and panels directly, then goes on through the
    /// Controls and TouchMode buttons, settling between them. It does not settle after TouchMode,
    /// so callers count their time from the moment of the choice.
    /// </summary>
    private void ChooseScheme()
    {
        SetState(LevelSelection, PlaySelections);
        Menus.Send("MainMenu");
        Any("/Canvas/LevelSelection")!.SetActive(true);
        Settle();
        Release("Controls");
        Settle();
        Release("TouchMode");
    }

    /// <summary>
    /// Registers a builder that throws under the scene's own name, so the failure comes up through
    /// the ordinary load.
    /// </summary>
    private void BreakScene(string name) =>
        World.Scenes.Register(name, _ => throw new ContentException(name + ".json: /Broken: the file is damaged"));

    private MenuNotice Notice => Find("/Canvas/Notice").GetComponent<MenuNotice>()!;

    [Fact]
    public void For_its_first_second_the_loading_screen_shows_one_percent_and_then_loads_the_menu_afresh()
    {
        // Kept from before the load: old and new scene share a name, so it takes the death of this
        // object to prove the menu was loaded afresh.
        var oldHub = Find("/Canvas/Hub");
        ChooseScheme();
        Host.RunSeconds(0.9f);
        Assert.Equal("1%", Percent.text);
        Assert.Equal(0f, Bar.fillAmount);
        Assert.Equal("Loading", Caption.text);
        // At 0.9 s the wait is not over and no load has been requested; the next 0.2 s carry the
        // total to 1.1 s, past it.
        Assert.Null(World.Scenes.PendingLoad);

        Host.RunSeconds(0.2f);
        Assert.False(oldHub.IsAlive);
        Assert.Equal("MainMenu", World.Scenes.ActiveScene.name);
        Assert.Equal((mainMenu, mainMenu), State);    // the menu afresh starts on its hub
        Assert.Null(Active(LoadingPanel));
    }

    [Fact]
    public void A_load_already_under_way_is_the_one_shown_and_is_not_replaced()
    {
        var level = SceneLoader.LoadSceneAsync("AirportLevel1");
        // Holding activation back keeps the finished load pending, which gives the panel a steady
        // 100% to show.
        level.allowSceneActivation = false;
        ChooseScheme();
        Host.Step(2);
        Assert.Equal("100%", Percent.text);       // read, waiting to activate
        Assert.Equal(1f, Bar.fillAmount);
        Assert.Equal("Loading.....", Caption.text);
        // Runs past the one-second mark, where the screen would otherwise start its own load of
        // the menu; the pending one must survive that.
        Host.RunSeconds(1.2f);
        Assert.Same(level, World.Scenes.PendingLoad);
        Assert.Same(level, Find(LoadingPanel).GetComponent<Loading>()!.async);

        level.allowSceneActivation = true;
        Host.Step();
        Assert.Equal("AirportLevel1", World.Scenes.ActiveScene.name);
    }

    [Fact]
    public void When_the_load_shown_is_replaced_by_a_newer_one_the_screen_follows_the_newer()
    {
        var level = SceneLoader.LoadSceneAsync("AirportLevel1");
        level.allowSceneActivation = false;
        ChooseScheme();
        // By now the first second is over and the screen is following the first load, so the
        // change to the newer one happens in mid-course.
        Host.RunSeconds(1.1f);
        var loading = Find(LoadingPanel).GetComponent<Loading>()!;
        Assert.Same(level, loading.async);

        var newer = SceneLoader.LoadSceneAsync("AirportLevel1");
        newer.allowSceneActivation = false;
        Host.Step(2);
        Assert.True(level.superseded);
        Assert.Same(newer, loading.async);
        Assert.NotNull(Active(LoadingPanel));
        newer.allowSceneActivation = true;
        Host.Step();
        Assert.Equal("AirportLevel1", World.Scenes.ActiveScene.name);
    }

    [Fact]
    public void A_load_that_fails_puts_the_hub_back_says_so_on_screen_and_in_the_log()
    {
        // The menu already on screen is untouched; it is the reload, requested after the first
        // second, that throws.
        BreakScene("MainMenu");
        ChooseScheme();
        Host.RunSeconds(1.2f);
        Settle();

        Assert.Null(Active(LoadingPanel));
        Assert.True(IsShown("MainMenu"));
        Assert.False(IsShown("LevelSelection"));
        Assert.False(IsShown("ControllerSelection"));
        Assert.Equal((mainMenu, mainMenu), State);
        Assert.Contains("MainMenu", Notice.Showing);
        Assert.Contains(Logs.Of(LogLevel.Error), e => e.Contains("the file is damaged"));
        Assert.Contains(Logs.Of(LogLevel.Warning), w => w.Contains("MainMenu could not be loaded"));

        // the hub works as before, and a second try brings the loading screen up afresh
        Click("/Canvas/Hub/Buttons/Credit");
        Assert.Equal((CreditMenu, mainMenu), State);
        BackKey();
        Settle();
        ChooseScheme();
        Assert.NotNull(Active(LoadingPanel));
        // 1% at half a second shows that the wait starts again with the second try and does not
        // carry on from the first.
        Host.RunSeconds(0.5f);
        Assert.Equal("1%", Percent.text);
    }

    [Fact]
    public void A_scene_that_cannot_be_loaded_leaves_the_player_on_the_menu_with_a_notice_that_goes_away()
    {
        BreakScene("Shop");
        Click("/Canvas/Hub/Buttons/PetShop");
        Host.Step();
        Assert.Equal("MainMenu", World.Scenes.ActiveScene.name);
        Assert.Equal("Could not open Shop. The details are in game.log.", Notice.Showing);
        Assert.Equal("Could not open Shop. The details are in game.log.", Find("/Canvas/Notice/Message").GetComponent<Text>()!.text);
        Time.timeScale = 0;                      // it goes in real time
        Host.RunSeconds(5.5f);
        Assert.Null(Notice.Showing);
    }

    [Fact]
    public void When_the_menu_cannot_be_loaded_the_splash_stays_and_says_so()
    {
        BreakScene("MainMenu");
        Load("Splash");
        Host.RunSeconds(1);
        Assert.Equal("Splash", World.Scenes.ActiveScene.name);
        Assert.Contains("could not be loaded", Find("/Canvas/Error").GetComponent<Text>()!.text);
        // A whole second has passed, so a single warning also means that the splash does not
        // repeat it frame after frame.
        Assert.Single(Logs.Of(LogLevel.Warning), w => w.Contains("SplashScreen"));
    }
}
