/*
 * Starts command-line programs as child processes and judges them by exit code, by regular
 * expressions over standard output and, for one, by the files they leave. The tests all go through
 * Run, which finds the program's DLL for the running build configuration, collects both output
 * streams and gives up after five minutes. OwnScreen is a class fixture, so one virtual X server
 * is started before the first test and killed after the last. Its Name reaches a child as DISPLAY
 * only where a test hands it to Run. Tests whose display or installed programs are absent are
 * skipped, not failed.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace TorqueTrails.Desktop.Tests;

/// <summary>
/// Every benchmark and tool the README lists, started as its command line starts it with the
/// smallest budget it takes: each must exit 0 and print its figures (a bench that crashes at start
/// or stops printing a figure fails here, not on the day someone needs the figure).
/// </summary>
public sealed class ToolRunTests : IClassFixture<ToolRunTests.OwnScreen>
{
    private readonly OwnScreen _screen;

    public ToolRunTests(OwnScreen screen) { _screen = screen; }

    /// <summary>
    /// A virtual screen of the tools' own: their windows stay off the screen the in-process window
    /// tests draw on and read back at the same time.
    /// </summary>
    public sealed class OwnScreen : IDisposable
    {
        /// <summary>
        /// Null when no server was started; Name is then null as well, and Run leaves the child's
        /// DISPLAY as inherited.
        /// </summary>
        private readonly Process? _xvfb;

        public OwnScreen()
        {
            if (!File.Exists("/usr/bin/Xvfb")) return;
            // Starting from the process id keeps test runs going on at the same time mostly apart:
            // process 12345 begins at 300 + 345 = 645 and tries up to 694. After 50 numbers
            // without success the constructor just ends and Name stays null.
            for (int n = 300 + Environment.ProcessId % 500, tries = 0; tries < 50; n++, tries++)
            {
                // Either the socket or the lock file marks a display number as taken, so that
                // number is passed over without starting a server on it.
                if (File.Exists("/tmp/.X11-unix/X" + n) || File.Exists("/tmp/.X" + n + "-lock")) continue;
                var psi = new ProcessStartInfo("/usr/bin/Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in new[] { ":" + n, "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
                var p = Process.Start(psi)!;
                // Both redirected pipes are read and the text dropped; left unread, a full pipe
                // would block the server in the middle of a test.
                p.StandardError.ReadToEndAsync();
                p.StandardOutput.ReadToEndAsync();
                // The socket file appears once the server can be reached. The wait is at most 100
                // x 50 ms = 5 s and ends early if the process quits.
                for (int i = 0; i < 100 && !p.HasExited && !File.Exists("/tmp/.X11-unix/X" + n); i++) Thread.Sleep(50);
                // The number can be taken by another process between the file check and the start;
                // the server then quits and the next number is tried.
                if (p.HasExited) continue;
                _xvfb = p;
                Name = ":" + n;
                return;
            }
        }

        /// <summary>The display to give the tools, or null to leave them the tests' own.</summary>
        public string? Name { get; }

        public void Dispose()
        {
            if (_xvfb == null) return;
            // Kill only asks for the end, so the wait that follows makes sure the process is gone
            // before its handle is released.
            _xvfb.Kill();
            _xvfb.WaitForExit();
            _xvfb.Dispose();
        }
    }
    /// <summary>
    /// Each row is a process run of its own, so a program listed twice with the same arguments runs
    /// twice, once per figure. The last column is a regular expression in which a dot stops at a
    /// line end; (.*\n)* is what lets one pattern reach over several lines.
    /// </summary>
    public static TheoryData<string, string, bool, string> Tools => new()
    {
        // program, arguments, needs a window, a figure line it must print
        { "EngineBench", "--quick", false, @"frame with 1000 updating behaviours: \d+\.\d us mean" },
        { "EngineBench", "--quick", false, @"preference flush .*median \d+\.\d+ ms" },
        { "PhysicsBench", "--quick", false, @"engine bridge, one frame with one physics step: \d+\.\d us per step" },
        { "PhysicsBench", "--quick", false, @"solver contacts \(broad-phase pairs\) per step: bridge \d+\.\d" },
        { "RideBench", "--quick", false, @"frame with one physics step, rider riding: \d+\.\d+ ms" },
        { "RideBench", "--quick", false, @"load \+ ride \+ filled scorecard, headless: first \d+ ms" },
        { "BestRunBench", "--quick", false, @"read of that run \(whole file, checked\): median \d+\.\d\d ms" },
        { "BestRunBench", "--quick", false, @"ghost per frame .*: median \d+\.\d\d us" },
        { "TweenBench", "--quick", false, @"headless frame with 50 sliding UI panels: median \d+\.\d us" },
        { "MenuBench", "--quick --headless", false, @"open Sky list \(built now\) +max +\d+\.\d+ ms" },
        { "MenuBench", "--quick", true, @"in a window at \d+ x \d+.*\n(.*\n)*.*world selection idle +max +\d+\.\d+ ms" },
        { "ShopBench", "--quick", true, @"shop, pages dragged back and forth +median \d+\.\d+ ms" },
        { "App", "--scene AirportLevel1 --bench --frames 20", true, @"scene AirportLevel1 \(20\) +mean +\d+\.\d+ ms.*fps(.*\n)*main thread per frame, ms: walk \d+\.\d+, sky and clear \d+\.\d+, scenery \d+\.\d+.*swap \(waits for the rasteriser\) \d+\.\d+" },
        { "App", "--scene MainMenu --bench --bench-menu MainMenu --frames 20", true, @"scene MainMenu \(20\) +mean +\d+\.\d+ ms" },
        { "App", "--scene AirportLevel1 --bench --bench-split --frames 140", true, @"whole frame +100\.0 % +\d+\.\d+ ms(.*\n)*.*static scenery +-?\d+\.\d %(.*\n)*.*UI +-?\d+\.\d %" },
        { "ClipWriter", "--time 1", false, @"MainMenuBG +\d+\.\d+ s +\d+\.\d ms" },
        { "LevelTool", "replay content/solutions/AirportLevel3.input", false, @"finished=True time=33\.18" },
        // a description given by its file, as a player's track is
        { "LevelTool", "scene content/levels/AirportLevel1.json", false, @"The scene AirportLevel1 as the game builds it from content/levels/AirportLevel1\.json(.*\n)*.*""StartSpawnPoint""" },
    };

    [SkippableTheory]
    [MemberData(nameof(Tools))]
    public void A_listed_tool_runs_with_a_tiny_budget_and_prints_its_figures(string program, string args, bool window, string figure)
    {
        if (window) Display.Require();
        using var dir = new TempDir();
        // Splitting at each space means no argument in the table can contain one: "--scene
        // AirportLevel1 --bench --frames 20" becomes five arguments.
        var argv = args.Split(' ').ToList();
        // the game keeps its log and preferences out of the player's folder
        if (program == "App") argv.AddRange(new[] { "--data-dir", dir.Path });
        var r = Run(program, argv, _screen.Name);
        Assert.True(r.ExitCode == 0, program + " " + args + " exited " + r.ExitCode + ":\n" + r.Stdout + r.Stderr);
        // The pattern may match anywhere in standard output; a figure printed to standard error
        // does not count.
        Assert.Matches(new Regex(figure), r.Stdout);
    }

    [SkippableFact]
    public void The_leaderboard_load_runs_on_a_PostgreSQL_of_its_own_and_prints_its_figures()
    {
        // The folder is tested first because enumerating a missing one throws. The search goes
        // through all subfolders, so initdb is found at whatever depth it is installed.
        Skip.IfNot(Directory.Exists("/usr/lib/postgresql") && Directory.EnumerateFiles("/usr/lib/postgresql", "initdb", SearchOption.AllDirectories).Any(),
            "PostgreSQL is not installed (apt-get install -y postgresql)");
        var r = Run("LeaderboardLoad", new List<string> { "--quick" });
        Assert.True(r.ExitCode == 0, "LeaderboardLoad exited " + r.ExitCode + ":\n" + r.Stdout + r.Stderr);
        Assert.Matches(@"verification: \d+ runs decided \(\d+ verified\) in [\d.]+ s, [\d.]+ runs/s", r.Stdout);
        Assert.Matches(@"submission latency: p50 [\d.]+ ms", r.Stdout);
    }

    [SkippableFact]
    public void LookShots_saves_its_pictures()
    {
        Display.Require();
        using var dir = new TempDir();
        var r = Run("LookShots", new List<string> { dir.Path }, _screen.Name);
        Assert.True(r.ExitCode == 0, "LookShots exited " + r.ExitCode + ":\n" + r.Stdout + r.Stderr);
        // The sizes are read here, while the temporary folder still exists: it is deleted when the
        // test ends.
        foreach (var shot in new[] { "crash", "boost", "finish" })
            Assert.True(new FileInfo(dir.File(shot + ".png")) is { Exists: true, Length: > 1000 }, shot + ".png missing or empty");
    }

    [SkippableFact]
    public void The_comparison_with_XMoto_runs_and_prints_its_table()
    {
        // The condition is on installed programs, not on a display, and Run gets no display below,
        // so the tool starts with the environment of the test process.
        Skip.IfNot(File.Exists("/usr/games/xmoto") && File.Exists("/usr/bin/xdotool") && File.Exists("/usr/bin/Xvfb"),
            "X-Moto, xdotool or Xvfb is not installed (apt-get install -y xmoto xdotool xvfb)");
        using var dir = new TempDir();
        var r = Run("VersusXmoto", new List<string> { "--quick", "--work", dir.Path });
        Assert.True(r.ExitCode == 0, "VersusXmoto exited " + r.ExitCode + ":\n" + r.Stdout + r.Stderr);
        // Each pattern is searched for separately, so the order of the lines is not checked and a
        // failure names the one that is missing.
        foreach (var line in new[]
        {
            @"X-Moto 0\.6\.1, tt-versus replay at 1280 x 720: \d+ \(\d+-\d+\) fps",
            @"\| AirportLevel1 \| \d+ \(\d+-\d+\) \| \d+\.\d\d \(",
            @"\| X-Moto \| \d+ \(\d+-\d+\) \|",
            @"\| published build \(dotnet TorqueTrails\.dll\) \| \d+ \(\d+-\d+\) \| \d+ \(",
        })
            Assert.True(Regex.IsMatch(r.Stdout, line), "no line like " + line + " in:\n" + r.Stdout + r.Stderr);
    }

    /// <summary>Runs a tool's build output (the test build made it: the project references it) from the repository's root.</summary>
    private static GameProcess.Result Run(string program, List<string> args, string? display = null)
    {
        string root = RepositoryRoot();
        string dll = program == "App" ? GameProcess.AppDll : ToolDll(root, program);
        // Checked before the start so that a missing build is reported with its path and not as a
        // failed exit code.
        Assert.True(File.Exists(dll), "no build of " + program + " at " + dll);
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = root,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display != null) psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        // Both streams are read from before the wait. If one were left until after exit, a
        // talkative child would fill its pipe, block, and run into the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(300_000))
        {
            // True ends the child's own child processes too, so a tool that hangs leaves none of
            // them running.
            p.Kill(true);
            throw new TimeoutException(program + " did not finish within five minutes");
        }
        return new GameProcess.Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test binaries to the first folder holding the solution file; Parent is
        // null above the file system's root, which ends the loop.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "TorqueTrails.slnx"))) return d.FullName;
        throw new InvalidOperationException("the tests run outside the repository");
    }

    /// <summary>.../tests/Desktop.Tests/bin/CONFIG/TFM/ names the build the tools were made in too.</summary>
    private static string ToolDll(string root, string program)
    {
        // The last two folder names are reused: tests run from bin/Release/TFM look for
        // EngineBench at tools/EngineBench/bin/Release/TFM/EngineBench.dll.
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        return Path.Combine(root, "tools", program, "bin", here.Parent!.Name, here.Name, program + ".dll");
    }
}
