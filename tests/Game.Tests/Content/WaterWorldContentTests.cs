/*
 * Reads the level table from the content folder, picks the scenes whose world is "Water" and runs
 * one headless game for each. A case loads its scene, notes where the sea swells stand, steps the
 * game 60 times, and then checks sound, swells and fog on that same run. The run state is reset in
 * a finally block, so a failed case doesn't hand its state on to the next one.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.Content;

using TorqueTrails.Game.Audio;
using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Presentation;

/// <summary>
/// Every water level, as a player starts it: the surf and a music track play, no other world's
/// ambience, the sea has its moving crests, and a blue haze hangs over it.
/// </summary>
[Collection("RunState")]
public sealed class WaterWorldContentTests
{
    private static readonly string Root = ContentLocator.Find() ?? throw new InvalidOperationException("content folder not found next to the tests");

    public static TheoryData<string> WaterLevels()
    {
        // The level table may hold comments and trailing commas, which the parser rejects by
        // default.
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        var table = JsonNode.Parse(File.ReadAllText(Path.Combine(Root, "levels.json")), null, options)!["levels"]!.AsArray();
        var data = new TheoryData<string>();
        foreach (var l in table.Where(l => (string)l!["world"]! == "Water")) data.Add((string)l!["scene"]!);
        return data;
    }

    [Theory]
    [MemberData(nameof(WaterLevels))]
    public void A_water_level_plays_the_surf_and_music_and_its_sea_moves(string scene)
    {
        Log.ToConsole = false;
        using var host = GameWorld.Headless(Root);
        try
        {
            host.World.Prefs.SetInt(PrefKeys.AlreadyShownCount, 5);
            Assert.True(host.World.Scenes.LoadNow(scene), scene + " did not load");
            var swells = Objects.FindObjectsOfType<SeaSwell>().ToList();
            // ToList reads the positions now. A lazy query would read them only after the steps,
            // and no swell would seem to have moved.
            var before = swells.Select(s => s.transform.position).ToList();
            host.Step(60);

            var loops = Objects.FindObjectOfType<SoundController>()!.loopSounds;
            Assert.Contains(loops, s => s.gameObject.name == LoopSounds.WaterLevel && s.isPlaying);
            Assert.Contains(loops, s => s.gameObject.name.StartsWith("BG_Music", StringComparison.Ordinal) && s.isPlaying);
            // The "or" belongs to the pattern and binds tighter than &&, so isPlaying applies to
            // both names.
            Assert.DoesNotContain(loops, s => s.gameObject.name is LoopSounds.AirportLevel or LoopSounds.ForestLevel && s.isPlaying);

            Assert.Equal(3, swells.Count);
            Assert.All(swells, s => Assert.NotNull(s.GetComponent<MeshRenderer>()!.mesh));
            // Zip pairs each swell with its own earlier position; one that has moved is enough.
            Assert.Contains(swells.Zip(before), p => p.First.transform.position != p.Second);

            Assert.True(host.World.Render.fog);
            Assert.True(host.World.Render.fogColor.b > host.World.Render.fogColor.r, "a blue haze: " + host.World.Render.fogColor);
        }
        finally { GameRunState.Reset(); }
    }
}
