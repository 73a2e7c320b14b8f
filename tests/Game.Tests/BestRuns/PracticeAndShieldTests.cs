/*
 * Plays the recorded solution and steps in at chosen moments with a flag, a forced fall or a
 * shield reward, then reads what the ride leaves behind in the keeper's result, the preferences,
 * the screen texts and the run file. The race step counter of the in-game screen is the common
 * clock: it decides when to act and labels what was seen. The shield test records the same
 * observation twice, once for the ride and once for the replay of the run it saved, and compares
 * the two.
 */
using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.BestRuns;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Riding;
using TorqueTrails.Game.Level;

/// <summary>The practice flag's respawn and what a practice ride counts for; a shield kept with the run and replayed.</summary>
[Collection("RunState")]
public sealed class PracticeAndShieldTests : BestRunTest
{
    /// <summary>
    /// Press and release each get a frame of their own, so the same key can be pressed again later
    /// in the test.
    /// </summary>
    private void Tap(KeyCode key)
    {
        Host.Input.Press(key);
        Host.Step();
        Host.Input.Release(key);
        Host.Step();
    }

    private INGameUI Hud => INGameUI.instance!;

    /// <summary>
    /// While there is no in-game screen the comparison with null is false, so the wait simply goes
    /// on. The limit leaves 100 beyond the wanted step for the time before the race clock runs.
    /// </summary>
    private void RideUntilStep(int step) => Assert.True(Host.RunUntil(() => INGameUI.instance?.RaceSteps >= step, step + 100), "the ride did not reach step " + step);

    [Fact]
    public void A_fall_after_the_flag_comes_back_at_the_flag_even_past_a_later_checkpoint_and_no_flag_is_set_while_fallen()
    {
        Assert.True(World.Scenes.LoadNow(Level));
        using var player = RideInputPlayer.Attach(World, Solution());
        var bike = Objects.FindObjectOfType<bikeController>()!;
        RideUntilStep(300);
        Tap(KeyBindings.Default(RideAction.PracticeFlag)[0]);

        var flag = Objects.FindObjectOfType<PracticeFlag>()!;
        Assert.True(flag.Used);
        var at = flag.Point!.position;
        // The bike rides on during the two frames of the tap, hence the half unit of room; its Z
        // is dropped so that only the place on the course counts.
        Assert.InRange(Vector3.Distance(at, bike.transform.position with { Z = 0 }), 0, 0.5f);
        Assert.Equal(RideKind.Practice, Keeper.Kind);
        Assert.Equal(PracticeFlag.DroppedMessage, TextOf(Find("/GameUI/HUD/SplitText")));

        // past the second checkpoint, then into the void under the course
        RideUntilStep(750);
        // Shows that a later checkpoint is the current one, so that a return to the flag below
        // cannot be mistaken for a return to a checkpoint.
        Assert.Equal("CheckPoint2", bike.CurrentCheckPoint!.parent!.gameObject.name);
        bike.transform.SetPositionAndRotation(new Vector3(bike.transform.position.X, -14, 0), bike.transform.rotation);
        double fellAt = World.Clock.GameTime;
        Host.Step(3);
        Assert.Equal(PlayerStates.none, bike.playerState);
        // This press comes while the bike is down: the point must stay where it was and the
        // message must be the refusal.
        Tap(KeyBindings.Default(RideAction.PracticeFlag)[0]);
        Assert.Equal(at, flag.Point.position);
        Assert.Equal(PracticeFlag.RefusedMessage, TextOf(Find("/GameUI/HUD/SplitText")));

        Assert.True(Host.RunUntil(() => bike.playerState == PlayerStates.Alive, 200));
        // The clock was read before the steps in which the fall is noticed, so the three seconds
        // get a tenth either way.
        Assert.InRange(World.Clock.GameTime - fellAt, 2.9, 3.1);
        Assert.Equal(at.X, bike.transform.position.X, 2);
        Assert.Equal(at.Y, bike.transform.position.Y, 1);
    }

