/*
 * Checks the player's settings by running a headless host on a temporary data folder and comparing
 * the file on disk with World.Settings in memory. A test writes the file first, then makes the
 * host, which reads it. Disposing the host writes what is still pending, so the final content is
 * read after the using block.
 */
using System.Text.Json.Nodes;

namespace TorqueTrails.Engine.Tests;

/// <summary>The player's settings file: every entry kept, written whole once the changes settle, a damaged file kept aside.</summary>
[Collection("Engine")]
public sealed class SettingsFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tt-settings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The underscore leaves the name File to System.IO.File, which the tests use beside it.
    /// </summary>
    private string File_ => Path.Combine(_dir, SettingsFile.FileName);

    public SettingsFileTests()
    {
        // Log is static and shared by the tests, so lines of an earlier test are cleared before
        // the warnings are searched.
        Log.ToConsole = false;
        Log.Clear();
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private HeadlessHost NewHost(bool readOnly = false) => new(new HostOptions { DataDir = _dir, PrefsReadOnly = readOnly });

    [Fact]
    public void A_change_keeps_the_hand_written_entries_and_is_written_once_it_settles()
    {
        // Holds a comment, a trailing comma and an array under "fov", none of which may cost the
        // player an entry when the file is written again.
        File.WriteAllText(File_, "{ // by hand\n \"remoteConfig\": \"https://c.example.com/x.json\", \"fov\": [1, 2], \"masterVolume\": 80, }");
        using (var host = NewHost())
        {
            var s = host.World.Settings;
            Assert.Equal(80, s.Get("masterVolume")!.GetValue<int>());
            // a slider dragged over many frames: one write, half a second after the last change
            for (int v = 70; v >= 40; v -= 10)
            {
                // Four changes, 70 down to 40, one step apart. Each passes the current time and so
                // starts the settling period afresh, which is why nothing has been written after
                // the loop.
                s.Set("masterVolume", v, host.World.Clock.RealTime);
                host.Step();
            }
            Assert.Equal(0, s.Writes);
            host.RunSeconds((float)SettingsFile.SettleSeconds);
            Assert.Equal(1, s.Writes);
            // Left unsettled on purpose: only disposing the host can bring this entry to the file.
            s.Set("ghost", false, host.World.Clock.RealTime);
        }
        // the last change is written when the game ends, before it settled
        var root = JsonNode.Parse(File.ReadAllText(File_))!.AsObject();
        Assert.Equal("https://c.example.com/x.json", root["remoteConfig"]!.GetValue<string>());
        Assert.Equal("[1,2]", root["fov"]!.ToJsonString());
        Assert.Equal(40, root["masterVolume"]!.GetValue<int>());
        Assert.False(root["ghost"]!.GetValue<bool>());
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    /// <summary>
    /// The first two texts are refused as a whole: an array where an object belongs, and an object
    /// that breaks off. In the third only "a" is bad, so "ghost" is still read.
    /// </summary>
    [Theory]
    [InlineData("[ \"masterVolume\" ]", "is damaged", false)]
    [InlineData("{ \"masterVolume\": ", "is damaged", false)]
    [InlineData("{ \"a\": \"\xff\", \"ghost\": true }", "\"a\" cannot be read", true)]
    public void A_damaged_file_is_kept_aside_what_can_be_read_is_kept_and_the_next_write_keeps_it_as_the_previous_save(string text, string warning, bool ghostKept)
    {
        // Turns each character into one byte, so \xff becomes the lone byte 0xFF, which is not
        // valid UTF-8. Writing the string as text would encode it validly.
        var bytes = text.Select(c => (byte)c).ToArray();
        File.WriteAllBytes(File_, bytes);
        using (var host = NewHost())
        {
            var s = host.World.Settings;
            Assert.Equal(ghostKept, s.Has("ghost"));
            Assert.False(s.Has("a"));
            Assert.Contains(Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(warning));
            // read, not written over: the player's file stands, and its copy is kept aside
            Assert.Equal(bytes, File.ReadAllBytes(File_));
            Assert.Equal(bytes, File.ReadAllBytes(File_ + ".damaged-1"));
            // Flush writes at once without settling. The first write puts 50 in place and the
            // second moves that to ".previous", so the older copy is a good save and not the
            // damaged text.
            s.Set("masterVolume", 50, 0);
            Assert.True(s.Flush());
            s.Set("masterVolume", 60, 0);
            Assert.True(s.Flush());
        }
        Assert.Equal(60, JsonNode.Parse(File.ReadAllText(File_))!["masterVolume"]!.GetValue<int>());
        Assert.Equal(50, JsonNode.Parse(File.ReadAllText(File_ + ".previous"))!["masterVolume"]!.GetValue<int>());
    }

    [Fact]
    public void A_second_game_on_the_folder_changes_its_settings_in_memory_only()
    {
        File.WriteAllText(File_, "{\"masterVolume\": 80}");
        using (var host = NewHost(readOnly: true))
        {
            host.World.Settings.Set("masterVolume", 10, 0);
            // One second is longer than the settling time, so a host allowed to write would have
            // done so by now.
            host.RunSeconds(1);
            Assert.Equal(10, host.World.Settings.Get("masterVolume")!.GetValue<int>());
        }
        Assert.Equal("{\"masterVolume\": 80}", File.ReadAllText(File_));
    }
}
