using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using TorqueTrails.Engine;
using TorqueTrails.Game;
using TorqueTrails.Levels;
using TorqueTrails.Game.Riding;
using TorqueTrails.Game.Framework;

namespace TorqueTrails.Tools;

/// <summary>
/// Content tool for the riding levels.
///   build [--draft]     writes the rider, pet and sound templates, checks every level described in
///                       content/levels/ and rides it against the level rules (one refused level stops
///                       the build; --draft builds anyway and prints what is broken), and writes the
///                       level table content/levels.json, the summaries of the built scenes
///                       (content/summaries/) and the levels' places in content/build.json
///   scene SCENE [FILE]  writes a scene as the game builds it (a level from its description) to FILE,
///                       or to the console
///   solve SCENE|all     rides a level with the bot in many styles and records its fastest clean ride
///                       that players can still ride as the level's solution (the gold ride,
///                       content/solutions/SCENE.input) and a good player's clean ride (the silver
///                       ride, SCENE.silver.input), then builds again
///   jitter SCENE|all [--few] how many of 20 variants of the solution still finish in time: with
///                       every key change moved 30-80 ms (a player's timing), or with --few 3 to 5
///                       key changes moved by up to 3 physics steps
///   report SCENE|all    the level's measures: gold, silver, limit, the held-key rides, the human
///                       variants, the longest checkpoint stretch and wait, how many of the bot's
///                       styles get through it clean, its difficulty, the hazards on the way, the
///                       solution's length; for all, whether each world's difficulty rises
///   difficulty SCENE|all how hard each level rides (LEVELTOOL_VERBOSE=1: where each rider came to
///                       grief); for all, whether each world's difficulty rises
///   try SCENE [AIR BAND] [--careful] rides the bot once (the careful rider of the silver ride) and
///                       prints where it is every half second
///   replay FILE [FRAME_SECONDS] rides a recorded input and prints where it ended
///   measure SCENE|all   level load time and physics step cost while riding the solution
/// </summary>
internal static class Program
{
    private const string Usage = "usage: LevelTool build [--draft] | scene SCENE|TRACK.json [FILE] | solve SCENE|all | jitter SCENE|all [--few] | report SCENE|all | difficulty SCENE|all | try SCENE [AIR BAND] [--careful] | replay FILE [FRAME_SECONDS] | measure SCENE|all";

