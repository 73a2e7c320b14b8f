/*
 * Loads a level from a temporary folder through `LevelScenes` in a headless game, once with a
 * valid description and once with a refused one. Each test first writes the description with
 * `Track`, then calls `Host`, which adds the times table and registers the folder as a scene
 * source. `Dispose` removes the folder and resets the game's static run state after each test.
 */
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.Content;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Level;

/// <summary>Level scenes built from descriptions in a folder of their own, the way a player's tracks will be.</summary>
[Collection("RunState")]
public sealed class LevelScenesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the GUID keeps one test's description out of
    /// another's folder.
    /// </summary>
    private readonly string _tracks = Path.Combine(Path.GetTempPath(), "tt-tracks-" + Guid.NewGuid().ToString("N"));

    public LevelScenesTests() => Directory.CreateDirectory(_tracks);

    public void Dispose()
    {
        try { Directory.Delete(_tracks, true); } catch (IOException) { }
        GameRunState.Reset();
    }

    private HeadlessHost Host()
    {
        Log.ToConsole = false;
        Log.Clear();
        var table = Path.Combine(_tracks, "times.json");
        File.WriteAllText(table, """{ "levels": [ { "scene": "AirportLevel20", "goldTime": 12.5, "silverTime": 20 } ] }""");
        return GameWorld.Headless(ContentLocator.Find(), o =>
        {
            // With rethrowing off, a refused level shows up as a false `LoadNow` and a
            // `LoadFailed` message that the test can inspect.
            o.RethrowErrors = false;
            o.SceneSources.Add(_ => new LevelScenes(_tracks, table));
        });
    }

    /// <summary>
    /// `finish` is spliced in as a whole property with its trailing comma, so passing an empty
    /// string leaves the property out and the JSON still parses.
    /// </summary>
    private void Track(string finish, string checkpoints) => File.WriteAllText(Path.Combine(_tracks, "AirportLevel20.json"), $$"""
        {
          "scene": "AirportLevel20", "world": "Airport", "number": 20, "spawn": 2, {{finish}}
          "tracks": [["from -10 5", "to -10 0", "flat 110"]], "checkpoints": {{checkpoints}}, "coins": [10, 20], "dress": false
        }
        """);

    [Fact]
    public void A_description_outside_the_content_folder_loads_as_a_level_with_the_target_times_of_its_table()
    {
        Track("\"finish\": 90,", "[40]");
        using var host = Host();
        Assert.True(host.World.Scenes.Exists("AirportLevel20"));
        Assert.True(host.World.Scenes.LoadNow("AirportLevel20"), string.Join("\n", Log.Lines.Select(l => l.Text)));
        Assert.Equal(2, SceneObject.FindGameObjectsWithTag("coin").Length);
        var level = Objects.FindObjectOfType<GameController>()!;
        Assert.Equal((12.5f, 20f), (level.goldTime, level.silverTime));
    }

    [Fact]
    public void A_refused_description_fails_its_load_with_the_file_and_every_problem_and_the_running_scene_stays()
    {
        // Two separate faults, no finish and a checkpoint at 1 behind the spawn at 2, prove that
        // checking goes on past the first problem.
        Track("", "[40, 1]");
        using var host = Host();
        Assert.True(host.World.Scenes.LoadNow("MainMenu"));
        string? failed = null;
        host.World.Scenes.LoadFailed += (_, why) => failed = why;
        Assert.False(host.World.Scenes.LoadNow("AirportLevel20"));
        Assert.Equal("MainMenu", host.World.Scenes.ActiveScene.name);
        Assert.NotNull(failed);
        Assert.StartsWith(Path.Combine(_tracks, "AirportLevel20.json") + ": the level cannot be built: ", failed);
        Assert.Contains("AirportLevel20: has no finish", failed);
        Assert.Contains("AirportLevel20: checkpoints[1]: the checkpoint at x 1 lies behind the spawn", failed);
    }
}
