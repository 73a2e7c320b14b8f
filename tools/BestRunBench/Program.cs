/*
 * Rides each level's committed solution in a headless host, measures the best-run file this leaves
 * behind, then times saving, reading and fingerprinting for the longest ride and the per-frame
 * cost of a ghost. Main creates one temporary data directory and gives it to each host, so the
 * files kept during the level loop are what the later measurements load; the loop therefore has to
 * come first. Figures go to the console, and a level that keeps no best run ends the bench with
 * exit code 1. The directory is deleted on either path.
 */
using System.Diagnostics;
using System.Globalization;
using TorqueTrails.Engine;
using TorqueTrails.Engine.Content;
using TorqueTrails.Game;
using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Level;
using TorqueTrails.Game.Riding;

namespace TorqueTrails.Tools;

/// <summary>
/// Best-run budgets: the size of every level's best run (its committed solution ridden once, the way a
/// player's ride is kept), the time to save and to read one, the time to fingerprint a level, and the
/// ghost's cost per frame (its pose and its pet's flight, time and bytes).
/// </summary>
internal static class Program
{
    /// <summary>--quick: two levels, a few saves and reads, three ghost rounds, to check that the bench runs.</summary>
    private static bool Quick;

    private static int Main(string[] args)
    {
        Quick = args.Contains("--quick");
        Log.ToConsole = false;
        var content = ContentLocator.Find(Directory.GetCurrentDirectory()) ?? throw new InvalidOperationException("no content folder");
        var data = Directory.CreateTempSubdirectory("tt-bestrun-bench-").FullName;
        try
        {
            var sizes = new List<(string Level, int Steps, long Bytes)>();
            foreach (var level in new ContentLibrary(content).ReadBuildList().Where(LevelMap.IsLevelScene).Take(Quick ? 2 : int.MaxValue))
            {
                var rec = RideRecording.Load(Path.Combine(content, "solutions", level + ".input"));
                using var host = Host(content, data);
                host.World.Scenes.LoadNow(level);
                using var watch = new RideWatcher(host.World);
                using var player = RideInputPlayer.Attach(host.World, rec);
                // The limit is the recording's count plus 500, so a ride that does not end by
                // itself stops there and is caught by the check below.
                host.RunUntil(() => watch.Ended, rec.Count + 500);
                var file = Path.Combine(data, BestRunStore.FolderName, level + BestRunStore.Extension);
                // The pattern also fails on a null outcome, so past this line the ride is complete
                // and its file exists. The early return still runs the finally.
                if (watch.Outcome is not { Complete: true } || !File.Exists(file)) { Console.Error.WriteLine(level + ": no best run kept"); return 1; }
                sizes.Add((level, watch.Outcome.Steps, new FileInfo(file).Length));
                GameRunState.Reset();
            }
            // Longest by steps ridden, not by file size; the save, read and fingerprint figures
            // are all for this level.
            var longest = sizes.MaxBy(s => s.Steps);
            Console.WriteLine($"best-run files of the {sizes.Count} levels (their solutions): {sizes.Min(s => s.Bytes) / 1024.0:0.0} to {sizes.Max(s => s.Bytes) / 1024.0:0.0} KB");
            Console.WriteLine($"  the longest level, {longest.Level} ({longest.Steps * 0.02:0.00} s): {longest.Bytes:N0} bytes ({longest.Bytes / (double)longest.Steps:0.0} B per step)");

            var longestFile = Path.Combine(data, BestRunStore.FolderName, longest.Level + BestRunStore.Extension);
            var run = BestRun.Load(longestFile);
            // Saving under a name of its own keeps the timed saves from overwriting the level's
            // kept run, which the read timing loads.
            var target = Path.Combine(data, BestRunStore.FolderName, "Bench" + BestRunStore.Extension);
            int n = Quick ? 5 : 100;
            var saves = Times(n, () => run.Save(target));
            Console.WriteLine($"save of that run (temporary file, flush to disk, rename, folder flush): median {saves[n / 2]:0.00} ms, slowest {saves[^1]:0.00} ms of {n}");
            var reads = Times(n, () => BestRun.Load(longestFile));
            Console.WriteLine($"read of that run (whole file, checked): median {reads[n / 2]:0.00} ms");
            // a content path not seen yet, so the files are read and hashed again
            var sw = Stopwatch.StartNew();
            RideBuild.Of(content + Path.DirectorySeparatorChar, longest.Level);
            Console.WriteLine($"fingerprint of {longest.Level} (its description and the templates), once per run: {sw.Elapsed.TotalMilliseconds:0.0} ms");

            GhostFrames(content, data);
            return 0;
        }
        finally
        {
            // Swallowed so that a failed cleanup does not replace the bench's exit code or an
            // exception already on its way out.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static HeadlessHost Host(string content, string data) => GameWorld.Headless(content, o =>
    {
        o.DataDir = data;
        GameWorld.SkipStartPanel(o);
    });

    /// <summary>
    /// Returns the times sorted, not in the order measured: callers take index n / 2 as the median
    /// (index 50 of 100, the upper of the middle two) and the last as the slowest.
    /// </summary>
    private static double[] Times(int n, Action work)
    {
        var t = new double[n];
        for (int i = 0; i < n; i++)
        {
            var sw = Stopwatch.StartNew();
            work();
            t[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(t);
        return t;
    }

    /// <summary>The ghost of AirportLevel1's best run, stepped as the frames of a ride step it (one physics step a frame).</summary>
    private static void GhostFrames(string content, string data)
    {
        const string level = "AirportLevel1";
        using var host = Host(content, data);
        host.World.Scenes.LoadNow(level);
        host.Step();
        var ghost = host.World.Find("/Ghost")?.GetComponent<GhostRider>() ?? throw new InvalidOperationException("no ghost in " + level);
        int steps = ghost.Run.Steps;
        var perFrame = new List<double>();
        var roundBytes = new List<long>();
        long bytes = 0, frames = 0;
        // Round 0 only warms the code up and is left out of the figures, so 21 rounds give 20
        // samples and the quick 3 give 2.
        for (int round = 0, rounds = Quick ? 3 : 21; round < rounds; round++)
        {
            // The byte readings enclose the time readings, so the cost of asking for the bytes
            // stays out of the time. Only this thread's allocations count.
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int s = 0; s < steps; s++) ghost.Step(s, 0.02f);
            long t1 = Stopwatch.GetTimestamp();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            if (round > 0)
            {
                // Both byte readings are already taken here, so growth of these lists is not
                // charged to the ghost.
                roundBytes.Add(b1 - b0);
                bytes += b1 - b0;
                frames += steps;
                // Milliseconds to microseconds, averaged over the round: 3 ms for 3,000 steps is 1
                // us. The median printed is thus one of round means, not of single frames.
                perFrame.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds * 1000 / steps);
            }
        }
        perFrame.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ghost per frame (its pose, {ghost.GetComponentsInChildren<MeshRenderer>().Length} translucent parts, and its pet): median {perFrame[perFrame.Count / 2]:0.00} us, slowest round {perFrame[^1]:0.00} us; {bytes / (double)frames:0.00} B per frame ({roundBytes.Count(b => b == 0)} of {roundBytes.Count} rounds of {steps} frames allocated nothing, the most {roundBytes.Max()} B)"));
        GameRunState.Reset();
    }
}
