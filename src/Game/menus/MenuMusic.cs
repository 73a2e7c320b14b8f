using TorqueTrails.Engine;

namespace TorqueTrails.Game.Menus;

using TorqueTrails.Game.Audio;
using TorqueTrails.Game.Framework;

/// <summary>Starts the menu's music loop once the scene's sound controller listens.</summary>
public sealed class MenuMusic : Behaviour
{
    public string loopName = LoopSounds.MainMenuBG;

    protected override void OnStart() => AceEvents.PlayLoopSound.Raise(loopName);
}
