using System.Text.Json.Nodes;
using TorqueTrails.Engine;
using TorqueTrails.Game.Audio;

namespace TorqueTrails.Audio.Tests;

/// <summary>
/// The loudest things a ride plays at once, mixed at the volumes authored on the sound controller:
/// the music, the ambience and the engine under the crash pair, the two finish jingles or a burst of
/// coins. The mix must stay under full scale without the master limiter's help.
/// </summary>
public class MixHeadroomTests
{
    private static readonly Dictionary<string, float> Volumes = ReadVolumes();

    private static Dictionary<string, float> ReadVolumes()
    {
        var file = Path.Combine(ContentLocator.Find() ?? throw new InvalidOperationException("no content folder"), "templates", "SoundController.json");
        var root = JsonNode.Parse(File.ReadAllText(file), null, new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        var v = new Dictionary<string, float>();
        foreach (var row in root["components"]![0]!["SingleShotSounds"]!.AsArray())
            v[(string)row!["name"]!] = (float)row["volume"]!;
        foreach (var child in root["children"]!.AsArray())
            v[(string)child!["name"]!] = (float)child["components"]![0]!["volume"]!;
        // the level's own sources: a coin plays its clip at 0.5
        v["CoinSource"] = 0.5f;
        return v;
    }

    private static readonly Dictionary<string, float[]> Clips = new();

    private static float[] Clip(string name)
    {
        lock (Clips)
        {
            if (!Clips.TryGetValue(name, out var c)) Clips[name] = c = ClipRecipes.Create(name).Samples;
            return c;
        }
    }

    private static float Peak(float[] x) => x.Max(MathF.Abs);

    public static TheoryData<string, string> Beds()
    {
        var d = new TheoryData<string, string>();
        foreach (var m in new[] { "BG_Music1", "BG_Music2", "BG_Music3", "BG_Music4", "BG_Music5" })
            foreach (var a in new[] { "AirportLevel", "ForestLevel", "WaterLevel" })
                d.Add(m, a);
        return d;
    }

    private static readonly (string Clip, string Volume, double At)[][] Events =
    [
        [("ObstacleHit", "ObstacleHit", 0), ("PlayerDeath", "PlayerDeath", 0)],
        [("GameComplete", "GameComplete", 0), ("GameEnd", "GameEnd", 0)],
        [("GameComplete", "GameComplete", 0), ("GameEnd", "GameEnd", 0.1)],
        [("GameComplete", "GameComplete", 0), ("GameEnd", "GameEnd", 0.3)],
        // coins lie metres apart, so one coin's clip is over before the next; a click (pause) may meet one
        [("Coin", "CoinSource", 0), ("Click", "Click", 0.05)],
    ];

    [Theory]
    [MemberData(nameof(Beds))]
    public void The_loudest_line_ups_stay_under_full_scale_at_the_authored_volumes(string music, string ambience)
    {
        var bed = new[] { (music, Volumes[music]), (ambience, Volumes[ambience]), ("EngineSound", Volumes["EngineSound"]) };
        foreach (var shots in Events)
        {
            // the sum of the peaks bounds any alignment of the sounds
            float bound = bed.Sum(b => Peak(Clip(b.Item1)) * b.Item2) + shots.Sum(s => Peak(Clip(s.Clip)) * Volumes[s.Volume]);
            Assert.True(bound < 1f, $"{string.Join(" + ", shots.Select(s => s.Clip))} over {music}, {ambience}, engine: peaks add up to {bound:0.000}");

            // and a real mix, the loops at several phases
            int length = (int)(2.0 * Synth.SampleRate);
            float worst = 0;
            for (int phase = 0; phase < 8; phase++)
            {
                var mix = new float[length];
                foreach (var (name, vol) in bed)
                {
                    var x = Clip(name);
                    int p0 = phase * x.Length / 8;
                    for (int i = 0; i < length; i++) mix[i] += vol * x[(i + p0) % x.Length];
                }
                foreach (var s in shots)
                {
                    var x = Clip(s.Clip);
                    int off = Synth.Samples(s.At);
                    for (int i = 0; i < x.Length && off + i < length; i++) mix[off + i] += Volumes[s.Volume] * x[i];
                }
                worst = Math.Max(worst, Peak(mix));
            }
            Assert.True(worst < 0.9f, $"{string.Join(" + ", shots.Select(s => s.Clip))} over {music}, {ambience}, engine peaks at {worst:0.000}");
        }
    }
}
