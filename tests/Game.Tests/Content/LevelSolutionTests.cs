/*
 * Replays the recorded rides of each level in the table through a headless game and compares the
 * outcome with the times in `levels.json`. The usual path is to look up the level's row, load its
 * recording, load the scene, attach the input player, and run frames until the ride ends or a
 * frame cap is hit. The player is attached only after the scene has loaded, and before the first
 * frame runs. The ride tests reset the static run state when they finish, since the game keeps it
 * across hosts. A last test rides nothing and checks the table against the build list.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using TorqueTrails.Engine;
using TorqueTrails.Engine.Content;

namespace TorqueTrails.Game.Tests.Content;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Level;
using TorqueTrails.Game.Riding;

/// <summary>
/// Every level of the level table is completed by its committed recorded solution within its time
/// limit, headless; the table, the scenes' target times and the build order agree.
/// </summary>
[Collection("RunState")]
public sealed class LevelSolutionTests
{
    /// <summary>
    /// Resolved once for the class; a missing content folder throws here, before any level can be
    /// listed or ridden.
    /// </summary>
    private static readonly string Root = ContentLocator.Find() ?? throw new InvalidOperationException("content folder not found next to the tests");

    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private sealed record Level(string Scene, string World, int Number, double TimeLimit, double SolutionTime, double GoldTime, double SilverTime);

    private static List<Level> Table()
    {
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(Root, "levels.json")), null, Options)!;
        // The table is parsed afresh on each call, and a row without one of its numbers throws in
        // the cast instead of yielding zero.
        return root["levels"]!.AsArray().Select(n => new Level(
            (string)n!["scene"]!, (string)n["world"]!, (int)n["number"]!, (double)n["timeLimit"]!,
            (double)n["solutionTime"]!, (double)n["goldTime"]!, (double)n["silverTime"]!)).ToList();
    }

    /// <summary>
    /// Hands the theories only scene names; each theory finds its row again with `Single`, which
    /// also throws if a scene is listed twice.
    /// </summary>
    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        foreach (var l in Table()) data.Add(l.Scene);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_committed_solution_finishes_the_level_within_its_time_limit(string scene)
    {
        var level = Table().Single(l => l.Scene == scene);
        var file = Path.Combine(Root, "solutions", scene + ".input");
        Assert.True(File.Exists(file), scene + " has no recorded solution at " + file);
        var rec = RideRecording.Load(file);
        Assert.Equal(scene, rec.Scene);

        Log.ToConsole = false;
        using var host = GameWorld.Headless(Root, GameWorld.SkipStartPanel);
        try
        {
            Assert.True(host.World.Scenes.LoadNow(scene), scene + " did not load");
            bool done = false;
            double at = 0;
            // The time is taken inside the event, at the physics time of the finish itself, not
            // when the loop next tests `done`.
            AceEvents.OnGameComplete.Subscribe((_, _) => { done = true; at = host.World.Clock.FixedTime; });
            using var player = RideInputPlayer.Attach(host.World, rec);
            var hud = Objects.FindObjectOfType<INGameUI>()!;
            // Must be read before any frame runs, because `TimeEnd` is the remaining time and the
            // loop below treats zero or less as out of time.
            Assert.Equal(level.TimeLimit, hud.TimeEnd, 3);
            // The cap counts frames of 0.02 s and leaves five seconds beyond the limit: a 60 s
            // limit gives 65 / 0.02, about 3250 frames. It stops a ride that neither finishes nor
            // runs out of time from looping forever.
            host.RunUntil(() => done || hud.TimeEnd <= 0, (int)((level.TimeLimit + 5) / 0.02));
            Assert.True(done, scene + ": the solution ended without reaching the finish" + (hud.TimeEnd <= 0 ? " before the time ran out" : ""));
            Assert.True(at < level.TimeLimit, scene + ": finished at " + at + " s, past its time limit of " + level.TimeLimit + " s");
            // the table's times come from this very ride; a level changed without a new solution shows here
            Assert.Equal(level.SolutionTime, Math.Round(at, 2), 2);

            var controller = Objects.FindObjectOfType<GameController>()!;
            Assert.Equal(level.GoldTime, controller.goldTime, 2);
            Assert.Equal(level.SilverTime, controller.silverTime, 2);
            // gold is the solution's own ride; silver a slower one that is also ridden
            Assert.Equal(level.SolutionTime, level.GoldTime, 2);
            Assert.True(level.SilverTime > level.GoldTime, scene + ": silver " + level.SilverTime + " s is not slower than gold " + level.GoldTime + " s");
        }
        finally { GameRunState.Reset(); }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_committed_silver_ride_finishes_clean_in_the_silver_time(string scene)
    {
        var level = Table().Single(l => l.Scene == scene);
        var file = Path.Combine(Root, "solutions", scene + ".silver.input");
        Assert.True(File.Exists(file), scene + " has no silver ride at " + file);
        Log.ToConsole = false;
        using var host = GameWorld.Headless(Root, GameWorld.SkipStartPanel);
        try
        {
            Assert.True(host.World.Scenes.LoadNow(scene), scene + " did not load");
            // Attached before the first frame so that the watcher sees the whole ride, including
            // any respawn.
            using var watch = new RideWatcher(host.World);
            using var player = RideInputPlayer.Attach(host.World, RideRecording.Load(file));
            host.RunUntil(() => watch.Ended, (int)((level.TimeLimit + 5) / 0.02));
            var o = watch.Snapshot();
            Assert.Equal(RideEnd.Complete, o.End);
            // A ride can respawn and still reach the finish, so `Complete` alone would not show
            // that it was clean.
            Assert.Equal(0, o.Respawns);
            Assert.Equal(level.SilverTime, Math.Round(o.Time, 2), 2);
        }
        finally { GameRunState.Reset(); }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_solution_rides_the_same_at_sixty_frames_a_second(string scene)
    {
        // a player's recording is replayed at whatever rate his screen draws: only the physics steps count
        var level = Table().Single(l => l.Scene == scene);
        var rec = RideRecording.Load(Path.Combine(Root, "solutions", scene + ".input"));
        Log.ToConsole = false;
        using var host = GameWorld.Headless(Root, o =>
        {
            o.FrameSeconds = 1f / 60;
            GameWorld.SkipStartPanel(o);
        });
        try
        {
            Assert.True(host.World.Scenes.LoadNow(scene), scene + " did not load");
            using var watch = new RideWatcher(host.World);
            using var player = RideInputPlayer.Attach(host.World, rec);
            // Frames are now 1/60 s long, so the cap multiplies by 60: a 60 s limit gives 3900
            // frames for the same 65 seconds.
            host.RunUntil(() => watch.Ended, (int)((level.TimeLimit + 5) * 60));
            var o = watch.Snapshot();
            Assert.Equal((RideEnd.Complete, level.SolutionTime, 0), (o.End, Math.Round(o.Time, 2), o.Respawns));
        }
        finally { GameRunState.Reset(); }
    }

    [Fact]
    public void Every_solution_rides_the_same_after_the_other_levels_in_one_process()
    {
        // a player's replay must not depend on what was ridden before it in the same run
        Log.ToConsole = false;
        using var host = GameWorld.Headless(Root, GameWorld.SkipStartPanel);
        try
        {
            var seen = new List<string>();
            var want = new List<string>();
            // The first two levels are ridden again at the end, so A, B, C runs as A, B, C, A, B.
            // Otherwise the first level would only ever be ridden with nothing before it.
            foreach (var level in Table().Concat(Table().Take(2)))
            {
                var rec = RideRecording.Load(Path.Combine(Root, "solutions", level.Scene + ".input"));
                Assert.True(host.World.Scenes.LoadNow(level.Scene), level.Scene + " did not load");
                // Declared inside the loop body, so the player and then the watcher are disposed
                // before the next level loads.
                using var watch = new RideWatcher(host.World);
                using var player = RideInputPlayer.Attach(host.World, rec);
                // The cap follows the recording's own length plus 500 frames, room for the ride to
                // end after its last input.
                host.RunUntil(() => watch.Ended, rec.Count + 500);
                var o = watch.Snapshot();
                seen.Add(level.Scene + " " + o.End + " " + o.Time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " " + o.Respawns);
                want.Add(level.Scene + " Complete " + level.SolutionTime.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " 0");
            }
            // Compared once after all rides, so one failing level does not hide the results of
            // those after it.
            Assert.Equal(want, seen);
        }
        finally { GameRunState.Reset(); }
    }

    [Fact]
    public void The_table_lists_the_levels_in_build_order_with_global_level_n_at_index_n_plus_one()
    {
        var build = new ContentLibrary(Root).ReadBuildList();
        var levels = Table();
        Assert.NotEmpty(levels);
        for (int i = 0; i < levels.Count; i++)
        {
            Assert.Equal(levels[i].World + "Level" + levels[i].Number, levels[i].Scene);
            // `i` starts at 0, so the first level must stand at build index 2, the second at 3,
            // and a scene absent from the list fails too.
            Assert.Equal(i + 2, build.IndexOf(levels[i].Scene));
        }
        // worlds in their order, numbers counting up from 1 within each
        string[] worlds = ["Airport", "Forest", "Water"];
        // A sequence equals its sorted copy only if it never steps down: 0, 0, 1, 2 passes, while
        // 0, 1, 0 sorts to 0, 0, 1 and fails.
        Assert.Equal(levels.Select(l => Array.IndexOf(worlds, l.World)).Order(), levels.Select(l => Array.IndexOf(worlds, l.World)));
        // `GroupBy` keeps table order within a group, so a gap, a repeat or two swapped numbers
        // all fail.
        foreach (var g in levels.GroupBy(l => l.World))
            Assert.Equal(Enumerable.Range(1, g.Count()), g.Select(l => l.Number));
    }
}
