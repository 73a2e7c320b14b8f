/*
 * Turns a click on either scheme button into a saved preference and a move to the loading screen.
 * The sender's text picks the scheme, which is stored before LoadingScene switches the menus.
 */
using TorqueTrails.Engine;
using TorqueTrails.Engine.Content;

namespace TorqueTrails.Game.Menus;

using TorqueTrails.Game.Framework;

/// <summary>The control-scheme choice: stores the scheme and brings up the loading screen.</summary>
public sealed class ControllerSelection : Ace
{
    /// <summary>The two control schemes' buttons.</summary>
    [MatchesContent(GameContentKinds.Button)]
    public static class Buttons
    {
        /// <summary>
        /// Compared exactly with the sender's text: a button whose text differs, even in case, does
        /// nothing here.
        /// </summary>
        public const string TiltMode = "TiltMode";
        public const string TouchMode = "TouchMode";
    }

    /// <summary>
    /// Saved as these numbers, so renumbering them would change the meaning of choices already
    /// stored.
    /// </summary>
    public const int Tilt = 0, Touch = 1;

    public SceneObject? LevelSelection;
    public SceneObject? LoadingScreen;

    protected override void OnCreate() => Menus.Has(LoadingScreen, this, nameof(LoadingScreen), "choosing a scheme loads nothing");

    public override void OnButtonClick(object? obj, EventArgs args)
    {
        switch (AceEvents.SenderText(obj))
        {
            case Buttons.TiltMode:
                PlayerPrefs.SetInt(PrefKeys.Controller, Tilt);
                LoadingScene();
                break;
            case Buttons.TouchMode:
                PlayerPrefs.SetInt(PrefKeys.Controller, Touch);
                LoadingScene();
                break;
        }
    }

    public void LoadingScene()
    {
        // Stopping here leaves the menu state untouched, though a clicked scheme is already saved.
        if (!Menus.Has(LoadingScreen, this, nameof(LoadingScreen), "nothing loads")) return;
        if (LoadingScreen!.activeSelf) Menus.Send(MenuNames.Loading);
        else LoadingScreen.SetActive(true);
        Menus.Send(MenuNames.ControllerSelection);
        Menus.currentMenu = MenuStates.loading;
        Menus.previousMenu = MenuStates.LevelSelection;
    }
}
