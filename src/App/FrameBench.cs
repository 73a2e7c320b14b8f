using System.Diagnostics;
using System.Globalization;
using TorqueTrails.Engine;
using TorqueTrails.Engine.Desktop;

namespace TorqueTrails.App;

/// <summary>
/// Frame-time measurement: 300 frames of a bare window (clear and swap: the floor no frame can beat),
/// then the scene, with frame pacing off. Reports mean, median, 99th percentile, the worst frame, frames per second,
/// the managed bytes allocated per frame, and the scene's mean over the floor's.
/// </summary>
public static class FrameBench
{
    public const int FloorFrames = 300;
    public const int DefaultSceneFrames = 600;
    public const int DefaultSplitFrames = 2800;
    /// <summary>
    /// Frames run untimed beforehand, so one-time costs such as compiling methods on first use
    /// weigh less on the figures. The floor takes half of them, 30.
    /// </summary>
    private const int Warmup = 60;

    public readonly record struct Figures(double Mean, double P50, double P99, double Worst, double Fps, double BytesPerFrame, int Frames, int WorstFrame = -1, int OverTwiceMedian = 0, int SceneWalks = 0);

    public static Figures MeasureFloor()
    {
        for (int i = 0; i < Warmup / 2; i++) DesktopPlatform.DrawBareFrame();
        var times = new double[FloorFrames];
        // Read after the times array is made, so the array is not charged to the frames. The
        // counter covers the calling thread only.
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        long last = Stopwatch.GetTimestamp();
        for (int i = 0; i < FloorFrames; i++)
        {
            DesktopPlatform.DrawBareFrame();
            long now = Stopwatch.GetTimestamp();
            // Each time runs from the end of one frame to the end of the next, so the times add up
            // to the whole loop with no gaps.
            times[i] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
            last = now;
        }
        return Summarise(times, GC.GetAllocatedBytesForCurrentThread() - bytes0);
    }

    /// <summary>Wraps the renderer to count what drawing alone costs and allocates.</summary>
    private sealed class DrawMeter : IFrameRenderer
    {
        private readonly IFrameRenderer _inner;
        /// <summary>
        /// Sums over all calls of Render. Ticks are Stopwatch ticks, whose length depends on the
        /// machine, so they need Stopwatch's own conversion.
        /// </summary>
        public long Bytes, Ticks;
        public DrawMeter(IFrameRenderer inner) { _inner = inner; }
        public void Render(World world)
        {
            // The clock is read last before drawing and first after it, which keeps the allocation
            // counter's own cost out of the time.
            long b = GC.GetAllocatedBytesForCurrentThread(), t = Stopwatch.GetTimestamp();
            _inner.Render(world);
            Ticks += Stopwatch.GetTimestamp() - t;
            Bytes += GC.GetAllocatedBytesForCurrentThread() - b;
        }
    }

    /// <summary>Drawing's own share of the last scene measurement: mean milliseconds and bytes per frame.</summary>
    public static (double Ms, double Bytes) LastDrawing { get; private set; }

    /// <summary>The main thread's mean milliseconds per frame in each <see cref="RenderPass"/> of the last scene measurement.</summary>
    public static double[] LastPasses { get; private set; } = Array.Empty<double>();

    private static readonly string[] PassNames =
    {
        "walk", "sky and clear", "scenery", "hand-off", "moving", "clouds and layers", "see-through", "UI", "scale-up", "swap (waits for the rasteriser)",
    };

    public static Figures MeasureScene(DesktopPlatform platform, World world, int frames, Action? everyFrame = null)
    {
        for (int i = 0; i < Warmup; i++)
        {
            everyFrame?.Invoke();
            platform.RunFrame(world);
        }
        platform.Renderer.ResetPassTicks();
        var meter = new DrawMeter(world.Renderer!);
        world.Renderer = meter;
        int walks = platform.Renderer.LastStats.SceneWalks;
        var times = new double[frames];
        long bytes = 0;
        long last = Stopwatch.GetTimestamp();
        int done = 0;
        for (; done < frames && !platform.CloseRequested && !world.QuitRequested; done++)
        {
            // only the frame itself is counted, not this loop's bookkeeping
            everyFrame?.Invoke();
            long before = GC.GetAllocatedBytesForCurrentThread();
            platform.RunFrame(world);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            long now = Stopwatch.GetTimestamp();
            times[done] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
            last = now;
        }
        world.Renderer = platform.Renderer;
        int n = Math.Max(1, done);
        LastDrawing = (Stopwatch.GetElapsedTime(0, meter.Ticks).TotalMilliseconds / n, (double)meter.Bytes / n);
        var ticks = platform.Renderer.PassTicks;
        var passes = new double[ticks.Length];
        for (int i = 0; i < passes.Length; i++) passes[i] = Stopwatch.GetElapsedTime(0, ticks[i]).TotalMilliseconds / n;
        LastPasses = passes;
        return Summarise(times.AsSpan(0, n).ToArray(), bytes) with { SceneWalks = platform.Renderer.LastStats.SceneWalks - walks };
    }

    /// <summary>The parts <see cref="MeasureSplit"/> leaves out in turn, each with its name in the report.</summary>
    public static readonly (string Name, RenderParts Part)[] SplitParts =
    {
        ("sky gradient", RenderParts.Sky), ("static scenery", RenderParts.Scenery), ("moving things", RenderParts.Moving),
        ("clouds and distant layers", RenderParts.Backdrop), ("see-through and particles", RenderParts.Blended), ("UI", RenderParts.Ui),
    };

