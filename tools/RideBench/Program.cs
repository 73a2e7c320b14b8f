using System.Diagnostics;
using TorqueTrails.Engine;
using TorqueTrails.Game;
using TorqueTrails.Game.Riding;
using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Level;

namespace TorqueTrails.Tools;

/// <summary>
/// Ride budgets on AirportLevel1: the cost of one frame holding one physics step with the rider, the
/// bytes allocated per step with the game's behaviours running and with them switched off (the
/// engine and physics library's own floor), and how much faster than real time a headless ride runs.
/// </summary>
internal static class Program
{
    private static HeadlessHost Host(string content, float frameSeconds = 0.02f)
    {
        Log.ToConsole = false;
        return GameWorld.Headless(content, o =>
        {
            o.FrameSeconds = frameSeconds;
            GameWorld.SkipStartPanel(o);
        });
    }

    private static bool Quick;

    private static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--alloc") return SampleAllocations();
        if (args.Length > 1 && args[0] == "--rides") return Rides(int.Parse(args[1]));
        // --quick: one or two rides of each, to check that the bench runs
        Quick = args.Contains("--quick");
        int repeats = Quick ? 2 : 5;
        var content = ContentLocator.Find(Directory.GetCurrentDirectory()) ?? throw new InvalidOperationException("no content folder");
        var rec = RideRecording.Load(Path.Combine(content, "solutions", "AirportLevel1.input"));

        // a cold process runs the first rides in quickly compiled code; the runtime's optimising
        // tiers settle only after some thousands of steps, so the figures below follow 15 whole rides
        var cold = Stopwatch.StartNew();
        Rides(1);
        Console.WriteLine($"first ride in a cold process (load to finish): {cold.Elapsed.TotalMilliseconds:0} ms wall");
        Rides(Quick ? 0 : 14);

        // steady riding: replay the solution, measure a window in the middle of the ride
        var (perStep, bytes, solverMicros, solverBytes) = MeasureSteps(content, rec);
        Console.WriteLine($"frame with one physics step, rider riding: {perStep * 1e3:0.000} ms (median of 5 rides, steps 100 to 1,300)");
        Console.WriteLine($"  of which the physics library's solver: {solverMicros / 1e3:0.000} ms");
        Console.WriteLine($"allocated per step while riding: {bytes:0.0} B, of which the physics library's solver: {solverBytes:0.0} B");
        Console.WriteLine($"  => engine and game code: {bytes - solverBytes:0.0} B per step");

        // whole rides, headless, as fast as the machine goes: one physics step per frame, then five
        foreach (var frame in new[] { 0.02f, 0.1f })
        {
            var times = new List<double>();
            double rideSeconds = 0;
            for (int i = 0; i < repeats; i++)
            {
                using var host = Host(content, frame);
                host.World.Scenes.LoadNow(rec.Scene);
                using var watch = new RideWatcher(host.World);
                using var player = RideInputPlayer.Attach(host.World, rec);
                var sw = Stopwatch.StartNew();
                host.RunUntil(() => watch.Ended, (int)(90 / frame));
                sw.Stop();
                if (watch.Outcome is not { Complete: true } outcome) { Console.Error.WriteLine("the solution did not finish"); return 1; }
                rideSeconds = outcome.Time;
                times.Add(sw.Elapsed.TotalSeconds);
                GameRunState.Reset();
            }
            times.Sort();
            Console.WriteLine($"headless ride of {rideSeconds:0.00} s at {frame * 1000:0} ms frames: {times[repeats / 2] * 1e3:0.0} ms wall (median of {repeats}) => {rideSeconds / times[repeats / 2]:0} x real time");
        }

