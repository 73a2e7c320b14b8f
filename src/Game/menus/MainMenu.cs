using TorqueTrails.Engine;

namespace TorqueTrails.Game;

/// <summary>The hub: its buttons open the rider selection, credits, quit confirmation, store, free coins and settings, and the pet shop scene.</summary>
public sealed class MainMenu : Ace
{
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

    protected override void OnCreate()
    {
        Menus.Has(PlayerSelection, this, nameof(PlayerSelection), "\"Play\" opens nothing");
        Menus.Has(Store, this, nameof(Store), "\"Store\" opens nothing");
        Menus.Has(Credit, this, nameof(Credit), "\"Credit\" opens nothing");
        Menus.Has(ExitMenu, this, nameof(ExitMenu), "\"Exit\" opens nothing");
        Menus.Has(FreeCoinObj, this, nameof(FreeCoinObj), "\"FreeCoins\" opens nothing");
        Menus.Has(SettingsPanel, this, nameof(SettingsPanel), "\"Settings\" opens nothing");
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (PlayerSelectionScript is IRiderModels riders)
            foreach (var model in riders.RiderModels)
                if (!Objects.IsGone(model)) model!.SetActive(false);
    }

    public override void OnButtonClick(object? obj, EventArgs args)
    {
        switch (AceEvents.SenderText(obj))
        {
            case "Play": Open(MenuStates.PlaySelections, PlayerSelection, nameof(PlayerSelection), "PlayerSelection"); break;
            case "Credit": Open(MenuStates.CreditMenu, Credit, nameof(Credit), "CreditMenu"); break;
            case "Exit": Open(MenuStates.Exit, ExitMenu, nameof(ExitMenu), "ExitMenu"); break;
            case "Store": Open(MenuStates.StoreSelection, Store, nameof(Store), "Store"); break;
            case "FreeCoins": Open(MenuStates.FreeCoinsScene, FreeCoinObj, nameof(FreeCoinObj), "FreeCurrency"); break;
            case "Settings": Open(MenuStates.SettingsMenu, SettingsPanel, nameof(SettingsPanel), SettingsMenu.MenuName); break;
        }
    }

    /// <summary>The hub slides away and the panel comes in; an empty panel reference leaves everything as it was.</summary>
    private void Open(MenuStates state, SceneObject? panel, string field, string menuName)
    {
        if (!Menus.Has(panel, this, field, "the button does nothing")) return;
        Menus.currentMenu = state;
        Menus.previousMenu = MenuStates.mainMenu;
        Menus.Send("MainMenu");
        Menus.OpenPanel(panel!, menuName);
    }

    /// <summary>Opens the pet shop scene (bound to a hub button); the menu state is left as it is.</summary>
    public void PressShop() => SceneLoader.LoadScene(ShopScene);
}
