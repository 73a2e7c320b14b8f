using TorqueTrails.Engine.Content;

namespace TorqueTrails.Game.Framework;

/// <summary>
/// The tags level objects carry, as the level, the rider and the HUD look for them (the level
/// builder writes them; the content check finds every one in the levels and every level tag here).
/// </summary>
[MatchesContent(ContentKinds.Tag)]
public static class LevelTags
{
    /// <summary>The rider actor.</summary>
    public const string Player = "Player";

    /// <summary>Where a ride starts, and the first checkpoint.</summary>
    public const string StartSpawnPoint = "StartSpawnPoint";

    /// <summary>A fall-out volume, switched back on at each respawn.</summary>
    public const string FallDownCollider = "FallDownCollider";

    /// <summary>An obstacle: the shield and the respawn switch its colliders.</summary>
    public const string Obstacle = "Obstacle";

    /// <summary>A coin's pick-up volume.</summary>
    public const string Coin = "coin";

    /// <summary>A speed-boost pad.</summary>
    public const string BoostPad = "chaynhanh";
}

/// <summary>Parts of tags the rider's contacts recognise wherever they sit in a tag.</summary>
[MatchesContent(ContentKinds.Tag, By = NameMatch.Contains)]
public static class LevelTagParts
{
    /// <summary>Entering a volume whose tag has it is a fall (the fall-out volumes' "FallDownCollider").</summary>
    public const string Fall = "Fall";

    /// <summary>Running into an object whose tag has it is a crash.</summary>
    public const string Obstacle = "Obstacle";

    /// <summary>What a thrower waits for in its volume.</summary>
    public const string Player = "Player";
}

/// <summary>Parts of object names that make a level object what it is.</summary>
[MatchesContent(ContentKinds.ObjectName, By = NameMatch.Contains)]
public static class LevelObjectNames
{
    /// <summary>A checkpoint; its first child is where the rider comes back.</summary>
    public const string CheckPoint = "CheckPoint";

    /// <summary>The finish line.</summary>
    public const string LevelComplete = "LevelComplete";

    /// <summary>Water the rider splashes into.</summary>
    public const string Water = "Water";

    /// <summary>A ridden surface (the names start with it).</summary>
    public const string Track = "Track";

    /// <summary>A pit's floor is named "Pit", its number and "Floor".</summary>
    public const string Pit = "Pit";

    public const string Floor = "Floor";
}

/// <summary>Objects of the HUD that the rider finds by name.</summary>
[MatchesContent(ContentKinds.ObjectName)]
public static class HudObjectNames
{
    /// <summary>The coin counter's text.</summary>
    public const string CointTxt = "CointTxt";
}
