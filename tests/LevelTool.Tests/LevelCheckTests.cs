/*
 * Feeds the level builder one sound level and many spoilt copies of it, and checks the problems it
 * reports. Two kinds of failure are kept apart: a description that cannot be read gives a single
 * problem and no scene, while a level that can be read but not ridden fairly has its problems
 * listed. Most tests edit a freshly parsed copy of the sound level in memory; the test for doubled
 * keys has to go through a file. The wording of the messages is part of what is tested, since it
 * must lead the level's author to the right spot.
 */
using System.Text.Json.Nodes;
using TorqueTrails.Levels;

namespace TorqueTrails.Tools.Tests;

/// <summary>The level tool refuses descriptions a rider could not finish fairly, naming the level and the spot.</summary>
public sealed class LevelCheckTests
{
    /// <summary>
    /// The first track covers x -10 to 40 and the second 46 to 100, with a pit between them whose
    /// floor is at -4. The bad cases below are placed by these numbers: 42 and 43 are over the pit,
    /// 95 is on the track but past the finish, and 1 is behind the spawn.
    /// </summary>
    private const string Good = """
        {
          "scene": "AirportLevel9", "world": "Airport", "number": 9, "spawn": 2, "finish": 90,
          "tracks": [
            ["from -10 5", "to -10 0", "flat 50", "step -4"],
            ["from 46 -4", "step 4", "flat 54", "step 5"]
          ],
          "checkpoints": [20, 60],
          "dress": false
        }
        """;

    private static JsonObject Level(Action<JsonObject>? edit = null)
    {
        // Parsed anew on each call, so one case's edit cannot leak into another.
        var o = JsonNode.Parse(Good)!.AsObject();
        edit?.Invoke(o);
        return o;
    }

    private static List<string> Problems(JsonObject o) => LevelBuilder.Build(o, "AirportLevel9").Problems.Select(p => p.ToString()).ToList();

    /// <summary>
    /// Each text is parsed into a node of its own, because a JsonNode can have only one parent.
    /// </summary>
    private static JsonArray Pieces(params string[] json) => new(json.Select(j => (JsonNode?)JsonNode.Parse(j)).ToArray());

    [Fact]
    public void A_well_formed_level_passes_and_its_scene_has_the_spawn_checkpoints_finish_and_pit()
    {
        // The target times are handed in from outside the description and must come out as the
        // controller's gold and silver times.
        var built = LevelBuilder.Build(Level(), "AirportLevel9", new TargetTimes(11, 13.5));
        Assert.Empty(built.Problems);
        var scene = built.Scene!;
        var names = scene["objects"]!.AsArray().Select(n => (string?)n!["name"]).ToList();
        Assert.Contains("StartSpawnPoint", names);
        Assert.Contains("CheckPoint1", names);
        Assert.Contains("CheckPoint2", names);
        Assert.Contains("LevelComplete", names);
        Assert.Contains("Pit1Fall", names);
        Assert.Contains("Void", names);
        // Single also makes sure that the scene has exactly one GameController.
        var controller = scene["objects"]!.AsArray().Single(n => (string?)n!["name"] == "GameController")!["components"]![0]!;
        Assert.Equal(11, (double)controller["goldTime"]!);
        Assert.Equal(13.5, (double)controller["silverTime"]!);
        Assert.Equal(LevelWriter.RiderTemplates, controller["PlayerTemplates"]!.AsArray().Select(n => (string)n!));
    }

