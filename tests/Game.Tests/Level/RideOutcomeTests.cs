/*
 * Plays rides with a RideWatcher attached and checks the outcome it hands back, once for a
 * finished ride and once for a game over. StartRide attaches the watcher before the level loads
 * and fills the two fields, the clock's step count and the bike, so a test calls it first. The
 * tests then steer the ride by writing game state directly (time scale, coins, retry count, the
 * finish's position) and read Outcome, Snapshot and RideEnded.
 */
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.Level;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Level;
using TorqueTrails.Game.Riding;

/// <summary>What a ride's watcher reports: the result line the app prints and the tools and tests read.</summary>
[Collection("RunState")]
public sealed class RideOutcomeTests : GameHostTest
{
    private bikeController _bike = null!;

    private long _stepAtLoad;

    private RideWatcher StartRide()
    {
        // Read before Load, so the difference taken at the finish counts from the same point as
        // the watcher's own steps.
        _stepAtLoad = World.Clock.StepCount;
        var watch = new RideWatcher(World);
        PlayerPrefs.SetInt(PrefKeys.AlreadyShownCount, 5);
        PlayerPrefs.SetInt(PrefKeys.TotalCurrency, 40);
        Load(Level);
        ReadyAds();
        _bike = Objects.FindObjectOfType<bikeController>()!;
        return watch;
    }

    [Fact]
    public void A_finished_ride_reports_its_steps_coins_and_respawns_and_paused_time_is_not_ride_time()
    {
        using var watch = StartRide();
        Host.RunSeconds(2);
        // These 3 s pass at time scale zero. The 2 s before and 1 s after them make the expected
        // 3.0, with up to 0.2 s more for taking the finish.
        Time.timeScale = 0;
        Host.RunSeconds(3);
        Time.timeScale = 1;
        Host.RunSeconds(1);
        _bike.numberCoinInLevel += 3;
        // The count goes up as respawns are used: 1 here is reported as one respawn.
        Ace.RetryCountLeft = 1;
        Assert.False(watch.Ended);
        Assert.Equal(RideEnd.Unfinished, watch.Snapshot().End);

        var finish = Objects.FindObjectsOfType<Collider>().First(c => c.isTrigger && c.name.Contains("LevelComplete", StringComparison.Ordinal));
        finish.transform.position = _bike.transform.position;
        finish.Refresh();
        Assert.True(Host.RunUntil(() => watch.Ended, 50), "the finish was not taken");
        // Taken before the two further seconds, so the equality below also shows that steps after
        // the end are not added.
        int steps = (int)(World.Clock.StepCount - _stepAtLoad);
        Host.RunSeconds(2);

        var r = watch.Outcome!;
        Assert.Equal(RideEnd.Complete, r.End);
        Assert.Equal(steps, r.Steps);   // the ride starts in the level's first frame, before its first physics step
        Assert.InRange(r.Time, 3.0, 3.2);
        Assert.Equal((1, 3), (r.Respawns, r.Coins));
        Assert.Equal(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"ride: complete level={Level} time={r.Time:0.00} respawns=1 coins=3"), r.Line);
        Assert.Same(r, watch.Snapshot());
    }

    [Fact]
    public void A_ride_that_ends_in_game_over_reports_it_once()
    {
        using var watch = StartRide();
        int ended = 0;
        watch.RideEnded += _ => ended++;
        Ace.RetryCountLeft = Ace.TotalRetryCount;
        Host.RunSeconds(0.2f);
        Click("/GameUI/HUD/PanelAddHeart/Panel/HeartClose");
        Host.RunSeconds(1);
        // However often the game end is signalled, by the closed panel or by hand here, RideEnded
        // must have fired just once.
        AceEvents.OnGameEnd.Raise(null);

        Assert.Equal(1, ended);
        Assert.Equal(RideEnd.GameOver, watch.Outcome!.End);
        Assert.Equal("ride: game over level=" + Level, watch.Outcome.Line);
    }
}
