/*
 * Rides a level from start to finish with recorded input and checks what is kept of it: the run
 * file, the best time in PlayerPrefs, the ghost, the split on the HUD and the scorecard. Ride
 * plays a recording through the level, with Solution as the fast one and Slower as the same ride
 * delayed by some steps, and Keeper then tells what was saved. A run is read when the level loads,
 * so the tests that alter the file do so after a ride and load the level again before looking at
 * Keeper and the ghost.
 */
using System.Text.RegularExpressions;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.BestRuns;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Level;
using TorqueTrails.Game.Riding;

/// <summary>A level keeps the best run of its fastest completed ride, splits against it and refuses a file it cannot use.</summary>
[Collection("RunState")]
public sealed class BestRunLevelTests : BestRunTest
{
    [Fact]
    public void A_completed_ride_keeps_its_run_with_what_it_was_ridden_with_and_the_run_replays_to_the_same_finish()
    {
        // Fixes the pet, so that the 0 expected in the saved run does not hang on an earlier
        // preference.
        PlayerPrefs.SetInt(PrefKeys.IndexPet, 0);
        var o = Ride(Solution());
        Assert.True(o.Complete);
        Assert.Equal(RunFile(), Keeper.SavedTo);

        var run = BestRun.Load(RunFile(), 0.02f);
        Assert.Equal((Level, "1.0", RideBuild.Of(Level), 0, 0, o.Steps), (run.Level, run.GameVersion, run.Build, run.Rider, run.Pet, run.Steps));
        // The recording may go on after the finish, so only the steps that were ridden are
        // compared.
        Assert.Equal(Solution().Records.Take(o.Steps), run.Ride.Records);
        Assert.Equal(["CheckPoint1", "CheckPoint2", "CheckPoint3", "CheckPoint4"], run.Splits.Select(s => s.Checkpoint));
        // Pairs each split with the one after it; the steps must rise strictly, in the order of
        // the checkpoints.
        Assert.All(run.Splits.Zip(run.Splits.Skip(1)), p => Assert.True(p.First.Step < p.Second.Step));
        Assert.True(run.Splits[^1].Step < o.Steps);
        Assert.Equal(BestRun.PoseCount(o.Steps, run.PoseEvery), run.Poses.Count);
        // the last pose is where the bike crossed the line
        Assert.Equal(GhostPose.Millimetres(o.Position.X), run.Poses[^1].X);
        Assert.Equal(BestRunStore.Milliseconds(o.Steps, 0.02f), PlayerPrefs.GetInt(PrefKeys.BestTime(Level)));
        Assert.Equal(["AirportLevel3.run"], Directory.GetFiles(Path.GetDirectoryName(RunFile())!).Select(Path.GetFileName));

        // replayed headless, from a fresh start, the run ends where the ride ended, bit for bit
        var again = BestRunReplay.Replay(run, ContentRoot);
        Assert.Equal(ReplayEnd.Complete, again.End);
        // Compared without tolerance: the replay must repeat the ride exactly, and one differing
        // step would show up in the position.
        Assert.Equal((o.Steps, o.Position, o.Rotation), (again.Outcome!.Steps, again.Outcome.Position, again.Outcome.Rotation));
    }

    [Fact]
    public void Only_a_faster_ride_replaces_the_best_run()
    {
        // The slow ride comes first, so there is a best run for the faster one to replace.
        Ride(Slower(40));
        int slow = PlayerPrefs.GetInt(PrefKeys.BestTime(Level));
        Assert.True(slow > 0);
        // A step lasts 0.02 s, or 20 ms, so the stored time and the file must describe the same
        // ride.
        Assert.Equal(slow, BestRun.Load(RunFile()).Steps * 20);

        var fast = Ride(Solution());
        Assert.True(Keeper.Result!.NewBest);
        Assert.Equal(fast.Steps, BestRun.Load(RunFile()).Steps);
        int best = PlayerPrefs.GetInt(PrefKeys.BestTime(Level));
        Assert.True(best < slow);
        var bytes = File.ReadAllBytes(RunFile());

        Ride(Slower(40));
        // The slow ride takes the same time as before, so its result holds that time beside the
        // standing best and is not a new best.
        Assert.Equal(new RideResult(RideKind.Ride, slow, best, false), Keeper.Result);
        Assert.Null(Keeper.SavedTo);
        // Byte for byte the same: a slower ride must not even write the file again.
        Assert.Equal(bytes, File.ReadAllBytes(RunFile()));
        Assert.Equal(best, PlayerPrefs.GetInt(PrefKeys.BestTime(Level)));
    }