    private static int Main(string[] args)
    {
        var content = ContentLocator.Find(Directory.GetCurrentDirectory()) ?? throw new InvalidOperationException("no content folder found above the working directory");
        var cmd = args.Length > 0 ? args[0] : "build";
        try
        {
            switch (cmd)
            {
                case "build":
                    return Build(content, args.Contains("--draft"), !args.Contains("--no-rides")) ? 0 : 1;
                case "scene" when args.Length > 1:
                    return WriteScene(content, args[1], args.Length > 2 ? args[2] : null);
                case "solve" when args.Length > 1:
                    return Solve(content, args[1], args.Contains("--verbose"), args.Contains("--quick"));
                case "jitter" when args.Length > 1:
                    return JitterReport(content, args[1], args.Contains("--few") ? Jitter.Mode.Few : Jitter.Mode.Human);
                case "report" when args.Length > 1:
                    return Report(content, args[1]);
                case "difficulty" when args.Length > 1:
                    return DifficultyReport(content, args[1]);
                case "checkpoints" when args.Length > 1:
                    return SuggestCheckpoints(content, args[1]);
                case "ridecheck" when args.Length > 1:
                    // a worker of the build: one level's ride checks, as one line of JSON
                    Console.WriteLine(System.Text.Json.JsonSerializer.Serialize(LevelBuild.RideChecks(content, Pick(content, args[1])[0])));
                    return 0;
                case "try" when args.Length > 1:
                    return Try(content, args[1], args.Length > 3 && !args[2].StartsWith("--") ? Num(args[2]) : float.NaN,
                        args.Length > 3 && !args[2].StartsWith("--") ? Num(args[3]) : float.NaN, args.Contains("--careful"));
                case "replay" when args.Length > 1:
                    if (args.Length > 2) Rides.FrameSeconds = Num(args[2]);
                    return Replay(content, args[1]);
                case "measure" when args.Length > 1:
                    return Measure(content, args[1]);
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        catch (LevelException e)
        {
            Console.Error.WriteLine("refused: " + e.Message);
            return 1;
        }
    }

    private static float Num(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    private static bool Build(string content, bool draft, bool rides = true, TextWriter? log = null)
    {
        foreach (var look in Rider.Looks)
            J.Write(Path.Combine(content, "templates", look.Name + ".json"), Rider.Template(look), "Written by tools/LevelTool (build): the rider actor " + look.Name + ".");
        for (int i = 0; i < 5; i++)
            J.Write(Path.Combine(content, "templates", "Pet" + i + ".json"), Templates.Pet(i), "Written by tools/LevelTool (build): shop pet " + i + ".");
        J.Write(Path.Combine(content, "templates", "SoundController.json"), Templates.SoundController(), "Written by tools/LevelTool (build): the sound controller with every loop and one-shot.");
        log ??= Console.Out;
        log.WriteLine("wrote the rider, pet and sound templates under " + content);
        return LevelBuild.BuildAll(content, log, draft, rides, ParallelRideChecks);
    }

    /// <summary>
    /// Each level's rides are its own: they are checked in worker processes of this tool, a few at
    /// a time (the game's run state is one per process), so the build takes a fraction of the time.
    /// </summary>
    private static IReadOnlyList<RideCheck> ParallelRideChecks(IReadOnlyList<LevelDescription> levels)
    {
        var results = new RideCheck[levels.Count];
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 8) };
        Parallel.For(0, levels.Count, options, i => results[i] = RideCheckWorker(levels[i].Scene));
        return results;
    }

    private static RideCheck RideCheckWorker(string scene)
    {
        var self = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // run through the dotnet host, the tool's own assembly goes first
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(Program).Assembly.Location);
        start.ArgumentList.Add("ridecheck");
        start.ArgumentList.Add(scene);
        using var worker = Process.Start(start) ?? throw new InvalidOperationException("cannot start " + self);
        var stderr = worker.StandardError.ReadToEndAsync();
        string output = worker.StandardOutput.ReadToEnd();
        worker.WaitForExit();
        var line = output.Split('\n').LastOrDefault(l => l.StartsWith('{'));
        if (worker.ExitCode == 0 && line != null && System.Text.Json.JsonSerializer.Deserialize<RideCheck>(line) is { } check) return check;
        return new RideCheck(scene, 0, 0, 0, 0, [scene + ": its rides could not be checked (worker exit " + worker.ExitCode + "): " + stderr.Result.Trim()]);
    }

    /// <summary>Builds a description file from anywhere; its problems are listed, and a track that cannot be built writes nothing.</summary>
    private static int WriteTrackScene(string path, string? file)
    {
        var built = LevelBuilder.BuildFile(path);
        foreach (var p in built.Problems) Console.Error.WriteLine((built.Scene == null ? "refused: " : "problem: ") + p);
        if (built.Scene == null) return 1;
        var text = J.Text(built.Scene, "The scene " + built.Level + " as the game builds it from " + path + ".");
        if (file == null) Console.Write(text);
        else File.WriteAllText(file, text);
        return built.Problems.Count == 0 ? 0 : 1;
    }

    /// <summary>The built scenes are not kept in content/: this is how to look at one.</summary>
    private static int WriteScene(string content, string scene, string? file)
    {
        // a description file anywhere (a player's track): built as the game builds it
        if (scene.EndsWith(".json", StringComparison.OrdinalIgnoreCase) && File.Exists(scene)) return WriteTrackScene(scene, file);
        var lib = GameWorld.Library(content);
        if (!lib.HasScene(scene))
        {
            Console.Error.WriteLine("no scene '" + scene + "' in " + content);
            return 1;
        }
        Engine.Content.SceneDocument doc;
        try { doc = lib.ReadScene(scene); }
        catch (Engine.Content.ContentException e)
        {
            Console.Error.WriteLine("refused: " + e.Message);
            return 1;
        }
        var text = J.Text(doc.Root, "The scene " + scene + " as the game builds it from " + Path.GetRelativePath(content, doc.File) + ".");
        if (file == null) Console.Write(text);
        else File.WriteAllText(file, text);
        return 0;
    }

    private static List<LevelDescription> Pick(string content, string which)
    {
        var all = LevelBuild.LoadAll(content);
        if (which == "all") return all;
        var one = all.FirstOrDefault(d => d.Scene == which) ?? throw new LevelException("", "no description content/levels/" + which + ".json") { Level = which };
        return [one];
    }

