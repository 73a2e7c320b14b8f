using System.Globalization;
using TorqueTrails.Engine;
using TorqueTrails.Game;

namespace TorqueTrails.App;

/// <summary>
/// Prints the one line a finished ride gives on standard output:
/// "ride: complete level=NAME time=SECONDS respawns=N coins=N" or "ride: game over level=NAME".
/// </summary>
public sealed class RideReport : IDisposable
{
    private readonly World _world;
    private readonly TextWriter _out;
    private readonly EventHandler _start, _complete, _end;
    private bool _riding;
    private int _steps;
    private int _walletAtStart;

    public RideReport(World world, TextWriter output)
    {
        _world = world;
        _out = output;
        _start = (_, _) =>
        {
            _riding = true;
            _steps = 0;
            _walletAtStart = PlayerPrefs.GetInt(PrefKeys.TotalCurrency, 0);
        };
        world.BeforePhysicsStep += CountStep;
        _complete = (_, _) => Finish(true);
        _end = (_, _) => Finish(false);
        AceEvents.OnGameStart.Subscribe(_start);
        AceEvents.OnGameComplete.Subscribe(_complete);
        AceEvents.OnGameEnd.Subscribe(_end);
    }

    /// <summary>The ride ended (either way); the line has been printed.</summary>
    public bool Finished { get; private set; }

    /// <summary>Game time when the ride ended.</summary>
    public double FinishedAt { get; private set; }

    public string? Line { get; private set; }

    // the ride's time counted in physics steps: the same for a replay whatever the frame rate was
    private void CountStep()
    {
        if (_riding && !Finished) _steps++;
    }

    private void Finish(bool complete)
    {
        if (Finished) return;
        Finished = true;
        FinishedAt = _world.Clock.GameTime;
        string level = _world.Scenes.ActiveScene.name;
        if (complete)
        {
            double time = _steps * (double)_world.Clock.FixedDeltaTime;
            // the bike stores its running coin total as it crosses the finish, before this event
            int coins = PlayerPrefs.GetInt(PrefKeys.TotalCurrency, 0) - _walletAtStart;
            Line = string.Create(CultureInfo.InvariantCulture,
                $"ride: complete level={level} time={time:0.00} respawns={Ace.RetryCountLeft} coins={coins}");
        }
        else Line = "ride: game over level=" + level;
        _out.WriteLine(Line);
        _out.Flush();
    }

    public void Dispose()
    {
        _world.BeforePhysicsStep -= CountStep;
        AceEvents.OnGameStart.Unsubscribe(_start);
        AceEvents.OnGameComplete.Unsubscribe(_complete);
        AceEvents.OnGameEnd.Unsubscribe(_end);
    }
}
