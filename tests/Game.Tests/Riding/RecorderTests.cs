using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.Riding;

/// <summary>What --record writes: the axes the bike rode with, step by step, and a replay of them records the same.</summary>
[Collection("RunState")]
public sealed class RecorderTests : RideTest
{
    // throttle and lean per physics step, including values between the three a record holds
    private static readonly (float T, float L)[] Plan =
    {
        (1, 0), (1, -1), (-1, 1), (0, 1), (0.8f, -0.7f), (-0.9f, 0.3f), (0.4f, -0.4f), (0, -1), (1, 1), (-1, -1),
    };

    [Fact]
    public void The_recorder_writes_each_step_the_axes_the_bike_rode_with_and_a_replay_records_them_again()
    {
        LoadLevel();
        int step = 0;
        World.BeforePhysicsStep += () =>
        {
            var (t, l) = Plan[step % Plan.Length];
            InputCtl.SetAxes(t, l);
            step++;
        };
        using var recorder = new RideInputRecorder(World, "AirportLevel1");
        Host.Step(3 * Plan.Length);

        var expected = Enumerable.Range(0, 3 * Plan.Length).Select(i => Plan[i % Plan.Length])
            .Select(p => ((sbyte)Math.Sign(MathF.Round(p.T)), (sbyte)Math.Sign(MathF.Round(p.L)))).ToList();
        Assert.Equal(expected, recorder.Recording.Records);

        using var again = MakeHost();
        again.World.Prefs.SetInt(PrefKeys.AlreadyShownCount, 5);
        Assert.True(again.World.Scenes.LoadNow("AirportLevel1"));
        using var player = RideInputPlayer.Attach(again.World, recorder.Recording);
        using var rerecorder = new RideInputRecorder(again.World, "AirportLevel1");
        again.Step(recorder.Recording.Count);
        Assert.Equal(recorder.Recording.Records, rerecorder.Recording.Records);
    }
}
