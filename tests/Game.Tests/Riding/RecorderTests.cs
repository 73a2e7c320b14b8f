/*
 * Records rides with RideInputRecorder, turns the recording into text, and plays the parsed text
 * in a second host through RideInputPlayer. The replay runs for as many frames as there are
 * records, one physics step a frame, so both rides are compared at the same step. Positions are
 * compared exactly, since any lost digit in the text would show up as a different ride.
 */
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.Riding;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Riding;

/// <summary>What --record writes: the axes the bike rode with, step by step, and a replay of them records the same.</summary>
[Collection("RunState")]
public sealed class RecorderTests : RideTest
{
    // throttle and lean per physics step, including values between, as a gamepad gives them
    private static readonly (float T, float L)[] Plan =
    {
        (1, 0), (1, -1), (-1, 1), (0, 1), (0.8f, -0.7f), (-0.9f, 0.3f), (0.4f, -0.4f), (0, -1), (1, 1), (-1, -1),
    };

    [Fact]
    public void The_recorder_writes_each_step_the_axes_the_bike_rode_with_and_a_replay_records_them_again()
    {
        LoadLevel();
        int step = 0;
        // Sets the axes before each physics step and wraps around the plan, so step 10 rides with
        // entry 0 again and 30 steps go through it three times.
        World.BeforePhysicsStep += () =>
        {
            var (t, l) = Plan[step % Plan.Length];
            InputCtl.SetAxes(t, l);
            step++;
        };
        using var recorder = new RideInputRecorder(World, "AirportLevel1");
        Host.Step(3 * Plan.Length);

        var expected = Enumerable.Range(0, 3 * Plan.Length).Select(i => Plan[i % Plan.Length]).ToList();
        Assert.Equal(expected, recorder.Recording.Records);
        var ridden = Bike.transform.position;

        // through the file, as a replay reads it: the values between replay bit for bit
        var text = recorder.Recording.ToText();
        Assert.StartsWith("TorqueTrails-ride-input 3 AirportLevel1 0.02 30 EngineUpgrade=0,", text);
        Assert.Contains("\n0.8 -0.7\n", text);
        using var again = MakeHost();
        again.World.Prefs.SetInt(PrefKeys.AlreadyShownCount, 5);
        Assert.True(again.World.Scenes.LoadNow("AirportLevel1"));
        using var player = RideInputPlayer.Attach(again.World, RideRecording.Parse(text, "pad.input"));
        using var rerecorder = new RideInputRecorder(again.World, "AirportLevel1");
        again.Step(recorder.Recording.Count);
        Assert.Equal(recorder.Recording.Records, rerecorder.Recording.Records);
        Assert.Equal(ridden, Objects.FindObjectOfType<bikeController>()!.transform.position);
    }

    /// <summary>
    /// The throttle key stays down throughout, and the ride goes on for 1.5 seconds after R is
    /// released, so the final position depends on the step at which the restart took place. One
    /// long hold must give a single restart.
    /// </summary>
    [Fact]
    public void A_restart_at_the_checkpoint_by_a_held_R_is_recorded_at_its_step_and_replays_the_same_ride()
    {
        LoadLevel();
        using var recorder = new RideInputRecorder(World, "AirportLevel1");
        Host.Input.Press(KeyCode.UpArrow);
        Host.RunSeconds(2);
        Host.Input.Press(KeyCode.R);
        Host.RunSeconds(0.6f);
        Host.Input.Release(KeyCode.R);
        Host.RunSeconds(1.5f);
        var ridden = Bike.transform.position;
        Assert.Equal(1, Ace.RetryCountLeft);
        var rec = recorder.Recording;
        Assert.Single(rec.CheckpointRestarts);
        var text = rec.ToText();
        Assert.Contains(" R\n", text);
        // The retry count is shared state that outlives a host. Clearing it here means the 1
        // checked at the end has to come from the replayed restart.
        GameRunState.Reset();

        using var again = MakeHost();
        again.World.Prefs.SetInt(PrefKeys.AlreadyShownCount, 5);
        Assert.True(again.World.Scenes.LoadNow("AirportLevel1"));
        using var player = RideInputPlayer.Attach(again.World, RideRecording.Parse(text, "restart.input"));
        again.Step(rec.Count);
        Assert.Equal(ridden, Objects.FindObjectOfType<bikeController>()!.transform.position);
        Assert.Equal(1, Ace.RetryCountLeft);
    }
}
