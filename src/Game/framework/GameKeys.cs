using TorqueTrails.Engine;

namespace TorqueTrails.Game;

/// <summary>The keys of the ride's own actions, chosen here and nowhere else.</summary>
public static class GameKeys
{
    /// <summary>Drops the practice flag where the bike is.</summary>
    public const KeyCode PracticeFlag = KeyCode.F;
}
