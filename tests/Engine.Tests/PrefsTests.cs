namespace TorqueTrails.Engine.Tests;

[Collection("Engine")]
public sealed class PrefsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tt-prefs-" + Guid.NewGuid().ToString("N"));
    private string File_ => Path.Combine(_dir, "prefs.json");

    public PrefsTests()
    {
        Log.ToConsole = false;
        Log.Clear();
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private HeadlessHost NewHost() => new(new HostOptions { DataDir = _dir });

    [Fact]
    public void Values_survive_a_restart_and_are_written_once_per_changed_frame()
    {
        using (var host = NewHost())
        {
            var p = host.World.Prefs;
            Assert.Equal(7, p.GetInt("Missing", 7));
            Assert.Equal("Level_2", p.GetString("nextLevel", "Level_2"));
            p.SetInt("TotalCurrency", 120);
            p.SetInt("TotalCurrency", 150);
            p.SetString("LevelName", "Level 3");
            Assert.Equal(150, p.GetInt("TotalCurrency"));
            Assert.False(File.Exists(File_));
            host.Step();
            Assert.Equal(1, p.Writes);
            host.Step(5);
            Assert.Equal(1, p.Writes);
            p.SetInt("TotalCurrency", 150);   // same value: nothing to write
            host.Step();
            Assert.Equal(1, p.Writes);
            p.SetInt("Key", -5);
            p.SetInt("key", 9);                // keys are case-sensitive
        }
        using (var host = NewHost())
        {
            var p = host.World.Prefs;
            Assert.Equal(150, p.GetInt("TotalCurrency"));
            Assert.Equal("Level 3", p.GetString("LevelName"));
            Assert.Equal((-5, 9), (p.GetInt("Key"), p.GetInt("key")));
            Assert.Equal(0, p.GetInt("LevelName"));    // a text key read as an integer gives the default
            p.DeleteAll();
            Assert.Equal("Level_2", p.GetString("nextLevel", "Level_2"));
        }
        using (var host = NewHost())
            Assert.False(host.World.Prefs.HasKey("TotalCurrency"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{ "ints": { "a": "text" } }""")]
    [InlineData("""{ "ints": { "a": 3000000000 } }""")]
    [InlineData("\0\0\0\0")]
    public void A_damaged_file_is_moved_aside_with_a_warning_and_the_game_starts_fresh(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(File_, content);
        using var host = NewHost();
        Assert.False(host.World.Prefs.HasKey("a"));
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("damaged"));
        var aside = Directory.GetFiles(_dir, "prefs.json.damaged-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        host.World.Prefs.SetInt("a", 1);
        host.Step();
        Assert.Equal(1, new Prefs(File_).GetInt("a"));
    }

    [Fact]
    public void A_kill_between_writing_and_renaming_leaves_the_old_file_whole()
    {
        using (var host = NewHost())
        {
            host.World.Prefs.SetInt("TotalCurrency", 10);
            host.Step();
        }
        var before = File.ReadAllBytes(File_);
        var store = new Prefs(File_);
        store.SetInt("TotalCurrency", 99);
        store.BeforeRename = () => throw new IOException("simulated kill");
        store.Flush();   // the failure is logged, not thrown
        Assert.True(store.IsDirty);
        Assert.Equal(before, File.ReadAllBytes(File_));
        Assert.True(File.Exists(File_ + ".tmp"));
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("simulated kill"));

        // the next start reads the old whole file and clears the leftover
        var restarted = new Prefs(File_);
        Assert.Equal(10, restarted.GetInt("TotalCurrency"));
        Assert.False(File.Exists(File_ + ".tmp"));

        // and the interrupted store writes through once the fault is gone
        store.BeforeRename = null;
        store.Flush();
        Assert.Equal(99, new Prefs(File_).GetInt("TotalCurrency"));
    }
}
