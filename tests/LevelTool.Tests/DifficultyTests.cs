/*
 * Tests how hard a level is measured to be and how the build uses that number to order the levels
 * of a world. The first tests write small levels with recorded rides into a scratch content
 * folder, then measure them or run the whole build and read its log and its level table. Another
 * checks that the jittered rides of a level depend on its seed, so that moving a level does not
 * change its difficulty. The last feeds the curve rule with made-up results, without simulating
 * any ride.
 */
using TorqueTrails.Game.Riding;
using TorqueTrails.Levels;

namespace TorqueTrails.Tools.Tests;

/// <summary>
/// A level's difficulty is the share of the tool's riders that come to grief on it, and the build
/// refuses a world whose levels do not rise by it, naming the level and the rule.
/// </summary>
[Collection("Rides")]
public sealed class DifficultyTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and disposes it afterwards, so each
    /// test gets a scratch folder of its own.
    /// </summary>
    private readonly ScratchContent _scratch = new("tt-difficulty-");

    private string Content => _scratch.Root;

    public void Dispose() => _scratch.Dispose();

    /// <summary>A straight to the finish at x 180, or one broken by a pit from 50 to 70 that no rider clears.</summary>
    private void Write(int number, bool pit = false)
    {
        // Both layouts run from x -10 to 200, past the finish at 180: the straight as -10 + 210,
        // the broken one as -10 + 60 = 50 and then 70 + 130. The pit's floor lies 4 below the
        // track.
        string tracks = pit
            ? """[["from -10 5", "to -10 0", "flat 60", "step -4"], ["from 70 -4", "step 4", "flat 130", "step 5"]]"""
            : """[["from -10 5", "to -10 0", "flat 210", "step 5"]]""";
        // WriteAllText creates no folders, so "levels" must already exist in the scratch content;
        // only "solutions" is created here.
        File.WriteAllText(Path.Combine(Content, "levels", "AirportLevel" + number + ".json"), $$"""
            {
              "scene": "AirportLevel{{number}}", "world": "Airport", "number": {{number}}, "spawn": 2, "finish": 180, "timeLimit": 30,
              "tracks": {{tracks}}, "checkpoints": [90], "dress": false
            }
            """);
        // full throttle for the solution; the silver ride lets go for a moment
        foreach (var (file, brakeSteps) in new[] { (".input", 0), (".silver.input", 40) })
        {
            var r = new RideRecording("AirportLevel" + number, 0.02f);
            // 1400 steps of 0.02 s make a ride of 28 s, inside the level's limit of 30 s. The
            // silver ride has no throttle from step 200 to 239, which is 0.8 s starting at 4 s.
            for (int i = 0; i < 1400; i++) r.Add(i >= 200 && i < 200 + brakeSteps ? 0 : 1, 0);
            Directory.CreateDirectory(Path.Combine(Content, "solutions"));
            r.Save(Path.Combine(Content, "solutions", "AirportLevel" + number + file));
        }
    }

    [Fact]
    public void Every_rider_comes_to_grief_in_a_pit_none_can_clear_and_none_on_a_plain_straight()
    {
        Write(1);
        Write(2, pit: true);
        var levels = LevelBuild.LoadAll(Content);
        var hard = levels.Select(d => Difficulty.Measure(Content, d, RideRecording.Load(LevelBuild.SolutionPath(Content, d.Scene)))).ToList();

        // The numbers are the riding styles that get through, their total, the human-timed gold
        // rides that get through, and their total. Percent counts the failures, so 30 of 30 and 20
        // of 20 give 0, and none through gives 100.
        Assert.Equal(new Difficulty(30, 30, 20, 20), hard[0]);
        Assert.Equal(0, hard[0].Percent);
        Assert.Equal(new Difficulty(0, 30, 0, 20), hard[1]);
        Assert.Equal(100, hard[1].Percent);
    }

    [Fact]
    public void A_world_whose_second_level_is_no_harder_than_its_first_is_refused_and_a_draft_is_built_with_the_difficulties()
    {
        Write(1);
        Write(2);
        var none = new Dictionary<string, string>();
        var log = new StringWriter();
        // Two plain straights both measure 0 %. The second is refused because an equal difficulty
        // is not a rise, while the first passes as an easy opening level; one refusal is enough to
        // keep the level table from being written.
        Assert.False(LevelBuild.BuildAll(Content, log, curveExempt: none), log.ToString());
        Assert.Contains("refused: AirportLevel2: difficulty curve: 0 % (0 of 30 riding styles, 0 of 20 human-timed gold rides come to grief), no harder than AirportLevel1 before it (0 %)", log.ToString());
        Assert.DoesNotContain("refused: AirportLevel1", log.ToString());
        Assert.False(File.Exists(LevelTable.PathIn(Content)));

        log = new StringWriter();
        // A draft reports the same finding but still writes the table, so the difficulties stored
        // in it can be read back.
        Assert.True(LevelBuild.BuildAll(Content, log, draft: true, curveExempt: none), log.ToString());
        Assert.Contains("draft, not refused: AirportLevel2: difficulty curve:", log.ToString());
        Assert.All(LevelTable.Load(LevelTable.PathIn(Content)).Values, e => Assert.Equal(0, e.Difficulty));

        // a world let off the curve is built, and what the rule finds in it is still printed
        File.Delete(LevelTable.PathIn(Content));
        log = new StringWriter();
        // The key is the world's name and the value is the reason, which the log repeats. The old
        // table was deleted just before, so finding one afterwards proves that this build wrote
        // it.
        Assert.True(LevelBuild.BuildAll(Content, log, curveExempt: new Dictionary<string, string> { ["Airport"] = "being retuned" }), log.ToString());
        Assert.Contains("excused: AirportLevel2: difficulty curve:", log.ToString());
        Assert.Contains("(not refused: the Airport world is exempt from the curve, being retuned)", log.ToString());
        // The words "not refused" contain "refused", so they are taken out before the log is
        // searched for a real refusal.
        Assert.DoesNotContain("refused: AirportLevel2", log.ToString().Replace("not refused", ""));
        Assert.True(File.Exists(LevelTable.PathIn(Content)));
    }

    [Fact]
    public void A_level_moved_to_another_number_keeps_the_human_timed_variants_of_its_old_name_through_its_seed()
    {
        var ride = new RideRecording("AirportLevel4", 0.02f);
        // The throttle is held for 60 of every 90 steps and the lean changes on a cycle of 140,
        // which gives both keys many changes for the jitter to move.
        for (int i = 0; i < 600; i++) ride.Add(i % 90 < 60 ? 1 : 0, i % 140 < 50 ? -1 : i % 140 < 80 ? 1 : 0);
        var old = new LevelDescription { Scene = "AirportLevel4", World = "Airport", Number = 4 };
        // Without a seed the variants follow from the level's own name. Giving the hash of the old
        // name as the seed brings the old variants back, even though the scene and number are new;
        // the level renamed without a seed gets different ones.
        var moved = new LevelDescription { Scene = "AirportLevel6", World = "Airport", Number = 6, Seed = LevelContext.StableHash("AirportLevel4") };
        var renamed = new LevelDescription { Scene = "AirportLevel6", World = "Airport", Number = 6 };
        for (int v = 0; v < Jitter.Variants; v++)
        {
            var was = Jitter.VariantOf(old, ride, v, Jitter.Mode.Human).Records;
            Assert.Equal(was, Jitter.VariantOf(moved, ride, v, Jitter.Mode.Human).Records);
            Assert.NotEqual(was, Jitter.VariantOf(renamed, ride, v, Jitter.Mode.Human).Records);
        }
    }

    /// <summary>A world's level as the curve rule sees it: how many of the 30 riding styles fail it (none: not measured).</summary>
    private static (string World, int Number, int? Failed) L(string world, int number, int? failed) => (world, number, failed);

    /// <summary>
    /// Each expected text is the start of one message, and an empty list means the curve holds. The
    /// percentage is taken over all 50 rides together: 5 failures among 30 styles and none among 20
    /// gold rides give 5 / 50 = 10 %. A level is compared with the nearest measured one before it
    /// in its own world, so where level 2 is not measured, level 3 at 2 % is held against level 1
    /// at 4 %.
    /// </summary>
    public static TheoryData<string, (string World, int Number, int? Failed)[], string[]> Curves => new()
    {
        { "rising in each world", [L("Airport", 1, 2), L("Airport", 2, 5), L("Airport", 3, 9), L("Water", 1, 1), L("Water", 2, 3)], [] },
        { "read in the order of the numbers", [L("Airport", 3, 9), L("Airport", 1, 2), L("Airport", 2, 5)], [] },
        { "a level no harder than the one before", [L("Airport", 1, 2), L("Airport", 2, 5), L("Airport", 3, 5), L("Airport", 4, 8)],
            ["AirportLevel3: difficulty curve: 10 % (5 of 30 riding styles, 0 of 20 human-timed gold rides come to grief), no harder than AirportLevel2 before it (10 %)"] },
        { "one world falls, the other rises", [L("Forest", 1, 1), L("Forest", 2, 9), L("Forest", 3, 4), L("Water", 1, 1), L("Water", 2, 2)],
            ["ForestLevel3: difficulty curve: 8 %"] },
        { "a first level that is not easy", [L("Water", 1, 6), L("Water", 2, 9)],
            ["WaterLevel1: difficulty curve: 12 % (6 of 30 riding styles, 0 of 20 human-timed gold rides come to grief): the first level of the Water world must be easy (10 % at most)"] },
        { "a level not measured is left out", [L("Airport", 1, 2), L("Airport", 2, null), L("Airport", 3, 1)],
            ["AirportLevel3: difficulty curve: 2 % (1 of 30 riding styles, 0 of 20 human-timed gold rides come to grief), no harder than AirportLevel1 before it (4 %)"] },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void The_curve_rule_names_each_level_that_is_no_step_up_and_a_first_level_that_is_not_easy(string what, (string World, int Number, int? Failed)[] levels, string[] expected)
    {
        // The gold rides all get through, so only the styles decide the percentage. A level
        // without a count is passed with no difficulty at all, which is different from a
        // difficulty of 0 %.
        var (broken, excused) = LevelRules.CurveVerdict(levels.Select(l => (
            new LevelDescription { Scene = l.World + "Level" + l.Number, World = l.World, Number = l.Number },
            l.Failed is int failed ? new Difficulty(30 - failed, 30, 20, 20) : (Difficulty?)null)), new Dictionary<string, string>());
        Assert.Empty(excused);
        // The counts are compared first because Zip stops at the shorter list and would pass over
        // a missing or surplus message.
        Assert.True(expected.Length == broken.Count, what + ": " + string.Join("\n", broken));
        foreach (var (e, b) in expected.Zip(broken)) Assert.StartsWith(e, b);
    }
}
