/*
 * Rides the water world's floating pieces over a gap of open water. Each test puts its pieces into
 * a shared two-quay level in a scratch folder; the riding tests build it as a draft and judge the
 * headless ride by finish and respawns, with one rider steered by the ferry's position. The last
 * test uses strict builds and reads the refusals from the log.
 */
using TorqueTrails.Engine;
using TorqueTrails.Game;
using TorqueTrails.Levels;
using TorqueTrails.Game.Level;

namespace TorqueTrails.Tools.Tests;

/// <summary>The water world's own pieces, written by the tool in a scratch content folder and ridden headless.</summary>
[Collection("Rides")]
public sealed class WaterPieceTests : IDisposable
{
    private readonly ScratchContent _scratch = new("tt-water-");

    private string Content => _scratch.Root;

    public void Dispose() => _scratch.Dispose();

    /// <summary>A quay from -10 to 60, water from 60 to 80, a quay from 80 to 160, and the given pieces.</summary>
    private string Text(string pieces) => $$"""
        {
          "scene": "WaterLevel1", "world": "Water", "number": 1, "spawn": 2, "finish": 140,
          "tracks": [["from -10 5", "to -10 0", "flat 70", "step -4.5"], ["from 80 -4.5", "step 4.5", "flat 80", "step 5"]],
          "pieces": {{pieces}}, "dress": false
        }
        """;

    /// <summary>
    /// For pieces expected to build; the log goes into the failure message so the reason can be
    /// read there. The tests of refusals write the file themselves.
    /// </summary>
    private LevelDescription Write(string pieces)
    {
        File.WriteAllText(Path.Combine(Content, "levels", "WaterLevel1.json"), Text(pieces));
        var log = new StringWriter();
        Assert.True(LevelBuild.BuildAll(Content, log, draft: true), "the level should build: " + log);
        return LevelBuild.LoadAll(Content)[0];
    }

    [Fact]
    public void A_chain_of_pontoons_rides_the_swell_and_carries_a_rider_at_full_throttle_over_the_water()
    {
        // Four decks, each 5 wide, cover 60 to 80 without a gap. Their phases differ by 0.1, so
        // neighbours are never told to bob in step.
        var d = Write("""
            [{"kind": "pontoon", "name": "P1", "x": 60, "y": -0.1, "w": 5, "phase": 0},
             {"kind": "pontoon", "name": "P2", "x": 65, "y": -0.1, "w": 5, "phase": 0.1},
             {"kind": "pontoon", "name": "P3", "x": 70, "y": -0.1, "w": 5, "phase": 0.2},
             {"kind": "pontoon", "name": "P4", "x": 75, "y": -0.1, "w": 5, "phase": 0.3}]
            """);
        var heights = new List<float>();
        var r = Rides.Ride(Content, d.Scene, _ => (1, 0), null, 20, (_, _) => heights.Add(SceneObject.Find("P2")!.transform.position.Y));
        Assert.True(r.Finished, r.ToString());
        Assert.Equal(0, r.Respawns);
        // the deck's centre rests 0.2 below its top and bobs up to 0.3 above that
        Assert.InRange(heights.Min(), -0.31f, -0.25f);
        // With its top given as -0.1, the deck's centre rests at -0.3 and rises by 0.3 to 0.
        // Checking both ends shows that it swings the whole way within the 20 seconds.
        Assert.InRange(heights.Max(), -0.05f, 0.01f);
    }

    [Fact]
    public void A_ferry_carries_a_waiting_rider_across_the_water_and_one_who_rides_on_without_it_falls_in()
    {
        // The deck covers 60 to 68 at the near quay, and the travel of 12 brings it to 72 to 80,
        // against the far one.
        var d = Write("""[{"kind": "ferry", "name": "Ferry", "x": 60, "y": 0, "w": 8, "travel": [12, 0], "period": 6, "pause": 2}]""");
        // a rider who waits at the slip for the ferry, stops on its deck until it docks, then rides on
        var ride = Rides.Ride(Content, d.Scene, bike =>
        {
            // The rules below are tried in order. Short of 58 with the ferry away he rides up to
            // 50 and then stops; with it at the slip he goes, but lets go of the throttle above
            // speed 4 between 50 and 61 so as not to overrun the deck.
            float x = bike.transform.position.X, vx = bike.bikeRigidBody!.velocity.X;
            float at = SceneObject.Find("Ferry")!.GetComponent<MovingPlatform>()!.Fraction;
            // Gives -1 only while he still rolls forward faster than 0.5, then 0, under which the
            // wheels hold. The cast is needed because the conditional yields an int.
            sbyte stop = (sbyte)(vx > 0.5f ? -1 : 0);
            if (x < 58 && at > 0.005f) return (x < 50 ? 1 : stop, 0);
            if (x >= 50 && x < 61 && vx > 4) return (0, 0);
            // aboard he lets go: the wheels hold and the deck carries him
            if (x >= 61 && x < 79 && at < 0.995f) return (0, 0);
            // Reached when there is nothing to wait for: at x 70 with the ferry at 0.5 he is held
            // by the rule above, while at 1 he drives off onto the quay.
            return (1, 0);
        }, null, 30);
        Assert.True(ride.Finished, "carried across: " + ride);
        Assert.Equal(0, ride.Respawns);

        // The same level without waiting: even with the ferry at the slip, 12 of open water remain
        // beyond its deck.
        var rush = Rides.Ride(Content, d.Scene, _ => (1, 0), null, 12);
        Assert.False(rush.Finished);
        Assert.True(rush.Respawns >= 1, "rode off the deck into the water: " + rush);
    }

    [Fact]
    public void A_world_piece_that_reaches_into_a_track_is_refused_and_an_unknown_kind_lists_the_worlds_own()
    {
        // The pontoon spans 50 to 56 with its top at -0.5, inside the ground of the near quay,
        // which ends at 60.
        File.WriteAllText(Path.Combine(Content, "levels", "WaterLevel1.json"), Text("""[{"kind": "pontoon", "name": "Sunk", "x": 50, "y": -0.5, "w": 6}]"""));
        var log = new StringWriter();
        Assert.False(LevelBuild.BuildAll(Content, log));
        Assert.Contains("WaterLevel1: Sunk reaches", log.ToString());

        File.WriteAllText(Path.Combine(Content, "levels", "WaterLevel1.json"), Text("""[{"kind": "raft", "x": 62, "y": 0}]"""));
        // A new log, so that the first refusal's text cannot satisfy the checks on the second.
        log = new StringWriter();
        Assert.False(LevelBuild.BuildAll(Content, log));
        Assert.Contains("WaterLevel1: pieces[0] (raft): unknown piece 'raft'", log.ToString());
        Assert.Contains("ferry", log.ToString());
        Assert.Contains("pontoon", log.ToString());
    }
}
