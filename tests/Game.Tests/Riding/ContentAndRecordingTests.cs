using System.Text.Json.Nodes;
using TorqueTrails.Engine;
using TorqueTrails.Engine.Content;

namespace TorqueTrails.Game.Tests.Riding;

using TorqueTrails.Game.Riding;

public sealed class RiderTemplateTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case has a directory of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tt-rider-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The directory is missing when a test never called LibraryWith; the exception for that is
        // an IOException and is swallowed here too.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Copies the templates, applies the edit to the parsed Rider.json, writes it back and opens a
    /// library on the copy, so the committed content is not touched.
    /// </summary>
    private ContentLibrary LibraryWith(Action<JsonObject> edit)
    {
        var src = ContentLocator.Find()!;
        Directory.CreateDirectory(Path.Combine(_dir, "templates"));
        foreach (var f in Directory.GetFiles(Path.Combine(src, "templates")))
            File.Copy(f, Path.Combine(_dir, "templates", Path.GetFileName(f)));
        var file = Path.Combine(_dir, "templates", "Rider.json");
        // JsonNode.Parse rejects comments by default, so they are skipped here; the rewritten copy
        // no longer has them.
        var root = JsonNode.Parse(File.ReadAllText(file), null, new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        edit(root);
        File.WriteAllText(file, root.ToJsonString());
        return GameWorld.Library(_dir);
    }

    /// <summary>
    /// Returns the node inside the tree and not a copy, so changes to it are in the root when the
    /// root is written out.
    /// </summary>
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
                // Index 0 is the front wheel and index 1 the rear. A null keeps the rear wheel in
                // its place, while a missing rear wheel is simply a shorter array. DeepClone is
                // needed because a JsonNode can have only one parent.
                case "front wheel": b["wheelColliders"] = new JsonArray(null, b["wheelColliders"]![1]!.DeepClone()); break;
                case "rear wheel": b["wheelColliders"] = new JsonArray(b["wheelColliders"]![0]!.DeepClone()); break;
                case "animator": b.Remove("CharAnimator"); break;
                case "ragdoll": b.Remove("RagdollObject"); break;
            }
        });
        // Building the library happens outside this check, so it has to succeed; the missing part
        // shows only when the template is asked for.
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
            // The name is random and the file is removed in the finally block, so a failed check
            // leaves nothing behind.
            Assert.Equal(r.Records, back.Records);
            Assert.Equal("AirportLevel1", back.Scene);
            Assert.Equal(0.02f, back.StepSeconds);
        }
        finally { File.Delete(path); }
    }

    [Theory]
    [InlineData(Header + "1 0\n1 -1\n", 4, "truncated: record 3 of 3 is missing")]
    [InlineData(Header + "1 0\n1 -1\n1", 4, "bad record")]
    [InlineData(Header + "1 0\n2 -1\n1 1\n", 3, "bad record '2 -1'")]
    [InlineData(Header + "1 0\n1 -1\n1 1 0\n", 4, "bad record")]
    [InlineData(Header + "1 0\n1 -1\n1 1\n0 0\n", 5, "more records")]
    [InlineData("garbage\n1 0\n", 1, "not a recorded-input file")]
    [InlineData("", 1, "not a recorded-input file")]
    [InlineData("TorqueTrails-ride-input 5 AirportLevel1 0.02 1\n1 0\n", 1, "unsupported version")]
    [InlineData("TorqueTrails-ride-input 4 AirportLevel1 0.02 1 " + Stock + "\n1 0\n", 1, "a version 4 header has 7 fields")]
    [InlineData("TorqueTrails-ride-input 4 AirportLevel1 0.02 1 " + Stock + " -5\n1 0\n", 1, "bad wait '-5'")]
    [InlineData("TorqueTrails-ride-input 4 AirportLevel1 0.02 1 " + Stock + " 99999999999\n1 0\n", 1, "bad wait '99999999999'")]
    [InlineData("TorqueTrails-ride-input 4 AirportLevel1 0.02 1 " + Stock + " 4194305\n1 0\n", 1, "bad wait '4194305'")]
    [InlineData("TorqueTrails-ride-input 1 AirportLevel1 0.02 x\n", 1, "bad record count")]
    [InlineData("TorqueTrails-ride-input 1 AirportLevel1 0.03 1\n1 0\n", 1, "steps physics every 0.03 s; this game steps every 0.02 s")]
    [InlineData("TorqueTrails-ride-input 1 AirportLevel1 0 1\n1 0\n", 1, "bad step length '0'")]
    [InlineData("TorqueTrails-ride-input 1 AirportLevel1 -0.02 1\n1 0\n", 1, "bad step length '-0.02'")]
    [InlineData("TorqueTrails-ride-input 1 AirportLevel1 0.02 999999999\n1 0\n", 1, "more than a recording holds")]
    [InlineData(Header + "1 0\n1 000000000000000000000000000000000000000000\n1 1\n", 3, "bad record '1 0000000000000")]
    public void A_bad_file_names_the_file_and_the_first_bad_record(string text, int line, string what)
    {
        // Parse reads only the text; the name serves the messages, and 0.02 is the game's step
        // that the header's step is compared with.
        var e = Assert.Throws<RideRecordingException>(() => RideRecording.Parse(text, "ride.input", 0.02f));
        Assert.StartsWith("ride.input:" + line + ": ", e.Message);
        Assert.Contains(what, e.Message);
    }

    /// <summary>
    /// The upgrade field of version 3 and 4 headers, with each upgrade at zero. It is a constant
    /// because attribute arguments must be.
    /// </summary>
    private const string Stock = "EngineUpgrade=0,GripUpgrade=0,TopSpeedUpgrade=0,BoostUpgrade=0";

    [Fact]
    public void A_pad_ride_or_a_checkpoint_restart_is_version_3_and_reads_back_the_same()
    {
        var r = new RideRecording("AirportLevel1", 0.02f);
        r.Add(0.5f, -0.372f);
        r.Add(1, 0);
        r.Add(-0.05f, 0.1f);
        // Restarts are indices of records counted from 0, so 1 puts the R on the second record.
        r.CheckpointRestarts.Add(1);
        const string text = "TorqueTrails-ride-input 3 AirportLevel1 0.02 3 " + Stock + "\n0.5 -0.372\n1 0 R\n-0.05 0.1\n";
        Assert.Equal(text, r.ToText());
        var back = RideRecording.Parse(text, "pad.input", 0.02f);
        Assert.Equal(r.Records, back.Records);
        Assert.Equal([1], back.CheckpointRestarts);
        Assert.Equal(text, back.ToText());
        // the ride up to a step keeps the restarts before it
        Assert.Equal([1], r.Head(2).CheckpointRestarts);
        Assert.Empty(r.Head(1).CheckpointRestarts);
        Assert.Equal(r.Records.Take(2), r.Head(2).Records);

        // only a digital ride without restarts keeps the old version
        var digital = new RideRecording("AirportLevel1", 0.02f);
        digital.Add(1, -1);
        Assert.Equal(RideRecording.StockVersion, digital.WrittenVersion);
        // The version is worked out from what the recording holds at that moment: one restart
        // moves it to the analogue version although the axis values are still whole.
        digital.CheckpointRestarts.Add(0);
        Assert.Equal(RideRecording.AnalogueVersion, digital.WrittenVersion);
    }

    [Fact]
    public void A_ride_that_began_after_a_wait_is_version_4_and_a_file_without_one_reads_and_writes_as_before()
    {
        // The wait is the seventh header field and requires version 4, which also carries values
        // between whole numbers and restarts. Head keeps the wait, since a shortened ride still
        // begins after it.
        var r = new RideRecording("AirportLevel1", 0.02f) { WaitSteps = 512 };
        r.Add(1, 0);
        r.Add(0.5f, -1);
        r.CheckpointRestarts.Add(1);
        const string text = "TorqueTrails-ride-input 4 AirportLevel1 0.02 2 " + Stock + " 512\n1 0\n0.5 -1 R\n";
        Assert.Equal(text, r.ToText());
        var back = RideRecording.Parse(text, "wait.input", 0.02f);
        Assert.Equal(512, back.WaitSteps);
        Assert.Equal(r.Records, back.Records);
        Assert.Equal([1], back.CheckpointRestarts);
        Assert.Equal(text, back.ToText());
        Assert.Equal(512, r.Head(1).WaitSteps);

        // older files have no wait, and a ride without one is written as they were
        foreach (var old in new[] { Header + "1 0\n1 -1\n1 1\n", "TorqueTrails-ride-input 3 AirportLevel1 0.02 1 " + Stock + "\n0.5 0\n" })
        {
            var o = RideRecording.Parse(old, "old.input", 0.02f);
            Assert.Equal(0, o.WaitSteps);
            Assert.Equal(old, o.ToText());
        }
    }

    /// <summary>
    /// Refused are a value beyond 1, a fourth decimal, spellings such as 0.0, .5 and -0, a third
    /// field other than R, and a comma as separator. One spelling per value is what lets a file
    /// that was read be written back unchanged.
    /// </summary>
    [Theory]
    [InlineData("0.5 1.2")]
    [InlineData("0.5000 0")]
    [InlineData("0.0 0")]
    [InlineData(".5 0")]
    [InlineData("-0 0")]
    [InlineData("0.5 0 X")]
    [InlineData("0.5,0")]
    public void A_version_3_record_outside_its_grid_is_refused(string record)
    {
        var e = Assert.Throws<RideRecordingException>(() => RideRecording.Parse("TorqueTrails-ride-input 3 AirportLevel1 0.02 1 " + Stock + "\n" + record + "\n", "pad.input"));
        Assert.StartsWith("pad.input:2: bad record", e.Message);
        Assert.Contains("at most three decimals", e.Message);
    }

    [Theory]
    [InlineData("0.5 0")]
    [InlineData("1 0 R")]
    public void An_older_version_holds_no_values_between_nor_restarts(string record)
    {
        // The header's count is lowered from 3 to 1 to match the single record. Both records are
        // valid in version 3, so the version alone makes them bad.
        var e = Assert.Throws<RideRecordingException>(() => RideRecording.Parse(Header.Replace(" 3\n", " 1\n") + record + "\n", "old.input"));
        Assert.StartsWith("old.input:2: bad record", e.Message);
    }

    [Fact]
    public void A_runaway_line_is_cut_short_and_never_read_whole()
    {
        // Two million zeros without a line break form the third line; the message may quote only
        // its start.
        var e = Assert.Throws<RideRecordingException>(() => RideRecording.Parse(Header + "1 0\n" + new string('0', 2_000_000), "ride.input"));
        Assert.StartsWith("ride.input:3: bad record '000", e.Message);
        Assert.True(e.Message.Length < 200, "the message holds " + e.Message.Length + " characters");
    }

    /// <summary>
    /// Values are rounded to three decimals and limited to -1 and 1: 0.3724 gives 0.372, -0.9996
    /// gives -1, 1.7 gives 1, and NaN counts as 0. Each value goes in once as the first axis and
    /// once as the second, so both must follow the same rule.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.51f, 0.51f)]
    [InlineData(0.3724f, 0.372f)]
    [InlineData(-0.0004f, 0f)]
    [InlineData(-0.9996f, -1f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void An_axis_is_recorded_to_the_thousandth_within_minus_1_and_1_for_throttle_and_lean_alike(float axis, float recorded)
    {
        var r = new RideRecording("AirportLevel1", 0.02f);
        r.Add(axis, 0);
        r.Add(0, axis);
        Assert.Equal(new (float, float)[] { (recorded, 0), (0, recorded) }, r.Records);
    }

    [Fact]
    public void Recording_twice_to_one_path_leaves_the_second_recording_whole_and_no_temporary_file()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tt-rec-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, "ride.input");
            var first = new RideRecording("AirportLevel1", 0.02f);
            // The first recording is much longer than the second, 50 records against 2, so any
            // rest of it left in the file would show when it is loaded.
            for (int i = 0; i < 50; i++) first.Add(1, -1);
            first.Save(path);
            var second = new RideRecording("AirportLevel1", 0.02f);
            second.Add(-1, 1);
            second.Add(0, 0);
            second.Save(path);
            Assert.Equal(second.Records, RideRecording.Load(path).Records);
            Assert.Equal(new[] { path }, Directory.GetFiles(dir));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_file_far_bigger_than_any_ride_is_refused_after_its_header_without_being_read()
    {
        var path = Path.Combine(Path.GetTempPath(), "tt-" + Guid.NewGuid().ToString("N") + ".input");
        try
        {
            using (var f = new FileStream(path, FileMode.CreateNew))
            {
                f.Write(System.Text.Encoding.ASCII.GetBytes(Header));
                f.SetLength(RideRecording.MaxFileBytes + 1);   // sparse: nothing of it is on disk
            }
            var e = Assert.Throws<RideRecordingException>(() => RideRecording.Load(path));
            Assert.StartsWith(path + ":1: ", e.Message);
            Assert.Contains("more than a recording holds", e.Message);
        }
        finally { File.Delete(path); }
    }

    [SkippableFact]
    public void An_endless_stream_with_no_header_fails_at_once()
    {
        // Systems without this device, such as Windows, skip the test. The device yields zero
        // bytes without end and without a line break, so a reader waiting for a whole first line
        // would never return.
        Skip.IfNot(File.Exists("/dev/zero"), "no /dev/zero here");
        var e = Assert.Throws<RideRecordingException>(() => RideRecording.Load("/dev/zero"));
        Assert.StartsWith("/dev/zero:1: not a recorded-input file", e.Message);
    }

    [Fact]
    public void A_missing_file_is_a_clear_error()
    {
        // The reader turns the missing file into its own exception type with the path in the
        // message, so callers need to catch only that one.
        var e = Assert.Throws<RideRecordingException>(() => RideRecording.Load("/nonexistent/ride.input"));
        Assert.Contains("/nonexistent/ride.input", e.Message);
    }
}
