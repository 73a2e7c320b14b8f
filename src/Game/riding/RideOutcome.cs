using System.Globalization;
using System.Numerics;

namespace TorqueTrails.Game.Riding;

/// <summary>How a ride stands: still going (or given up), finished at the line, or ended in game over.</summary>
public enum RideEnd { Unfinished, Complete, GameOver }

/// <summary>
/// The outcome of one ride: the level, how it ended, the ride time counted in physics steps from the
/// ride start (the same for a replay whatever the frame rate), respawns used, coins earned and the
/// bike's pose when it ended.
/// </summary>
public sealed record RideOutcome(string Level, RideEnd End, int Steps, double Time, int Respawns, int Coins, Vector3 Position, Quaternion Rotation)
{
    public bool Complete => End == RideEnd.Complete;

    /// <summary>
    /// The line a finished ride prints: "ride: complete level=NAME time=SECONDS respawns=N coins=N"
    /// or "ride: game over level=NAME".
    /// </summary>
    public string Line => End switch
    {
        RideEnd.Complete => string.Create(CultureInfo.InvariantCulture,
            $"ride: complete level={Level} time={Time:0.00} respawns={Respawns} coins={Coins}"),
        RideEnd.GameOver => "ride: game over level=" + Level,
        _ => string.Create(CultureInfo.InvariantCulture, $"ride: unfinished level={Level} time={Time:0.00} respawns={Respawns} coins={Coins}"),
    };
}