    [Fact]
    public void A_practice_ride_completes_but_keeps_no_best_time_stars_best_run_or_coins_and_the_scorecard_says_so()
    {
        // A balance other than zero lets both a payout and a reset show up at the end.
        PlayerPrefs.SetInt(PrefKeys.TotalCurrency, 12);
        // The handler acts only at race step 100. Used keeps it from dropping the flag twice if
        // that step is seen again, and a missing flag object counts as used, so Drop is not called
        // on null.
        var o = Ride(Solution(), () => World.BeforePhysicsStep += () =>
        {
            if (INGameUI.instance is { RaceSteps: 100 } && !(Objects.FindObjectOfType<PracticeFlag>()?.Used ?? true))
                Objects.FindObjectOfType<PracticeFlag>()!.Drop();
        });

        Assert.True(o.Complete);
        // Without coins picked up, the unchanged balance and the "0" on the scorecard would prove
        // nothing.
        Assert.True(o.Coins > 0, "the ride picked up coins");
        Assert.Equal(RideKind.Practice, Keeper.Result!.Kind);
        Assert.False(Keeper.Result.NewBest);
        Assert.False(File.Exists(RunFile()));
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.BestTime(Level)));
        Assert.False(PlayerPrefs.HasKey(PrefKeys.BestScore(Level)));
        Assert.Equal(0, LevelProgress.ReadStars(1));
        Assert.Equal(0, LevelProgress.ReadIndexLevel());
        Assert.Equal(12, PlayerPrefs.GetInt(PrefKeys.TotalCurrency));
        Assert.Equal(GameEnd.PracticeNote, TextOf(Find("/GameUI/LevelCompleteMenu/Panel/BestRunText")));
        Assert.Equal("0", TextOf(Find("/GameUI/LevelCompleteMenu/Panel/CoinsRow/CoinsText")));
        Assert.All(new[] { 1, 2, 3 }, i => Assert.False(Shown("/GameUI/LevelCompleteMenu/Panel/StarsRow/Slot" + i + "/Star")));
    }

    [Fact]
    public void A_shield_taken_during_the_ride_is_kept_with_the_run_and_its_replay_takes_it_at_the_same_step()
    {
        // whether the first obstacle's collider is on before each step, after the replay has done its part of the step
        List<(int, bool)> Timeline(Func<IDisposable> replay, Action? during = null)
        {
            var seen = new List<(int, bool)>();
            Assert.True(World.Scenes.LoadNow(Level));
            var bike = Objects.FindObjectOfType<bikeController>()!;
            using var player = replay();
            using var watch = new RideWatcher(World);
            void Look()
            {
                if (INGameUI.instance is { } hud && bike.listObstacle.Length > 0)
                    seen.Add((hud.RaceSteps, bike.listObstacle[0].GetComponent<MeshCollider>()!.enabled));
            }
            // Subscribed after replay() because event handlers run in the order they were added.
            // The finally block takes it off again, so the first timeline does not go on recording
            // during the second.
            World.BeforePhysicsStep += Look;
            try
            {
                during?.Invoke();
                Host.RunUntil(() => watch.Ended, 3000);
                Assert.True(watch.Ended);
            }
            finally { World.BeforePhysicsStep -= Look; }
            return seen;
        }

        // The replay is handed over as a function because it can only be attached once Timeline
        // has loaded the level.
        var ridden = Timeline(() => RideInputPlayer.Attach(World, Solution()), () =>
        {
            RideUntilStep(300);
            // a rewarded shield arrives between physics steps, as the video closes
            Hud.RewardAddShield();
        });
        var run = BestRun.Load(RunFile());
        Assert.Equal([300], run.Shields);

        var replayed = Timeline(() => new BestRunPlayer(World, run));
        // A step lasts 20 ms, so the time divided by 20 gives the step count back.
        Assert.Equal(run.Steps, Keeper.Result?.Milliseconds / 20);
        var off = ridden.Where(s => !s.Item2).Select(s => s.Item1).ToList();
        Assert.Equal(300, off[0]);
        // The collider is off for the shield's length in steps of 0.02 seconds; a shield of 5
        // seconds, for example, would give 250 entries.
        Assert.Equal((int)Math.Round(INGameUI.ShieldSeconds / 0.02f), off.Count);
        // Entries after the run's last step are dropped on both sides, as only the way to the
        // finish has to match.
        Assert.Equal(ridden.Where(s => s.Item1 <= run.Steps), replayed.Where(s => s.Item1 <= run.Steps));
    }
}