    /// <summary>
    /// Where a frame goes: after the warm-up and 100 frames more, the frames go in blocks of 20,
    /// each block with one part of the picture left out (or none), in turn, so every part is
    /// measured against the whole frame over the same stretch of the ride and the same load on the
    /// machine. A part's share is what the frame saves without it. The first frame of each block is
    /// left out (it may still finish the block before's work).
    /// </summary>
    public static IReadOnlyList<(string Name, double Share, double Ms)> MeasureSplit(DesktopPlatform platform, World world, int frames)
    {
        for (int i = 0; i < Warmup + 100; i++) platform.RunFrame(world);
        int states = SplitParts.Length + 1;
        var sum = new double[states];
        var count = new int[states];
        long last = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames && !platform.CloseRequested && !world.QuitRequested; i++)
        {
            int state = i / 20 % states;
            platform.Renderer.Skip = state < SplitParts.Length ? SplitParts[state].Part : RenderParts.None;
            platform.RunFrame(world);
            long now = Stopwatch.GetTimestamp();
            if (i % 20 != 0)
            {
                sum[state] += Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
                count[state]++;
            }
            last = now;
        }
        platform.Renderer.Skip = RenderParts.None;
        double whole = count[^1] > 0 ? sum[^1] / count[^1] : 0;
        var result = new List<(string, double, double)> { ("whole frame", 1, whole) };
        for (int k = 0; k < SplitParts.Length; k++)
        {
            double without = count[k] > 0 ? sum[k] / count[k] : whole;
            result.Add((SplitParts[k].Name, whole > 0 ? 1 - without / whole : 0, whole - without));
        }
        return result;
    }

    public static string SplitReport(string sceneName, IReadOnlyList<(string Name, double Share, double Ms)> split)
    {
        var ci = CultureInfo.InvariantCulture;
        var lines = new List<string> { "where the frame goes in " + sceneName + " (each part left out in turn, every 20 frames):" };
        foreach (var (name, share, ms) in split)
            lines.Add(string.Format(ci, "  {0,-28} {1,6:0.0} %   {2,7:0.000} ms", name, share * 100, ms));
        return string.Join(Environment.NewLine, lines);
    }

    /// <summary>
    /// Needs at least one time. The percentiles come from a sorted copy, because times must keep
    /// its frame order for the worst frame's index.
    /// </summary>
    private static Figures Summarise(double[] times, long bytes)
    {
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        double mean = 0;
        foreach (var t in times) mean += t;
        mean /= times.Length;
        // Nearest rank: the smallest time that at least the share q of the frames does not exceed.
        // With 600 frames, P(0.99) is rank 594, index 593, leaving six times after it.
        double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        int worstAt = 0, over = 0;
        double median = P(0.5);
        for (int i = 0; i < times.Length; i++)
        {
            // The strict comparison keeps the first of several equally slow frames.
            if (times[i] > times[worstAt]) worstAt = i;
            if (times[i] > 2 * median) over++;
        }
        return new Figures(mean, P(0.5), P(0.99), sorted[^1], mean > 0 ? 1000.0 / mean : 0, (double)bytes / times.Length, times.Length, worstAt, over);
    }

    public static string Report(string sceneName, Figures floor, Figures scene, RenderStats stats, int width, int height)
    {
        var ci = CultureInfo.InvariantCulture;
        string Line(string label, Figures f) => string.Format(ci,
            "{0,-28} mean {1,7:0.000} ms   p50 {2,7:0.000} ms   p99 {3,7:0.000} ms   worst {4,7:0.000} ms   {5,7:0.0} fps   {6,8:0.#} B/frame",
            label, f.Mean, f.P50, f.P99, f.Worst, f.Fps, f.BytesPerFrame);
        var gc = GC.GetGCMemoryInfo();
        return string.Join(Environment.NewLine,
            string.Format(ci, "frame times at {0} x {1}, frame pacing off", width, height),
            Line("floor (clear + swap, " + floor.Frames + ")", floor),
            Line("scene " + sceneName + " (" + scene.Frames + ")", scene),
            string.Format(ci, "scene mean / floor mean: {0:0.00}; worst / p50: {1:0.00} (frame {2} of {3}); {4} frame(s) over 2 x p50", floor.Mean > 0 ? scene.Mean / floor.Mean : 0,
                scene.P50 > 0 ? scene.Worst / scene.P50 : 0, scene.WorstFrame, scene.Frames, scene.OverTwiceMedian),
            string.Format(ci, "drawing alone (inside the scene frames, swap included): mean {0:0.000} ms, {1:0.#} B/frame; {2} walk(s) of the whole scene", LastDrawing.Ms, LastDrawing.Bytes, scene.SceneWalks),
            string.Format(ci, "last frame: {0} camera(s), {1} draw calls, {2} triangles, {3} static renderers merged into {4} chunk(s), {5} moving, {6} culled, {7} UI graphics; {8} textures, meshes or font atlases made after the scene loaded",
                stats.Cameras, stats.DrawCalls, stats.Triangles, stats.MergedRenderers, stats.StaticChunks, stats.MovingRenderers, stats.Culled, stats.UiGraphics, stats.LateCreations),
            "main thread per frame, ms: " + string.Join(", ", LastPasses.Select((ms, i) => PassNames[i] + " " + ms.ToString("0.000", ci))),
            string.Format(ci, "of which static scenery {0} draw calls, {1} triangles; moving things {2} draw calls, {3} triangles",
                stats.SceneryDrawCalls, stats.SceneryTriangles, stats.MovingDrawCalls, stats.MovingTriangles),
            string.Format(ci, "managed heap: {0:0.0} MB in use, {1:0.0} MB committed; collections so far of generation 0, 1, 2: {2}, {3}, {4}",
                GC.GetTotalMemory(false) / 1048576.0, gc.TotalCommittedBytes / 1048576.0, GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)));
    }
}
