/*
 * Checks the desktop program's settings, command-line options and platform services at two levels.
 * Some tests call the parser, SettingsFile and DesktopServices directly and compare the values and
 * warnings they give; the others start the game as a process and read its output, game.log and
 * data folder. The in-process tests touch static state, such as the log, the run state and the
 * current leaderboard, so handlers are removed and services disposed before a test ends.
 */
using System.Diagnostics;
using TorqueTrails.App;
using TorqueTrails.Engine;
using TorqueTrails.Engine.Desktop;
using TorqueTrails.Game;
using TorqueTrails.Tests.Support;
using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Online;

namespace TorqueTrails.Desktop.Tests;

/// <summary>The desktop's settings file, its options and its platform services, in the program as a player runs it.</summary>
// the leaderboard case builds a world and resets the run state: never beside another in-process world
[Collection("InProcessWorld")]
public sealed class DesktopServicesTests
{
    [Fact]
    public void The_remote_configuration_quality_and_development_options_are_read()
    {
        var o = CommandLine.Parse(new[] { "--remote-config", "https://config.example.com/c.json", "--quality", "high", "--dev" }, out var error);
        Assert.Null(error);
        Assert.Equal(("https://config.example.com/c.json", "high", true), (o!.RemoteConfig, o.Quality, o.Dev));
        // The same error variable is reused: each call overwrites it through out, so the next
        // check sees the message of the latest parse.
        Assert.Null(CommandLine.Parse(new[] { "--quality", "best" }, out error));
        Assert.Contains("auto, high or low, not 'best'", error);
        Assert.Null(CommandLine.Parse(new[] { "--remote-config" }, out error));
        Assert.Contains("--remote-config needs a value", error);
    }

    [Theory]
    [InlineData(null, null, null, false)]
    [InlineData("--leaderboard", "http://127.0.0.1:5000", null, true)]
    [InlineData(null, null, "https://boards.example.com/tt/", true)]
    [InlineData("--leaderboard", "http://boards.example.com/", null, false)]
    [InlineData("--leaderboard", "ftp://127.0.0.1/", "https://boards.example.com/tt/", false)]
    public void The_online_leaderboard_is_there_only_with_an_address_it_may_use(string? option, string? value, string? setting, bool there)
    {
        using var dir = new TempDir();
        if (setting != null) File.WriteAllText(dir.File("settings.json"), "{ \"leaderboard\": \"" + setting + "\" }");
        Log.ToConsole = false;
        // The run state is static and may hold values from an earlier world, so it is reset before
        // this one is built.
        GameRunState.Reset();
        using var world = new World(new HandTimeSource(), new Prefs(dir.File("prefs.json")));
        world.Application.dataPath = dir.Path;
        world.Settings = SettingsFile.Load(dir.File("settings.json"), readOnly: false);
        var args = new List<string> { "--data-dir", dir.Path };
        if (option != null) args.AddRange([option, value!]);
        var o = CommandLine.Parse(args, out var error);
        Assert.Null(error);
        // The block form of using matters here: the services are disposed at its end, and the next
        // check needs that to have cleared Leaderboard.Current.
        using (DesktopServices.Install(world, o!, dir.Path, readOnly: false))
        {
            Assert.Equal(there, Leaderboard.Current != null);
            // a second game on the folder never has one: it would keep an identity there
        }
        Assert.Null(Leaderboard.Current);
        using (DesktopServices.Install(world, o!, dir.Path, readOnly: true)) Assert.Null(Leaderboard.Current);
        // This covers the writable install as well: installing alone, even with a leaderboard
        // present, must not create the identity file.
        Assert.False(File.Exists(dir.File(Leaderboard.IdentityFile)));
    }

