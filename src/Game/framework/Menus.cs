using TorqueTrails.Engine;

namespace TorqueTrails.Game.Framework;

/// <summary>
/// Which menu screen is in front and from where it was entered, for the whole run: a return to the
/// menu scene finds them as they were left. Also the two moves every menu screen makes: sending a
/// menu's slide and opening a panel.
/// </summary>
public sealed class Menus : Behaviour
{
    /// <summary>The menu scene.</summary>
    public const string Scene = "MainMenu";

    public static MenuStates currentMenu = MenuStates.mainMenu;

    /// <summary>Set by the track editor on its way back: the menu opens on the player's tracks.</summary>
    public static bool OpenTracksOnArrival;
    public static MenuStates previousMenu = MenuStates.mainMenu;

    static Menus() => GameRunState.Register(() =>
    {
        currentMenu = MenuStates.mainMenu;
        previousMenu = MenuStates.mainMenu;
        OpenTracksOnArrival = false;
    });

    /// <summary>Toggles the slide of every menu whose name contains <paramref name="menuName"/>.</summary>
    public static void Send(string menuName) => AceEvents.PlayMenuTween.Raise(menuName);

    /// <summary>
    /// Brings a panel in: switching it on plays its slide-in; a panel already on (slid away earlier) is
    /// sent its menu's slide instead.
    /// </summary>
    public static void OpenPanel(SceneObject panel, string menuName)
    {
        if (!panel.activeSelf) panel.SetActive(true);
        else Send(menuName);
    }

    /// <summary>False, with a warning naming the field, when a screen's panel reference is empty or gone.</summary>
    public static bool Has(SceneObject? panel, Component screen, string field, string action)
    {
        if (!Objects.IsGone(panel)) return true;
        Log.Warning(screen.GetType().Name + " on " + screen.gameObject.Path + ": " + field + " is not set; " + action);
        return false;
    }
}