    /// <summary>
    /// Solves the levels and builds everything again with their rides; quick, it checks and writes only
    /// the levels solved (the level table waits for the next build).
    /// </summary>
    private static int Solve(string content, string which, bool verbose, bool quick)
    {
        // the levels being solved break the rules until they have their rides
        var drafted = new StringWriter();
        if (!Build(content, draft: true, rides: false, drafted))
        {
            Console.Write(drafted);
            return 1;
        }
        int failed = 0;
        foreach (var d in Pick(content, which))
        {
            Console.WriteLine(d.Scene + ":");
            var r = Solver.Solve(content, d, verbose);
            if (r == null)
            {
                Console.Error.WriteLine("  no clean ride of the bot that players can still ride finished " + d.Scene + "; add or change its solve hints, or ease the level"
                    + (File.Exists(LevelBuild.SolutionPath(content, d.Scene)) ? " (its quickest clean ride is saved as the solution: LEVELTOOL_VERBOSE=1 jitter " + d.Scene + " shows where players fail)" : ""));
                failed++;
                continue;
            }
            var path = LevelBuild.SolutionPath(content, d.Scene);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            r.Gold.Recording.Save(path);
            var check = Rides.Ride(content, d.Scene, null, RideRecording.Load(path), d.TimeLimit + 5);
            Console.WriteLine($"  gold {r.Gold.FinishTime:0.00} s ({r.GoldStyle}; {r.GoldHuman.Finished} of {r.GoldHuman.Variants} human variants ridden finish): saved {Path.GetRelativePath(content, path)}, {r.Gold.Recording.Count} steps; replay {check}");
            if (!check.Finished || check.FinishTime != r.Gold.FinishTime) failed++;
            var silverPath = LevelBuild.SilverPath(content, d.Scene);
            if (r.Silver != null)
            {
                r.Silver.Recording.Save(silverPath);
                Console.WriteLine($"  silver {r.Silver.FinishTime:0.00} s ({r.SilverStyle}): saved {Path.GetRelativePath(content, silverPath)}");
            }
            else
            {
                if (File.Exists(silverPath)) File.Delete(silverPath);
                Console.Error.WriteLine("  no clean ride of the careful rider finished " + d.Scene + ": no silver ride");
                failed++;
            }
            Console.WriteLine($"  {r.Ridden} rides");
        }
        if (quick)
        {
            foreach (var d in Pick(content, which))
            {
                var c = LevelBuild.RideChecks(content, d);
                Console.WriteLine(c.Summary(d));
                foreach (var e in c.Errors) Console.WriteLine("  broken: " + e);
                if (c.Errors.Count > 0) failed++;
            }
            return failed == 0 ? 0 : 1;
        }
        // the target times follow the new rides, and the rules are checked on them; where they are
        // broken the content is still left as a draft of these rides
        if (!LevelBuild.BuildAll(content, Console.Out))
        {
            LevelBuild.BuildAll(content, TextWriter.Null, draft: true);
            return 1;
        }
        return failed == 0 ? 0 : 1;
    }

    private static int JitterReport(string content, string which, Jitter.Mode mode)
    {
        int low = 0;
        foreach (var d in Pick(content, which))
        {
            var path = LevelBuild.SolutionPath(content, d.Scene);
            if (!File.Exists(path))
            {
                Console.WriteLine($"{d.Scene}: no solution");
                low++;
                continue;
            }
            var rec = RideRecording.Load(path);
            var rep = Jitter.Check(content, d, rec, Environment.GetEnvironmentVariable("LEVELTOOL_VERBOSE") == "1" ? Console.Out : null, mode);
            var (changes, shortest) = KeyStats(rec);
            bool tooPrecise = mode == Jitter.Mode.Human && rep.Finished < LevelRules.MinHumanFinishes;
            Console.WriteLine($"{d.Scene}: {rep.Finished}/{rep.Variants} variants finish ({rep.Clean} without a crash); solution {rec.Count} steps, {changes} key changes, shortest hold {shortest} steps{(tooPrecise ? "  << too precise: rework" : "")}");
            if (tooPrecise) low++;
        }
        return low == 0 ? 0 : 1;
    }

