using TorqueTrails.Engine;
using TorqueTrails.Game;
using TorqueTrails.Game.Level;

namespace TorqueTrails.App;

/// <summary>
/// Prints the one line a finished ride gives on standard output:
/// "ride: complete level=NAME time=SECONDS respawns=N coins=N" or "ride: game over level=NAME".
/// </summary>
public sealed class RideReport : IDisposable
{
    private readonly RideWatcher _watch;

    public RideReport(World world, TextWriter output)
    {
        _watch = new RideWatcher(world);
        _watch.RideEnded += o =>
        {
            output.WriteLine(o.Line);
            output.Flush();
        };
    }

    /// <summary>The ride ended (either way); the line has been printed.</summary>
    public bool Finished => _watch.Ended;

    /// <summary>Game time when the ride ended.</summary>
    public double FinishedAt => _watch.EndedAt;

    public string? Line => _watch.Outcome?.Line;

    public void Dispose() => _watch.Dispose();
}
