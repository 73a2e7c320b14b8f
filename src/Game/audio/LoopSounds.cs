using TorqueTrails.Engine.Content;

namespace TorqueTrails.Game.Audio;

using TorqueTrails.Game.Framework;

/// <summary>Names of the looping sounds (the loop sources under the sound controller carry these names).</summary>
[MatchesContent(GameContentKinds.Loop)]
public static class LoopSounds
{
    public const string MainMenuBG = "MainMenuBG";
    public const string AirportLevel = "AirportLevel";
    public const string ForestLevel = "ForestLevel";
    public const string WaterLevel = "WaterLevel";
    public const string EngineSound = "EngineSound";
    /// <summary>The menu's music loops, "BG_Music1" to "BG_Music5".</summary>
    public const string BgMusic = "BG_Music";
}