    /// <summary>
    /// Every measure of a level at once (the whole 20 human variants, not only until the verdict), its
    /// difficulty, and for all the levels whether each world's difficulty rises.
    /// </summary>
    private static int Report(string content, string which)
    {
        Console.WriteLine("level          gold    silver  limit  held keys                     human  clean  stretch  wait   styles  hard   hazards  solution");
        int bad = 0;
        var curve = new List<(LevelDescription, Difficulty?)>();
        foreach (var d in Pick(content, which))
        {
            var c = LevelBuild.RideChecks(content, d);
            var path = LevelBuild.SolutionPath(content, d.Scene);
            var human = File.Exists(path) ? Jitter.Check(content, d, RideRecording.Load(path)) : default;
            var facts = File.Exists(path) ? LevelRules.Follow(content, d, RideRecording.Load(path)) : null;
            var held = LevelRules.HeldKeys.Select(k =>
            {
                var r = Rides.Ride(content, d.Scene, _ => (k.Throttle, k.Lean), null, d.TimeLimit);
                return r.Finished ? $"done {r.FinishTime:0}s" : $"x {r.Position.X:0}";
            });
            var hard = c.Difficulty ?? default;
            Console.WriteLine($"{d.Scene,-14} {c.Gold,6:0.00}  {c.Silver,6:0.00}  {d.TimeLimit,5:0}  {string.Join(" / ", held),-28}  {human.Finished,2}/20  {human.Clean,2}/20  {c.LongestStretch,5:0.0} s  {c.LongestWait,4:0.0} s  {hard.StylesClean,2}/{hard.Styles}   {hard.Percent,3:0} %  {Hazards(d),5}    {facts?.FinishTime ?? 0:0.0} s, {facts?.Steps ?? 0} steps");
            foreach (var e in c.Errors) Console.WriteLine("  broken: " + e);
            if (c.Errors.Count > 0) bad++;
            curve.Add((d, c.Difficulty));
        }
        return bad + PrintCurve(which, curve) == 0 ? 0 : 1;
    }

    /// <summary>Each level's difficulty (with LEVELTOOL_VERBOSE=1 where each rider came to grief); for all, whether each world's rises.</summary>
    private static int DifficultyReport(string content, string which)
    {
        var verbose = Environment.GetEnvironmentVariable("LEVELTOOL_VERBOSE") == "1" ? Console.Out : null;
        var curve = new List<(LevelDescription, Difficulty?)>();
        foreach (var d in Pick(content, which))
        {
            var path = LevelBuild.SolutionPath(content, d.Scene);
            Difficulty? hard = File.Exists(path) ? Difficulty.Measure(content, d, RideRecording.Load(path), verbose) : null;
            Console.WriteLine($"{d.Scene}: difficulty {(hard?.ToString() ?? "unknown: no solution")}");
            curve.Add((d, hard));
        }
        return PrintCurve(which, curve) == 0 ? 0 : 1;
    }

    /// <summary>For all the levels, where a world's difficulty does not rise: the count of what refuses a build.</summary>
    private static int PrintCurve(string which, List<(LevelDescription, Difficulty?)> curve)
    {
        if (which != "all") return 0;
        var (refused, excused) = LevelRules.CurveVerdict(curve);
        foreach (var e in refused) Console.WriteLine("broken: " + e);
        foreach (var e in excused) Console.WriteLine("excused: " + e);
        return refused.Count;
    }

    /// <summary>What a rider meets on the way besides the track: the gaps, the obstacles and the level's pieces.</summary>
    private static int Hazards(LevelDescription d) =>
        new LevelContext(d, WorldStyle.Find(d.World, d.Scene)).Gaps().Count() + d.Obstacles.Count + d.Pieces.Count;

