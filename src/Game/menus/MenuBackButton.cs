using TorqueTrails.Engine;
using TorqueTrails.Engine.Content;

namespace TorqueTrails.Game.Menus;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Menus.Layout;

/// <summary>
/// One step back through the menu screens: on the back key, on the on-screen back buttons, and on
/// <see cref="AceEvents.OnBackButtonPress"/>. Which panels move is chosen by the screen in front and the
/// one it was entered from; many steps send the same menus again, which swaps the panels back.
/// </summary>
public sealed class MenuBackButton : Ace
{
    private static long _keyStepFrame = -1;

    [NonSerialized] private EventHandler? _onBack;

    static MenuBackButton() => GameRunState.Register(() => _keyStepFrame = -1);

    /// <summary>The on-screen back buttons: each takes one step back.</summary>
    [MatchesContent(GameContentKinds.Button)]
    public static class Buttons
    {
        public const string PlayerSelectionBack = "PlayerSelectionBack";
        public const string CreditsBack = "CreditsBack";
        public const string StoreBack = "StoreBack";
        public const string LevelSelectionBack = "LevelSelectionBack";
        public const string ControlSelectionBack = "ControlSelectionBack";
        public const string NoAvailable = "NoAvailable";
        public const string WatchVideoBack = "WatchVideoBack";
        public const string PortBack = "PortBack";
        public const string ForestBack = "ForestBack";
        public const string WaterBack = "WaterBack";
        public const string SkyLevelBack = "SkyLevelBack";
        public const string SettingsBack = SettingsMenu.Buttons.SettingsBack;
        public const string MyTracksBack = MyTracksPanel.BackButtonName;
    }

    private static HashSet<string>? _backButtonNames;

    /// <summary>The names of the on-screen back buttons, built on first use.</summary>
    public static IReadOnlySet<string> BackButtonNames => _backButtonNames ??= typeof(Buttons).GetFields()
        .Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!).ToHashSet(StringComparer.Ordinal);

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
                if (!MainMenu.AskToQuitHere()) Menus.Send(MenuNames.MainMenu);
                break;
            case MenuStates.PlaySelections:
                Menus.Send(MenuNames.MainMenu);
                Menus.Send(MenuNames.PlayerSelection);
                break;
            case MenuStates.Exit:
                Objects.FindObjectOfType<ExitScript>()?.ShowCoinCounter();
                Menus.Send(MenuNames.MainMenu);
                Menus.Send(MenuNames.ExitMenu);
                break;
            case MenuStates.LevelSelection:
                Menus.Send(MenuNames.TotalCurrency);
                if (Menus.previousMenu == MenuStates.PlaySelections)
                {
                    Menus.Send(MenuNames.PlayerSelection);
                    Menus.Send(MenuNames.LevelSelection);
                }
                Menus.currentMenu = MenuStates.PlaySelections;
                break;
            case MenuStates.ControllerSelection:
                Menus.Send(MenuNames.ControllerSelection);
                Menus.Send(MenuNames.LevelSelection);
                Menus.currentMenu = MenuStates.LevelSelection;
                break;
            case MenuStates.StoreSelection:
                Menus.Send(MenuNames.MainMenu);
                Menus.Send(MenuNames.Store);
                break;
            case MenuStates.CreditMenu:
                Menus.Send(MenuNames.MainMenu);
                Menus.Send(MenuNames.CreditMenu);
                break;
            case MenuStates.SettingsMenu:
                Menus.Send(MenuNames.MainMenu);
                Menus.Send(SettingsMenu.MenuName);
                break;
            case MenuStates.MyTracks:
                Menus.Send(MenuNames.MainMenu);
                Menus.Send(MenuNames.MyTracks);
                break;
            case MenuStates.FreeCoinsScene:
                if (Menus.previousMenu == MenuStates.PlaySelections)
                {
                    Menus.Send(MenuNames.PlayerSelection);
                    Menus.Send(MenuNames.FreeCurrency);
                }
                else if (Menus.previousMenu == MenuStates.mainMenu)
                {
                    Menus.Send(MenuNames.MainMenu);
                    Menus.Send(MenuNames.FreeCurrency);
                }
                break;
            case MenuStates.Airport:
            case MenuStates.Jungle:
            case MenuStates.Water:
            case MenuStates.Sky:
                if (Menus.previousMenu == MenuStates.LevelSelection)
                {
                    Menus.Send(WorldListMenu(Menus.currentMenu));
                    Menus.Send(MenuNames.LevelSelection);
                }
                Menus.currentMenu = MenuStates.LevelSelection;
                Menus.previousMenu = MenuStates.PlaySelections;
                break;
        }
    }

    /// <summary>The menu name of a world's level list.</summary>
    public static string WorldListMenu(MenuStates world) => world switch
    {
        MenuStates.Airport => MenuNames.AirportMenu,
        MenuStates.Jungle => MenuNames.JungleMenu,
        MenuStates.Water => MenuNames.WaterLevelMenu,
        _ => MenuNames.SkyLevelMenu,
    };
}
