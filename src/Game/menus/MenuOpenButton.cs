using TorqueTrails.Engine;
using TorqueTrails.Engine.Content;

namespace TorqueTrails.Game.Menus;

using TorqueTrails.Game.Framework;

/// <summary>
/// Opens a panel that no screen opens itself (the control-scheme choice): on the named button it
/// enters a menu state, sends the slide of the screen being left and brings the panel in.
/// </summary>
public sealed class MenuOpenButton : Ace
{
    [NamesContent(GameContentKinds.Button)]
    public string buttonName = "";
    public MenuStates enterMenu;
    public MenuStates fromMenu;
    [NamesContent(GameContentKinds.Menu, By = NameMatch.Contains, EmptyMeansNone = true)]
    public string leaveMenuName = "";
    public SceneObject? panel;
    [NamesContent(GameContentKinds.Menu, By = NameMatch.Contains)]
    public string panelMenuName = "";

    protected override void OnCreate() => Menus.Has(panel, this, nameof(panel), "\"" + buttonName + "\" opens nothing");

    public override void OnButtonClick(object? obj, EventArgs args)
    {
        if (!string.Equals(AceEvents.SenderText(obj), buttonName, StringComparison.Ordinal)) return;
        if (!Menus.Has(panel, this, nameof(panel), "the button does nothing")) return;
        Menus.currentMenu = enterMenu;
        Menus.previousMenu = fromMenu;
        if (leaveMenuName.Length > 0) Menus.Send(leaveMenuName);
        Menus.OpenPanel(panel!, panelMenuName);
    }
}