    /// <summary>
    /// Each case holds a label, one edit and the fragments its message must contain. A block's x is
    /// its left edge, so a block at 24 of width 3 ends at 27: one starting at 26 overlaps it from
    /// 26 to 27, and one starting at 27.4 leaves a slot of 0.4 m. A checkpoint at 39.5 is still on
    /// the track, but its respawn point at 41 is over the pit, so it is refused as well. The
    /// platform starts 0.5 above the track and travels 1 down, which takes it into the ground.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string[]> BadLevels() => new()
    {
        { "no finish", o => o.Remove("finish"), ["AirportLevel9", "has no finish"] },
        { "finish over the pit", o => o["finish"] = 43, ["AirportLevel9", "finish at x 43 is not on a track"] },
        { "checkpoint behind the spawn", o => o["checkpoints"] = new JsonArray(20, 1), ["AirportLevel9: checkpoints[1]", "x 1 lies behind the spawn at x 2"] },
        { "checkpoint past the finish", o => o["checkpoints"] = new JsonArray(95), ["AirportLevel9: checkpoints[0]", "past the finish"] },
        { "checkpoint over the pit", o => o["checkpoints"] = new JsonArray(42), ["AirportLevel9: checkpoints[0]", "x 42 is off the track"] },
        { "respawn point over the pit", o => o["checkpoints"] = new JsonArray(39.5), ["AirportLevel9: checkpoints[0]", "off the track", "respawn point at x 41"] },
        { "spawn over the pit", o => o["spawn"] = 43, ["AirportLevel9", "spawn at x 43 is not on a track"] },
        {
            "two blocks in each other",
            o => o["pieces"] = Pieces("""{"kind": "block", "x": 24, "w": 3, "h": 1}""", """{"kind": "block", "x": 26, "w": 3, "h": 1.5}"""),
            ["AirportLevel9", "Block1 and Block2 overlap at x 26 to 27"]
        },
        {
            "a block sunk into the track",
            o => o["pieces"] = Pieces("""{"kind": "block", "x": 24, "w": 3, "h": 1, "y": -0.5}"""),
            ["AirportLevel9", "Block1 reaches 0.5 m into track 1"]
        },
        {
            "a slot between two blocks",
            o => o["pieces"] = Pieces("""{"kind": "block", "x": 24, "w": 3, "h": 1}""", """{"kind": "block", "x": 27.4, "w": 3, "h": 1}"""),
            ["AirportLevel9", "a gap of 0.4 m between Block1 and Block2 at x 27 would trap a wheel"]
        },
        {
            "a slot between a block and a track end",
            o => o["pieces"] = Pieces("""{"kind": "block", "x": 40.5, "w": 3, "h": 0.5, "y": -0.5}"""),
            ["AirportLevel9", "a gap of 0.5 m between", "track 1's end", "would trap a wheel"]
        },
        {
            "a slot between two tracks",
            o => o["tracks"]![1] = new JsonArray("from 40.5 -4", "step 4", "flat 60", "step 5"),
            ["AirportLevel9", "a gap of 0.5 m between track 1 and track 2 at x 40 would trap a wheel"]
        },
        {
            "a platform whose path runs into the track",
            o => o["pieces"] = Pieces("""{"kind": "platform", "x": 20, "y": 0.5, "w": 3, "travel": [0, -1], "period": 4}"""),
            ["AirportLevel9", "Platform1", "into track"]
        },
        {
            "a seesaw over a block",
            o => o["pieces"] = Pieces("""{"kind": "seesaw", "x": 28, "length": 8}""", """{"kind": "block", "x": 29, "w": 2, "h": 0.4}"""),
            ["AirportLevel9", "Seesaw1 and Block1 overlap"]
        },
    };

    [Theory]
    [MemberData(nameof(BadLevels))]
    public void A_level_that_cannot_be_ridden_fairly_is_refused_naming_the_level_and_the_spot(string what, Action<JsonObject> edit, string[] said)
    {
        var problems = Problems(Level(edit));
        Assert.True(problems.Count > 0, what + ": not refused");
        // All fragments must stand in the same message, so pieces scattered over several problems
        // do not count; further problems beside it are allowed, as one edit may break more than
        // one rule.
        Assert.Contains(problems, p => said.All(s => p.Contains(s, StringComparison.Ordinal)));
    }

    /// <summary>
    /// Each text is the start of the expected message. Tracks, checkpoints, coins and props are
    /// counted from 0 as in JSON, but the pieces within a track from 1, so "tracks[0] piece 3" is
    /// the third entry of the first track. Sizes and positions may reach 10000 either way, while
    /// counts such as the last number of "ease" stop at 1000.
    /// </summary>
    public static TheoryData<Action<JsonObject>, string> BadText() => new()
    {
        { o => o["tracks"]![0] = new JsonArray("from -10 5", "to -10 0", "ease 58"), "AirportLevel9: tracks[0] piece 3 'ease 58': 'ease' takes 2 to 3 numbers" },
        { o => o["tracks"]![0] = new JsonArray("from -10 5", "to -10 0", "to 20 zero"), "AirportLevel9: tracks[0] piece 3 'to 20 zero': 'zero' is not a number" },
        { o => o["tracks"]![0] = new JsonArray("from -10 5", "to -10 0", "to -20 0"), "AirportLevel9: tracks[0] piece 3 'to -20 0': runs backward" },
        { o => o["tracks"]![0] = new JsonArray("to -10 0", "flat 50"), "AirportLevel9: tracks[0] piece 1 'to -10 0': a track starts with \"from X Y\"" },
        { o => o["tracks"]![0] = new JsonArray("from -10 5", "spiral 3"), "AirportLevel9: tracks[0] piece 2 'spiral 3': unknown piece 'spiral'" },
        { o => o["checkpoints"] = new JsonArray("twenty"), "AirportLevel9: checkpoints[0]: expected a number" },
        { o => o["coins"] = new JsonArray(JsonNode.Parse("""{"row": [10, 20, 0]}""")), "AirportLevel9: coins[0]: a row needs from 1 to 1000 coins" },
        { o => o["tracks"]![0] = new JsonArray("from -10 5", "to -10 0", "ease 58 0 100000"), "AirportLevel9: tracks[0] piece 3 'ease 58 0 100000': '100000' must be a count from 1 to 1000" },
        { o => o["tracks"]![0] = new JsonObject { ["path"] = new JsonArray("from -10 0", "flat 50"), ["surface"] = "ice" }, "AirportLevel9: tracks[0]: the airport has no surface 'ice'" },
        { o => o["speed"] = 3, "AirportLevel9: unknown field \"speed\"" },
        { o => o["scene"] = "AirportLevel8", "AirportLevel8: scene: the file is named 'AirportLevel9'" },
        // numbers past anything a level needs, which the game could not build or draw
        { o => o["finish"] = -2147483648, "AirportLevel9: finish: it is -2147483648, beyond 10000 either way" },
        // too large to spell out in a notice: written with its exponent
        { o => o["finish"] = 1e300, "AirportLevel9: finish: it is 1E+300, beyond 10000 either way" },
        { o => o["tracks"]![0] = new JsonArray("from -10 5", "to -10 0", "flat 1e7"), "AirportLevel9: tracks[0] piece 3 'flat 1e7': number 1 is 10000000, beyond 10000" },
        { o => o["checkpoints"] = new JsonArray(20, 1e9), "AirportLevel9: checkpoints[1]: the number is 1000000000, beyond 10000" },
        { o => o["props"] = Pieces("""{"kind": "box", "x": 20, "size": [1, 1e7, 1]}"""), "AirportLevel9: props[0] (box): \"size\" is 10000000, beyond 10000" },
        { o => o["props"] = Pieces("""{"kind": "box", "x": 2e6}"""), "AirportLevel9: props[0] (box): \"x\" is 2000000, beyond 10000" },
    };