        // the whole ride as a player sees it: level load, the ride, and the scorecard filled in
        var whole = new List<double>();
        var loads = new List<double>();
        for (int i = 0; i < repeats; i++)
        {
            using var host = Host(content);
            var sw = Stopwatch.StartNew();
            host.World.Scenes.LoadNow(rec.Scene);
            loads.Add(sw.Elapsed.TotalMilliseconds);
            using var player = RideInputPlayer.Attach(host.World, rec);
            bool filled = host.RunUntil(() => Objects.FindObjectOfType<GameEnd>() is { presentstate: scorecardstates.None }, 3000);
            sw.Stop();
            if (!filled) { Console.Error.WriteLine("the scorecard never filled in"); return 1; }
            whole.Add(sw.Elapsed.TotalMilliseconds);
            GameRunState.Reset();
        }
        Console.WriteLine($"level load of {rec.Scene}: first {loads[0]:0.0} ms, then median {loads.Skip(1).Order().ElementAt((repeats - 1) / 2):0.0} ms");
        Console.WriteLine($"load + ride + filled scorecard, headless: first {whole[0]:0} ms, then median {whole.Skip(1).Order().ElementAt((repeats - 1) / 2):0} ms wall");
        return 0;
    }

    /// <summary>Rides the solution over and over (for a profiler to watch).</summary>
    private static int Rides(int n)
    {
        var content = ContentLocator.Find(Directory.GetCurrentDirectory())!;
        var rec = RideRecording.Load(Path.Combine(content, "solutions", "AirportLevel1.input"));
        for (int i = 0; i < n; i++)
        {
            using var host = Host(content);
            host.World.Scenes.LoadNow(rec.Scene);
            using var player = RideInputPlayer.Attach(host.World, rec);
            host.Step(1700);
            GameRunState.Reset();
        }
        return 0;
    }

    /// <summary>Which types the ride allocates, sampled over many replayed rides (a tool for finding allocations).</summary>
    private static int SampleAllocations()
    {
        var content = ContentLocator.Find(Directory.GetCurrentDirectory())!;
        var rec = RideRecording.Load(Path.Combine(content, "solutions", "AirportLevel1.input"));
        using var sampler = new AllocationSampler();
        long steps = 0;
        for (int i = 0; i < 40; i++)
        {
            using var host = Host(content);
            host.World.Scenes.LoadNow(rec.Scene);
            using var player = RideInputPlayer.Attach(host.World, rec);
            host.Step(100);
            sampler.On = true;
            host.Step(1400);
            sampler.On = false;
            steps += 1400;
            GameRunState.Reset();
        }
        sampler.Collect();
        foreach (var (type, bytes) in sampler.BytesByType.OrderByDescending(kv => kv.Value).Take(15))
            Console.WriteLine($"{bytes / (double)steps,8:0.0} B/step  {type}");
        return 0;
    }

    /// <summary>
    /// Steady riding: replays the solution in fresh worlds and measures steps 100 to 1,300 (the ride
    /// lasts about 1,660), with the solver's own share of time and bytes measured inside the step.
    /// </summary>
    private static (double SecondsPerStep, double BytesPerStep, double SolverMicros, double SolverBytes) MeasureSteps(string content, RideRecording rec)
    {
        var times = new List<double>();
        double bytes = 0, solverMicros = 0, solverBytes = 0;
        int rides = Quick ? 1 : 5;
        const int window = 1200;
        for (int r = 0; r < rides; r++)
        {
            using var host = Host(content);
            host.World.Scenes.LoadNow(rec.Scene);
            using var player = RideInputPlayer.Attach(host.World, rec);
            host.Step(100);   // warm up: JIT, pools, first contacts
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            host.Step(window);
            sw.Stop();
            bytes += (GC.GetAllocatedBytesForCurrentThread() - b0) / (double)window;
            times.Add(sw.Elapsed.TotalSeconds / window);
            if (!Objects.FindObjectOfType<bikeController>()!.isActiveAndEnabled) throw new InvalidOperationException("the ride ended inside the measured window");
            GameRunState.Reset();
        }
        // a separate ride with the solver's share measured (a few clock reads per step)
        using (var host = Host(content))
        {
            host.World.Scenes.LoadNow(rec.Scene);
            using var player = RideInputPlayer.Attach(host.World, rec);
            host.Step(100);
            host.World.Physics.Profile.Enabled = true;
            host.Step(window);
            solverMicros = host.World.Physics.Profile.SolverMicrosPerStep;
            solverBytes = host.World.Physics.Profile.SolverBytesPerStep;
            GameRunState.Reset();
        }
        times.Sort();
        return (times[rides / 2], bytes / rides, solverMicros, solverBytes);
    }
}
