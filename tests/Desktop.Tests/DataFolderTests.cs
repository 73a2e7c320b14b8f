/*
 * Runs the game headless as a separate process on temporary data folders and judges it by exit
 * code, error output and the files left behind. One test writes damaged files before the start,
 * one changes a number in a copy of the installed content, and one keeps a first game running
 * while others start on its folder. Snapshot serves that last test by making the folder's state
 * comparable before and after each run. Each test makes its own TempDir, so the player data of one
 * does not reach another.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using TorqueTrails.Engine;

namespace TorqueTrails.Desktop.Tests;

/// <summary>The data folder as the game finds it on a player's machine: damaged files, and a second game on it.</summary>
public sealed class DataFolderTests
{
    /// <summary>
    /// The recorded ride that the second game plays back. It is looked up in the content folder,
    /// and a null from Find makes Path.Combine throw, so the test fails there and not later in the
    /// game.
    /// </summary>
    private static string Solution => Path.Combine(ContentLocator.Find()!, "solutions", "AirportLevel1.input");

    private static byte[] B(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Splices one raw byte between two encoded texts. The byte cannot be written inside the string
    /// itself: as a character, 0xFF would be encoded as the two valid bytes C3 BF and the file
    /// would not be damaged.
    /// </summary>
    private static byte[] B(string before, byte bad, string after) => [.. B(before), bad, .. B(after)];

    /// <summary>One damaged data folder: its files, the warning the start gives, and what the player keeps.</summary>
    public sealed record Damage(string Name, (string File, byte[]? Bytes)[] Files, string Warning, int Coins, string? KeptAside)
    {
        /// <summary>
        /// The test runner shows this text for the case, so a failure is listed by its damage and
        /// not by the record's fields.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// An undamaged save with 4000 coins. The damaged saves hold 5000 or a broken number, so the
    /// coin count read back tells which file the game took its values from.
    /// </summary>
    private const string Good = """{ "version": 1, "ints": { "TotalCurrency": 4000, "Level_1": 3 }, "texts": {} }""";

    /// <summary>
    /// In Files, null bytes ask for a folder of that name in place of a file. KeptAside is the name
    /// under which the damaged file must survive, or null where no copy is checked. Where a sound
    /// prefs.json lies beside another damaged file, the 4000 coins show that the damage did not
    /// spread to the save.
    /// </summary>
    public static TheoryData<Damage> Damages() => new()
    {
        new Damage("a byte that is not UTF-8 in a text of prefs.json",
            [("prefs.json", B("{\"version\":1,\"ints\":{\"TotalCurrency\":5000},\"texts\":{\"a\":\"", 0xFF, "\"}}"))],
            "\"a\" holds a text that is not valid UTF-8; dropped it", 5000, "prefs.json.damaged-1"),
        new Damage("a byte that is not UTF-8 in a key of prefs.json",
            [("prefs.json", B("{\"version\":1,\"ints\":{\"TotalCurrency\":5000,\"a", 0xFF, "\":1},\"texts\":{}}"))],
            "entry 2 has a name that is not valid UTF-8", 5000, "prefs.json.damaged-1"),
        new Damage("a key given as a number and as a text",
            [("prefs.json", B("""{"ints":{"TotalCurrency":5000},"texts":{"TotalCurrency":"lots"}}"""))],
            "kept the number", 5000, "prefs.json.damaged-1"),
        new Damage("one damaged byte in prefs.json, with the previous save beside it",
            [("prefs.json", B("""{ "version": 1, "ints": { "TotalCurrency": 5{00, "Level_1": 3 }, "texts": {} }""")), ("prefs.json.previous", B(Good))],
            "took the last good save", 4000, "prefs.json.damaged-1"),
        new Damage("prefs.json is a folder",
            [("prefs.json", null)],
            "prefs.json is a folder where a file belongs", 0, null),
        new Damage("screenshots is a file",
            [("screenshots", B("not a folder")), ("prefs.json", B(Good))],
            "screenshots is a file where a folder belongs", 4000, null),
        new Damage("a byte that is not UTF-8 in settings.json",
            [("settings.json", B("{ \"remoteConfig\": \"", 0xFF, "\", \"quality\": \"low\" }")), ("prefs.json", B(Good))],
            "\"remoteConfig\" cannot be read", 4000, "settings.json.damaged-1"),
        new Damage("a byte that is not UTF-8 in a title of notifications.json",
            [("notifications.json", B("{ \"version\": 1, \"pending\": [ { \"id\": 1, \"title\": \"", 0xFF, "\", \"fireTime\": \"2020-01-01T00:00:00Z\" } ] }")), ("prefs.json", B(Good))],
            "an entry that cannot be read", 4000, "notifications.json.damaged-1"),
        new Damage("notifications.json that is not JSON",
            [("notifications.json", B("{ \"pending\": [ { \"id\"")), ("prefs.json", B(Good))],
            "notifications file", 4000, "notifications.json.damaged-1"),
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_never_stops_the_start_and_keeps_what_can_be_kept(Damage d)
    {
        using var dir = new TempDir();
        foreach (var (name, bytes) in d.Files)
        {
            if (bytes == null) Directory.CreateDirectory(dir.File(name));
            else File.WriteAllBytes(dir.File(name), bytes);
        }
        var r = GameProcess.Run(new[] { "--headless", "--scene", "MainMenu", "--frames", "30", "--data-dir", dir.Path });
        // Damage to a file is only a warning, so the exit code must still be 0; the error output
        // is put in the message because it is the one trace of what went wrong in the other
        // process.
        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + r.Stderr);
        Assert.Contains(d.Warning, r.Stderr);
        // .NET starts each line of a printed stack trace with these characters, so their absence
        // shows that the player got a message and not an exception dump.
        Assert.DoesNotContain("   at ", r.Stderr);
        // File.Exists is false for a folder, so the case where prefs.json is a folder skips the
        // coin check. The save is opened read-only so that looking at it does not alter what the
        // game left.
        if (File.Exists(dir.File("prefs.json")))
            Assert.Equal(d.Coins, new Prefs(dir.File("prefs.json"), readOnly: true).GetInt("TotalCurrency"));
        // The text before ".damaged-" is the damaged file's own name: "prefs.json.damaged-1" gives
        // "prefs.json". The bytes written under that name at the start must be in the copy
        // unchanged, bad byte included.
        if (d.KeptAside != null)
            Assert.Equal(d.Files.First(f => f.File == d.KeptAside.Split(".damaged-")[0]).Bytes, File.ReadAllBytes(dir.File(d.KeptAside)));
    }

    /// <summary>
    /// The two cases cover both kinds of content and a number far outside the limit of 10000. The
    /// first uses the smallest int, which has no positive counterpart, so a range check built on
    /// its absolute value would overflow.
    /// </summary>
    [Theory]
    // a level is built from its description as it loads; the splash is a scene file
    [InlineData("levels/ForestLevel1.json", "{\"kind\": \"roots\", \"x\": 31, \"to\": 39, \"count\": 4}", "{\"kind\": \"roots\", \"x\": 31, \"to\": -2147483648, \"count\": 4}",
        "ForestLevel1", "\"to\" is -2147483648, beyond 10000 either way")]
    [InlineData("scenes/Splash.json", "\"position\": [0, 1, -10]", "\"position\": [0, 1e7, -10]",
        "Splash", "Splash.json: /Main Camera: field 'position': [0, 10000000, -10] is beyond 10000")]
    public void A_content_number_past_what_can_be_drawn_refuses_its_scene_at_start_naming_the_file_and_the_field(string file, string find, string replace, string scene, string said)
    {
        // the game as installed, with one number of one content file changed
        using var install = new TempDir();
        // The whole program folder is copied because the content lies beside the program; the
        // change is made in the copy, and the installation the other tests run from stays as it
        // is.
        string from = Path.GetDirectoryName(GameProcess.AppDll)!;
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(install.Path, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        string changed = install.File("content/" + file);
        var text = File.ReadAllText(changed);
        // Replace returns the text unchanged when it finds nothing. Without this check, a reworded
        // content file would leave the copy intact and the failure would show up later as a wrong
        // exit code.
        Assert.Contains(find, text);
        File.WriteAllText(changed, text.Replace(find, replace, StringComparison.Ordinal));

        using var dir = new TempDir();
        var app = Path.Combine(install.Path, Path.GetFileName(GameProcess.AppDll));
        var r = GameProcess.Run(["--headless", "--scene", scene, "--frames", "5", "--data-dir", dir.Path], app: app);
        // Unlike a damaged player file, bad content ends the run with exit code 1, and the message
        // has to give the full path of the changed file.
        Assert.Equal(1, r.ExitCode);
        Assert.Contains(said, r.Stderr);
        Assert.Contains(changed, r.Stderr);
        Assert.DoesNotContain("   at ", r.Stderr);
        // the rest of the game starts
        Assert.Equal(0, GameProcess.Run(["--headless", "--scene", scene == "Splash" ? "AirportLevel1" : "MainMenu", "--frames", "5", "--data-dir", dir.Path], app: app).ExitCode);
    }

    /// <summary>
    /// Every entry of the folder, with its bytes (taken again when a file goes while it is read); the lock
    /// file, which the first game holds and which cannot be opened meanwhile, by its size and time.
    /// </summary>
    private static (string Entry, string Bytes)[] Snapshot(string dir)
    {
        // A file may be renamed or removed between the listing and the read, which throws an
        // IOException. The whole snapshot is then taken again after 20 ms, up to 50 times, about a
        // second in sleeps; the failure after that reaches the test.
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                // The order of a directory listing is not guaranteed, so the entries are sorted by
                // ordinal comparison; SequenceEqual and Assert.Equal would otherwise report a
                // change where only the order differs.
                return Directory.GetFileSystemEntries(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
                    .Select(f => (Path.GetRelativePath(dir, f), Directory.Exists(f) ? "folder"
                        : Path.GetFileName(f) == DataFolderLock.FileName ? new FileInfo(f).Length + " bytes at " + new FileInfo(f).LastWriteTimeUtc.Ticks
                        : Convert.ToHexString(File.ReadAllBytes(f)))).ToArray();
            }
            catch (IOException) when (attempt < 50) { Thread.Sleep(20); }
        }
    }

    /// <summary>
    /// Process.Kill ends a process on Linux without letting it react, so the test calls the C
    /// library to send the termination signal, which a program can handle.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [SkippableFact]
    public void A_second_game_on_the_folder_leaves_it_byte_for_byte_as_the_first_one_wrote_it()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "POSIX signals");
        using var dir = new TempDir();
        File.WriteAllText(dir.File("prefs.json"), """{ "ints": { "TotalCurrency": 30, "AlreadyShownCount": 9 } }""");
        // Both outputs are redirected and then read in the background. If they were left unread, a
        // full pipe would block the first game in the middle of its run.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { GameProcess.AppDll, "--headless", "--scene", "MainMenu", "--seconds", "100000", "--data-dir", dir.Path })
            psi.ArgumentList.Add(a);
        using var first = Process.Start(psi)!;
        var firstErr = first.StandardError.ReadToEndAsync();
        _ = first.StandardOutput.ReadToEndAsync();
        try
        {
            // the first game has started once its menu scheduled the notification and the folder stays as it is
            var deadline = DateTime.UtcNow.AddSeconds(30);
            var before = Snapshot(dir.Path);
            // "still" holds the time of the last change seen. Any difference restarts the wait,
            // and the loop ends once notifications.json exists and the folder has been unchanged
            // for more than a second, or at the 30 second deadline. Comparing earlier could blame
            // the second game for a write of the first.
            for (var still = DateTime.UtcNow; DateTime.UtcNow < deadline; Thread.Sleep(100))
            {
                var now = Snapshot(dir.Path);
                if (!now.SequenceEqual(before)) { before = now; still = DateTime.UtcNow; continue; }
                if (File.Exists(dir.File("notifications.json")) && DateTime.UtcNow - still > TimeSpan.FromSeconds(1)) break;
            }
            Assert.True(File.Exists(dir.File("notifications.json")), "the first game did not get to its menu: " + string.Join(", ", before.Select(e => e.Entry)));
            // the first game in the middle of saving
            File.WriteAllText(dir.File("prefs.json.tmp"), "the first game is saving");
            File.WriteAllText(dir.File("notifications.json.tmp"), "the first game is saving");
            // Taken again so that the two half-written .tmp files belong to the expected state; a
            // second game that cleaned them up or finished the save would fail the comparison.
            before = Snapshot(dir.Path);

            // the menu (which schedules a notification and resets counters) and a ride (coins, a best score)
            foreach (var args in new[] { new[] { "--headless", "--scene", "MainMenu", "--frames", "100" }, new[] { "--headless", "--input", Solution } })
            {
                var r = GameProcess.Run([.. args, "--data-dir", dir.Path]);
                Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + r.Stderr);
                // Exactly one line may report the other game: none would leave the player
                // uninformed, and more would repeat the warning.
                Assert.Single(r.Stderr.Split('\n'), l => l.Contains("another Torque Trails is running", StringComparison.Ordinal));
                Assert.Equal(before, Snapshot(dir.Path));
            }
            // The comparison means something only while the first game holds the folder, so it
            // must still be running. Its error output is read only after an exit, because Result
            // blocks until that stream ends.
            Assert.False(first.HasExited, "the first game stopped: " + (first.HasExited ? firstErr.Result : ""));
        }
        finally
        {
            // Signal 15 asks the first game to stop, and it gets 30 seconds before the process
            // tree is killed. This runs on failure too, since the game was started for 100000
            // seconds and would outlive the test.
            if (!first.HasExited) kill(first.Id, 15);
            if (!first.WaitForExit(30_000)) first.Kill(true);
        }
    }
}
