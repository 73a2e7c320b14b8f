using TorqueTrails.Engine;
using TorqueTrails.Engine.Content;

namespace TorqueTrails.Game.Framework;

/// <summary>
/// The kinds of content names the game adds to the engine's scene, template and clip names. A component
/// field that names one carries [NamesContent(kind)]; a field that gives one its name (a tween's or an
/// action's id) carries [DefinesContent(kind)].
/// </summary>
public static class GameContentKinds
{
    /// <summary>A one-shot of the sound controller's table.</summary>
    public const string Sound = "sound";

    /// <summary>A loop source of the sound controller.</summary>
    public const string Loop = "loop";

    /// <summary>A tween id, raised through the hub's tween call.</summary>
    public const string Tween = "tween";

    /// <summary>A scripted action's id, raised through the hub's action call.</summary>
    public const string Action = "action";

    /// <summary>A named menu of a scene's menu tweens, sent through the hub's menu-tween event.</summary>
    public const string Menu = "menu";

    /// <summary>A button's object name, which its release sends to every enabled screen.</summary>
    public const string Button = "button";
}
