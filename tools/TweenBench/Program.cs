using System.Diagnostics;
using System.Numerics;
using TorqueTrails.Engine;
using TorqueTrails.Game;
using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Tween;

// Measures the tweens: one curve evaluation of a vector, the cost one running tween adds to a frame,
// and a whole headless frame with 50 UI panels sliding, with the bytes they allocate. Medians of 9 runs.
Log.ToConsole = false;
// --quick: a few frames of each, to check that the bench runs
bool quick = args.Contains("--quick");
var counts = args.Where(a => a != "--quick").ToArray();
int runs = quick ? 1 : 9, frames = quick ? 50 : 4000, evaluations = quick ? 1000 : 200_000;
int count = counts.Length > 0 ? int.Parse(counts[0], System.Globalization.CultureInfo.InvariantCulture) : 50;

double Median(List<double> xs)
{
    // Sorts the caller's list in place; with nine runs, index 4 is the middle value.
    xs.Sort();
    return xs[xs.Count / 2];
}

// one ChangeVector call (three curve evaluations), over every curve in turn
var curveTimes = new List<double>();
// Accumulates every result and is printed at the end, so the timed calls have a use and cannot be
// dropped as dead code.
var sink = Vector3.Zero;
for (int r = 0; r < runs; r++)
{
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < evaluations; i++)
        sink += Equations.ChangeVector((i % 100) / 100f, new Vector3(1, 2, 0), new Vector3(300, -40, 0), 1f, (Ease)(i % 41));
    curveTimes.Add(sw.Elapsed.TotalNanoseconds / evaluations);
}

(double FrameUs, double Bytes) Frame(int tweens)
{
    GameRunState.Reset();
    using var host = new HeadlessHost(new HostOptions { FrameSeconds = 1 / 240f });
    host.World.Screen.width = 1280;
    host.World.Screen.height = 720;
    var scene = host.World.Scenes.ActiveScene;
    var canvas = scene.CreateObject("Canvas");
    canvas.AddComponent<RectTransform>().Fill();
    canvas.AddComponent<Canvas>();
    for (int i = 0; i < tweens; i++)
    {
        var o = host.World.CreateObject("Panel" + i, canvas);
        o.SetActive(false);
        var rt = o.AddComponent<RectTransform>();
        rt.anchoredPosition = new Vector2(10 + i, 20);
        rt.sizeDelta = new Vector2(200, 100);
        o.AddComponent<Image>();
        var t = o.AddComponent<AceTweener>();
        t.OutX = 20;
        t.OutY = 1;
        t.ease = (Ease)(i % 41);
        t.timetoFinishTween = 0.45f + (i % 7) * 0.05f;
        t.loopTween = true;   // always moving
        o.SetActive(true);
    }
    host.Step(quick ? 10 : 500);
    long bytes0 = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    host.Step(frames);
    sw.Stop();
    long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
    return (sw.Elapsed.TotalMicroseconds / frames, (double)bytes / frames);
}

var empty = new List<double>();
var full = new List<double>();
double fullBytes = 0;
for (int r = 0; r < runs; r++)
{
    empty.Add(Frame(0).FrameUs);
    var f = Frame(count);
    full.Add(f.FrameUs);
    // Keeps the worst run instead of a median, so allocation in a single run still shows.
    fullBytes = Math.Max(fullBytes, f.Bytes);
}
double e = Median(empty), m = Median(full);
Console.WriteLine($"one ChangeVector (3 curve evaluations), all 41 curves in turn: median {Median(curveTimes):0.0} ns   (checksum {sink.X:0})");
Console.WriteLine($"headless frame, empty canvas: median {e:0.0} us");
Console.WriteLine($"headless frame with {count} sliding UI panels: median {m:0.0} us, at most {fullBytes:0.##} B/frame");
// Microseconds to nanoseconds: medians of 20 and 70 with 50 panels give 1000 ns.
Console.WriteLine($"one running tween adds: {(m - e) / count * 1000:0} ns per frame (UI raycast gathering included)");
