using System.Diagnostics;
using TorqueTrails.Engine;

// Measures the engine loop: one frame with 1,000 active behaviours that each override the update
// step, the managed bytes allocated per frame once warm, and the time of one preference flush.
Log.ToConsole = false;
// --quick: a few frames of each, to check that the bench runs
bool quick = args.Contains("--quick");
var counts = args.Where(a => a != "--quick").ToArray();
int behaviours = counts.Length > 0 ? int.Parse(counts[0]) : 1000;
int warm = quick ? 10 : 500, frames = quick ? 50 : 5000;

using (var host = new HeadlessHost())
{
    var scene = host.World.Scenes.ActiveScene;
    for (int i = 0; i < behaviours; i++)
        scene.CreateObject("O" + i).AddComponent<Spin>();
    // These frames are left out of the figures, so start-up work does not weigh on the mean.
    host.Step(warm);
    // Counts this thread's allocations alone. The Stopwatch created next is included, but spread
    // over 5,000 frames it hardly shows.
    long bytes0 = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    host.Step(frames);
    sw.Stop();
    long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
    Console.WriteLine($"frame with {behaviours} updating behaviours: {sw.Elapsed.TotalMicroseconds / frames:0.0} us mean over {frames} frames");
    Console.WriteLine($"managed bytes allocated per frame (steady state): {(double)bytes / frames:0.##}");
}

var dir = Path.Combine(Path.GetTempPath(), "tt-bench-" + Guid.NewGuid().ToString("N"));
try
{
    var prefs = new Prefs(Path.Combine(dir, "prefs.json"));
    for (int i = 0; i < 80; i++) prefs.SetInt("Level_" + i, 3);
    for (int i = 0; i < 5; i++) prefs.SetInt("UnlockedPet" + i, 1);
    prefs.SetString("nextLevel", "Level_12");
    prefs.Flush();
    int flushes = quick ? 5 : 200;
    var times = new double[flushes];
    for (int i = 0; i < flushes; i++)
    {
        prefs.SetInt("TotalCurrency", i);
        var t = Stopwatch.StartNew();
        prefs.Flush();
        times[i] = t.Elapsed.TotalMilliseconds;
    }
    Array.Sort(times);
    Console.WriteLine($"preference flush ({prefs.Writes - 1} writes, 87 keys, fsync + rename): median {times[flushes / 2]:0.000} ms, p99 {times[flushes * 99 / 100]:0.000} ms");
}
finally { try { Directory.Delete(dir, true); } catch (IOException) { } }

/// <summary>
/// Does next to no work, so the frame time is mostly the engine's cost of calling updates.
/// </summary>
sealed class Spin : Behaviour
{
    private float _angle;
    protected override void OnUpdate() => _angle += Time.deltaTime * 90f;
}