    /// <summary>
    /// Where checkpoints would keep every stretch of the solution's ride under the limit: a spot about
    /// every 9 s of the ride, moved back to level ground clear of pieces, 10 m from the spawn at least.
    /// </summary>
    private static int SuggestCheckpoints(string content, string which)
    {
        foreach (var d in Pick(content, which))
        {
            var path = LevelBuild.SolutionPath(content, d.Scene);
            if (!File.Exists(path)) { Console.WriteLine(d.Scene + ": no solution"); continue; }
            var ctx = new LevelContext(d, WorldStyle.Find(d.World, d.Scene));
            LevelWriter.Scene(ctx);
            var track = new List<(double T, float X)>();
            Rides.Ride(content, d.Scene, null, RideRecording.Load(path), d.TimeLimit + 5, (host, bike) =>
            {
                if (bike.playerState == PlayerStates.Alive) track.Add((host.World.Clock.FixedTime, bike.transform.position.X));
            });
            bool Good(float x)
            {
                float rx = x + LevelWriter.RespawnAhead;
                if (float.IsNaN(ctx.H(x)) || float.IsNaN(ctx.H(rx)) || MathF.Abs(ctx.SlopeAt(rx)) > 8 || MathF.Abs(ctx.SlopeAt(x)) > 8) return false;
                float ry = ctx.H(rx);
                return !ctx.Solids.Any(sd => sd.MinX < rx + 3 && sd.MaxX > x - 2 && sd.MaxY > ry - 1.5f && sd.MinY < ry + 2);
            }
            var picks = new List<float>();
            double last = 0, end = track.Count > 0 ? track[^1].T : 0;
            while (end - last > LevelRules.MaxStretchSeconds)
            {
                double target = last + 9;
                float want = track.First(p => p.T >= target).X;
                float? spot = null;
                for (float back = 0; back < 40 && spot == null; back += 0.5f)
                    if (want - back > d.Spawn + LevelRules.MinSpawnGap && want - back > (picks.Count > 0 ? picks[^1] + 15 : 0) && Good(want - back)) spot = want - back;
                if (spot == null) { Console.WriteLine($"  no level ground clear of pieces in the 40 m before x {want:0}"); break; }
                picks.Add(MathF.Round(spot.Value));
                last = track.First(p => p.X >= spot.Value).T;
            }
            Console.WriteLine($"{d.Scene}: \"checkpoints\": [{string.Join(", ", picks.Select(p => p.ToString("0", CultureInfo.InvariantCulture)))}]");
        }
        return 0;
    }

    /// <summary>How many times the keys change in a recording and the shortest time either key stays the same.</summary>
    private static (int Changes, int Shortest) KeyStats(RideRecording rec)
    {
        int changes = 0, shortest = int.MaxValue;
        foreach (var key in new Func<(float Throttle, float Lean), float>[] { r => r.Throttle, r => r.Lean })
        {
            int run = 1;
            for (int i = 1; i < rec.Count; i++)
            {
                if (key(rec.Records[i]) == key(rec.Records[i - 1])) { run++; continue; }
                changes++;
                shortest = Math.Min(shortest, run);
                run = 1;
            }
        }
        return (changes, shortest == int.MaxValue ? rec.Count : shortest);
    }

    private static int Try(string content, string scene, float air, float band, bool careful)
    {
        var d = Pick(content, scene)[0];
        var built = LevelBuilder.Build(d);
        foreach (var e in built.Problems) Console.WriteLine("refused: " + e);
        if (built.Refused) return 1;
        var style = new RiderStyle(float.IsNaN(air) ? 5 : air, float.IsNaN(band) ? 4 : band);
        if (careful) style = style with { MinHold = 2 * RidePolicy.QuickHold, Ease = Solver.CarefulPace };
        var policy = new RidePolicy(d, style);
        int frame = 0;
        var coins = new List<(string Name, Vector3 At)>();
        var path = new List<Vector3>();
        var r = Rides.Ride(content, d.Scene, policy.Next, null, d.TimeLimit, (host, bike) =>
        {
            if (frame == 0) coins.AddRange(SceneObject.FindGameObjectsWithTag("coin").Select(c => (c.name, c.transform.position)));
            // the middle of the bike, where it picks coins up
            if (bike.playerState == PlayerStates.Alive) path.Add(bike.transform.position + bike.transform.up * 0.6f);
            if (frame++ % Every != 0) return;
            var p = bike.transform.position;
            var watched = string.Concat(Watch.Select(n => SceneObject.Find(n) is { } o ? $" {n}=({o.transform.position.X:0.00},{o.transform.position.Y:0.00},{o.transform.position.Z:0.00})" : ""));
            var axes = Objects.FindObjectOfType<InputController>();
            Console.WriteLine($"t={host.World.Clock.FixedTime:0.00} x={p.X:0.00} y={p.Y:0.00} pitch={RidePolicy.Pitch(bike):0.0} vx={bike.bikeRigidBody!.velocity.X:0.00} keys={axes?.VerticalAxis:0},{axes?.horizontalAxis:0} st={bike.playerState} resp={Ace.RetryCountLeft} coins={bike.numberCoinInLevel}{watched}");
        });
        Console.WriteLine(r);
        // coins the ride passed by: where it went instead (for placing coins on the line a rider takes)
        foreach (var (name, at) in coins)
        {
            var near = path.OrderBy(p => MathF.Abs(p.X - at.X)).FirstOrDefault();
            float miss = path.Count == 0 ? float.NaN : path.Min(p => Vector3.Distance(p with { Z = 0 }, at));
            if (miss > 0.9f) Console.WriteLine($"  {name} at x={at.X:0.0} y={at.Y:0.00} missed by {miss:0.00} m: the ride passes x={at.X:0.0} at y={near.Y:0.00}");
        }
        return r.Finished ? 0 : 1;
    }

