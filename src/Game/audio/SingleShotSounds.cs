using TorqueTrails.Engine.Content;

namespace TorqueTrails.Game.Audio;

using TorqueTrails.Game.Framework;

/// <summary>Names of the one-shot effects in the sound controller's table.</summary>
[MatchesContent(GameContentKinds.Sound)]
public static class SingleShotSounds
{
    public const string Click = "Click";
    /// <summary>A press that is refused (a locked level).</summary>
    public const string Denied = "Denied";
    public const string GameComplete = "GameComplete";
    public const string GameOver = "GameOver";
    /// <summary>The scorecard coming up.</summary>
    public const string GameEnd = "GameEnd";
    public const string ObstacleHit = "ObstacleHit";
    public const string PlayerDeath = "PlayerDeath";
}