    [Theory]
    [MemberData(nameof(BadText))]
    public void A_description_that_cannot_be_read_is_refused_with_the_level_and_the_piece(Action<JsonObject> edit, string said)
    {
        var built = LevelBuilder.Build(Level(edit), "AirportLevel9");
        // No scene may come out of a description that could not be read, and the one problem must
        // be the expected one, without others following from it.
        Assert.Null(built.Scene);
        Assert.StartsWith(said, Assert.Single(built.Problems).ToString());
    }

    [Fact]
    public void Problems_come_as_data_with_the_level_the_field_and_the_reason()
    {
        var built = LevelBuilder.Build(Level(o =>
        {
            o.Remove("finish");
            o["checkpoints"] = new JsonArray(20, 1);
        }), "AirportLevel9");
        // Both faults concern fairness and not reading, so the scene is still built and both are
        // reported in one go.
        Assert.NotNull(built.Scene);
        // The field is empty when the problem concerns the level as a whole and not one entry in
        // it.
        Assert.Contains(new LevelProblem("AirportLevel9", "", "has no finish (add \"finish\": the x of the finish line)"), built.Problems);
        Assert.Contains(new LevelProblem("AirportLevel9", "checkpoints[1]", "the checkpoint at x 1 lies behind the spawn at x 2"), built.Problems);
        var piece = Assert.Single(LevelBuilder.Build(Level(o => o["pieces"] = Pieces("""{"kind": "gate", "x": 20, "switch": 30}""")), "AirportLevel9").Problems);
        Assert.Equal(("AirportLevel9", "pieces[0] (gate)"), (piece.Level, piece.Field));
        Assert.StartsWith("the switch at x 30 must come before", piece.Reason);
    }

    /// <summary>
    /// The first case doubles a key at the top level, the second one inside a nested object, so the
    /// check has to reach below the root.
    /// </summary>
    [Theory]
    [InlineData("\"finish\": 90,", "\"finish\": 90, \"finish\": 120,", "(finish)")]
    [InlineData("\"dress\": false", "\"dress\": false, \"solve\": {\"band\": 3, \"band\": 4}", "(band)")]
    public void A_key_given_twice_is_refused_with_the_level_and_the_key(string find, string replace, string said)
    {
        // If the text to be replaced were not in the level, Replace would change nothing and the
        // file would hold no doubled key.
        Assert.Contains(find, Good);
        // The random part is in the folder's name only, because the file's name has to match the
        // level's "scene". A file is needed since a JsonObject cannot hold the same key twice.
        var file = Path.Combine(Path.GetTempPath(), "tt-level-" + Guid.NewGuid().ToString("N"), "AirportLevel9.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        try
        {
            File.WriteAllText(file, Good.Replace(find, replace));
            var problem = Assert.Single(LevelBuilder.BuildFile(file).Problems);
            Assert.StartsWith("AirportLevel9: a key is given twice " + said, problem.ToString());
        }
        finally { Directory.Delete(Path.GetDirectoryName(file)!, true); }
    }

    [Fact]
    public void Unknown_kinds_of_props_obstacles_and_pieces_are_refused_with_the_kinds_the_world_has()
    {
        // Fails unless the edit leads to exactly one problem, so an unknown kind must not set off
        // further messages.
        string Refused(Action<JsonObject> edit) => Assert.Single(LevelBuilder.Build(Level(edit), "AirportLevel9").Problems).ToString();
        var said = Refused(o => o["obstacles"] = Pieces("""{"kind": "dragon", "x": 20}"""));
        // The open bracket begins the list of kinds the world does have; "cart" is looked for as
        // one of them.
        Assert.Contains("AirportLevel9: obstacles[0] (dragon): the Airport world has no obstacle 'dragon' (", said);
        Assert.Contains("cart", said);
        Assert.Contains("unknown piece 'trampoline'", Refused(o => o["pieces"] = Pieces("""{"kind": "trampoline", "x": 20}""")));
        Assert.Contains("AirportLevel9: world: unknown world 'Moon'", Refused(o => o["world"] = "Moon"));
    }
}
