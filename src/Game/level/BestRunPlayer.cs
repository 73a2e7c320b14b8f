using TorqueTrails.Engine;

namespace TorqueTrails.Game.Level;

using TorqueTrails.Game.Riding;

/// <summary>
/// Replays a ride into a world: its input step by step (<see cref="RideInputPlayer"/>, with the
/// upgrade levels it was ridden with) and each shield booster before the step at which the ride took it.
/// </summary>
public sealed class BestRunPlayer : IDisposable
{
    private readonly World _world;
    private readonly IReadOnlyList<int> _shields;
    private readonly RideInputPlayer _input;
    private int _nextShield;

    public BestRunPlayer(World world, RideRecording ride, IReadOnlyList<int> shields)
    {
        _world = world;
        _shields = shields;
        _input = RideInputPlayer.Attach(world, ride);
        // after the input's own step, whose position then counts this step
        world.BeforePhysicsStep += Step;
    }

    public BestRunPlayer(World world, BestRun run) : this(world, run.Ride, run.Shields) { }

    /// <summary>Records applied so far.</summary>
    public int Position => _input.Position;

    /// <summary>Every record has been applied.</summary>
    public bool Finished => _input.Finished;

    /// <summary>The ride has started (at once, or after the wait it was ridden with).</summary>
    public bool Started => _input.Started;

    private void Step()
    {
        int done = _input.Position - 1;
        while (_nextShield < _shields.Count && _shields[_nextShield] <= done)
        {
            if (_shields[_nextShield] == done && !Objects.IsGone(INGameUI.instance)) INGameUI.instance!.RewardAddShield();
            _nextShield++;
        }
    }

    public void Dispose()
    {
        _world.BeforePhysicsStep -= Step;
        _input.Dispose();
    }
}
