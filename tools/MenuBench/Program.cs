using System.Diagnostics;
using System.Globalization;
using TorqueTrails.Engine;
using TorqueTrails.Engine.Desktop;
using TorqueTrails.Game;
using TorqueTrails.Game.Framework;

namespace TorqueTrails.Tools;

/// <summary>
/// Frame times and managed bytes of the menu while a player goes from the hub to the world selection
/// and into each world's level list (which is built when first shown), and while the menu sits idle.
/// In a window (when there is a display) the frames include drawing; "--headless" measures the game's
/// own work alone. The walk runs twice: the first pass is what a player meets in a fresh process.
/// </summary>
internal static class Program
{
    private static readonly string[] Worlds = ["Airport", "Jungle", "Water", "Sky"];
    private static readonly string[] Backs = ["PortBack", "ForestBack", "WaterBack", "SkyLevelBack"];

    private static int Main(string[] args)
    {
        bool window = !args.Contains("--headless") && DesktopPlatform.HasDisplay();
        // --quick: one pass of a few frames a phase, to check that the bench runs
        if (args.Contains("--quick")) { Passes = 1; FrameDivisor = 10; }
        Log.ToConsole = false;
        var data = Path.Combine(Path.GetTempPath(), "tt-menubench-" + Environment.ProcessId);
        var options = GameWorld.Options(ContentLocator.Find(Directory.GetCurrentDirectory()));
        options.DataDir = data;
        options.RethrowErrors = false;
        options.Time = window ? new StopwatchTimeSource() : null;
        options.ThreadedLoading = window;
        using var host = new HeadlessHost(options);
        var world = host.World;
        world.Services.Ads = new SimulatedAdService(world);
        // some progress, so the lists show stars, scores and locks
        world.Prefs.SetInt(PrefKeys.IndexLevel, 12);
        for (int n = 1; n <= 12; n++) world.Prefs.SetInt(PrefKeys.Level_(n), 1 + n % 3);

        DesktopPlatform? platform = window ? DesktopPlatform.Open(new DesktopOptions { Title = "menu bench", Audio = false }) : null;
        try
        {
            if (platform != null)
            {
                platform.Attach(world);
                platform.PaceFrames = false;
                world.Renderer = Draw = new DrawMeter(platform.Renderer);
            }
            void Frame()
            {
                if (platform != null) platform.RunFrame(world);
                else host.Step();
            }
            Console.WriteLine(window ? "in a window at " + world.Screen.width + " x " + world.Screen.height + " (drawing included)" : "headless (game logic only)");
            for (int pass = 1; pass <= Passes; pass++)
            {
                if (!world.Scenes.LoadNow("MainMenu")) throw new InvalidOperationException("the menu did not load");
                Console.WriteLine(pass == 1 ? "pass 1 (fresh process)" : "pass 2 (menu loaded again)");
                Phase("  hub settling", 120, null, Frame);
                Phase("  hub idle", 300, null, Frame);
                Phase("  Play: rider selection", 60, () => AceButton.buttonUp.Raise("Play"), Frame);
                Phase("  enter the world selection", 60, () => AceButton.buttonUp.Raise("Select"), Frame);
                Phase("  world selection idle", 300, null, Frame);
                for (int w = 0; w < Worlds.Length; w++)
                {
                    Phase("  open " + Worlds[w] + " list (built now)", 60, () => AceButton.buttonUp.Raise(Worlds[w]), Frame);
                    Phase("  " + Worlds[w] + " list idle", 300, null, Frame);
                    Phase("  back to worlds", 60, () => AceButton.buttonUp.Raise(Backs[w]), Frame);
                }
            }
        }
        finally
        {
            platform?.Dispose();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        return 0;
    }

    private static DrawMeter? Draw;
    private static int Passes = 2, FrameDivisor = 1;

    /// <summary>Times the drawing inside each frame, to tell the game's work from the renderer's.</summary>
    private sealed class DrawMeter(IFrameRenderer inner) : IFrameRenderer
    {
        public double LastMs;
        public void Render(World world)
        {
            long t = Stopwatch.GetTimestamp();
            inner.Render(world);
            LastMs = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
    }

    /// <summary>Runs frames (the action before the first) and prints the slowest and median frame and the bytes per frame.</summary>
    private static void Phase(string name, int frames, Action? action, Action frame)
    {
        frames = Math.Max(1, frames / FrameDivisor);
        var times = new double[frames];
        var logic = new double[frames];
        long bytes = 0;
        int slowest = 0;
        for (int i = 0; i < frames; i++)
        {
            long b = GC.GetAllocatedBytesForCurrentThread();
            long t = Stopwatch.GetTimestamp();
            if (i == 0) action?.Invoke();
            frame();
            times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            logic[i] = times[i] - (Draw?.LastMs ?? 0);
            bytes += GC.GetAllocatedBytesForCurrentThread() - b;
            if (times[i] > times[slowest]) slowest = i;
        }
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0,-40} max {1,7:0.000} ms (frame {2,3}, drawing {3,7:0.000})   median {4,6:0.000} ms   game work max {5,6:0.000} ms   {6,9:0.#} B/frame",
            name, times[slowest], slowest, times[slowest] - logic[slowest], sorted[frames / 2], logic.Max(), (double)bytes / frames));
    }
}
