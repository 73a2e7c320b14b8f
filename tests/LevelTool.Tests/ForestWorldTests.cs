/*
 * Builds one small forest level from JSON and inspects the scene objects that the builder
 * generates around its tracks. The level has a dirt run from x -10 to 40, a wooden deck from 46 to
 * 66 at height 8, and a second dirt run from 72 to 120. The expected spans and positions in the
 * tests follow from these numbers, so a change to the level text has to be carried through to
 * them.
 */
using System.Text.Json.Nodes;
using TorqueTrails.Levels;

namespace TorqueTrails.Tools.Tests;

/// <summary>The jungle's ground: earth fills under the dirt trail only, wooden decks stand on trees, and every gap has water in it.</summary>
public sealed class ForestWorldTests
{
    // a dirt run, a wooden deck high above a gap on either side, and a dirt run again
    private const string Level = """
        {
          "scene": "ForestLevel9", "world": "Forest", "number": 9, "spawn": 2, "finish": 110,
          "tracks": [
            ["from -10 5", "to -10 0", "flat 50", "step -4"],
            {"surface": "wood", "thickness": 0.5, "path": ["from 46 0", "step 8", "flat 20", "step -8"]},
            ["from 72 -4", "step 4", "flat 48", "step 5"]
          ],
          "dress": false
        }
        """;

    private static JsonArray Objects()
    {
        // The name passed in must equal the level's "scene", and the empty problem list makes sure
        // that the later checks look at a level accepted in full.
        var built = LevelBuilder.Build(JsonNode.Parse(Level)!.AsObject(), "ForestLevel9");
        Assert.Empty(built.Problems);
        return built.Scene!["objects"]!.AsArray();
    }

    private static IEnumerable<JsonObject> Named(JsonArray objects, string prefix) =>
        objects.Select(n => n!.AsObject()).Where(o => (string?)o["name"] is string name && name.StartsWith(prefix, StringComparison.Ordinal));

    private static (double Min, double Max) StripSpan(JsonObject o)
    {
        // The strip belongs to the object's first component, and the first number of each point is
        // its x.
        var pts = o["components"]![0]!["mesh"]!["strip"]!.AsArray().Select(p => (double)p![0]!).ToList();
        return (pts.Min(), pts.Max());
    }

    [Fact]
    public void Earth_and_bank_fill_under_the_dirt_runs_but_not_under_the_wooden_deck()
    {
        var objects = Objects();
        foreach (var prefix in new[] { "TrailEarth", "BackBank" })
        {
            var spans = Named(objects, prefix).Select(StripSpan).OrderBy(s => s.Min).ToList();
            // Two spans, each ending exactly where its dirt run ends, leave nothing between 40 and
            // 72, where the deck is.
            Assert.Equal(2, spans.Count);
            Assert.Equal((-10, 40), spans[0]);
            Assert.Equal((72, 120), spans[1]);
        }
    }

    [Fact]
    public void The_wooden_deck_stands_on_trees_and_has_no_mossy_edges()
    {
        var objects = Objects();
        var trees = Named(objects, "DeckTree").ToList();
        Assert.NotEmpty(trees);
        Assert.All(trees, t => Assert.InRange((double)t["position"]![0]!, 46, 66));
        // each trunk reaches from the floor up past the deck
        var trunk = trees[0]["children"]!.AsArray().Single(c => (string?)c!["name"] == "Trunk")!;
        // The top is reckoned for a trunk two units tall at scale 1 that stands on the tree's own
        // position.
        double floor = (double)trees[0]["position"]![1]!, top = floor + 2 * (double)trunk["scale"]![1]!;
        Assert.True(top > 8, "the trunk ends at " + top + ", below the deck at 8");
        // The number in the name follows the order of the tracks, so 2 is the deck and 1 and 3 are
        // the dirt runs.
        Assert.DoesNotContain(objects, o => (string?)o!["name"] == "MossFront2");
        Assert.Contains(objects, o => (string?)o!["name"] == "MossFront1");
        Assert.Contains(objects, o => (string?)o!["name"] == "MossFront3");
    }

    [Fact]
    public void Each_gap_between_tracks_gets_its_own_stream_at_the_pit_floor()
    {
        var objects = Objects();
        var fronts = Named(objects, "Stream").Where(o => ((string)o["name"]!).EndsWith("Front", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, fronts.Count);
        // Each stream is centred in its gap: (40 + 46) / 2 = 43 and (66 + 72) / 2 = 69.
        Assert.Equal([43.0, 69.0], fronts.Select(f => (double)f["position"]![0]!).Order());
    }
}
