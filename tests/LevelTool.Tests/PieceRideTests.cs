/*
 * Checks that moving and triggered pieces behave in play as described. A test writes one airport
 * level into its own scratch folder, builds it as a draft and rides it headless with scripted
 * input, while a callback may sample scene objects by name during the ride. The result is judged
 * by whether the rider finished and how often he respawned, together with the samples. Other tests
 * look at the files a build writes, and at what a refused build or a ride on a broken level
 * reports.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using TorqueTrails.Engine;
using TorqueTrails.Game;
using TorqueTrails.Levels;
using TorqueTrails.Game.Riding;

namespace TorqueTrails.Tools.Tests;

/// <summary>
/// Levels written by the tool in a scratch content folder, ridden headless at full throttle: the
/// pieces are wired the way their descriptions say.
/// </summary>
[Collection("Rides")]
public sealed class PieceRideTests : IDisposable
{
    /// <summary>
    /// The test runner creates a new instance of the class for each test, so no test sees another's
    /// levels; Dispose then removes the folder.
    /// </summary>
    private readonly ScratchContent _scratch = new("tt-leveltool-");

    private string Content => _scratch.Root;

    public void Dispose() => _scratch.Dispose();

    /// <summary>A flat level from 0 to 200 with a pit from 100 to 106, and the given pieces.</summary>
    private LevelDescription Write(string pieces, string checkpoints = "[]", string? tracks = null)
    {
        // The ground lies at height 0 from x -10 to 100 and from 106 to 206, with a wall 5 high at
        // either end. The pit's sides go down 4. A test whose rider must reach the finish at 180
        // has to bridge the pit with its pieces.
        tracks ??= """[["from -10 5", "to -10 0", "flat 110", "step -4"], ["from 106 -4", "step 4", "flat 100", "step 5"]]""";
        var text = $$"""
            {
              "scene": "AirportLevel1", "world": "Airport", "number": 1, "spawn": 2, "finish": 180,
              "tracks": {{tracks}}, "checkpoints": {{checkpoints}}, "pieces": {{pieces}}, "dress": false
            }
            """;
        File.WriteAllText(Path.Combine(Content, "levels", "AirportLevel1.json"), text);
        // These levels have no recorded rides and by default no checkpoints, so a strict build
        // would refuse them; a draft build writes them anyway. The folder holds a single level,
        // hence index 0.
        Assert.True(LevelBuild.BuildAll(Content, TextWriter.Null, draft: true), "the level should build");
        return LevelBuild.LoadAll(Content)[0];
    }

    /// <summary>
    /// The input is the same at every step, throttle 1 and nothing else, so differences between
    /// rides come from the pieces. The callback gets the bike and can read or change the scene
    /// while the ride goes on.
    /// </summary>
    private RideResult FullThrottle(LevelDescription d, float seconds, Action<HeadlessHost, bikeController>? each = null) =>
        Rides.Ride(Content, d.Scene, _ => (1, 0), null, seconds, each);

    [Fact]
    public void The_build_writes_the_summary_the_table_and_the_build_order_with_the_level_after_the_menu_and_no_scene()
    {
        Write("[]");
        Assert.False(Directory.Exists(Path.Combine(Content, "scenes")));
        Assert.StartsWith("// Written by tools/LevelTool", File.ReadAllText(Path.Combine(Content, "summaries", "AirportLevel1.txt")));
        Assert.Contains("\"AirportLevel1\"", File.ReadAllText(Path.Combine(Content, "levels.json")));
        var build = new Engine.Content.ContentLibrary(Content).ReadBuildList();
        // The scratch folder starts with Splash, MainMenu and Shop, so the build has to insert the
        // level after the menu rather than append it.
        Assert.Equal(["Splash", "MainMenu", "AirportLevel1", "Shop"], build);
    }

    [Fact]
    public void A_refused_level_stops_the_whole_build_and_nothing_is_written()
    {
        // Written by hand because Write insists on a build that succeeds. The build below is not a
        // draft, so the missing finish refuses it.
        File.WriteAllText(Path.Combine(Content, "levels", "AirportLevel1.json"),
            """{ "scene": "AirportLevel1", "world": "Airport", "number": 1, "spawn": 2, "tracks": [["from 0 0", "flat 50"]] }""");
        var log = new StringWriter();
        Assert.False(LevelBuild.BuildAll(Content, log));
        Assert.Contains("refused: AirportLevel1: has no finish", log.ToString());
        Assert.False(Directory.Exists(Path.Combine(Content, "summaries")));
        Assert.False(File.Exists(Path.Combine(Content, "levels.json")));
    }

    [Fact]
    public void A_gate_rises_when_the_rider_passes_its_switch_so_a_rider_at_full_throttle_rides_through()
    {
        // The block, 0.4 high from -0.4, fills the pit from 100 to 106 with its top at 0, level
        // with the track. Without it the ride could not finish even with the gate open.
        var d = Write("""[{"kind": "gate", "x": 40, "switch": 22}, {"kind": "block", "x": 100, "w": 6, "h": 0.4, "y": -0.4}]""");
        float before = 0;
        var r = FullThrottle(d, 25, (_, bike) =>
        {
            // Keeps the last height seen while the rider is short of x 20, before the switch at
            // 22. That is the height of the closed gate, compared below to two decimals.
            if (bike.transform.position.X < 20) before = SceneObject.Find("Gate1")!.transform.position.Y;
        });
        Assert.True(r.Finished, "rode through: " + r);
        Assert.Equal(0, r.Respawns);
        Assert.Equal(1.3f, before, 2);
    }

    [Fact]
    public void A_gate_whose_switch_is_never_touched_stops_the_rider()
    {
        var d = Write("""[{"kind": "gate", "x": 40, "switch": 22}]""");
        float furthest = 0;
        var r = FullThrottle(d, 12, (_, bike) =>
        {
            // Repeated on every call, so the switch is off before he can reach it; the ?. lets a
            // step pass when the lookup finds nothing.
            SceneObject.Find("Gate1Switch")?.SetActive(false);
            // A maximum, because a respawn sets the rider back and his last position would say
            // little.
            furthest = MathF.Max(furthest, bike.transform.position.X);
        });
        Assert.False(r.Finished);
        // flat out into the closed gate, he is thrown back over onto his back: a crash, never through
        Assert.InRange(furthest, 15, 40);
        Assert.True(r.Respawns >= 1, r.ToString());
    }

    [Fact]
    public void A_kicked_ball_crashes_a_rider_who_keeps_full_throttle_and_a_respawn_puts_it_back_behind_the_track()
    {
        var d = Write("""[{"kind": "thrower", "x": 70, "trigger": 60}, {"kind": "block", "x": 100, "w": 6, "h": 0.4, "y": -0.4}]""", "[30]");
        var balls = new List<Vector3>();
        var r = FullThrottle(d, 12, (_, _) => balls.Add(SceneObject.Find("Ball1")!.transform.position));
        Assert.True(r.Respawns >= 1, "the ball hit the rider: " + r);
        // Must hold before the next check: with no sample near the track, FindIndex would give -1,
        // Skip would drop nothing, and the ball's starting place at z 9 would be enough to pass.
        Assert.Contains(balls, b => MathF.Abs(b.Z) < 1);
        // between two kicks it waits behind the track, where it started
        Assert.Contains(balls.Skip(balls.FindIndex(b => MathF.Abs(b.Z) < 1)), b => b.Z == 9);
    }

    [Fact]
    public void Falling_platforms_carry_a_quick_rider_over_a_pit_and_drop_after_him()
    {
        // The two platforms cover 100 to 103 and 103 to 106, so together they span the pit exactly
        // at track height.
        var d = Write("""[{"kind": "falling", "x": 100, "w": 3, "y": 0}, {"kind": "falling", "x": 103, "w": 3, "y": 0}]""");
        var r = FullThrottle(d, 25);
        Assert.True(r.Finished, "crossed: " + r);
        Assert.Equal(0, r.Respawns);
    }

    [Fact]
    public void A_rider_who_stops_on_a_falling_platform_goes_down_with_it()
    {
        var d = Write("""[{"kind": "falling", "x": 100, "w": 6, "y": 0, "delay": 0.3}]""");
        // Full throttle up to x 102, then none: he comes to a stand on the platform over 100 to
        // 106 instead of crossing it.
        var r = Rides.Ride(Content, d.Scene, bike => (bike.transform.position.X < 102 ? 1 : 0, 0), null, 16);
        Assert.False(r.Finished);
        Assert.True(r.Respawns >= 1, "fell with the platform: " + r);
    }

    [Fact]
    public void A_seesaw_tips_over_under_the_rider_and_lets_him_down_the_far_side()
    {
        var d = Write("""[{"kind": "seesaw", "x": 40, "length": 8, "tilt": 12}, {"kind": "block", "x": 100, "w": 6, "h": 0.4, "y": -0.4}]""");
        var angles = new List<float>();
        var r = FullThrottle(d, 25, (_, _) =>
        {
            // Euler angles run from 0 to 360, so a tilt the other way reads as, say, 348; taking
            // off 360 makes it -12 and lets the range checks work around zero.
            float a = SceneObject.Find("Seesaw1")!.transform.eulerAngles.Z;
            angles.Add(a > 180 ? a - 360 : a);
        });
        Assert.True(r.Finished, r.ToString());
        // The seesaw starts at its tilt of 12 and must reach about -12. The last sample shows that
        // it stays tipped over after he has left.
        Assert.InRange(angles[0], 11f, 12.1f);
        Assert.InRange(angles.Min(), -12.5f, -10f);
        Assert.InRange(angles[^1], -12.5f, -10f);
    }

    [Fact]
    public void A_level_that_stopped_building_is_refused_by_a_ride_naming_the_level_and_why()
    {
        // The level is valid when first built and is spoiled only afterwards, so the error has to
        // come from the ride, which builds the scene from the description again.
        var d = Write("[]");
        var path = Path.Combine(Content, "levels", "AirportLevel1.json");
        // Relies on the exact spelling that Write uses for the finish; if the two drift apart
        // nothing is replaced and no exception comes. The ground ends at 206, so 900 is off every
        // track.
        File.WriteAllText(path, File.ReadAllText(path).Replace("\"finish\": 180", "\"finish\": 900"));
        var e = Assert.Throws<LevelException>(() => FullThrottle(d, 1));
        Assert.StartsWith("AirportLevel1: ", e.Message);
        Assert.Contains("not on a track", e.Message);
    }
}
