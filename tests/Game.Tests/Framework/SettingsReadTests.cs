/*
 * Starts a headless game on a settings.json in a temporary folder and checks what GameSettings.Of
 * reads, what reaches the engine and what Commit writes back. The file has to exist before the
 * game is built, so Host writes it first and then creates the game with DataDir set to the folder.
 * Some tests build a second game on the same folder to see how the stored file reads back.
 * Warnings are gathered in one LogCapture for the whole test, across both games.
 */
using System.Text.Json.Nodes;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.Framework;

using TorqueTrails.Game.Framework;

/// <summary>The player's settings as read from settings.json: applied at the start, each bad entry its default with a warning naming it.</summary>
[Collection("RunState")]
public sealed class SettingsReadTests : IDisposable
{
    /// <summary>
    /// The Guid gives a test its own folder, so no settings file is left over from another run.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tt-settings-read-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture _log = new();

    public SettingsReadTests()
    {
        Log.ToConsole = false;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        _log.Dispose();
        GameRunState.Reset();
        // A file still in use raises IOException; swallowing it keeps clean-up from failing a
        // test, at the price of a folder left behind.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string FilePath => Path.Combine(_dir, SettingsFile.FileName);

    /// <summary>
    /// Replaces a settings file already there. The caller owns the returned host and has to dispose
    /// it.
    /// </summary>
    private HeadlessHost Host(string json)
    {
        File.WriteAllText(FilePath, json);
        return GameWorld.Headless(ContentLocator.Find(), o => o.DataDir = _dir);
    }

    /// <summary>
    /// The file holds volumes from 0 to 100 and the engine takes 0 to 1, so 30 becomes 0.3. Keys
    /// may be one name or a list, and what is given replaces the action's default keys: throttle
    /// ends with Space alone.
    /// </summary>
    [Fact]
    public void Good_settings_are_applied_when_the_game_starts()
    {
        using var host = Host("""
            { "masterVolume": 30, "musicVolume": 0, "effectsVolume": 70, "fullScreen": true, "vsync": true, "frameCap": 120,
              "quality": "low", "ghost": false, "keys": { "throttle": "Space", "pause": ["P", "Tab"] } }
            """);
        Assert.True(host.World.Scenes.LoadNow("MainMenu"));
        host.Step();
        var w = host.World;
        Assert.Equal((0.3f, 0f, 0.7f), (w.Audio.MasterVolume, w.Audio.GroupVolume(AudioGroup.Music), w.Audio.GroupVolume(AudioGroup.Effects)));
        Assert.Equal((true, true, 120), (w.Screen.fullScreen, w.Screen.vSync, w.Application.frameRateCap));
        var s = GameSettings.Of(w);
        Assert.Equal(("low", false), (s.Quality, s.Ghost));
        Assert.Equal(new[] { KeyCode.Space }, s.Keys.KeysOf(RideAction.Throttle));
        Assert.Equal(new[] { KeyCode.P, KeyCode.Tab }, s.Keys.KeysOf(RideAction.Pause));
        Assert.DoesNotContain(_log.Of(LogLevel.Warning), w => w.Contains("settings"));
    }

    /// <summary>
    /// The cases cover values out of range, wrong types, a fraction, values not on offer, unknown
    /// names, a key listed twice and a key claimed by two actions. In a clash the warning may name
    /// the other action: throttle set to A is reported as keys.leanBack, which has A by default,
    /// and the whole key map falls back to its defaults.
    /// </summary>
    [Theory]
    [InlineData("{ \"masterVolume\": 150 }", "masterVolume")]
    [InlineData("{ \"musicVolume\": -1 }", "musicVolume")]
    [InlineData("{ \"effectsVolume\": 50.5 }", "effectsVolume")]
    [InlineData("{ \"masterVolume\": \"loud\" }", "masterVolume")]
    [InlineData("{ \"fullScreen\": 1 }", "fullScreen")]
    [InlineData("{ \"frameCap\": 75 }", "frameCap")]
    [InlineData("{ \"frameCap\": 0 }", "frameCap")]
    [InlineData("{ \"quality\": \"ultra\" }", "quality")]
    [InlineData("{ \"ghost\": \"yes\" }", "ghost")]
    [InlineData("{ \"keys\": { \"throttle\": \"Nope\" } }", "keys.throttle")]
    [InlineData("{ \"keys\": { \"throttle\": [\"W\", \"W\"] } }", "keys.throttle")]
    [InlineData("{ \"keys\": { \"reverse\": \"Escape\" } }", "keys.reverse")]
    [InlineData("{ \"keys\": { \"throttle\": \"A\" } }", "keys.leanBack")]
    [InlineData("{ \"keys\": { \"leanBack\": \"UpArrow\" } }", "keys.leanBack")]
    [InlineData("{ \"keys\": { \"jump\": \"J\" } }", "keys.jump")]
    [InlineData("{ \"keys\": [\"W\"] }", "keys")]
    public void A_bad_entry_reads_as_its_default_with_a_warning_naming_it_and_is_stored_valid_at_the_next_save(string json, string entry)
    {
        using (var host = Host(json))
        {
            var s = GameSettings.Of(host.World);
            var defaults = new GameSettings();
            Assert.Equal((defaults.MasterVolume, defaults.MusicVolume, defaults.EffectsVolume), (s.MasterVolume, s.MusicVolume, s.EffectsVolume));
            Assert.Equal((defaults.FullScreen, defaults.FrameCap, defaults.Quality, defaults.Ghost), (s.FullScreen, s.FrameCap, s.Quality, s.Ghost));
            Assert.True(s.Keys.IsDefault(), "the keys read as " + s.Keys.ToJson().ToJsonString());
            Assert.Contains(_log.Of(LogLevel.Warning), w => w.Contains("\"" + entry + "\" should be"));
            // read, not yet written: the player's file stands until the next change
            Assert.Equal(json, File.ReadAllText(FilePath));
            // A valid change to one entry is enough: Commit then rewrites the file, and the bad
            // entry goes with it.
            s.MasterVolume = 60;
            s.Commit(host.World);
        }
        using (var host = GameWorld.Headless(ContentLocator.Find(), o => o.DataDir = _dir))
        {
            // The capture still holds the first game's warnings, so the count is compared before
            // and after the read instead of being expected to be zero.
            int warnings = _log.Of(LogLevel.Warning).Count;
            var again = GameSettings.Of(host.World);
            Assert.Equal(60, again.MasterVolume);
            Assert.Equal(warnings, _log.Of(LogLevel.Warning).Count);
        }
        // Commit also writes entries the player never gave. A file that held only a bad
        // musicVolume now has frameCap "off" and the default leanBack keys.
        var stored = JsonNode.Parse(File.ReadAllText(FilePath))!.AsObject();
        Assert.Equal("off", stored["frameCap"]!.GetValue<string>());
        Assert.Equal("[\"LeftArrow\",\"A\"]", stored["keys"]!["leanBack"]!.ToJsonString());
    }

    /// <summary>
    /// With no vsync entry, frameRate "vsync" turns VSync on. Once Commit has stored vsync as
    /// false, that entry wins, though frameRate still says "vsync"; Commit leaves it and
    /// remoteConfig as they were written.
    /// </summary>
    [Fact]
    public void The_older_vsync_pacing_stands_until_vsync_is_stored_and_hand_written_entries_are_kept()
    {
        using (var host = Host("{ \"remoteConfig\": \"https://c.example.com/x.json\", \"frameRate\": \"vsync\" }"))
        {
            var s = GameSettings.Of(host.World);
            Assert.True(s.VSync);
            s.VSync = false;
            s.Commit(host.World);
        }
        var stored = JsonNode.Parse(File.ReadAllText(FilePath))!.AsObject();
        Assert.Equal("https://c.example.com/x.json", stored["remoteConfig"]!.GetValue<string>());
        Assert.Equal("vsync", stored["frameRate"]!.GetValue<string>());
        Assert.False(stored["vsync"]!.GetValue<bool>());
        using var again = GameWorld.Headless(ContentLocator.Find(), o => o.DataDir = _dir);
        Assert.False(GameSettings.Of(again.World).VSync);
    }
}
