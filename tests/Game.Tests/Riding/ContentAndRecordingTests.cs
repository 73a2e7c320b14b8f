using System.Text.Json.Nodes;
using TorqueTrails.Engine;
using TorqueTrails.Engine.Content;

namespace TorqueTrails.Game.Tests.Riding;

public sealed class RiderTemplateTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tt-rider-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private ContentLibrary LibraryWith(Action<JsonObject> edit)
    {
        var src = ContentLocator.Find()!;
        Directory.CreateDirectory(Path.Combine(_dir, "templates"));
        foreach (var f in Directory.GetFiles(Path.Combine(src, "templates")))
            File.Copy(f, Path.Combine(_dir, "templates", Path.GetFileName(f)));
        var file = Path.Combine(_dir, "templates", "Rider.json");
        var root = JsonNode.Parse(File.ReadAllText(file), null, new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        edit(root);
        File.WriteAllText(file, root.ToJsonString());
        return GameWorld.Library(_dir);
    }

    private static JsonObject Bike(JsonObject root) =>
        root["components"]!.AsArray().Select(c => c!.AsObject()).First(c => (string)c["type"]! == "bikeController");

    [Fact]
    public void The_real_rider_template_loads()
    {
        var lib = GameWorld.Library(ContentLocator.Find()!);
        var rider = lib.GetTemplate("Rider");
        Assert.Equal("Player", rider.tag);
    }

    [Theory]
    [InlineData("front wheel", "front wheel collider")]
    [InlineData("rear wheel", "rear wheel collider")]
    [InlineData("animator", "animator")]
    [InlineData("ragdoll", "ragdoll")]
    public void A_rider_lacking_a_part_fails_to_load_naming_the_template_and_the_part(string part, string named)
    {
        var lib = LibraryWith(root =>
        {
            var b = Bike(root);
            switch (part)
            {
                case "front wheel": b["wheelColliders"] = new JsonArray(null, b["wheelColliders"]![1]!.DeepClone()); break;
                case "rear wheel": b["wheelColliders"] = new JsonArray(b["wheelColliders"]![0]!.DeepClone()); break;
                case "animator": b.Remove("CharAnimator"); break;
                case "ragdoll": b.Remove("RagdollObject"); break;
            }
        });
        var e = Assert.Throws<ContentException>(() => lib.GetTemplate("Rider"));
        Assert.Contains("Rider.json", e.Message);
        Assert.Contains("rider 'Rider'", e.Message);
        Assert.Contains(named, e.Message);
    }
}

public sealed class RecordingFormatTests
{
    private const string Header = "TorqueTrails-ride-input 1 AirportLevel1 0.02 3\n";

    [Fact]
    public void A_recording_survives_a_round_trip_through_its_file()
    {
        var r = new RideRecording("AirportLevel1", 0.02f);
        r.Add(1, 0);
        r.Add(1, -1);
        r.Add(-1, 1);
        var path = Path.Combine(Path.GetTempPath(), "tt-" + Guid.NewGuid().ToString("N") + ".input");
        try
        {
            r.Save(path);
            var back = RideRecording.Load(path);
            Assert.Equal(r.Records, back.Records);
            Assert.Equal("AirportLevel1", back.Scene);
            Assert.Equal(0.02f, back.StepSeconds);
        }
        finally { File.Delete(path); }
    }

    [Theory]
    [InlineData(Header + "1 0\n1 -1\n", 4, "truncated")]
    [InlineData(Header + "1 0\n1 -1\n1", 4, "bad record")]
    [InlineData(Header + "1 0\n2 -1\n1 1\n", 3, "bad record '2 -1'")]
    [InlineData(Header + "1 0\n1 -1\n1 1 0\n", 4, "bad record")]
    [InlineData(Header + "1 0\n1 -1\n1 1\n0 0\n", 5, "more records")]
    [InlineData("garbage\n1 0\n", 1, "not a recorded-input file")]
    [InlineData("", 1, "not a recorded-input file")]
    [InlineData("TorqueTrails-ride-input 3 AirportLevel1 0.02 1\n1 0\n", 1, "unsupported version")]
    [InlineData("TorqueTrails-ride-input 1 AirportLevel1 0.02 x\n", 1, "bad record count")]
    public void A_bad_file_names_the_file_and_the_first_bad_record(string text, int line, string what)
    {
        var e = Assert.Throws<RideRecordingException>(() => RideRecording.Parse(text, "ride.input"));
        Assert.StartsWith("ride.input:" + line + ": ", e.Message);
        Assert.Contains(what, e.Message);
    }

    [Fact]
    public void A_missing_file_is_a_clear_error()
    {
        var e = Assert.Throws<RideRecordingException>(() => RideRecording.Load("/nonexistent/ride.input"));
        Assert.Contains("/nonexistent/ride.input", e.Message);
    }
}
