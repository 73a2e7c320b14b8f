using TorqueTrails.Engine;

namespace TorqueTrails.Game;

/// <summary>
/// Records the input component's published axes once per physics step from the ride start (the first
/// step after OnGameStart), as the bike reads them in that step, and the upgrade levels the bike
/// rides with.
/// </summary>
public sealed class RideInputRecorder : IDisposable
{
    private readonly World _world;
    private readonly EventHandler _onStart;
    private bool _started;
    private InputController? _input;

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
        // by the first ridden step the bike has taken its upgrades
        if (Recording.Count == 0 && Objects.FindObjectOfType<bikeController>() is { } bike) Recording.Upgrades = bike.Upgrades;
        if (Objects.IsGone(_input)) _input = Objects.FindObjectOfType<InputController>();
        Recording.Add(_input?.VerticalAxis ?? 0, _input?.horizontalAxis ?? 0);
    }

    public void Dispose()
    {
        _world.BeforePhysicsStep -= Record;
        AceEvents.OnGameStart.Unsubscribe(_onStart);
    }
}
