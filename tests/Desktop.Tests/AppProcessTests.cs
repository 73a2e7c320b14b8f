/*
 * Starts the game as a separate process and judges it from outside, by its exit code, its two
 * output streams and the files it leaves in its data folder. The tests expect 0 for a run that
 * went well, 1 when no window can open or a recording cannot go where it was asked, and 2 for
 * options or input the game cannot use. Tests that need a data folder make a temporary one, so no
 * run sees another's prefs, log or recordings. The last class records a ride inside the test
 * process first, then has the executable replay it.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using TorqueTrails.Engine;

namespace TorqueTrails.Desktop.Tests;

/// <summary>The game's executable, run as a player would run it.</summary>
public sealed class AppProcessTests
{
    [Fact]
    public void Help_prints_the_options_and_exits_0()
    {
        var r = GameProcess.Run(new[] { "--help" });
        Assert.Equal(0, r.ExitCode);
        foreach (var option in new[] { "--scene", "--headless", "--frames", "--seconds", "--input", "--record", "--screenshot", "--data-dir", "--bench", "--verbose" })
            Assert.Contains(option, r.Stdout);
    }

    [Theory]
    [InlineData("unknown option '--fly'", "--fly")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("whole number above 0, not 'ten'", "--frames", "ten")]
    [InlineData("whole number above 0, not '0'", "--frames", "0")]
    [InlineData("seconds above 0, not '-1'", "--seconds", "-1")]
    [InlineData("--scene needs a value", "--scene", "--headless")]
    [InlineData("unexpected argument 'level1'", "level1")]
    [InlineData("needs a window", "--headless", "--bench")]
    [InlineData("add --frames N, --seconds S or --input FILE", "--headless")]
    public void Bad_options_exit_2_naming_the_mistake_with_the_usage(string message, params string[] args)
    {
        // The expected message is the first value of each row because params takes the rest as the
        // command line. In the row with --scene before --headless, the second option must not be
        // swallowed as the scene's name.
        var r = GameProcess.Run(args);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Stderr);
        Assert.Contains("Usage:", r.Stderr);
    }

    [Fact]
    public void An_unknown_scene_exits_2_naming_it()
    {
        using var dir = new TempDir();
        // A headless run must be told when to end, so --frames is given and the scene name is left
        // as the only mistake.
        var r = GameProcess.Run(new[] { "--headless", "--frames", "5", "--scene", "NoSuchLevel", "--data-dir", dir.Path });
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("unknown scene 'NoSuchLevel'", r.Stderr);
    }

    [Fact]
    public void A_missing_input_file_exits_2_naming_it()
    {
        using var dir = new TempDir();
        string missing = dir.File("ride.input");
        var r = GameProcess.Run(new[] { "--headless", "--frames", "5", "--input", missing, "--data-dir", dir.Path });
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(missing, r.Stderr);
    }

    [Fact]
    public void A_headless_run_stops_after_its_frames_and_logs_into_the_data_folder()
    {
        using var dir = new TempDir();
        // A null value stands for an unset variable: a headless run has to work where there is no
        // display at all.
        var r = GameProcess.Run(new[] { "--headless", "--scene", "Placeholder", "--frames", "50", "--data-dir", dir.Path }, new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + r.Stderr);
        Assert.True(File.Exists(dir.File("game.log")), "no game.log in the data folder");
    }

    [Theory]
    [InlineData("unset", "DISPLAY is not set")]
    [InlineData("refusing", "cannot be reached")]
    [InlineData("silent", "does not answer")]
    public void Without_a_display_that_answers_the_window_is_refused_in_one_line_and_exit_1(string kind, string why)
    {
        using var dir = new TempDir();
        // The unset case gets the refusing fake too, but never passes its name on.
        using var fake = kind == "silent" ? FakeDisplay.Silent() : FakeDisplay.Refusing();
        var watch = Stopwatch.StartNew();
        // WAYLAND_DISPLAY is unset as well, or a desktop session on the test machine could offer
        // the window another way to open.
        var r = GameProcess.Run(new[] { "--scene", "Placeholder", "--frames", "5", "--data-dir", dir.Path },
            new Dictionary<string, string?> { ["DISPLAY"] = kind == "unset" ? null : fake.Name, ["WAYLAND_DISPLAY"] = null }, timeoutMs: 30_000);
        Assert.Equal(1, r.ExitCode);
        // Single fails on a second non-empty line, so a stack trace or an extra warning breaks the
        // test.
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(why, line);
        Assert.Contains("xvfb-run -a", line);
        Assert.Contains("--headless", line);
        // The limit is below the 30 s process timeout, so a refusal that comes by itself but too
        // late still fails.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "the check took " + watch.Elapsed);
    }

    /// <summary>
    /// A recorded ride that completes AirportLevel1; the tests replay it as it is or spoil a copy.
    /// </summary>
    private static string Solution => Path.Combine(ContentLocator.Find()!, "solutions", "AirportLevel1.input");

    [Theory]
    [InlineData("step", ":1: the recording steps physics every 0.03 s; this game steps every 0.02 s")]
    [InlineData("zero", ":1: not a recorded-input file")]
    [InlineData("late", ": the ride starts 180.02 s after the level loaded, past its time limit of 180 s")]
    public void A_recorded_input_that_cannot_be_replayed_exits_2_naming_the_file_the_line_and_what_was_expected(string kind, string message)
    {
        using var dir = new TempDir();
        // /dev/zero never ends and holds no line break, so a reader that waits for a whole line or
        // file would hang until the timeout.
        string input = kind == "zero" ? "/dev/zero" : dir.File("ride.input");
        if (kind == "step")
        {
            var lines = File.ReadAllLines(Solution);
            // The step is in the first line, hence the :1: in the expected message. The spaces
            // around the number keep the replacement to a whole field.
            lines[0] = lines[0].Replace(" 0.02 ", " 0.03 ", StringComparison.Ordinal);
            File.WriteAllLines(input, lines);
        }
        if (kind == "late")
        {
            // a wait before the ride past the level's time limit: the file reads, but no ride starts that late
            var late = TorqueTrails.Game.Riding.RideRecording.Load(Solution);
            // 9001 steps of 0.02 s are 180.02 s, the first step past the limit of 180 s.
            late.WaitSteps = 9001;
            late.Save(input);
        }
        var r = GameProcess.Run(new[] { "--headless", "--input", input, "--data-dir", dir.Path }, timeoutMs: 30_000);
        Assert.Equal(2, r.ExitCode);
        // The path and the message are checked as one string, so the place must follow the file
        // name directly.
        Assert.Contains(input + message, r.Stderr);
        // Lines of a .NET stack trace begin this way; the user should see the message only.
        Assert.DoesNotContain("   at ", r.Stderr);
    }

    [Fact]
    public void A_recording_that_cannot_be_written_where_asked_goes_to_the_data_folder_and_the_exit_says_so()
    {
        using var dir = new TempDir();
        string wanted = dir.File("no/such/folder/ride.input");
        var r = GameProcess.Run(new[] { "--headless", "--input", Solution, "--record", wanted, "--data-dir", dir.Path });
        // The ride itself completes, yet the exit code is 1, so a script notices that the
        // recording is not where it asked for it.
        Assert.Equal(1, r.ExitCode);
        Assert.StartsWith("ride: complete", r.Stdout);
        var saved = Assert.Single(Directory.GetFiles(dir.File("recordings")));
        Assert.Contains("cannot write the recording to " + wanted, r.Stderr);
        Assert.Contains(saved, r.Stderr);
        var replayed = GameProcess.Run(new[] { "--headless", "--input", saved, "--data-dir", dir.Path });
        Assert.Equal(0, replayed.ExitCode);
        // Replaying the rescued file must print the same ride line, which shows that the whole
        // recording was saved and not just a file created.
        Assert.Equal(r.Stdout, replayed.Stdout);
    }

    /// <summary>
    /// Process.Kill would end the game with SIGKILL, which no program can handle, so the signal is
    /// sent through libc. It returns 0 on success. The library is looked up at the first call,
    /// after the Linux check has run.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [SkippableTheory]
    [InlineData(2)]    // SIGINT, Ctrl+C
    [InlineData(15)]   // SIGTERM
    public void A_stop_signal_ends_the_run_like_a_window_close_saving_progress_and_the_recording(int signal)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "POSIX signals");
        using var dir = new TempDir();
        // Starting from 5 makes a 6 proof that this run counted and saved. The file must also
        // exist before the waiting loop reads it.
        File.WriteAllText(dir.File("prefs.json"), """{ "ints": { "AlreadyShownCount": 5 } }""");
        string record = dir.File("ride.input");
        // Started here and not through GameProcess.Run, because the test needs the process id
        // while the game is still running.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Headless runs need an end, so a very long one is given and the signal comes first.
        foreach (var a in new[] { GameProcess.AppDll, "--headless", "--scene", "AirportLevel1", "--seconds", "100000", "--record", record, "--data-dir", dir.Path })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read from the start; a full pipe would otherwise block the game before
        // it could stop.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // the level has started once the tutorial counted this start
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // Running past the deadline does not fail here; the check of the saved count at the end
        // does.
        while (DateTime.UtcNow < deadline && !File.ReadAllText(dir.File("prefs.json")).Contains("\"AlreadyShownCount\": 6", StringComparison.Ordinal))
            Thread.Sleep(50);
        // Leaves the ride time to gather the more than ten records expected below.
        Thread.Sleep(300);
        Assert.Equal(0, kill(p.Id, signal));
        Assert.True(p.WaitForExit(30_000), "the game did not stop on the signal");
        // The message is built even when the check passes, and stderr.Result waits for the stream
        // to close, so this must come after WaitForExit.
        Assert.True(p.ExitCode == 0, "exit " + p.ExitCode + ": " + stderr.Result);
        var rec = TorqueTrails.Game.Riding.RideRecording.Load(record);
        Assert.True(rec.Count > 10, "only " + rec.Count + " records");
        // A ride cut short has no result, so no ride line may be printed.
        Assert.Equal("", stdout.Result);
        Assert.Contains("\"AlreadyShownCount\": 6", File.ReadAllText(dir.File("prefs.json")));
    }

    [Fact]
    public void A_replay_prints_only_its_ride_line_and_its_log_lines_go_to_game_log_unless_verbose()
    {
        using var dir = new TempDir();
        var r = GameProcess.Run(new[] { "--headless", "--input", Solution, "--data-dir", dir.Path });
        Assert.Equal(0, r.ExitCode);
        Assert.Matches(@"^ride: complete level=AirportLevel1 time=\d+\.\d\d respawns=0 coins=\d+\n$", r.Stdout);
        Assert.Equal("", r.Stderr);
        Assert.Contains("replay: starting the ride without waiting for taps", File.ReadAllText(dir.File("game.log")));

        var verbose = GameProcess.Run(new[] { "--headless", "--input", Solution, "--data-dir", dir.Path, "--verbose" });
        // Verbose may only add to stderr; a script that reads the ride line from stdout sees the
        // same text either way.
        Assert.Equal(r.Stdout, verbose.Stdout);
        Assert.Contains("replay: starting the ride without waiting for taps", verbose.Stderr);
    }

    [SkippableFact]
    public void A_window_start_prints_nothing_when_all_is_well()
    {
        Display.Require();
        using var dir = new TempDir();
        var r = GameProcess.Run(new[] { "--scene", "AirportLevel1", "--frames", "30", "--data-dir", dir.Path });
        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + r.Stderr);
        Assert.Equal("", r.Stdout);
        Assert.Equal("", r.Stderr);
        // Without --verbose, log lines go to the file and not to the streams, so two empty streams
        // do not rule out this warning.
        Assert.DoesNotContain("size is bigger than expected font size", File.ReadAllText(dir.File("game.log")));
    }

    [SkippableFact]
    public void The_app_opens_its_window_and_saves_a_screenshot_that_is_not_blank()
    {
        Display.Require();
        using var dir = new TempDir();
        string shot = dir.File("shot.png");
        var r = GameProcess.Run(new[] { "--scene", "Placeholder", "--frames", "20", "--screenshot", shot, "--data-dir", dir.Path });
        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + r.Stderr);
        var p = Picture.Load(shot);
        Assert.Equal((1280, 720), (p.Width, p.Height));
        // More than 20 colours rules out a window that was only cleared; the sky and the white
        // title then show that the scene and its text were both drawn.
        Assert.True(p.DistinctColours() > 20, "the screenshot is nearly uniform");
        Assert.True(p.Share(0f, 0f, 1f, 0.08f, Looks.Sky) > 0.8, "no sky at the top of the screenshot");
        Assert.True(p.Count(0.2f, 0f, 0.8f, 0.3f, Looks.White) > 500, "no title text at the top of the screenshot");
    }
}

/// <summary>A ride recorded in the game's own world (which the process tests above never run in) and replayed by the executable.</summary>
[Collection("InProcessWorld")]
public sealed class PanelReplayProcessTests
{
    [Fact]
    public void A_recording_of_a_ride_started_from_the_tap_panel_replays_to_the_time_it_was_ridden_in()
    {
        using var dir = new TempDir();
        // This runs the game world inside the test process, hence the collection on the class:
        // xUnit does not run tests of one collection in parallel.
        var ride = TorqueTrails.Game.Tests.Riding.PanelRide.Ride("AirportLevel3", TorqueTrails.Game.Tests.Riding.PanelRide.Solution("AirportLevel3"), 10);
        string input = dir.File("panel.input");
        ride.Recorded.Save(input);
        // a fresh data folder: the level shows the tap panel, which the replay keeps out of its start
        var r = GameProcess.Run(new[] { "--headless", "--input", input, "--data-dir", dir.File("data") });
        Assert.Equal(0, r.ExitCode);
        // The whole line must match, so the executable has to reach the same result as the world
        // in the test process, not merely finish.
        Assert.Equal(ride.Outcome.Line + "\n", r.Stdout);
    }
}
