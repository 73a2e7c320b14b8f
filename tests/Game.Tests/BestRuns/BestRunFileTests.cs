/*
 * Checks the text format of a best run by writing, damaging and loading a small sample. Sample
 * builds a consistent run, and Damaged changes its text in one place per row, so the two must be
 * kept in step: the rows search for exact values and line positions of the sample. A load that
 * fails must throw BestRunException, and a save that fails must return false and leave the older
 * file alone. The last tests cover how GhostPose stores and blends angles.
 */
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.BestRuns;

using TorqueTrails.Game.Riding;

/// <summary>The best-run file: what it holds survives a write and a read, and a file that cannot be trusted is refused naming the file and the line.</summary>
[Collection("RunState")]
public sealed class BestRunFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tt-bestrun-file-").FullName;

    public BestRunFileTests() => Log.ToConsole = false;

    /// <summary>A small run: 7 steps with a shield and two splits, poses every 2 steps, on an upgraded bike.</summary>
    private static BestRun Sample()
    {
        // Recorded at 0.02 s a step, the same step length that the tests pass to Load; a run with
        // another one is refused.
        var ride = new RideRecording("AirportLevel1", 0.02f) { Upgrades = new UpgradeLevels(2, 0, 1, 4) };
        foreach (var (t, l) in new[] { (1, 0), (1, -1), (0, 1), (-1, 0), (1, 1), (0, 0), (1, -1) }) ride.Add(t, l);
        // Steps must equal the number of records added above, which is 7, and it also decides how
        // many poses the file has to hold.
        var run = new BestRun("AirportLevel1", ride) { GameVersion = "1.0", Build = "0123456789abcdef", Rider = 2, Pet = 3, Steps = 7, PoseEvery = 2 };
        run.Splits.Add(("CheckPoint1", 3));
        run.Splits.Add(("CheckPoint2", 6));
        run.Shields.Add(4);
        // PoseCount(7, 2) is 5: the poses of steps 0, 2, 4 and 6, and one for the last step, 7.
        // Pose 0 starts with "2000 0 -17999", the text that two of the damaged rows look for.
        for (int i = 0; i < BestRun.PoseCount(7, 2); i++)
            run.Poses.Add(new GhostPose(2000 + i * 180, -20 * i, -17999 + i, 18000 - i, i * 900, 152 - i, -200 - i, i % 2));
        return run;
    }

    [Fact]
    public void A_run_reads_back_as_it_was_written()
    {
        var run = Sample();
        var path = Path.Combine(_dir, "AirportLevel1.run");
        Assert.True(run.Save(path));
        var back = BestRun.Load(path, 0.02f);

        // Comparing the whole text covers what the file holds; the assertions after it show that
        // the values also land in the right members.
        Assert.Equal(run.ToText(), back.ToText());
        Assert.Equal(("AirportLevel1", "1.0", "0123456789abcdef", 2, 3, 7), (back.Level, back.GameVersion, back.Build, back.Rider, back.Pet, back.Steps));
        Assert.Equal(new UpgradeLevels(2, 0, 1, 4), back.Ride.Upgrades);
        Assert.Equal(run.Ride.Records, back.Ride.Records);
        Assert.Equal(run.Poses, back.Poses);
        Assert.Equal(6, back.SplitAt("CheckPoint2"));
        // A checkpoint that the run has no split for gives -1, which cannot be mistaken for a
        // step.
        Assert.Equal(-1, back.SplitAt("CheckPoint9"));
        Assert.Equal([4], back.Shields);
        // 7 steps of 0.02 s are 0.14 s.
        Assert.Equal(0.14, back.Seconds, 6);
        // written whole: nothing of the write is left beside it
        Assert.Equal(["AirportLevel1.run"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    public static TheoryData<string, string> Damaged()
    {
        var good = Sample().ToText();
        var lines = good.Split('\n');
        // Replace returns the text unchanged when it finds nothing. Such a row would load without
        // an error and fail its test, which shows when the format and the rows have drifted apart.
        string Replace(string from, string to) => good.Replace(from, to);
        // Ends with a line break, so whole lines are missing and the last one kept is complete.
        string Cut(int keepLines) => string.Join("\n", lines.Take(keepLines)) + "\n";
        // The zero-based index of the "ride" line. Keeping ride + 5 lines leaves that line and
        // four more, a heading and three records, so record 4 is missing.
        int ride = Array.IndexOf(lines, "ride");
        return new TheoryData<string, string>
        {
            { "not a best run at all\n", ":1: not a best-run file" },
            { "", ":1: not a best-run file" },
            { Replace("TorqueTrails-best-run 1", "TorqueTrails-best-run 7"), ":1: unknown version '7'" },
            { Cut(3), ":3: truncated: expected \"rider\"" },
            { Cut(11), "truncated: pose 3 of 5 is missing" },
            { Cut(ride + 5), "truncated: record 4 of 7 is missing" },
            { Replace("poses 2 5", "poses 2 4"), "a ride of 7 steps keeps 5 poses, not '4'" },
            { Replace("steps 7", "steps 9"), "a ride of 9 steps keeps 6 poses" },
            { Replace("2000 0 -17999", "2000 0 99999"), ":10: bad pose '2000 0 99999" },
            { Replace("2000 0 -17999", "2000 zero -17999"), ":10: bad pose" },
            { Replace("level AirportLevel1", "level ../../etc"), ":2: '../../etc' is not a level name" },
            { Replace("level AirportLevel1", "level AirportLevel2"), "the ride was recorded in AirportLevel1, not in the level AirportLevel2" },
            { Replace("CheckPoint2=6", "CheckPoint2=60"), "bad split 'CheckPoint2=60'" },
            { Replace("shields 4", "shields 4 2"), "bad shield step '2'" },
            { Replace("rider 2", "rider 900"), ":4: \"rider\" is '900', not a whole number from 0 to 63" },
            { Replace("pet 3", "pet 3\0"), ":5: not a text line" },
            { Replace(" 0.02 7", " 0.01 7"), "this game steps every 0.02 s" },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_truncated_or_foreign_file_is_refused_naming_the_file_and_what_is_wrong(string text, string fragment)
    {
        var path = Path.Combine(_dir, "AirportLevel1.run");
        File.WriteAllText(path, text);
        var e = Assert.Throws<BestRunException>(() => BestRun.Load(path, 0.02f));
        Assert.Contains(path, e.Message);
        Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void A_file_bigger_than_a_best_run_is_refused_before_it_is_read()
    {
        var path = Path.Combine(_dir, "AirportLevel1.run");
        // One byte over the limit, made by setting the length. The zero bytes would also fail as
        // text, so the message checked below shows that the size was looked at first.
        using (var f = File.Create(path)) f.SetLength(BestRun.MaxFileBytes + 1);
        var e = Assert.Throws<BestRunException>(() => BestRun.Load(path));
        Assert.Contains("more than a best run holds", e.Message);
    }

    [Fact]
    public void A_write_that_fails_leaves_the_old_run_as_it_was()
    {
        var path = Path.Combine(_dir, "AirportLevel1.run");
        var old = Sample();
        Assert.True(old.Save(path));
        var before = File.ReadAllBytes(path);

        // the temporary file cannot be made: the new run is not written, and the old one is untouched
        Directory.CreateDirectory(path + ".tmp");
        var faster = Sample();
        // Kept consistent with its shorter length: 5 steps need the poses of steps 0, 2, 4 and 5,
        // one fewer than the sample has.
        faster.Steps = 5;
        faster.Poses.RemoveAt(faster.Poses.Count - 1);
        // Opened before the save so that it catches the warning the save logs.
        using var logs = new Framework.LogCapture();
        Assert.False(faster.Save(path));
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Contains(logs.Of(LogLevel.Warning), l => l.Contains("cannot save the best run of AirportLevel1", StringComparison.Ordinal));
    }

    /// <summary>
    /// Angles are stored as hundredths of a degree above -18000 and up to 18000, so both half turns
    /// become 18000. 270 becomes -90, 725.5 loses two turns and leaves 5.5, and 359.996 is -0.004,
    /// which rounds to 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(359.996f, 0)]
    [InlineData(-90f, -9000)]
    [InlineData(270f, -9000)]
    [InlineData(180f, 18000)]
    [InlineData(-180f, 18000)]
    [InlineData(725.5f, 550)]
    public void Angles_are_kept_within_a_half_turn(float degrees, int hundredths) => Assert.Equal(hundredths, GhostPose.Hundredths(degrees));

    [Fact]
    public void A_turn_between_two_poses_takes_the_short_way_round()
    {
        // from just below a half turn to just past it is a small step, not a whole turn back
        Assert.Equal(179.95f, GhostPose.LerpAngle(17990, -17990, 0.25f), 3);
        Assert.Equal(-179.95f, GhostPose.LerpAngle(-17990, 17990, 0.25f), 3);
        Assert.Equal(45f, GhostPose.LerpAngle(0, 9000, 0.5f), 3);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