    /// <summary>
    /// A null warning means that no warning at all may appear, as with the comment and trailing
    /// comma in the second case. Otherwise one matching warning is enough. A bad entry falls back
    /// alone: 60 as the frame rate gives Uncapped, while a file that is not an object or is cut
    /// short gives the defaults throughout.
    /// </summary>
    [Theory]
    [InlineData("{ \"remoteConfig\": \"https://c.example.com/x.json\", \"frameRate\": \"vsync\", \"quality\": \"low\" }", "https://c.example.com/x.json", FramePacing.VSync, "low", null)]
    [InlineData("{ // a comment\n \"frameRate\": \"game\", }", null, FramePacing.Game, "auto", null)]
    [InlineData("{ \"frameRate\": 60, \"quality\": \"ultra\", \"fov\": 90 }", null, FramePacing.Uncapped, "auto", "\"frameRate\" should be")]
    [InlineData("{ \"quality\": \"ultra\", \"masterVolume\": 40 }", null, FramePacing.Uncapped, "auto", "\"quality\" should be")]
    [InlineData("{ \"fov\": 90, \"ghost\": false }", null, FramePacing.Uncapped, "auto", "unknown setting \"fov\" ignored")]
    [InlineData("[ \"remoteConfig\" ]", null, FramePacing.Uncapped, "auto", "is damaged")]
    [InlineData("{ remoteConfig: ", null, FramePacing.Uncapped, "auto", "is damaged")]
    public void The_settings_file_is_read_and_a_bad_entry_gives_a_warning_and_its_default(string json, string? remote, FramePacing pacing, string quality, string? warning)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("settings.json"), json);
        var warnings = new List<string>();
        // The lock lets the handler be called from several threads, since List is not made for
        // concurrent adds.
        void OnLine(LogLevel l, string t) { if (l == LogLevel.Warning) lock (warnings) warnings.Add(t); }
        Log.ToConsole = false;
        // The event is static, so the finally block has to remove the handler; otherwise it would
        // go on collecting lines from later tests.
        Log.LineWritten += OnLine;
        try
        {
            var file = SettingsFile.Load(dir.File("settings.json"), readOnly: true);
            var s = DesktopSettings.From(file);
            // The desktop settings and the quality have separate readers over the same loaded
            // file. Both must run before the warnings are checked, because a bad value may be
            // reported only when its reader asks for it.
            Assert.Equal((remote, pacing, quality), (s.RemoteConfig, s.FrameRate, GameSettings.Read(file).Quality));
            if (warning == null) Assert.Empty(warnings);
            else Assert.Contains(warnings, w => w.Contains(warning));
        }
        finally { Log.LineWritten -= OnLine; }
        // the player's file is left as written
        Assert.Equal(json, File.ReadAllText(dir.File("settings.json")));
    }

    [Fact]
    public void A_settings_entry_that_is_not_valid_UTF_8_is_dropped_by_itself_and_the_file_kept_as_it_was()
    {
        using var dir = new TempDir();
        // Two of the four entries are broken: 0xFF sits in the value of the first and 0xFE in the
        // name of the third. The third has no readable name, so its warning gives its position,
        // counted from 1. The second and fourth must still be read.
        byte[] bytes = [.. "{ \"remoteConfig\": \""u8, 0xFF, .. "\", \"quality\": \"low\", \""u8, 0xFE, .. "\": 1, \"frameRate\": \"vsync\" }"u8];
        File.WriteAllBytes(dir.File("settings.json"), bytes);
        var warnings = new List<string>();
        void OnLine(LogLevel l, string t) { if (l == LogLevel.Warning) lock (warnings) warnings.Add(t); }
        Log.ToConsole = false;
        Log.LineWritten += OnLine;
        try
        {
            // Unlike the read-only load in the test above, this one may write to the folder, and
            // it has to leave a byte-for-byte copy beside the untouched settings file.
            var file = SettingsFile.Load(dir.File("settings.json"));
            var s = DesktopSettings.From(file);
            Assert.Equal((null, "low", FramePacing.VSync), (s.RemoteConfig, GameSettings.Read(file).Quality, s.FrameRate));
            Assert.Equal(2, warnings.Count);
            Assert.Contains(warnings, w => w.Contains("\"remoteConfig\" cannot be read"));
            Assert.Contains(warnings, w => w.Contains("entry 3 has a name that is not valid UTF-8"));
        }
        finally { Log.LineWritten -= OnLine; }
        Assert.Equal(bytes, File.ReadAllBytes(dir.File("settings.json")));
        Assert.Equal(bytes, File.ReadAllBytes(dir.File("settings.json.damaged-1")));
    }

    [Fact]
    public void Help_names_the_new_options_and_keys()
    {
        var r = GameProcess.Run(new[] { "--help" });
        foreach (var s in new[] { "--remote-config", "--quality", "--dev", "settings.json", "F3", "F2", "screenshot" })
            Assert.Contains(s, r.Stdout);
    }

    /// <summary>
    /// The log lies in the data folder given to the game; the tests read it after GameProcess.Run
    /// has returned.
    /// </summary>
    private static string GameLog(TempDir dir) => File.ReadAllText(dir.File("game.log"));

    [Fact]
    public void The_game_starts_at_once_when_its_configuration_server_never_answers()
    {
        using var server = new TestServer { Answer = _ => null };
        using var dir = new TempDir();
        // The clock covers the whole process, from start to exit. The limit of 4.5 seconds lies
        // below the fetch's own five, so a run that waited for the fetch to time out would fail.
        var sw = Stopwatch.StartNew();
        var r = GameProcess.Run(new[] { "--headless", "--frames", "200", "--data-dir", dir.Path, "--remote-config", server.Url("/torque.json") });
        sw.Stop();
        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + r.Stderr);
        // the fetch waits up to five seconds off the main thread; the run neither waits for it nor hangs at its end
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(4.5), "the run took " + sw.Elapsed.TotalSeconds + " s");
        // the menu's configuration component asks for the values: the menu ran
        Assert.Contains("Fetching data...", GameLog(dir));
    }

    /// <summary>
    /// "settings" in the first column puts the value in settings.json; otherwise the column is the
    /// option to pass. Both routes must lead to the same refusal and the same defaults.
    /// </summary>
    [Theory]
    [InlineData("--remote-config", "ftp://config.example.com/c.json", "only https addresses")]
    [InlineData("--remote-config", "http://config.example.com/c.json", "plain http is used only on this machine")]
    [InlineData("--remote-config", "https://who:pw@config.example.com/c.json", "user name or password")]
    [InlineData("settings", "{ \"remoteConfig\": \"gopher://x\" }", "only https addresses")]
    public void A_refused_address_gives_a_warning_and_the_local_defaults(string where, string value, string why)
    {
        using var dir = new TempDir();
        var args = new List<string> { "--headless", "--frames", "60", "--data-dir", dir.Path };
        if (where == "settings") File.WriteAllText(dir.File("settings.json"), value);
        else args.AddRange(new[] { where, value });
        var r = GameProcess.Run(args);
        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + r.Stderr);
        var log = GameLog(dir);
        Assert.Contains("remote configuration address refused: ", log);
        Assert.Contains(why, log);
        Assert.Contains("Remote configuration: no address set; using the local defaults", log);
        // Only the address with a user name and password contains this text. The refusal must give
        // its reason without copying the password into the log.
        Assert.DoesNotContain("pw@", log);
    }

    [Fact]
    public void The_return_notification_is_scheduled_in_the_data_folder()
    {
        using var dir = new TempDir();
        var r = GameProcess.Run(new[] { "--headless", "--frames", "60", "--data-dir", dir.Path });
        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + r.Stderr);
        // Checked before the file is read, so that a missing notification fails with this message
        // and not with a file exception.
        Assert.True(File.Exists(dir.File("notifications.json")), "the return notification was not scheduled in the data folder");
        Assert.Contains("Hey Zelkor!", File.ReadAllText(dir.File("notifications.json")));
    }
}
