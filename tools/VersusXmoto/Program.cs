/*
 * Publishes the game, starts a private Xvfb, times the game and X-Moto on it, and prints the
 * collected table at the end. Main sets things up in a fixed order: arguments, root and work
 * folder, required tools, builds, the virtual screen, X-Moto's environment and replay, and only
 * then the measurements. The paths and the display found on the way sit in static fields that
 * later helpers read. Run waits for a child process to end and returns its output, while programs
 * that must stay up are ended through Stop. The figures are read from the children's output or log
 * by regular expression, and from /proc for memory and start times.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace TorqueTrails.Tools;

/// <summary>
/// This game against X-Moto (the Debian package xmoto, another trials game) on this machine, in one
/// run under one virtual screen of its own at 1280 x 720: the frame rate of every level (this game's
/// --bench riding the level's committed solution, X-Moto replaying a ride of its first level, tut1,
/// which it records itself), high quality against low, peak memory, and the time to the first picture
/// and to the first menu frame. The two alternate, and every figure is a median over the rounds with
/// its spread, for a quiet machine (it says when the load is high). See README.md beside it.
/// </summary>
internal static class Program
{
    private const string Xmoto = "/usr/games/xmoto";
    /// <summary>
    /// One size for the Xvfb screen, X-Moto's -res argument and the rows ScreenWatch reads, so a
    /// change here moves all three together.
    /// </summary>
    private const int Width = 1280, Height = 720;

    /// <summary>
    /// Main sets the root and work folders and StartXvfb sets the display, for example ":345". An
    /// empty _work means that --work was not given.
    /// </summary>
    private static string _root = "", _work = "", _display = "";
    /// <summary>
    /// Filled once in Main, after the display is known, and passed to each X-Moto start.
    /// </summary>
    private static readonly Dictionary<string, string?> XmotoEnv = new();
    /// <summary>
    /// Figures from the programs and /proc are parsed with this, so "143.2" reads the same under a
    /// locale with a decimal comma.
    /// </summary>
    private static readonly CultureInfo Ci = CultureInfo.InvariantCulture;

    /// <summary>
    /// Returns 0 when the comparison was made, 1 when the publish or the replay recording failed,
    /// and 2 for a wrong option or a missing tool.
    /// </summary>
    private static int Main(string[] args)
    {
        // Serves three loops: the rounds of frame rates, the low and high pairs, and the kept
        // rounds of start-up.
        int pairs = 5;
        var levels = new List<string>();
        bool fps = true, start = true, quick = false;
        string? aot = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The ++i takes the next argument as this option's value, so the loop does not
                // read it as an option of its own.
                case "--pairs": pairs = int.Parse(args[++i], Ci); break;
                // Names add up over repeated options: --levels A,B --levels C measures three
                // levels.
                case "--levels": levels.AddRange(args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries)); break;
                case "--work": _work = Path.GetFullPath(args[++i]); break;
                case "--aot": aot = Path.GetFullPath(args[++i]); break;   // a native build made already
                case "--no-fps": fps = false; break;
                case "--no-start": start = false; break;
                // one level, one round, no native build: checks that the comparison runs
                case "--quick": quick = true; pairs = 1; break;
                default:
                    Console.Error.WriteLine("usage: VersusXmoto [--pairs N] [--levels L1,L2] [--work DIR] [--aot DIR] [--no-fps] [--no-start] [--quick]");
                    return 2;
            }
        }
        _root = FindRoot();
        // The default folder has a fixed name, so the recorded replay and the build artifacts in
        // it are found again by the next run.
        if (_work == "") _work = Path.Combine(Path.GetTempPath(), "tt-versus-xmoto");
        Directory.CreateDirectory(_work);
        // Checked before the builds, which can take many minutes, so a missing package is reported
        // at once.
        foreach (var (tool, package) in new[] { (Xmoto, "xmoto"), ("/usr/bin/xdotool", "xdotool"), ("/usr/bin/Xvfb", "xvfb") })
        {
            if (File.Exists(tool)) continue;
            Console.Error.WriteLine("missing " + tool + ": apt-get install -y xmoto xdotool xvfb");
            return 2;
        }
        if (levels.Count == 0) levels.AddRange(quick ? new[] { "AirportLevel1" } : AllLevels());

        double load = LoadAverage();
        Console.WriteLine($"load average {load:0.00} at the start" + (load >= 2 ? " (over 2: the machine is busy, and a busy machine flatters this game)" : ""));
        // each build in folders of its own: the native build's intermediate files must not meet the others'
        Console.WriteLine("building the published game (ReadyToRun) and the native build (NativeAOT) ...");
        // With --aot the native path points at the given folder, and the native publish further
        // down is skipped.
        string r2r = Path.Combine(_work, "game-r2r"), native = aot ?? Path.Combine(_work, "game-aot");
        if (Publish(r2r, "r2r") != 0)
        {
            Console.Error.WriteLine("the publish failed");
            return 1;
        }
        if (aot == null && !quick && Publish(native, "aot", "-p:PublishAot=true") != 0) Console.Error.WriteLine("the native build failed: only the ReadyToRun build is measured");
        string nativeExe = Path.Combine(native, "TorqueTrails");
        // Goes by the file on disk, so a folder given with --aot counts as a native build too.
        bool hasNative = File.Exists(nativeExe);
        // frames and memory of the build a player installs: the native one when it builds
        var game = hasNative ? new[] { nativeExe } : new[] { "dotnet", Path.Combine(r2r, "TorqueTrails.dll") };
        Console.WriteLine("frames and memory of: " + string.Join(' ', game));

        // Declared before the screen watch, so it is disposed after it: the X connection closes
        // while its server still runs.
        using var xvfb = StartXvfb();
        // held for the whole run: an X server whose last client leaves resets itself and refuses the
        // next program for a moment
        using var screen = new ScreenWatch(_display);
        foreach (var d in new[] { "data", "config", "cache" }) Directory.CreateDirectory(Path.Combine(_work, "xmoto", d));
        XmotoEnv["DISPLAY"] = _display;
        // The three XDG folders lie under the work folder, which keeps X-Moto's settings and
        // replays out of the user's own. RecordReplay builds its paths from the same data folder.
        XmotoEnv["XDG_DATA_HOME"] = Path.Combine(_work, "xmoto", "data");
        XmotoEnv["XDG_CONFIG_HOME"] = Path.Combine(_work, "xmoto", "config");
        XmotoEnv["XDG_CACHE_HOME"] = Path.Combine(_work, "xmoto", "cache");
        if (!RecordReplay()) return 1;

        // Result lines are gathered here and printed after the last measurement, so the progress
        // messages do not break up the Markdown tables.
        var table = new List<string>();
        if (fps)
        {
            FrameRates(game, levels, pairs, table);
            if (!quick) HighAgainstLow(game, pairs, table);
        }
        // Start-up measures the ReadyToRun build in every case and the native one beside it, while
        // the frame rates above use only the one chosen as game.
        if (start) StartUp(screen, Path.Combine(r2r, "TorqueTrails.dll"), hasNative ? nativeExe : null, pairs, table, playCommand: !quick);
        Console.WriteLine();
        foreach (var line in table) Console.WriteLine(line);
        Console.WriteLine($"load average {LoadAverage():0.00} at the end");
        return 0;
    }

    // ---- frame rate ----

    private sealed record Bench(double Fps, double P50, double Worst, int Calls, int Triangles, long PeakKb);

    /// <summary>
    /// The groups are 1 mean, 2 median, 3 worst and 4 frames per second; the 99th percentile is
    /// matched but not captured. Ours picks groups by number, so a new pair of brackets here shifts
    /// what it reads. Multiline lets the scene line stand anywhere in the output.
    /// </summary>
    private static readonly Regex SceneLine = new(@"^scene \S+ \(\d+\)\s+mean\s+([\d.]+) ms\s+p50\s+([\d.]+) ms\s+p99\s+[\d.]+ ms\s+worst\s+([\d.]+) ms\s+([\d.]+) fps", RegexOptions.Multiline);
    private static readonly Regex LastFrame = new(@"(\d+) draw calls, (\d+) triangles");
    private static readonly Regex XmotoFps = new(@"Average framerate: ([\d.]+) fps");

    /// <summary>
    /// Gives the publish's exit code, or -1 from Run when it takes longer than 15 minutes. The kind
    /// only names the artifacts folder; what differs in the build itself comes in through extra.
    /// </summary>
    private static int Publish(string output, string kind, params string[] extra) =>
        Run("dotnet", new[] { "publish", Path.Combine(_root, "src", "App"), "-c", "Release", "-r", "linux-x64", "-o", output,
            "--artifacts-path", Path.Combine(_work, "artifacts-" + kind), "-v", "q", "-nologo" }.Concat(extra), null, 900_000).Exit;

    /// <summary>
    /// Runs one ride of the level's committed input to its end and reads the figures from its
    /// output. A null result means no usable figures, and callers leave that run out.
    /// </summary>
    private static Bench? Ours(string[] game, string level, string quality = "auto")
    {
        // A data folder apart from the one StartUp uses, so neither measurement finds files the
        // other has written.
        string data = Path.Combine(_work, "data-bench");
        var r = Run(game[0], game.Skip(1).Concat(new[] { "--bench", "--input", Path.Combine(_root, "content", "solutions", level + ".input"), "--data-dir", data, "--quality", quality }),
            new Dictionary<string, string?> { ["DISPLAY"] = _display }, 120_000, memory: true);
        var m = SceneLine.Match(r.Stdout);
        var f = LastFrame.Match(r.Stdout);
        // A clean exit is not enough: both the scene line and the draw call line must be there,
        // since the table needs values from each.
        if (r.Exit != 0 || !m.Success || !f.Success)
        {
            Console.Error.WriteLine($"  {level}: the bench failed (exit {r.Exit}): {r.Stderr.Trim()}");
            return null;
        }
        return new Bench(D(m.Groups[4].Value), D(m.Groups[2].Value), D(m.Groups[3].Value), int.Parse(f.Groups[1].Value, Ci), int.Parse(f.Groups[2].Value, Ci), r.PeakKb);
    }

    private static (double Fps, long PeakKb)? TheirReplay()
    {
        // a run that fails to start (its files still held by the one before) is tried once more
        return TheirReplayOnce(quiet: true) ?? TheirReplayOnce(quiet: false);
    }

    /// <summary>
    /// The quiet form is the first try: it waits two seconds and says nothing, leaving time for
    /// files to be released. The second try reports the last line X-Moto printed and does not wait.
    /// </summary>
    private static (double Fps, long PeakKb)? TheirReplayOnce(bool quiet)
    {
        var r = Run(Xmoto, new[] { "--nowww", "--nosound", "-res", Width + "x" + Height, "-win", "--timedemo", "--benchmark", "--replay", ReplayName }, XmotoEnv, 300_000, memory: true);
        // Both streams are searched as one text, so it does not matter which of them carries the
        // frame rate.
        var m = XmotoFps.Match(r.Stdout + r.Stderr);
        if (!m.Success)
        {
            if (quiet) Thread.Sleep(2000);
            else Console.Error.WriteLine("  X-Moto's replay printed no frame rate (exit " + r.Exit + "): " + (r.Stdout + r.Stderr).Trim().Split('\n').LastOrDefault());
            return null;
        }
        return (D(m.Groups[1].Value), r.PeakKb);
    }

    /// <summary>
    /// Rounds of: X-Moto, the first half of the levels, X-Moto, the second half, X-Moto. A level's
    /// ratio is against the mean of the two X-Moto runs around it, so it holds while the machine drifts.
    /// </summary>
    private static void FrameRates(string[] game, List<string> levels, int rounds, List<string> table)
    {
        // Level names must differ from each other, because ToDictionary throws on a repeated key.
        var ours = levels.ToDictionary(l => l, _ => new List<Bench>());
        var ratios = levels.ToDictionary(l => l, _ => new List<double>());
        var theirs = new List<double>();
        long theirPeak = 0;
        // Rounds up, so the first block takes the odd level: 26 levels split 13 and 13, 3 split 2
        // and 1. A single level leaves the second block empty, and X-Moto still runs after it.
        int half = (levels.Count + 1) / 2;
        Console.WriteLine($"frame rates: {rounds} rounds, {levels.Count} level(s) a round");
        Ours(game, levels[0]);   // warm-up: the first start of a build reads it from disk
        for (int r = 0; r < rounds; r++)
        {
            // Opens the round. This run is used for the first block's ratio only; it is not added
            // to X-Moto's own row.
            var before = TheirReplay();
            for (int part = 0; part < 2; part++)
            {
                var block = part == 0 ? levels.Take(half).ToList() : levels.Skip(half).ToList();
                var got = new List<(string Level, Bench B)>();
                foreach (var l in block)
                    if (Ours(game, l) is { } b) got.Add((l, b));
                var after = TheirReplay();
                // the X-Moto runs around the block, or the one of them that ran
                var around = new[] { before, after }.Where(t => t != null).Select(t => t!.Value.Fps).ToList();
                // When neither X-Moto run gave a figure, the block's results are dropped, so that
                // each kept ride has a ratio and the two lists of a level stay equally long.
                if (around.Count > 0)
                {
                    // With X-Moto at 200 fps before the block and 220 after it, the mean is 210,
                    // and a level at 420 fps gets the ratio 2.00.
                    double mean = around.Average();
                    foreach (var (l, b) in got)
                    {
                        ours[l].Add(b);
                        ratios[l].Add(b.Fps / mean);
                    }
                }
                if (after is { } a)
                {
                    theirs.Add(a.Fps);
                    theirPeak = Math.Max(theirPeak, a.PeakKb);
                }
                // The run that closes this block also opens the next one, so three X-Moto runs
                // enclose both blocks of a round.
                before = after;
                Console.WriteLine($"  round {r + 1}, part {part + 1}: X-Moto {after?.Fps:0} fps; " + string.Join(", ", got.Select(g => g.Level + " " + g.B.Fps.ToString("0", Ci))));
            }
        }
        table.Add($"X-Moto 0.6.1, {ReplayName} replay at {Width} x {Height}: {Spread(theirs, "0")} fps over {theirs.Count} runs; peak memory {theirPeak / 1024.0:0.0} MiB");
        table.Add("");
        table.Add("| level | fps (min-max) | ratio to X-Moto (min-max) | median frame ms | worst frame ms | draw calls | triangles | peak MiB |");
        table.Add("|---|---|---|---|---|---|---|---|");
        string busiest = "";
        long busiestPeak = 0;
        foreach (var l in levels)
        {
            var b = ours[l];
            // A level without a single kept ride still gets a row, with empty cells to hold the
            // eight columns.
            if (b.Count == 0) { table.Add($"| {l} | failed | | | | | | |"); continue; }
            long peak = b.Max(x => x.PeakKb);
            // Busiest means the highest peak memory, not the most triangles; on a tie the earlier
            // level stays.
            if (peak > busiestPeak) { busiestPeak = peak; busiest = l; }
            // Frame rate and median frame are medians over the rounds, the worst frame is the
            // worst of them all, and draw calls and triangles come from the last kept round.
            table.Add($"| {l} | {Spread(b.Select(x => x.Fps).ToList(), "0")} | {Spread(ratios[l], "0.00")} | {Median(b.Select(x => x.P50).ToList()):0.00} | {b.Max(x => x.Worst):0.00} | {b[^1].Calls} | {b[^1].Triangles} | {peak / 1024.0:0.0} |");
        }
        table.Add("");
        if (theirPeak > 0)
            table.Add($"peak memory riding the busiest level ({busiest}): {busiestPeak / 1024.0:0.0} MiB against X-Moto's {theirPeak / 1024.0:0.0} MiB: {busiestPeak / (double)theirPeak:0.00} x");
    }

    /// <summary>High quality against low on the airport's and the jungle's first levels, alternating.</summary>
    private static void HighAgainstLow(string[] game, int pairs, List<string> table)
    {
        foreach (var level in new[] { "AirportLevel1", "ForestLevel1" })
        {
            var ratios = new List<double>();
            for (int i = 0; i < pairs; i++)
            {
                // The order swaps from pair to pair (low first in pair 0, high first in pair 1),
                // so a steady drift of the machine does not favour one quality.
                bool highFirst = i % 2 == 1;
                var first = Ours(game, level, highFirst ? "high" : "low");
                var second = Ours(game, level, highFirst ? "low" : "high");
                // A ratio needs both rides of the pair, so one failed ride drops the other as
                // well.
                if (first == null || second == null) continue;
                // Puts the two results back under their quality, whichever ran first.
                var (high, low) = highFirst ? (first, second) : (second, first);
                // Frame times, not frame rates: 3.0 ms on high against 2.0 ms on low gives 1.50,
                // so above 1 means that high is slower.
                ratios.Add(high.P50 / low.P50);
            }
            table.Add($"{level}, high quality's median frame over low's: {Spread(ratios, "0.00")} ({ratios.Count} pairs)");
        }
    }

    // ---- start-up ----

    private static readonly Regex MenuLine = new(@"start: first menu frame drawn (\d+) ms");

    /// <summary>Start to the first picture on the screen (and for this game to its first menu frame), alternating the programs.</summary>
    private static void StartUp(ScreenWatch screen, string gameDll, string? aot, int runs, List<string> table, bool playCommand)
    {
        string data = Path.Combine(_work, "data-start");
        var programs = new List<(string Name, string File, string[] Args, bool Ours)>
        {
            ("X-Moto", Xmoto, new[] { "--nowww", "--nosound", "-res", Width + "x" + Height, "-win" }, false),
            ("published build (dotnet TorqueTrails.dll)", "dotnet", new[] { gameDll, "--data-dir", data }, true),
        };
        if (playCommand)
        {
            programs.Add(("play command (./play)", Path.Combine(_root, "play"), new[] { "--data-dir", data }, true));
            programs.Add(("dotnet run --project src/App", "dotnet", new[] { "run", "--project", Path.Combine(_root, "src", "App"), "--", "--data-dir", data }, true));
        }
        if (aot != null) programs.Add(("native build (NativeAOT)", aot, new[] { "--data-dir", data }, true));
        // the play script and dotnet run build first: once here, so the runs below find them built
        if (playCommand)
        {
            // Run for its side effect only: the output and exit code are ignored, and the limit is
            // 30 minutes because a first build may be long.
            Run(Path.Combine(_root, "play"), new[] { "--help" }, null, 1_800_000);
            Run("dotnet", new[] { "build", Path.Combine(_root, "src", "App"), "-v", "q", "-nologo" }, null, 600_000);
        }
        var picture = programs.ToDictionary(p => p.Name, _ => new List<double>());
        var menu = programs.ToDictionary(p => p.Name, _ => new List<double>());
        // Starting at -1 adds one uncounted round: with runs at 5, each program starts six times
        // and five are kept.
        for (int i = -1; i < runs; i++)
        {
            foreach (var p in programs)
            {
                var env = p.Ours ? new Dictionary<string, string?> { ["DISPLAY"] = _display } : XmotoEnv;
                // X-Moto gets no log path, which tells TimeStart to skip the wait for a menu
                // frame.
                var (first, menuMs) = TimeStart(screen, p.File, p.Args, env, p.Ours ? Path.Combine(data, "game.log") : null);
                if (i < 0) continue;   // the first round warms the disk cache and makes X-Moto's files
                // TimeStart gives -1 for a moment it did not see, and such a run must not enter
                // the median.
                if (first > 0) picture[p.Name].Add(first);
                if (menuMs > 0) menu[p.Name].Add(menuMs);
            }
        }
        // The key must equal the name given to X-Moto in the list above. With no picture timed the
        // median is NaN, and so are the ratios built on it.
        double theirs = Median(picture["X-Moto"]);
        table.Add("");
        table.Add("| start-up | first picture ms (min-max) | first menu frame ms (min-max) | first picture / X-Moto's | menu / X-Moto's first picture |");
        table.Add("|---|---|---|---|---|");
        foreach (var p in programs)
        {
            var f = picture[p.Name];
            var m = menu[p.Name];
            table.Add($"| {p.Name} | {Spread(f, "0")} | {(m.Count > 0 ? Spread(m, "0") : "")} | {(f.Count > 0 ? (Median(f) / theirs).ToString("0.00", Ci) : "")} | {(m.Count > 0 ? (Median(m) / theirs).ToString("0.00", Ci) : "")} |");
        }
    }

    /// <summary>Starts a program, times its first non-black picture and (for this game) its first menu frame, then stops it.</summary>
    private static (double PictureMs, double MenuMs) TimeStart(ScreenWatch screen, string file, string[] args, IDictionary<string, string?> env, string? log)
    {
        // A picture left by the program before would count as this one's first picture at once.
        // After five seconds the start goes ahead in any case.
        screen.WaitBlack(5000);
        // The log of an earlier start already holds a menu line, which would be matched before
        // this start has written its own.
        if (log != null && File.Exists(log)) File.Delete(log);
        var psi = Start(file, args, env);
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        // Both pipes are drained in the background and the text is dropped; a child that fills an
        // unread pipe would stall in the middle of its start.
        p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEndAsync();
        double first = -1, menuMs = -1;
        // Looks about every 2 ms, which bounds how finely the picture is timed. It gives up after
        // 30 seconds or when the program exits, leaving first at -1.
        while (watch.ElapsedMilliseconds < 30_000 && !p.HasExited)
        {
            if (screen.AnythingDrawn()) { first = watch.Elapsed.TotalMilliseconds; break; }
            Thread.Sleep(2);
        }
        if (log != null)
        {
            // the game logs its menu frame as time since its own process started: for dotnet run that
            // process is a child of the one started here, which started earlier
            while (watch.ElapsedMilliseconds < 30_000 && !p.HasExited && menuMs < 0)
            {
                // The log may not exist yet in the first moments; Match.Empty counts as no match,
                // and the loop looks again.
                var m = File.Exists(log) ? MenuLine.Match(ReadShared(log)) : Match.Empty;
                if (m.Success)
                {
                    // Searches the children for the game's name on their command line. With no
                    // such child, the started process is itself the game.
                    int game = FindDescendant(p.Id, "TorqueTrails") ?? p.Id;
                    // Adds the time by which the game's process started later than the one
                    // launched here, at 100 clock ticks a second. Start ticks of 5230 and 5100
                    // differ by 130, or 1300 ms, so a logged 400 ms becomes 1700 ms. When both are
                    // the same process, nothing is added.
                    menuMs = double.Parse(m.Groups[1].Value, Ci) + (StartTicks(game) - StartTicks(p.Id)) * 1000.0 / 100;
                }
                else Thread.Sleep(10);
            }
        }
        Stop(p);
        return (first, menuMs);
    }

    // ---- X-Moto's replay ----

    private const string ReplayName = "tt-versus";

    /// <summary>Rides X-Moto's first level with the throttle held and keeps the replay it saves, unless one is there from an earlier run.</summary>
    private static bool RecordReplay()
    {
        // Must agree with the XDG_DATA_HOME set in Main, below which X-Moto keeps its replays.
        string replays = Path.Combine(_work, "xmoto", "data", "xmoto", "Replays");
        string kept = Path.Combine(replays, ReplayName + ".rpl");
        // The replay is recorded once per work folder, so later runs there measure the same ride.
        // Delete the file to record another.
        if (File.Exists(kept)) return true;
        Console.WriteLine("recording X-Moto's replay: its first level (tut1) ridden with the throttle held ...");
        string latest = Path.Combine(replays, "Latest.rpl");
        // The loop below takes the appearance of this file as the end of the ride, so an old one
        // would end it at once.
        if (File.Exists(latest)) File.Delete(latest);
        using var p = Process.Start(Start(Xmoto, new[] { "--nowww", "--nosound", "-res", Width + "x" + Height, "-win", "-l", "tut1" }, XmotoEnv))!;
        p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEndAsync();
        var xdo = new Dictionary<string, string?> { ["DISPLAY"] = _display };
        // With --sync, xdotool waits until the window shows; Run's 30-second limit ends that wait
        // if it never does.
        var win = Run("/usr/bin/xdotool", new[] { "search", "--sync", "--onlyvisible", "--class", "xmoto" }, xdo, 30_000).Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        // No window manager is started on this display to give the window the keyboard, so the
        // focus is set here before the key goes down.
        if (win != null) Run("/usr/bin/xdotool", new[] { "windowfocus", win }, xdo, 5000);
        Thread.Sleep(1000);
        // Only pressed here, so the throttle stays held during the whole wait below.
        Run("/usr/bin/xdotool", new[] { "keydown", "Up" }, xdo, 5000);
        var watch = Stopwatch.StartNew();
        while (!File.Exists(latest) && watch.Elapsed.TotalSeconds < 90 && !p.HasExited) Thread.Sleep(100);
        // Released even when no replay came: the key state belongs to the X server, and a key left
        // down would reach the programs measured later.
        Run("/usr/bin/xdotool", new[] { "keyup", "Up" }, xdo, 5000);
        // The file is seen as soon as it exists, possibly before its last bytes are written, so
        // X-Moto gets another half second before it is stopped.
        Thread.Sleep(500);
        Stop(p);
        if (!File.Exists(latest))
        {
            Console.Error.WriteLine("X-Moto saved no replay of the ride (is tut1 its first level here?)");
            return false;
        }
        // Kept under the name that --replay asks for, since the next recording deletes the Latest
        // file.
        File.Copy(latest, kept, true);
        return true;
    }

    // ---- processes ----

    private sealed record Result(int Exit, string Stdout, string Stderr, long PeakKb);

    /// <summary>
    /// Only describes the process; the caller starts it. Both output streams are redirected, so
    /// each caller has to read them. The given variables are laid over the inherited environment,
    /// and a null value removes one.
    /// </summary>
    private static ProcessStartInfo Start(string file, IEnumerable<string> args, IDictionary<string, string?>? env)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = _root };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var kv in env)
            {
                if (kv.Value == null) psi.Environment.Remove(kv.Key);
                else psi.Environment[kv.Key] = kv.Value;
            }
        return psi;
    }

    /// <summary>Runs a program to its end; with <paramref name="memory"/>, its peak resident memory (the kernel's high-water mark, read until it exits).</summary>
    private static Result Run(string file, IEnumerable<string> args, IDictionary<string, string?>? env, int timeoutMs, bool memory = false)
    {
        using var p = Process.Start(Start(file, args, env))!;
        // Reading begins before the wait, because a child that fills a pipe nobody reads would
        // never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        long peak = 0;
        var watch = Stopwatch.StartNew();
        // WaitForExit doubles as the pause between samples: 20 ms when memory is wanted, 200 ms
        // otherwise. The mark is of the started process alone, without its children.
        while (!p.WaitForExit(memory ? 20 : 200))
        {
            if (memory) peak = Math.Max(peak, HighWaterKb(p.Id));
            if (watch.ElapsedMilliseconds <= timeoutMs) continue;
            // Ends the whole process tree, so that no child keeps the output pipes open and the
            // two reads can finish. The -1 returned below counts as a failure wherever the exit
            // code is checked.
            p.Kill(true);
            p.WaitForExit();
            return new Result(-1, stdout.Result, stderr.Result + " (timed out)", peak);
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result, peak);
    }

    /// <summary>
    /// Takes the number from a line such as "VmHWM:   51234 kB", which gives 51234. A process that
    /// has gone gives 0, which the caller's Math.Max ignores.
    /// </summary>
    private static long HighWaterKb(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/" + pid + "/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], Ci);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }

    /// <summary>
    /// Process.Kill ends a process on Linux without giving it a chance to close down, so the
    /// gentler signal has to come from libc.
    /// </summary>
    [DllImport("libc", SetLastError = true)] private static extern int kill(int pid, int sig);

    /// <summary>Asks a program to end as a window close would (SIGTERM), then makes sure it has.</summary>
    private static void Stop(Process p)
    {
        if (p.HasExited) return;
        // The children are listed while their parent still lives: once it has gone they are handed
        // to another parent, and this search would miss them.
        foreach (var child in Descendants(p.Id)) kill(child, 15);
        kill(p.Id, 15);
        // Ten seconds to close down, then the tree is killed, so a hanging program cannot hold up
        // the comparison.
        if (!p.WaitForExit(10_000)) p.Kill(true);
        p.WaitForExit();
    }

    /// <summary>
    /// Takes one snapshot of each process's parent from /proc, then walks it breadth first from
    /// pid, which is not itself in the result. If 10 started 11 and 11 started 12, asking for 10
    /// gives 11 and 12.
    /// </summary>
    private static List<int> Descendants(int pid)
    {
        var all = new List<int>();
        var parents = new Dictionary<int, int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            // Only the numeric names under /proc are processes.
            if (!int.TryParse(Path.GetFileName(dir), out int id)) continue;
            var stat = Stat(id);
            // A process may end between the listing and this read; Stat then gives null and it is
            // left out.
            if (stat != null && stat.Length > 1) parents[id] = int.Parse(stat[1], Ci);
        }
        var wanted = new Queue<int>(new[] { pid });
        while (wanted.Count > 0)
        {
            int at = wanted.Dequeue();
            foreach (var (child, parent) in parents)
                if (parent == at) { all.Add(child); wanted.Enqueue(child); }
        }
        return all;
    }

    /// <summary>
    /// Compares the whole command line, so a dotnet process running TorqueTrails.dll is found as
    /// well as a native TorqueTrails. Gives null when no descendant matches.
    /// </summary>
    private static int? FindDescendant(int pid, string name)
    {
        foreach (var c in Descendants(pid))
        {
            try { if (File.ReadAllText("/proc/" + c + "/cmdline").Contains(name, StringComparison.Ordinal)) return c; }
            catch (IOException) { }
        }
        return null;
    }

    /// <summary>The fields of /proc/PID/stat after the program's name: [0] state, [1] parent, ... [19] start time in clock ticks.</summary>
    private static string[]? Stat(int pid)
    {
        try
        {
            string s = File.ReadAllText("/proc/" + pid + "/stat");
            // The program's name stands in brackets and may itself hold spaces or brackets, so the
            // cut is made after the last one: "812 (my app) S 800 ..." becomes "S", "800" and so
            // on.
            return s[(s.LastIndexOf(')') + 2)..].Split(' ');
        }
        catch (IOException) { return null; }
    }

    /// <summary>
    /// Gives 0 when the process has gone or the line is too short.
    /// </summary>
    private static long StartTicks(int pid) => Stat(pid) is { Length: > 19 } s ? long.Parse(s[19], Ci) : 0;

    /// <summary>
    /// The game may still be writing its log, so the file is opened with sharing that allows others
    /// to write or delete it meanwhile.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new StreamReader(f);
        return r.ReadToEnd();
    }

    // ---- the virtual screen ----

    private sealed class XServer(Process p) : IDisposable
    {
        /// <summary>
        /// Disposing the server ends its process through Stop and waits for it to be gone.
        /// </summary>
        public void Dispose() => Stop(p);
    }

    /// <summary>An Xvfb of its own on a free display number, with a black root window (so a first picture shows).</summary>
    private static XServer StartXvfb()
    {
        // Starts at a random number from 200 to 899 and counts up; the loop ends only by returning
        // a server that runs.
        for (int n = Random.Shared.Next(200, 900); ; n++)
        {
            // Either the socket or the lock file marks the number as taken.
            if (File.Exists("/tmp/.X11-unix/X" + n) || File.Exists("/tmp/.X" + n + "-lock")) continue;
            var p = Process.Start(Start("/usr/bin/Xvfb", new[] { ":" + n, "-screen", "0", Width + "x" + Height + "x24", "-br", "-nolisten", "tcp" }, null))!;
            p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEndAsync();
            // The socket's appearance shows that the server accepts clients; this waits up to 100
            // times 50 ms, or five seconds.
            for (int i = 0; i < 100 && !p.HasExited && !File.Exists("/tmp/.X11-unix/X" + n); i++) Thread.Sleep(50);
            // The server exits by itself if, for one, another took the number after the check
            // above; the next number is then tried.
            if (p.HasExited) continue;
            _display = ":" + n;
            return new XServer(p);
        }
    }

    /// <summary>Reads a few rows of the screen to tell whether anything but black is on it.</summary>
    private sealed unsafe class ScreenWatch : IDisposable
    {
        private readonly IntPtr _dpy;
        /// <summary>
        /// The X root window, not the repository path of the same name in the enclosing class,
        /// which it hides here.
        /// </summary>
        private readonly IntPtr _root;

        public ScreenWatch(string display)
        {
            _dpy = XOpenDisplay(display);
            if (_dpy == IntPtr.Zero) throw new InvalidOperationException("cannot open display " + display);
            _root = XDefaultRootWindow(_dpy);
        }

        /// <summary>
        /// Samples seven rows, at heights 90, 180 and on to 630, and stops at the first pixel that
        /// is not black. Something drawn only between the sampled points goes unnoticed, the price
        /// of a check cheap enough to repeat every few milliseconds.
        /// </summary>
        public bool AnythingDrawn()
        {
            for (int row = 1; row < 8; row++)
            {
                // Reading the root window includes the visible windows on top of it, so no
                // program's own window has to be found.
                var img = (XImage*)XGetImage(_dpy, _root, 0, Height * row / 8, Width, 1, ~0UL, 2 /* ZPixmap */);
                if (img == null) continue;
                bool any = false;
                var px = (uint*)img->data;
                // Each pixel is four bytes wide but only the lower 24 bits are colour, so the top
                // byte is masked off. A step of 4 makes at most 320 samples a row.
                for (int x = 0; x < Width && !any; x += 4) any = (px[x] & 0xFFFFFF) != 0;
                // Frees the image through its own function pointer, as Xlib's XDestroyImage macro
                // does. It has to come before the return, or each poll would leak a row.
                img->destroy(img);
                if (any) return true;
            }
            return false;
        }

        /// <summary>
        /// Returns when the screen is black or the time is up, without telling which.
        /// </summary>
        public void WaitBlack(int ms)
        {
            var w = Stopwatch.StartNew();
            while (AnythingDrawn() && w.ElapsedMilliseconds < ms) Thread.Sleep(20);
        }

        public void Dispose() => XCloseDisplay(_dpy);

        /// <summary>
        /// Mirrors the start of Xlib's XImage, so the order and size of the fields must stay as
        /// they are: data and destroy are found by their offset. The masks are ulong because C's
        /// unsigned long has 64 bits on 64-bit Linux.
        /// </summary>
        [StructLayout(LayoutKind.Sequential)]
        private struct XImage
        {
            public int width, height, xoffset, format;
            public byte* data;
            public int byte_order, bitmap_unit, bitmap_bit_order, bitmap_pad, depth, bytes_per_line, bits_per_pixel;
            public ulong red_mask, green_mask, blue_mask;
            public IntPtr obdata;
            public IntPtr create_image;
            public delegate* unmanaged<XImage*, int> destroy;
        }

        [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
        [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr dpy);
        [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr dpy);
        [DllImport("libX11.so.6")] private static extern IntPtr XGetImage(IntPtr dpy, IntPtr drawable, int x, int y, uint w, uint h, ulong planes, int format);
    }

    // ---- small helpers ----

    private static IEnumerable<string> AllLevels()
    {
        // Gives 8 + 9 + 9 = 26 names, from AirportLevel1 to WaterLevel9, which must match the
        // input files under content/solutions.
        foreach (var (world, count) in new[] { ("AirportLevel", 8), ("ForestLevel", 9), ("WaterLevel", 9) })
            for (int n = 1; n <= count; n++) yield return world + n;
    }

    private static string FindRoot()
    {
        // Climbs from the working directory until a folder holds the solution file, so the tool
        // can be started from any folder below it.
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "TorqueTrails.slnx"))) return d.FullName;
        throw new InvalidOperationException("run it inside the repository");
    }

    /// <summary>
    /// The first field of /proc/loadavg is the average over the last minute.
    /// </summary>
    private static double LoadAverage() => D(File.ReadAllText("/proc/loadavg").Split(' ')[0]);

    private static double D(string s) => double.Parse(s, Ci);

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order. An even count takes the mean of the
    /// middle two: 1, 2, 4, 10 gives 3. An empty list gives NaN instead of throwing.
    /// </summary>
    private static double Median(List<double> xs)
    {
        if (xs.Count == 0) return double.NaN;
        var s = xs.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    /// <summary>
    /// Writes the median with the lowest and highest value, such as "120 (115-131)". The check for
    /// an empty list comes first because Min and Max would throw on it.
    /// </summary>
    private static string Spread(List<double> xs, string format) => xs.Count == 0 ? "none" :
        Median(xs).ToString(format, Ci) + " (" + xs.Min().ToString(format, Ci) + "-" + xs.Max().ToString(format, Ci) + ")";
}
