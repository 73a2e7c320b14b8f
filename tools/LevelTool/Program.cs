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
///   build               writes the rider, pet and sound templates, checks every level described in
///                       content/levels/ (one refused level stops the build), and writes the level
///                       table content/levels.json, the summaries of the built scenes
///                       (content/summaries/) and the levels' places in content/build.json
///   scene SCENE [FILE]  writes a scene as the game builds it (a level from its description) to FILE,
///                       or to the console
///   solve SCENE|all     rides a level with the bot and records its steadiest finishing ride as the
///                       level's solution (content/solutions/SCENE.input), then builds again
///   jitter SCENE|all    how many of 20 variants of the solution, with key changes moved by up to 3
///                       physics steps at a few points, still finish in time
///   try SCENE [AIR BAND] rides the bot once and prints where it is every half second
///   replay FILE [FRAME_SECONDS] rides a recorded input and prints where it ended
///   measure SCENE|all   level load time and physics step cost while riding the solution
/// </summary>
internal static class Program
{
    private const string Usage = "usage: LevelTool build | scene SCENE|TRACK.json [FILE] | solve SCENE|all | jitter SCENE|all | try SCENE [AIR BAND] | replay FILE [FRAME_SECONDS] | measure SCENE|all";

    private static int Main(string[] args)
    {
        var content = ContentLocator.Find(Directory.GetCurrentDirectory()) ?? throw new InvalidOperationException("no content folder found above the working directory");
        var cmd = args.Length > 0 ? args[0] : "build";
        try
        {
            switch (cmd)
            {
                case "build":
                    return Build(content) ? 0 : 1;
                case "scene" when args.Length > 1:
                    return WriteScene(content, args[1], args.Length > 2 ? args[2] : null);
                case "solve" when args.Length > 1:
                    return Solve(content, args[1], args.Contains("--verbose"));
                case "jitter" when args.Length > 1:
                    return JitterReport(content, args[1]);
                case "try" when args.Length > 1:
                    return Try(content, args[1], args.Length > 3 ? Num(args[2]) : float.NaN, args.Length > 3 ? Num(args[3]) : float.NaN);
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

    private static bool Build(string content)
    {
        foreach (var look in Rider.Looks)
            J.Write(Path.Combine(content, "templates", look.Name + ".json"), Rider.Template(look), "Written by tools/LevelTool (build): the rider actor " + look.Name + ".");
        for (int i = 0; i < 5; i++)
            J.Write(Path.Combine(content, "templates", "Pet" + i + ".json"), Templates.Pet(i), "Written by tools/LevelTool (build): shop pet " + i + ".");
        J.Write(Path.Combine(content, "templates", "SoundController.json"), Templates.SoundController(), "Written by tools/LevelTool (build): the sound controller with every loop and one-shot.");
        Console.WriteLine("wrote the rider, pet and sound templates under " + content);
        return LevelBuild.BuildAll(content, Console.Out);
    }

    /// <summary>The built scenes are not kept in content/: this is how to look at one.</summary>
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

    private static int Solve(string content, string which, bool verbose)
    {
        if (!Build(content)) return 1;
        int failed = 0;
        foreach (var d in Pick(content, which))
        {
            Console.WriteLine(d.Scene + ":");
            var r = Solver.Solve(content, d, verbose);
            if (r == null)
            {
                Console.Error.WriteLine("  no ride of the bot finished " + d.Scene + "; add or change its solve hints");
                failed++;
                continue;
            }
            var path = LevelBuild.SolutionPath(content, d.Scene);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            r.Recording.Save(path);
            var check = Rides.Ride(content, d.Scene, null, RideRecording.Load(path), d.TimeLimit + 5);
            Console.WriteLine($"  saved {Path.GetRelativePath(content, path)}: {r.Recording.Count} steps; replay {check}");
            if (!check.Finished || check.FinishTime != r.FinishTime) failed++;
        }
        // the target times follow the new solutions
        if (!LevelBuild.BuildAll(content, TextWriter.Null)) return 1;
        return failed == 0 ? 0 : 1;
    }

    private static int JitterReport(string content, string which)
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
            var rep = Jitter.Check(content, d, rec, Environment.GetEnvironmentVariable("LEVELTOOL_VERBOSE") == "1" ? Console.Out : null);
            var (changes, shortest) = KeyStats(rec);
            Console.WriteLine($"{d.Scene}: {rep.Finished}/{rep.Variants} variants finish ({rep.Clean} without a crash); solution {rec.Count} steps, {changes} key changes, shortest hold {shortest} steps{(rep.Finished < 5 ? "  << too precise: rework" : "")}");
            if (rep.Finished < 5) low++;
        }
        return low == 0 ? 0 : 1;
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

    private static int Try(string content, string scene, float air, float band)
    {
        var d = Pick(content, scene)[0];
        var built = LevelBuilder.Build(d);
        foreach (var e in built.Problems) Console.WriteLine("refused: " + e);
        if (built.Refused) return 1;
        var policy = new RidePolicy(d, float.IsNaN(air) ? 5 : air, float.IsNaN(band) ? 4 : band);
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
