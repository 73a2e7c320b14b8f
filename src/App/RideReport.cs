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
    private int _walletAtStart;

    public RideReport(World world, TextWriter output)
    {
        _world = world;
        _out = output;
        _start = (_, _) => _walletAtStart = CoinBalance.Read();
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

    private void Finish(bool complete)
    {
        if (Finished) return;
        Finished = true;
        FinishedAt = _world.Clock.GameTime;
        string level = _world.Scenes.ActiveScene.name;
        if (complete)
        {
            // the HUD's race clock, the one the scorecard shows: physics steps since the game start,
            // so the line does not depend on the frame rate either
            var hud = INGameUI.instance;
            if (Objects.IsGone(hud)) Log.Warning("ride complete in " + level + " with no HUD to time it");
            double time = Objects.IsGone(hud) ? 0 : hud!.RaceTime;
            // the bike stores its running coin total as it crosses the finish, before this event
            int coins = CoinBalance.Read() - _walletAtStart;
            Line = string.Create(CultureInfo.InvariantCulture,
                $"ride: complete level={level} time={time:0.00} respawns={Ace.RetryCountLeft} coins={coins}");
        }
        else Line = "ride: game over level=" + level;
        _out.WriteLine(Line);
        _out.Flush();
    }

    public void Dispose()
    {
        AceEvents.OnGameStart.Unsubscribe(_start);
        AceEvents.OnGameComplete.Unsubscribe(_complete);
        AceEvents.OnGameEnd.Unsubscribe(_end);
    }
}
