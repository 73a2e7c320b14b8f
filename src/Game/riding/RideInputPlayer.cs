using TorqueTrails.Engine;

namespace TorqueTrails.Game.Riding;

using TorqueTrails.Game.Framework;

/// <summary>
/// Replays a recording: before each physics step from the ride start (the first step after
/// OnGameStart) it sets the input component's axes to that step's record, so the ride does not depend
/// on frame timing, and asks for the recorded restarts at a checkpoint before their steps. After the
/// last record both axes are released. The bike rides with the upgrade levels of the recording, not
/// the player's. A ride that began after the start panel had waited is started by the replay itself,
/// at the end of the level's physics step that ended the wait, so the level has moved exactly as
/// far as it had when the rider set off; until then the panel's taps do not start it.
/// </summary>
public sealed class RideInputPlayer : IDisposable
{
    private readonly World _world;
    private readonly RideRecording _recording;
    private readonly EventHandler _onStart;
    private bool _started;

    private RideInputPlayer(World world, RideRecording recording)
    {
        _world = world;
        _recording = recording;
        _onStart = (_, _) => _started = true;
        AceEvents.OnGameStart.Subscribe(_onStart);
        world.BeforePhysicsStep += Apply;
        BikeUpgrades.SetReplayLevels(world, recording.Upgrades);
        if (recording.WaitSteps > 0)
        {
            ReplayStart.Hold(world, this);
            _holding = true;
            world.AfterPhysicsStep += StartAfterWait;
        }
    }

    private bool _holding;

    // the end of a step, as the panel's last tap comes after a frame's steps: every step from the next on is the ride's
    private void StartAfterWait()
    {
        if (_world.Clock.StepsSinceLevelLoad < _recording.WaitSteps) return;
        StopHolding();
        if (!_started) AceEvents.OnGameStart.Raise(null);
    }

    private void StopHolding()
    {
        if (!_holding) return;
        _holding = false;
        _world.AfterPhysicsStep -= StartAfterWait;
        ReplayStart.Release(_world, this);
    }

    /// <summary>
    /// Starts replaying in the world (after the level loaded and before its first frame, when the bike
    /// takes its upgrades and the level's physics steps are counted from); the step length must match
    /// the recording's.
    /// </summary>
    public static RideInputPlayer Attach(World world, RideRecording recording)
    {
        if (Math.Abs(world.Clock.FixedDeltaTime - recording.StepSeconds) > 1e-6f)
            throw new RideRecordingException("the recording was made with physics steps of " + recording.StepSeconds + " s, this world steps " + world.Clock.FixedDeltaTime + " s");
        return new RideInputPlayer(world, recording);
    }

    /// <summary>Records applied so far.</summary>
    public int Position { get; private set; }

    public bool Finished => Position >= _recording.Count;

    /// <summary>The ride has started (at once, or after the recorded wait).</summary>
    public bool Started => _started;

    private InputController? _input;
    private bikeController? _bike;
    private int _nextRestart;

    private void Apply()
    {
        if (!_started) return;
        if (Objects.IsGone(_input)) _input = Objects.FindObjectOfType<InputController>();
        if (_input == null) return;
        float t = 0, l = 0;
        if (Position < _recording.Count)
        {
            var r = _recording.Records[Position];
            t = r.Throttle;
            l = r.Lean;
        }
        var restarts = _recording.CheckpointRestarts;
        while (_nextRestart < restarts.Count && restarts[_nextRestart] < Position) _nextRestart++;
        if (_nextRestart < restarts.Count && restarts[_nextRestart] == Position)
        {
            if (Objects.IsGone(_bike)) _bike = Objects.FindObjectOfType<bikeController>();
            _bike?.RequestCheckpointRestart();
        }
        Position++;
        _input.SetAxes(t, l);
    }

    public void Dispose()
    {
        _world.BeforePhysicsStep -= Apply;
        StopHolding();
        AceEvents.OnGameStart.Unsubscribe(_onStart);
        BikeUpgrades.SetReplayLevels(_world, null);
    }
}