    [Fact]
    public void At_each_checkpoint_the_HUD_shows_the_split_against_the_best_run_for_two_seconds()
    {
        Ride(Slower(25));
        var best = BestRun.Load(RunFile());
        Assert.True(World.Scenes.LoadNow(Level));
        var flash = Any("/GameUI/HUD/SplitText")!;
        var text = flash.GetComponent<Text>()!;
        // The input is attached by hand because the test has to stop in the middle of the ride, at
        // the first checkpoint.
        using var player = RideInputPlayer.Attach(World, Solution());
        Assert.True(Host.RunUntil(() => flash.activeSelf, best.Splits[0].Step + 10), "no split at the first checkpoint");

        // the solution is 25 steps (0.5 s) ahead of the best run that waited before it set off
        Assert.Matches(new Regex(@"^-0\.\d\d$"), text.text);
        // 25 steps of 0.02 s are 0.5 s; the range leaves 0.1 s either way.
        Assert.InRange(double.Parse(text.text, System.Globalization.CultureInfo.InvariantCulture), -0.6, -0.4);
        Assert.Equal(BestRunKeeper.Ahead, text.color);
        // Looks at both sides of the two seconds: still shown after 1.9 s and gone after 2.1 s.
        Host.RunSeconds(1.9f);
        Assert.True(flash.activeSelf);
        Host.RunSeconds(0.2f);
        Assert.False(flash.activeSelf);

        // and the other way: behind the best run, in red
        Ride(Solution());
        // The solution is now the best run, so the slower input falls behind it. The level is
        // loaded anew, so its HUD objects must be found again.
        Assert.True(World.Scenes.LoadNow(Level));
        flash = Any("/GameUI/HUD/SplitText")!;
        using var slower = RideInputPlayer.Attach(World, Slower(25));
        // The variable best still holds the slower run read at the start, so its first split is
        // the right limit for this slower ride.
        Assert.True(Host.RunUntil(() => flash.activeSelf, best.Splits[0].Step + 10));
        Assert.Matches(new Regex(@"^\+0\.\d\d$"), flash.GetComponent<Text>()!.text);
        Assert.Equal(BestRunKeeper.Behind, flash.GetComponent<Text>()!.color);
    }

    [Fact]
    public void The_scorecard_shows_the_ride_against_the_best_time_and_the_target_times()
    {
        Ride(Slower(30));
        Assert.Equal("First best time", TextOf(Find("/GameUI/LevelCompleteMenu/Panel/BestRunText")));
        var level = Objects.FindObjectOfType<GameController>()!;
        Assert.Equal("Gold " + LevelProgress.Seconds(level.goldTime) + "   Silver " + LevelProgress.Seconds(level.silverTime),
            TextOf(Find("/GameUI/LevelCompleteMenu/Panel/TargetTimesText")));
        int slow = PlayerPrefs.GetInt(PrefKeys.BestTime(Level));

        Ride(Solution());
        int fast = PlayerPrefs.GetInt(PrefKeys.BestTime(Level));
        var line = Find("/GameUI/LevelCompleteMenu/Panel/BestRunText").GetComponent<Text>()!;
        // The line compares with the time that stood before this ride, not the new best. 30 steps
        // less are about 0.6 s, so the difference starts with "-0.".
        Assert.Equal(BestRunKeeper.SplitText((fast - slow) / 1000.0) + " on the best time " + LevelProgress.Seconds(slow / 1000f), line.text);
        Assert.StartsWith("-0.", line.text);
        Assert.Equal(BestRunKeeper.Ahead, line.color);
    }

