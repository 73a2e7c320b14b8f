using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using TorqueTrails.Engine;
using TorqueTrails.Engine.Desktop;
using TorqueTrails.Game;
using TorqueTrails.Game.Services;

namespace TorqueTrails.Tools;

/// <summary>
/// Frame times of the economy's screens in the real window at 1280 x 720, driven by scripted input:
/// the menu and the shop standing idle, the rider selection paged with the arrow keys, the shop's
/// pages dragged back and forth and turned with the keys. Reports the median, 99th percentile and
/// worst frame, the mean time of the frame outside drawing (the game's own work), and the managed
/// bytes each frame allocated. BENCH_TRACE=1 lists every frame that allocated.
/// </summary>
internal static class Program
{
    private static int Frames = 600;
    private static bool Quick;

    private static int Main(string[] args)
    {
        // --quick: a few frames a measurement, to check that the bench runs
        Quick = args.Contains("--quick");
        if (Quick) Frames = 40;
        Log.ToConsole = false;
        var content = ContentLocator.Find(Directory.GetCurrentDirectory()) ?? throw new InvalidOperationException("no content folder found above the working directory");
        var o = GameWorld.Options(content);
        o.Time = new StopwatchTimeSource();
        o.Services = new PlatformServices();
        using var host = new HeadlessHost(o);
        var world = host.World;
        world.Services.Ads = new SimulatedAdService(world) { Texts = HouseAds.Texts };
        using var platform = DesktopPlatform.Open(new DesktopOptions { Audio = false, Resizable = false });
        platform.Attach(world);
        platform.PaceFrames = false;
        var input = new InjectedInput();
        world.Input.Source = input;
        Console.WriteLine("economy screens at " + world.Screen.width + " x " + world.Screen.height + ", " + Frames + " frames each (shared machine: compare ratios)");
        Floor();

        Load(platform, world, "MainMenu");
        Measure("menu, idle", platform, world, _ => { });
        Tap(platform, world, input, 640, 394);   // Play
        Warm(platform, world, 60);
        Measure("rider selection, paging with Right every 8 frames", platform, world, f =>
        {
            if (f % 8 == 0) input.Press(KeyCode.RightArrow);
            else if (f % 8 == 1) input.Release(KeyCode.RightArrow);
        });
        input.ReleaseAll();
        Warm(platform, world, 60);
        Measure("rider selection, idle", platform, world, _ => { });

        Load(platform, world, "Shop");
        Measure("shop, idle", platform, world, _ => { });
        Measure("shop, pages dragged back and forth", platform, world, f =>
        {
            // a 60-frame stroke: down at one side, across, up at the other, then back
            int stroke = f % 120, t = stroke % 60;
            float from = stroke < 60 ? 1100 : 180, to = stroke < 60 ? 180 : 1100;
            input.IsPointerHeld = t < 56;
            input.PointerPosition = new Vector2(from + (to - from) * Math.Min(t, 50) / 50f, 150);
        });
        input.ReleaseAll();
        Measure("shop, pages turned with the keys every 20 frames", platform, world, f =>
        {
            var key = (f / 40) % 2 == 0 ? KeyCode.RightArrow : KeyCode.LeftArrow;
            if (f % 20 == 0) input.Press(key);
            else if (f % 20 == 1) input.ReleaseAll();
        });
        input.ReleaseAll();
        Warm(platform, world, 120);
        Measure("shop, idle after use", platform, world, _ => { });
        world.Quit();
        return 0;
    }

    /// <summary>A bare window's clear and swap: the floor of any frame on this machine now.</summary>
    private static void Floor()
    {
        var times = new double[300];
        long last = Stopwatch.GetTimestamp();
        for (int i = 0; i < times.Length; i++)
        {
            DesktopPlatform.DrawBareFrame();
            long now = Stopwatch.GetTimestamp();
            times[i] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
            last = now;
        }
        Array.Sort(times);
        Console.WriteLine($"{"bare window (clear and swap)",-52} median {times[150].ToString("0.00", CultureInfo.InvariantCulture)} ms");
    }

    private static void Load(DesktopPlatform platform, World world, string scene)
    {
        if (!world.Scenes.LoadNow(scene)) throw new InvalidOperationException("cannot load " + scene);
        // past the ads' first loads (a second and a half of real time), the first slides, and the
        // renderer's first sweep of its text cache after the scene change (every 600 frames): each
        // allocates once, and idle is measured after them
        var until = Stopwatch.GetTimestamp() + (Quick ? 0 : Stopwatch.Frequency * 3);
        for (int f = 0; f < (Quick ? 20 : 650) || Stopwatch.GetTimestamp() < until; f++) platform.RunFrame(world);
    }

    private static void Warm(DesktopPlatform platform, World world, int frames)
    {
        for (int i = 0; i < frames; i++) platform.RunFrame(world);
    }

    private static void Tap(DesktopPlatform platform, World world, InjectedInput input, float x, float y)
    {
        input.PointerPosition = new Vector2(x, y);
        input.IsPointerHeld = true;
        platform.RunFrame(world);
        input.IsPointerHeld = false;
        platform.RunFrame(world);
    }

    /// <summary>Times the drawing inside each frame, so the rest of the frame is the game's own work.</summary>
    private sealed class DrawMeter(IFrameRenderer inner) : IFrameRenderer
    {
        public long Ticks;

        public void Render(World world)
        {
            long t = Stopwatch.GetTimestamp();
            inner.Render(world);
            Ticks += Stopwatch.GetTimestamp() - t;
        }
    }

    private static void Measure(string what, DesktopPlatform platform, World world, Action<int> drive)
    {
        var meter = new DrawMeter(platform.Renderer);
        world.Renderer = meter;
        var times = new double[Frames];
        long bytes = 0;
        long last = Stopwatch.GetTimestamp();
        for (int f = 0; f < Frames; f++)
        {
            drive(f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            platform.RunFrame(world);
            long got = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes += got;
            if (got > 0 && Environment.GetEnvironmentVariable("BENCH_TRACE") == "1") Console.WriteLine("  " + what + ": frame " + f + " allocated " + got + " B");
            long now = Stopwatch.GetTimestamp();
            times[f] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
            last = now;
        }
        world.Renderer = platform.Renderer;
        double logic = (times.Sum() - Stopwatch.GetElapsedTime(0, meter.Ticks).TotalMilliseconds) / Frames;
        var sorted = times.OrderBy(t => t).ToArray();
        string F(double v) => v.ToString("0.00", CultureInfo.InvariantCulture);
        Console.WriteLine($"{what,-52} median {F(sorted[Frames / 2])} ms  p99 {F(sorted[(int)(Frames * 0.99)])} ms  worst {F(sorted[^1])} ms  outside drawing {F(logic)} ms  {((double)bytes / Frames).ToString("0.0", CultureInfo.InvariantCulture)} B/frame");
    }
}
