using TorqueTrails.Engine;

namespace TorqueTrails.Game;

/// <summary>
/// One step back through the menu screens: on the back key, on the on-screen back buttons, and on
/// <see cref="AceEvents.OnBackButtonPress"/>. Which panels move is chosen by the screen in front and the
/// one it was entered from; many steps send the same menus again, which swaps the panels back.
/// </summary>
public sealed class MenuBackButton : Ace
{
    private static HashSet<string>? _backButtonNames;
    private static long _keyStepFrame = -1;

    [NonSerialized] private EventHandler? _onBack;

    static MenuBackButton() => GameRunState.Register(() => _keyStepFrame = -1);

    /// <summary>The names of the on-screen back buttons, built on first use.</summary>
    public static IReadOnlySet<string> BackButtonNames => _backButtonNames ??= new HashSet<string>(StringComparer.Ordinal)
    {
        "PlayerSelectionBack", "CreditsBack", "StoreBack", "LevelSelectionBack", "ControlSelectionBack",
        "NoAvailable", "WatchVideoBack", "PortBack", "ForestBack", "WaterBack", "SkyLevelBack", SettingsMenu.BackButton,
        MenuLayout.MyTracksPanel.BackButtonName,
    };

    protected override void OnEnable()
    {
        base.OnEnable();
        AceEvents.OnBackButtonPress.Subscribe(_onBack ??= onBackButtonPress);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        AceEvents.OnBackButtonPress.Unsubscribe(_onBack);
    }

    /// <summary>
    /// The key is looked at in the late step, after every update step, so a panel in front that takes
    /// the back key in its update step keeps the menu from stepping.
    /// </summary>
    protected override void OnLateUpdate()
    {
        // one step per release, however many back buttons the scene holds
        if (!BackKey.Released || BackKey.ClaimedThisFrame || _keyStepFrame == Time.frameCount) return;
        _keyStepFrame = Time.frameCount;
        if (StepActs(Menus.currentMenu, Menus.previousMenu)) BackKey.TryClaim(nameof(MenuBackButton));
        onBackButtonPress(null, EventArgs.Empty);
    }

    public override void OnButtonClick(object? obj, EventArgs args)
    {
        var name = AceEvents.SenderText(obj);
        Log.Info(name);
        if (BackButtonNames.Contains(name)) onBackButtonPress(obj, args);
    }

    /// <summary>Whether a back step in this state moves a panel or changes the state (the back key is then used up).</summary>
    public static bool StepActs(MenuStates current, MenuStates previous) => current switch
    {
        // a level is on its way: the key is used up, so nothing else acts on it meanwhile
        MenuStates.loading => true,
        MenuStates.InAppMenu => false,
        MenuStates.FreeCoinsScene => previous is MenuStates.PlaySelections or MenuStates.mainMenu,
        _ => true,
    };

    public void onBackButtonPress(object? obj, EventArgs args)
    {
        switch (Menus.currentMenu)
        {
            case MenuStates.mainMenu:
                // back from the hub asks whether to quit, rather than leaving an empty screen
                if (!MainMenu.AskToQuitHere()) Menus.Send("MainMenu");
                break;
            case MenuStates.PlaySelections:
                Menus.Send("MainMenu");
                Menus.Send("PlayerSelection");
                break;
            case MenuStates.Exit:
                Objects.FindObjectOfType<ExitScript>()?.ShowCoinCounter();
                Menus.Send("MainMenu");
                Menus.Send("ExitMenu");
                break;
            case MenuStates.LevelSelection:
                Menus.Send("TotalCurrency");
                if (Menus.previousMenu == MenuStates.PlaySelections)
                {
                    Menus.Send("PlayerSelection");
                    Menus.Send("LevelSelection");
                }
                Menus.currentMenu = MenuStates.PlaySelections;
                break;
            case MenuStates.ControllerSelection:
                Menus.Send("ControllerSelection");
                Menus.Send("LevelSelection");
                Menus.currentMenu = MenuStates.LevelSelection;
                break;
            case MenuStates.StoreSelection:
                Menus.Send("MainMenu");
                Menus.Send("Store");
                break;
            case MenuStates.CreditMenu:
                Menus.Send("MainMenu");
                Menus.Send("CreditMenu");
                break;
            case MenuStates.SettingsMenu:
                Menus.Send("MainMenu");
                Menus.Send(SettingsMenu.MenuName);
                break;
            case MenuStates.MyTracks:
                Menus.Send("MainMenu");
                Menus.Send(TrackList.MenuName);
                break;
            case MenuStates.FreeCoinsScene:
                if (Menus.previousMenu == MenuStates.PlaySelections)
                {
                    Menus.Send("PlayerSelection");
                    Menus.Send("FreeCurrency");
                }
                else if (Menus.previousMenu == MenuStates.mainMenu)
                {
                    Menus.Send("MainMenu");
                    Menus.Send("FreeCurrency");
                }
                break;
            case MenuStates.Airport:
            case MenuStates.Jungle:
            case MenuStates.Water:
            case MenuStates.Sky:
                if (Menus.previousMenu == MenuStates.LevelSelection)
                {
                    Menus.Send(WorldListMenu(Menus.currentMenu));
                    Menus.Send("LevelSelection");
                }
                Menus.currentMenu = MenuStates.LevelSelection;
                Menus.previousMenu = MenuStates.PlaySelections;
                break;
        }
    }

    /// <summary>The menu name of a world's level list.</summary>
    public static string WorldListMenu(MenuStates world) => world switch
    {
        MenuStates.Airport => "AirportMenu",
        MenuStates.Jungle => "JungleMenu",
        MenuStates.Water => "WaterLevelMenu",
        _ => "SkyLevelMenu",
    };
}
