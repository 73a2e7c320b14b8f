using TorqueTrails.Game;
using TorqueTrails.Game.Riding;
using TorqueTrails.Levels;

namespace TorqueTrails.Tools.Tests;

/// <summary>
/// The build rides a level and refuses it, naming the level and the rule, when its checkpoints, waits,
/// held-key rides or target times break the rules; a draft build writes it anyway.
/// </summary>
[Collection("Rides")]
public sealed class LevelRuleTests : IDisposable
{
    private readonly ScratchContent _scratch = new("tt-levelrules-");

    private string Content => _scratch.Root;

    public void Dispose() => _scratch.Dispose();

    /// <summary>A flat straight to the finish at x 180; the rider starts at x 2.</summary>
    private void Write(int number = 1, string checkpoints = "[90]", double timeLimit = 30)
    {
        foreach (var f in Directory.GetFiles(Path.Combine(Content, "levels"))) File.Delete(f);
        File.WriteAllText(Path.Combine(Content, "levels", "AirportLevel" + number + ".json"), $$"""
            {
              "scene": "AirportLevel{{number}}", "world": "Airport", "number": {{number}}, "spawn": 2, "finish": 180, "timeLimit": {{timeLimit}},
              "tracks": [["from -10 5", "to -10 0", "flat 200", "step 5"]], "checkpoints": {{checkpoints}}, "dress": false
            }
            """);
    }

    /// <summary>A ride's keys: full throttle, with the throttle let go (a brake) for some steps after the first <paramref name="until"/>.</summary>
    private void Ride(string scene, string file, int brakeAt = -1, int brakeSteps = 0)
    {
        var r = new RideRecording(scene, 0.02f);
        for (int i = 0; i < 1400; i++) r.Add(i >= brakeAt && i < brakeAt + brakeSteps ? 0 : 1, 0);
        Directory.CreateDirectory(Path.Combine(Content, "solutions"));
        r.Save(Path.Combine(Content, "solutions", file));
    }

    private (bool Built, string Log) Build(bool draft = false)
    {
        var log = new StringWriter();
        bool built = LevelBuild.BuildAll(Content, log, draft);
        return (built, log.ToString());
    }

    [Fact]
    public void A_level_that_keeps_the_rules_builds_with_its_target_times_from_its_two_rides()
    {
        Write();
        Ride("AirportLevel1", "AirportLevel1.input");
        Ride("AirportLevel1", "AirportLevel1.silver.input", brakeAt: 200, brakeSteps: 40);
        var (built, log) = Build();
        Assert.True(built, log);
        var table = File.ReadAllText(Path.Combine(Content, "levels.json"));
        var gold = LevelRules.Follow(Content, LevelBuild.LoadAll(Content)[0], RideRecording.Load(Path.Combine(Content, "solutions", "AirportLevel1.input"))).FinishTime;
        Assert.Contains("\"goldTime\": " + Math.Round(gold, 2).ToString(System.Globalization.CultureInfo.InvariantCulture), table);
        Assert.DoesNotContain("\"silverTime\": 0", table);
    }

    public static TheoryData<int, string, double, int, int, string> Broken => new()
    {
        // number, checkpoints, time limit, the silver ride's brake (from step, steps), the rule named
        { 1, "[6]", 30, 200, 40, "AirportLevel1: checkpoints[0]: checkpoint near the spawn: the checkpoint at x 6 is 4 m from the spawn at x 2" },
        { 1, "[]", 30, 200, 40, "AirportLevel1: checkpoint spacing: from the spawn to the finish takes" },
        { 1, "[90]", 30, 0, 0, "AirportLevel1: target times: silver" },
        { 1, "[90]", 17, 200, 40, "AirportLevel1: target times: the time limit 17 s leaves a silver ride" },
        { 4, "[90]", 30, 200, 40, "AirportLevel4: skill: holding the throttle alone" },
        { 4, "[90]", 60, 200, 40, "AirportLevel4: target times: the time limit 60 s is twice gold" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_level_that_breaks_a_rule_is_refused_naming_the_level_and_the_rule_and_a_draft_is_built_anyway(
        int number, string checkpoints, double timeLimit, int brakeAt, int brakeSteps, string message)
    {
        string scene = "AirportLevel" + number;
        Write(number, checkpoints, timeLimit);
        Ride(scene, scene + ".input");
        Ride(scene, scene + ".silver.input", brakeAt, brakeSteps);
        var (built, log) = Build();
        Assert.False(built);
        Assert.Contains("refused: " + message, log);
        Assert.False(File.Exists(Path.Combine(Content, "levels.json")), "a refused build writes no table");
        Assert.False(File.Exists(LevelSummary.PathIn(Content, scene)), "a refused build writes no summary");

        (built, log) = Build(draft: true);
        Assert.True(built, log);
        Assert.Contains("draft, not refused: " + message, log);
        Assert.True(File.Exists(LevelSummary.PathIn(Content, scene)));
    }

    [Fact]
    public void A_solution_that_waits_too_long_is_refused_for_waiting()
    {
        Write(checkpoints: "[60, 120]");
        // let go at full speed: the bike brakes to a stand and waits there for seconds
        Ride("AirportLevel1", "AirportLevel1.input", brakeAt: 150, brakeSteps: 250);
        Ride("AirportLevel1", "AirportLevel1.silver.input", brakeAt: 150, brakeSteps: 260);
        var (built, log) = Build();
        Assert.False(built);
        Assert.Contains("refused: AirportLevel1: waiting: the solution stands below 1 m/s for", log);
    }
}
