using System.Text.Json;
using TorqueTrails.Server.Tests.Support;
using TorqueTrails.Server.Verify;

namespace TorqueTrails.Server.Tests;

/// <summary>Replays in the workers' sandboxes: side by side they ride as the game does, within their budget.</summary>
public sealed class ReplayTests
{
    private static double SolutionTime(string level)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Rides.Content, "levels.json")), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        return doc.RootElement.GetProperty("levels").EnumerateArray().Single(l => l.GetProperty("scene").GetString() == level).GetProperty("solutionTime").GetDouble();
    }

    [Fact]
    public void Sandboxes_replaying_side_by_side_each_ride_their_level_as_the_game_does()
    {
        // the game's run state is process-wide: without a copy of its own, one thread's ride would
        // take over another's event hub and world
        string[] levels = ["AirportLevel1", "ForestLevel2", "WaterLevel3", "AirportLevel4"];
        var results = new (string End, double Time)[levels.Length * 2];
        var threads = levels.Select((level, i) => new Thread(() =>
        {
            var verifier = new ReplayVerifier(new ReplaySandbox("test-" + i), Rides.Content, 60);
            for (int round = 0; round < 2; round++)
            {
                var v = verifier.Verify(Rides.Solution(level), null, () => false)!;
                results[i * 2 + round] = (v.Verified ? "verified" : v.Reason!, v.Time);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal(levels.SelectMany(l => new[] { ("verified", SolutionTime(l)), ("verified", SolutionTime(l)) }), results);
    }

    [Fact]
    public void A_replay_stops_at_its_processor_time_budget_or_when_its_worker_stops()
    {
        var sandbox = new ReplaySandbox("budget");
        var ride = Rides.Solution("ForestLevel1");
        var tight = new ReplayVerifier(sandbox, Rides.Content, 0.001).Verify(ride, null, () => false);
        Assert.Equal("the replay used more than 0.001 s of processor time", tight!.Reason);
        Assert.Null(new ReplayVerifier(sandbox, Rides.Content, 60).Verify(ride, null, () => true));
        // the budget is per replay: the same sandbox then rides the level whole
        Assert.True(new ReplayVerifier(sandbox, Rides.Content, 60).Verify(ride, null, () => false)!.Verified);
    }
}