    /// <summary>How many frames apart "try" prints a line (LEVELTOOL_EVERY, 25 by default).</summary>
    private static int Every => int.TryParse(Environment.GetEnvironmentVariable("LEVELTOOL_EVERY"), out var n) && n > 0 ? n : 25;

    /// <summary>Objects whose places "try" prints along with the rider's (LEVELTOOL_WATCH=Name,Name).</summary>
    private static string[] Watch => (Environment.GetEnvironmentVariable("LEVELTOOL_WATCH") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries);

    private static int Replay(string content, string file)
    {
        var rec = RideRecording.Load(file);
        int frame = 0;
        var r = Rides.Ride(content, rec.Scene, null, rec, 300, (host, bike) =>
        {
            if (frame++ % 25 != 0) return;
            var p = bike.transform.position;
            Console.WriteLine($"t={host.World.Clock.FixedTime:0.00} x={p.X:0.00} y={p.Y:0.00} pitch={RidePolicy.Pitch(bike):0.0} st={bike.playerState} resp={Ace.RetryCountLeft}");
        });
        Console.WriteLine(r);
        return r.Finished ? 0 : 1;
    }

    /// <summary>Load time (median of 7 loads after 3 warm-up loads) and the cost of a frame with one physics step while riding the solution.</summary>
    private static int Measure(string content, string which)
    {
        foreach (var d in Pick(content, which))
        {
            var path = LevelBuild.SolutionPath(content, d.Scene);
            var rec = File.Exists(path) ? RideRecording.Load(path) : null;
            var loads = new List<double>();
            var steps = new List<double>();
            double bytesPerStep = 0, solverBytes = 0;
            float ridden = 0;
            for (int i = 0; i < 10; i++)
            {
                using var host = Rides.Host(content);
                var sw = Stopwatch.StartNew();
                host.World.Scenes.LoadNow(d.Scene);
                // the ride starts with the first frame: a player attached after it would never press a key
                using var player = rec != null && i >= 3 ? RideInputPlayer.Attach(host.World, rec) : null;
                host.Step();
                loads.Add(sw.Elapsed.TotalMilliseconds);
                if (player == null || rec == null) { GameRunState.Reset(); continue; }
                int n = Math.Min(rec.Count - 50, 1500);
                host.Step(50);
                var bike = Objects.FindObjectOfType<bikeController>();
                float from = bike?.transform.position.X ?? 0;
                host.World.Physics.Profile.Enabled = i == 9;
                long bytes0 = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                host.Step(n);
                steps.Add(sw.Elapsed.TotalMilliseconds / n);
                ridden = (bike?.transform.position.X ?? 0) - from;
                if (i == 9)
                {
                    var prof = host.World.Physics.Profile;
                    bytesPerStep = (GC.GetAllocatedBytesForCurrentThread() - bytes0) / (double)n;
                    solverBytes = prof.SolverBytesPerStep;
                }
                GameRunState.Reset();
            }
            var warm = loads.Skip(3).Order().ToList();
            string step = steps.Count > 0
                ? $"{steps.Order().ElementAt(steps.Count / 2):0.000} ms per frame of one physics step over {ridden:0} m of the ride; {bytesPerStep:0} B allocated per step, {solverBytes:0} B of them in the physics solver"
                : "no solution to ride";
            Console.WriteLine($"{d.Scene}: load {warm[warm.Count / 2]:0.0} ms (median of {warm.Count}, first {loads[0]:0.0} ms); {step}");
        }
        return 0;
    }
}
