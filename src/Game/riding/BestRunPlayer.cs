using TorqueTrails.Engine;

namespace TorqueTrails.Game;

/// <summary>
/// Replays a best run into a world: its input step by step (<see cref="RideInputPlayer"/>, with the
/// upgrade levels it was ridden with) and each shield booster before the step at which the ride took it.
/// </summary>
public sealed class BestRunPlayer : IDisposable
{
    private readonly World _world;
    private readonly BestRun _run;
    private readonly RideInputPlayer _input;
    private int _nextShield;

    public BestRunPlayer(World world, BestRun run)
    {
        _world = world;
        _run = run;
        _input = RideInputPlayer.Attach(world, run.Ride);
        // after the input's own step, whose position then counts this step
        world.BeforePhysicsStep += Step;
    }

    /// <summary>Every record has been applied.</summary>
    public bool Finished => _input.Finished;

    private void Step()
    {
        int done = _input.Position - 1;
        while (_nextShield < _run.Shields.Count && _run.Shields[_nextShield] <= done)
        {
            if (_run.Shields[_nextShield] == done && !Objects.IsGone(INGameUI.instance)) INGameUI.instance!.RewardAddShield();
            _nextShield++;
        }
    }

    public void Dispose()
    {
        _world.BeforePhysicsStep -= Step;
        _input.Dispose();
    }
}
