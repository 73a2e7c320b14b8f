using TorqueTrails.Engine;

namespace TorqueTrails.Game.Menus;

using TorqueTrails.Game.Framework;

/// <summary>The credits panel. Its back button is handled by the menu's back step.</summary>
public sealed class CreditScene : Ace
{
    public SceneObject? MainMenuObject;

    public override void OnButtonClick(object? obj, EventArgs args)
    {
        // "CreditsBack" is the back step's; nothing else to do here
    }
}
