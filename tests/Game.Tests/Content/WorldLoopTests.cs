/*
 * Turns every entry of the level table into a pair of scene and world, then loads each scene
 * headless and looks at which loop sounds play after 10 steps. The expected loop is found by name,
 * as the world's name followed by "Level", so the level table and the loop names have to agree.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.Content;

using TorqueTrails.Game.Audio;
using TorqueTrails.Game.Framework;

/// <summary>Every shipped level sounds like its own world: its world's ambience loop plays, and no other world's.</summary>
[Collection("RunState")]
public sealed class WorldLoopTests
{
    private static readonly string Root = ContentLocator.Find() ?? throw new InvalidOperationException("content folder not found next to the tests");

    /// <summary>
    /// The loops that exclude each other. Other loops, such as music, are not listed and may play
    /// beside them.
    /// </summary>
    private static readonly string[] WorldLoops = [LoopSounds.AirportLevel, LoopSounds.ForestLevel, LoopSounds.WaterLevel];

    public static TheoryData<string, string> Levels()
    {
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(Root, "levels.json")), null, options)!;
        var data = new TheoryData<string, string>();
        foreach (var n in root["levels"]!.AsArray()) data.Add((string)n!["scene"]!, (string)n["world"]!);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_plays_the_ambience_loop_of_its_own_world_and_of_no_other(string scene, string world)
    {
        Log.ToConsole = false;
        using var host = GameWorld.Headless(Root);
        try
        {
            Assert.True(host.World.Scenes.LoadNow(scene), scene + " did not load");
            host.Step(10);
            var sounds = Objects.FindObjectOfType<SoundController>();
            Assert.NotNull(sounds);
            // Only sources that are both active and playing count; the names are taken out so that
            // the checks below can compare them with plain strings.
            var playing = sounds.loopSounds.Where(s => s.isActiveAndEnabled && s.isPlaying).Select(s => s.gameObject.name).ToList();
            Assert.Contains(world + "Level", playing);
            // Exactly one world loop may play. With the check above, that one has to be the
            // level's own.
            Assert.Single(playing, WorldLoops.Contains);
            // the clip behind it is the world's own recipe, not a silent stand-in
            var loop = sounds.loopSounds.Single(s => s.gameObject.name == world + "Level");
            // A source can report that it plays whatever its clip is, so the clip is checked by
            // itself.
            Assert.NotNull(loop.clip);
            Assert.Equal(world + "Level", loop.clip.name);
        }
        finally { GameRunState.Reset(); }
    }
}
