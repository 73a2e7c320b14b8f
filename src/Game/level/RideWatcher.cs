using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Level;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Riding;

/// <summary>
/// Watches one ride in a world from its start (OnGameStart) to its end (OnGameComplete or
/// OnGameEnd) and gives its <see cref="RideOutcome"/>: the app's result line, the tools' and the
/// tests' rides all read it from here.
/// </summary>
public sealed class RideWatcher : IDisposable
{
    private readonly World _world;
    private readonly EventHandler _start, _complete, _end;
    private bool _riding;
    private int _steps;
    private bikeController? _bike;

    public RideWatcher(World world)
    {
        _world = world;
        _start = (_, _) =>
        {
            _riding = true;
            _steps = 0;
            // found now: the level switches the bike off as the ride ends
            _bike = world.FindObjectOfType<bikeController>();
        };
        _complete = (_, _) => Finish(RideEnd.Complete);
        _end = (_, _) => Finish(RideEnd.GameOver);
        world.BeforePhysicsStep += CountStep;
        AceEvents.OnGameStart.Subscribe(_start);
        AceEvents.OnGameComplete.Subscribe(_complete);
        AceEvents.OnGameEnd.Subscribe(_end);
    }

    /// <summary>The ride's outcome once it ended (either way); null while it goes on.</summary>
    public RideOutcome? Outcome { get; private set; }

    public bool Ended => Outcome != null;

    /// <summary>Game time when the ride ended.</summary>
    public double EndedAt { get; private set; }

    /// <summary>Raised once, when the ride ends.</summary>
    public event Action<RideOutcome>? RideEnded;

    /// <summary>The outcome so far: the final one once ended, else how the unfinished ride stands now.</summary>
    public RideOutcome Snapshot() => Outcome ?? Make(RideEnd.Unfinished);

    private void CountStep()
    {
        if (_riding && Outcome == null) _steps++;
    }

    private void Finish(RideEnd end)
    {
        if (Outcome != null) return;
        EndedAt = _world.Clock.GameTime;
        Outcome = Make(end);
        RideEnded?.Invoke(Outcome);
    }

    private RideOutcome Make(RideEnd end)
    {
        if (Objects.IsGone(_bike)) _bike = _world.FindObjectOfType<bikeController>();
        var pose = _bike != null ? (_bike.transform.position, _bike.transform.rotation) : (Vector3.Zero, Quaternion.Identity);
        int coins = _bike?.numberCoinInLevel ?? 0;
        // a finished ride reports the HUD's race clock, the one its scorecard shows; the watcher's own
        // step count stands in only where a level has no HUD
        double dt = _world.Clock.FixedDeltaTime;
        var hud = INGameUI.instance;
        int steps = end == RideEnd.Complete && !Objects.IsGone(hud) ? hud!.RaceSteps : _steps;
        return new RideOutcome(_world.Scenes.ActiveScene.name, end, steps, steps * dt,
            Ace.RetryCountLeft, coins, pose.Item1, pose.Item2);
    }

    public void Dispose()
    {
        _world.BeforePhysicsStep -= CountStep;
        AceEvents.OnGameStart.Unsubscribe(_start);
        AceEvents.OnGameComplete.Unsubscribe(_complete);
        AceEvents.OnGameEnd.Unsubscribe(_end);
    }
}
