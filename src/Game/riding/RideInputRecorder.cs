using TorqueTrails.Engine;

namespace TorqueTrails.Game.Riding;

using TorqueTrails.Game.Framework;

/// <summary>
/// Records the input component's published axes once per physics step from the ride start (the first
/// step after OnGameStart), as the bike reads them in that step, the restarts at a checkpoint the
/// rider asked for, the upgrade levels the bike rides with, and how many physics steps the level ran
/// before the ride started (the start panel's wait).
/// </summary>
public sealed class RideInputRecorder : IDisposable
{
    private readonly World _world;
    private readonly EventHandler _onStart;
    private bool _started;
    private InputController? _input;
    private bikeController? _bike;

    /// <param name="started">The ride has already started (the recorder is made as it starts): record from the next step.</param>
    public RideInputRecorder(World world, string sceneName, bool started = false)
    {
        _world = world;
        _started = started;
        Recording = new RideRecording(sceneName, world.Clock.FixedDeltaTime);
        _onStart = (_, _) => _started = true;
        AceEvents.OnGameStart.Subscribe(_onStart);
        // after any replay or bot that sets the axes for this step
        world.BeforePhysicsStep += Record;
    }

    public RideRecording Recording { get; }

    private void Record()
    {
        if (!_started) return;
        if (Objects.IsGone(_bike)) _bike = Objects.FindObjectOfType<bikeController>();
        if (Recording.Count == 0)
        {
            // by the first ridden step the bike has taken its upgrades; the steps before this one ran while the ride waited
            if (_bike != null) Recording.Upgrades = _bike.Upgrades;
            Recording.WaitSteps = (int)Math.Min(_world.Clock.StepsSinceLevelLoad - 1, RideRecording.MaxWaitSteps);
        }
        if (Objects.IsGone(_input)) _input = Objects.FindObjectOfType<InputController>();
        if (_bike != null && _bike.CheckpointRestartPending) Recording.CheckpointRestarts.Add(Recording.Count);
        Recording.Add(_input?.VerticalAxis ?? 0, _input?.horizontalAxis ?? 0);
    }

    public void Dispose()
    {
        _world.BeforePhysicsStep -= Record;
        AceEvents.OnGameStart.Unsubscribe(_onStart);
    }
}
