using TorqueTrails.Engine;
using TorqueTrails.Engine.Content;

namespace TorqueTrails.Game.Economy;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Tween;

/// <summary>The upgrade store's not-enough-coins notice: "ok" slides it away and brings the store back.</summary>
public sealed class StoreMenuScript : Ace
{
    /// <summary>The store notice's button.</summary>
    [MatchesContent(GameContentKinds.Button)]
    public static class Buttons
    {
        public const string ok = "ok";
    }

    public SceneObject? Mainmenu;
    public SceneObject? NoCurrenPopUp;
    public SceneObject? StoreObj;

    [NonSerialized] private MenusTweenHolder? _menus;

    protected override void OnStart() => _menus = Objects.FindObjectOfType<MenusTweenHolder>();

    // the back key closes the notice like "ok", before it steps back through the menus
    protected override void OnUpdate()
    {
        if (BackKey.Released && _menus != null && _menus.IsShown(MenuNames.InsufficientPopUp) && BackKey.TryClaim(nameof(StoreMenuScript)))
            OnButtonClick(Buttons.ok, EventArgs.Empty);
    }

    public override void OnButtonClick(object? obj, EventArgs args)
    {
        if (AceEvents.SenderText(obj) != Buttons.ok) return;
        Menus.Send(MenuNames.InsufficientPopUp);
        Menus.Send(MenuNames.Store);
    }
}
