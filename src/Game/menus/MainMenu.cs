using TorqueTrails.Engine;
using TorqueTrails.Engine.Content;

namespace TorqueTrails.Game.Menus;

using TorqueTrails.Game.Economy;
using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Tween;

/// <summary>The hub: its buttons open the rider selection, credits, quit confirmation, store, free coins and settings, and the pet shop scene.</summary>
public sealed class MainMenu : Ace
{
    /// <summary>The hub's buttons.</summary>
    [MatchesContent(GameContentKinds.Button)]
    public static class Buttons
    {
        public const string Play = "Play";
        public const string Credit = "Credit";
        public const string Exit = "Exit";
        public const string Store = "Store";
        public const string FreeCoins = "FreeCoins";
        public const string Settings = "Settings";
        public const string MyTracks = "MyTracks";
    }

    public const string ShopScene = "Shop";

    public SceneObject? PlayerSelection;
    public SceneObject? Store;
    public SceneObject? Credit;
    public SceneObject? ExitMenu;
    /// <summary>The rider selection screen; only its rider models are used here.</summary>
    public Ace? PlayerSelectionScript;
    public SceneObject? FreeCoinObj;
    /// <summary>The settings screen.</summary>
    public SceneObject? SettingsPanel;
    /// <summary>The player's tracks.</summary>
    public SceneObject? MyTracksPanel;

    protected override void OnCreate()
    {
        Menus.Has(PlayerSelection, this, nameof(PlayerSelection), "\"Play\" opens nothing");
        Menus.Has(Store, this, nameof(Store), "\"Store\" opens nothing");
        Menus.Has(Credit, this, nameof(Credit), "\"Credit\" opens nothing");
        Menus.Has(ExitMenu, this, nameof(ExitMenu), "\"Exit\" opens nothing");
        Menus.Has(FreeCoinObj, this, nameof(FreeCoinObj), "\"FreeCoins\" opens nothing");
        Menus.Has(SettingsPanel, this, nameof(SettingsPanel), "\"Settings\" opens nothing");
        Menus.Has(MyTracksPanel, this, nameof(MyTracksPanel), "\"MyTracks\" opens nothing");
    }

    /// <summary>
    /// The menu scene opens on the hub, so the menu state starts from the hub too: a state left by
    /// the last visit (the loading screen that took the player to a level) would leave the back key
    /// with nothing to do.
    /// </summary>
    protected override void OnStart()
    {
        // back from the track editor: its list of tracks comes in front
        if (Menus.OpenTracksOnArrival)
        {
            Menus.OpenTracksOnArrival = false;
            Menus.currentMenu = Menus.previousMenu = MenuStates.mainMenu;
            OnButtonClick(Buttons.MyTracks, EventArgs.Empty);
            return;
        }
        if (Menus.currentMenu == MenuStates.mainMenu && Menus.previousMenu == MenuStates.mainMenu) return;
        Log.Info("menu entered in state " + Menus.currentMenu + "; starting from the hub");
        Menus.currentMenu = MenuStates.mainMenu;
        Menus.previousMenu = MenuStates.mainMenu;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        BackKey.QuitQuestion = AskToQuit;
        if (PlayerSelectionScript is IRiderModels riders)
            foreach (var model in riders.RiderModels)
                if (!Objects.IsGone(model)) model!.SetActive(false);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (BackKey.QuitQuestion is { } ask && ask.Target == this) BackKey.QuitQuestion = null;
    }

    public override void OnButtonClick(object? obj, EventArgs args)
    {
        switch (AceEvents.SenderText(obj))
        {
            case Buttons.Play: Open(MenuStates.PlaySelections, PlayerSelection, nameof(PlayerSelection), MenuNames.PlayerSelection); break;
            case Buttons.Credit: Open(MenuStates.CreditMenu, Credit, nameof(Credit), MenuNames.CreditMenu); break;
            case Buttons.Exit: Open(MenuStates.Exit, ExitMenu, nameof(ExitMenu), MenuNames.ExitMenu); break;
            case Buttons.Store: Open(MenuStates.StoreSelection, Store, nameof(Store), MenuNames.Store); break;
            case Buttons.FreeCoins: Open(MenuStates.FreeCoinsScene, FreeCoinObj, nameof(FreeCoinObj), MenuNames.FreeCurrency); break;
            case Buttons.Settings: Open(MenuStates.SettingsMenu, SettingsPanel, nameof(SettingsPanel), SettingsMenu.MenuName); break;
            case Buttons.MyTracks: Open(MenuStates.MyTracks, MyTracksPanel, nameof(MyTracksPanel), MenuNames.MyTracks); break;
        }
    }

    /// <summary>The hub slides away and the panel comes in; an empty panel reference leaves everything as it was.</summary>
    private void Open(MenuStates state, SceneObject? panel, string field, string menuName)
    {
        if (!Menus.Has(panel, this, field, "the button does nothing")) return;
        Menus.currentMenu = state;
        Menus.previousMenu = MenuStates.mainMenu;
        Menus.Send(MenuNames.MainMenu);
        Menus.OpenPanel(panel!, menuName);
        if (state == MenuStates.Exit) panel!.GetComponent<ExitScript>()?.HideCoinCounter();
    }

    /// <summary>
    /// Brings the quit confirmation in front from wherever the menus are: every shown menu slides
    /// away, and a back step (or "No") brings the hub back. False when the scene has no confirmation.
    /// </summary>
    public bool AskToQuit()
    {
        if (!Menus.Has(ExitMenu, this, nameof(ExitMenu), "the back key cannot ask to quit")) return false;
        var holder = Objects.FindObjectOfType<MenusTweenHolder>();
        if (holder != null)
        {
            foreach (var menu in holder.MenuTweens)
            {
                if (menu == null || menu.MenuName is MenuNames.TotalCurrency or MenuNames.Loading or MenuNames.ExitMenu) continue;
                if (menu.IsShown) Menus.Send(menu.MenuName);
            }
        }
        else Menus.Send(MenuNames.MainMenu);
        Menus.currentMenu = MenuStates.Exit;
        Menus.previousMenu = MenuStates.mainMenu;
        if (holder == null || !holder.IsShown(MenuNames.ExitMenu)) Menus.OpenPanel(ExitMenu!, MenuNames.ExitMenu);
        ExitMenu!.GetComponent<ExitScript>()?.HideCoinCounter();
        return true;
    }

    /// <summary>The quit confirmation of the running scene's hub; false where the scene has none.</summary>
    public static bool AskToQuitHere()
    {
        var hub = Objects.FindObjectOfType<MainMenu>();
        return hub != null && hub.isActiveAndEnabled && hub.AskToQuit();
    }

    /// <summary>Opens the pet shop scene (bound to a hub button); the menu state is left as it is.</summary>
    public void PressShop() => SceneLoader.LoadScene(ShopScene);
}
