/*
 * Guards the text summaries kept beside the levels. One test rebuilds each shipped level and
 * compares the fresh summary with the stored file, so a change to a level or to the builder shows
 * up until the summaries are written again. The other builds a small level twice to show that a
 * summary is precise: one moved coin alters its own line and the hash.
 */
using System.Text.Json.Nodes;
using TorqueTrails.Engine;
using TorqueTrails.Levels;

namespace TorqueTrails.Tools.Tests;

/// <summary>The committed level summaries are what the builder makes of the descriptions today.</summary>
public sealed class SummaryTests
{
    private static readonly string Content = ContentLocator.Find() ?? throw new InvalidOperationException("no content folder above the tests");

    [Fact]
    public void Every_shipped_level_builds_to_the_scene_its_committed_summary_describes()
    {
        var set = LevelSet.Load(Content);
        Assert.Empty(set.Problems);
        Assert.NotEmpty(set.Levels);
        var table = LevelTable.Load(LevelTable.PathIn(Content));
        // Gathers the names instead of stopping at the first mismatch, so the message lists every
        // level to be rebuilt.
        var stale = new List<string>();
        foreach (var d in set.Levels)
        {
            table.TryGetValue(d.Scene, out var entry);
            // A level missing from the table is built with default target times, and its summary
            // is made from a null entry.
            var built = LevelBuilder.Build(d, entry?.Targets ?? default);
            Assert.Empty(built.Problems);
            var file = LevelSummary.PathIn(Content, d.Scene);
            var want = LevelSummary.Of(d.Scene, built.Scene!, entry);
            // The texts are compared character by character, so spacing and line endings count
            // too.
            if (!File.Exists(file) || File.ReadAllText(file) != want) stale.Add(d.Scene);
        }
        Assert.True(stale.Count == 0, "the summaries of " + string.Join(", ", stale) + " differ from what the levels build: run tools/build-content and commit the summaries");
        // Looks the other way as well: a summary left behind by a removed or renamed level fails
        // here. Both sides are sorted ordinally because the directory listing has no promised
        // order.
        var levels = set.Levels.Select(d => d.Scene + ".txt").Order(StringComparer.Ordinal);
        Assert.Equal(levels, Directory.GetFiles(Path.Combine(Content, "summaries")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_moved_coin_changes_the_coin_line_and_the_hash_and_nothing_else()
    {
        const string level = """
            {
              "scene": "AirportLevel9", "world": "Airport", "number": 9, "spawn": 2, "finish": 90,
              "tracks": [["from -10 5", "to -10 0", "flat 110"]], "coins": [10, 20, 30], "dress": false
            }
            """;
        string Summary(string text) => LevelSummary.Of("AirportLevel9", LevelBuilder.Build(JsonNode.Parse(text)!.AsObject(), "AirportLevel9").Scene!, null);
        var before = Summary(level).Split('\n');
        var after = Summary(level.Replace("[10, 20, 30]", "[10, 25, 30]")).Split('\n');
        var changed = before.Zip(after).Where(p => p.First != p.Second).ToList();
        Assert.Equal(2, changed.Count);
        // A coin given as a bare x hangs 1 above the track, which lies at 0 here, so 25 is printed
        // as "25 1".
        Assert.Equal(("coins 3 at x y: 10 1, 20 1, 30 1", "coins 3 at x y: 10 1, 25 1, 30 1"), changed[0]);
        Assert.StartsWith("scene hash ", changed[1].Second);
    }
}
