using TorqueTrails.Engine;
using TorqueTrails.Game.Tests.Level;

namespace TorqueTrails.Game.Tests.BestRuns;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Level;
using TorqueTrails.Game.Riding;

/// <summary>A game on the real content with a data folder of its own, and rides of a level's committed solution.</summary>
public abstract class BestRunTest : GameHostTest
{
    /// <summary>First Flight: the best-run figures below (times, checkpoints, splits) are its ride's.</summary>
    public new const string Level = "AirportLevel3";

    protected readonly string DataDir = Directory.CreateTempSubdirectory("tt-bestrun-").FullName;

    protected BestRunTest()
    {
        Host.Dispose();
        StartHost(DataDir);
        PlayerPrefs.SetInt(PrefKeys.AlreadyShownCount, 5);
    }

    protected static string ContentRoot => ContentLocator.Find() ?? throw new InvalidOperationException("content folder not found");

    protected static RideRecording Solution(string level = Level) => RideRecording.Load(Path.Combine(ContentRoot, "solutions", level + ".input"));

    /// <summary>The solution with the bike held still for <paramref name="idle"/> steps first: the same line, that much later.</summary>
    protected static RideRecording Slower(int idle, string level = Level)
    {
        var s = Solution(level);
        var r = new RideRecording(s.Scene, s.StepSeconds) { Upgrades = s.Upgrades };
        for (int i = 0; i < idle; i++) r.Add(0, 0);
        r.Records.AddRange(s.Records);
        return r;
    }

    protected string RunFile(string level = Level) => Path.Combine(DataDir, BestRunStore.FolderName, level + BestRunStore.Extension);

    /// <summary>Loads the level and rides the recording to its end; the outcome of the ride.</summary>
    protected RideOutcome Ride(RideRecording input, Action? beforeStart = null)
    {
        Assert.True(World.Scenes.LoadNow(input.Scene), input.Scene + " did not load");
        beforeStart?.Invoke();
        using var watch = new RideWatcher(World);
        using var player = RideInputPlayer.Attach(World, input);
        Host.RunUntil(() => watch.Ended, input.Count + 600);
        Assert.True(watch.Ended, "the ride did not end");
        // the scorecard fills in over the next frames
        Host.Step(8);
        return watch.Snapshot();
    }

    protected BestRunKeeper Keeper => BestRunKeeper.Current ?? throw new Xunit.Sdk.XunitException("the level has no best-run keeper");

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