    [Fact]
    public void A_damaged_run_gives_way_to_the_run_it_replaced_and_the_best_time_stays()
    {
        Ride(Slower(40));
        var slow = File.ReadAllText(RunFile());
        Ride(Solution());
        int best = PlayerPrefs.GetInt(PrefKeys.BestTime(Level));
        // the new best kept the one it replaced
        Assert.Equal(slow, File.ReadAllText(RunFile() + StoredFile.PreviousSuffix));
        // Breaks off in the second line, so the file can still be recognised but not loaded.
        File.WriteAllText(RunFile(), "TorqueTrails-best-run 1\nlevel Air");

        Assert.True(World.Scenes.LoadNow(Level));
        Host.Step(3);
        // The slower run takes the damaged one's place both in memory and on disk, while the
        // damaged text is moved aside.
        Assert.Equal(slow, Keeper.Best!.ToText());
        Assert.NotNull(World.Find("/Ghost"));
        Assert.Equal(slow, File.ReadAllText(RunFile()));
        Assert.Equal("TorqueTrails-best-run 1\nlevel Air", File.ReadAllText(RunFile() + StoredFile.DamagedSuffix + "1"));
        // The best time stays that of the faster ride, although the run now raced against is the
        // slower one.
        Assert.Equal(best, PlayerPrefs.GetInt(PrefKeys.BestTime(Level)));
    }

    [Fact]
    public void A_run_ridden_on_the_track_as_it_was_before_a_change_is_kept_but_not_raced()
    {
        Ride(Slower(20));
        var build = RideBuild.Of(Level);
        var text = File.ReadAllText(RunFile());
        // the same code, another track
        File.WriteAllText(RunFile(), text.Replace("game 1.0 " + build, "game 1.0 " + build[..8] + "00000000"));

        Assert.True(World.Scenes.LoadNow(Level));
        Host.Step(3);
        // The file is not damaged, so it stays where it is, but it gives neither a best run nor a
        // ghost.
        Assert.Null(Keeper.Best);
        Assert.Null(World.Find("/Ghost"));
        Assert.True(File.Exists(RunFile()));
        Assert.Equal(BestRunState.Unchecked, BestRunStore.StateOf(Level));
    }

    [Theory]
    [InlineData("garbage", ":1: not a text line")]
    [InlineData("version", "unknown version '9'")]
    [InlineData("truncated", "truncated")]
    [InlineData("other level", "it is the best run of AirportLevel3, not of AirportLevel2")]
    public void A_file_the_level_cannot_use_is_refused_moved_aside_and_the_level_plays_without_a_ghost_keeping_its_best_time(string damage, string why)
    {
        // One ride only, so there is no earlier run to fall back on, unlike in the test where two
        // were ridden.
        Ride(Solution());
        var good = File.ReadAllText(RunFile());
        // The last case puts a good run of AirportLevel3 under the file name of AirportLevel2,
        // where the level named inside gives it away.
        string level = damage == "other level" ? "AirportLevel2" : Level;
        string text = damage switch
        {
            "garbage" => "\u0001\u0002 this is no best run",
            "version" => good.Replace("TorqueTrails-best-run 1", "TorqueTrails-best-run 9"),
            "truncated" => good[..(good.Length / 2)],
            _ => good,
        };
        Directory.CreateDirectory(Path.GetDirectoryName(RunFile(level))!);
        File.WriteAllText(RunFile(level), text);
        // Set after the ride and to a round value, so finding it unchanged at the end shows that
        // refusing the file did not touch the best time.
        PlayerPrefs.SetInt(PrefKeys.BestTime(level), 41000);

        Assert.True(World.Scenes.LoadNow(level));
        Host.Step(3);
        Assert.Null(Keeper.Best);
        Assert.Null(World.Find("/Ghost"));
        // The second argument prints the warnings that were logged, so a failure shows what was
        // said instead.
        Assert.True(Logs.Of(LogLevel.Warning).Any(l => l.Contains("best run " + RunFile(level) + " is damaged", StringComparison.Ordinal) && l.Contains(why, StringComparison.Ordinal)),
            string.Join("\n", Logs.Of(LogLevel.Warning)));
        Assert.Contains(level + " plays without a ghost and keeps its best time", Logs.Of(LogLevel.Warning));
        Assert.False(File.Exists(RunFile(level)));
        // Moved, not rewritten: the refused text is found unchanged under the new name.
        Assert.Equal(text, File.ReadAllText(RunFile(level) + ".damaged-1"));
        Assert.Equal(41000, PlayerPrefs.GetInt(PrefKeys.BestTime(level)));
        Assert.Equal(41000, Keeper.BestMsAtStart);
    }
}
