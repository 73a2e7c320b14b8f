using TorqueTrails.Engine;
using TorqueTrails.Engine.Content;
using TorqueTrails.Engine.Desktop;
using TorqueTrails.Game;

namespace TorqueTrails.App;

/// <summary>The game's executable: reads the command line, composes the engine with the desktop (or headless) backends, runs.</summary>
public static class Program
{
    public const int ExitOk = 0, ExitFailure = 1, ExitUsage = 2;

    /// <summary>Frame time of a headless run: one physics step per frame, so runs repeat exactly.</summary>
    public const double HeadlessFrameSeconds = 0.02;

    public static int Main(string[] args)
    {
        var o = CommandLine.Parse(args, out var error);
        if (o == null)
        {
            Console.Error.WriteLine("error: " + error);
            Console.Error.WriteLine();
            Console.Error.WriteLine(CommandLine.Usage);
            return ExitUsage;
        }
        if (o.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return ExitOk;
        }
        RideRecording? replay = null;
        if (o.InputFile != null)
        {
            replay = RideInput.Load(o.InputFile, out var why);
            if (replay == null)
            {
                Console.Error.WriteLine("error: bad input file: " + why);
                return ExitUsage;
            }
        }
        try
        {
            return Run(o, replay);
        }
        finally
        {
            Log.CloseFile();
        }
    }

    private static int Run(RunOptions o, RideRecording? replay)
    {
        string dataDir = Path.GetFullPath(o.DataDir ?? DataFolder.Default());
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("error: cannot use the data folder '" + dataDir + "': " + e.Message);
            return o.DataDir != null ? ExitUsage : ExitFailure;
        }
        Log.OpenFile(Path.Combine(dataDir, "game.log"));

        var hand = new HandTimeSource();
        ITimeSource time = o.Headless ? hand : new StopwatchTimeSource();
        var services = new PlatformServices();
        if (!o.Headless) services.Links = new DesktopLinkOpener();
        using var world = new World(time, new Prefs(Path.Combine(dataDir, "prefs.json")), new InjectedInput(), services)
        {
            RethrowErrors = false,
        };
        world.Application.dataPath = dataDir;
        // the game draws its own ads: a banner strip, interstitials and rewarded videos
        world.Services.Ads = new SimulatedAdService(world);
        using var desktop = DesktopServices.Install(world, o, dataDir);
        StartupTimer.Install(world);

        string? scene = ChooseScene(world, o, replay, out int code);
        if (scene == null) return code;

        if (o.Headless) return RunHeadless(world, hand, o, scene, replay);

        if (!DesktopPlatform.HasDisplay()) return NoDisplay();
        DesktopPlatform platform;
        try
        {
            platform = DesktopPlatform.Open(desktop.WindowOptions(world.Application.productName));
        }
        catch (DisplayUnavailableException)
        {
            return NoDisplay();
        }
        using (platform)
        {
            platform.Attach(world);
            desktop.WindowOpened(platform);
            if (!world.Scenes.LoadNow(scene))
            {
                Console.Error.WriteLine("error: the scene '" + scene + "' could not be loaded (see " + Path.Combine(dataDir, "game.log") + ")");
                return ExitFailure;
            }
            using var report = new RideReport(world, Console.Out);
            using var ride = RideInput.Attach(world, o, replay);
            if (o.Bench) return RunBench(platform, world, o, scene);
            platform.Run(world, () => Done(world, o));
            if (o.Screenshot != null && !platform.CloseRequested)
            {
                bool saved = false;
                platform.Renderer.Captured += (_, ok) => saved = ok;
                platform.Renderer.RequestCapture(o.Screenshot);
                // draws the final state again (the world does not step) and saves it
                platform.Renderer.Render(world);
                if (!saved)
                {
                    Console.Error.WriteLine("error: the screenshot could not be saved to " + o.Screenshot);
                    return ExitFailure;
                }
            }
            world.Quit();
        }
        return ExitOk;
    }

    private static int NoDisplay()
    {
        Console.Error.WriteLine("Torque Trails needs a display to open its window: run it under `xvfb-run -a` or with --headless.");
        return ExitFailure;
    }

    /// <summary>The scene to start in: the one asked for, the first of the build, or the built-in placeholder.</summary>
    private static string? ChooseScene(World world, RunOptions o, RideRecording? replay, out int code)
    {
        code = ExitOk;
        var root = ContentLocator.Find();
        var build = new List<string>();
        if (root == null) Log.Warning("no content folder found next to the program or above it");
        else
        {
            var library = new ContentLibrary(root, GameAssembly.Assembly) { ClipProvider = GameClips.Get };
            world.Scenes.Library = library;
            world.Scenes.ThreadedLoading = !o.Headless;
            try { build = library.ReadBuildList(); }
            catch (ContentException e)
            {
                Console.Error.WriteLine("error: " + e.Message);
                code = ExitFailure;
                return null;
            }
            world.Scenes.SetBuildList(build);
        }
        // the app's own scenes (the placeholder, the renderer's stress scene) are there by name,
        // unless the content has scenes so named
        if (!world.Scenes.Exists(PlaceholderScene.Name))
            world.Scenes.Register(PlaceholderScene.Name, s => PlaceholderScene.Build(s, world));
        if (!world.Scenes.Exists(RenderStressScene.Name))
            world.Scenes.Register(RenderStressScene.Name, s => RenderStressScene.Build(s, world));
        if (o.Scene != null)
        {
            if (world.Scenes.Exists(o.Scene)) return o.Scene;
            Console.Error.WriteLine("error: unknown scene '" + o.Scene + "'" +
                (build.Count > 0 ? " (the build has: " + string.Join(", ", build) + ")" : " (the build has no scenes)"));
            code = ExitUsage;
            return null;
        }
        // a replay starts in the level it was recorded in
        if (replay != null)
        {
            if (world.Scenes.Exists(replay.Scene)) return replay.Scene;
            Console.Error.WriteLine("error: the input file was recorded in the scene '" + replay.Scene + "', which this build does not have");
            code = ExitUsage;
            return null;
        }
        return build.Count > 0 ? build[0] : PlaceholderScene.Name;
    }

    private static bool Done(World world, RunOptions o) =>
        (o.Frames is int n && world.Clock.FrameCount >= n) || (o.Seconds is double s && world.Clock.GameTime >= s - 1e-9);

    /// <summary>Game seconds a headless replay runs on after its ride ended, so the result panels fill in.</summary>
    private const double AfterRideSeconds = 2.0;

    private static int RunHeadless(World world, HandTimeSource clock, RunOptions o, string scene, RideRecording? replay)
    {
        world.Audio.Backend = new SilentAudio(world);
        if (!world.Scenes.LoadNow(scene))
        {
            Console.Error.WriteLine("error: the scene '" + scene + "' could not be loaded (see the log)");
            return ExitFailure;
        }
        using var report = new RideReport(world, Console.Out);
        using var ride = RideInput.Attach(world, o, replay);
        // without a frame or time limit a replay stops a little after its ride ended, or when its
        // records ran out long ago (a recording that never finishes)
        bool unbounded = o.Frames == null && o.Seconds == null;
        double giveUpAt = replay == null ? double.PositiveInfinity : replay.Count * replay.StepSeconds + 30;
        while (!world.QuitRequested && !Done(world, o))
        {
            if (unbounded && replay != null)
            {
                if (report.Finished && world.Clock.GameTime >= report.FinishedAt + AfterRideSeconds) break;
                if (world.Clock.GameTime > giveUpAt)
                {
                    Console.Error.WriteLine("error: the replay ran out without finishing the ride");
                    world.Quit();
                    return ExitFailure;
                }
            }
            clock.Advance(HeadlessFrameSeconds);
            world.Frame();
        }
        world.Quit();
        return ExitOk;
    }

    private static int RunBench(DesktopPlatform platform, World world, RunOptions o, string scene)
    {
        platform.PaceFrames = false;
        var floor = FrameBench.MeasureFloor();
        var figures = FrameBench.MeasureScene(platform, world, o.Frames ?? FrameBench.DefaultSceneFrames);
        Console.WriteLine(FrameBench.Report(scene, floor, figures, platform.Renderer.LastStats, world.Screen.width, world.Screen.height));
        if (o.Screenshot != null)
        {
            platform.Renderer.RequestCapture(o.Screenshot);
            platform.Renderer.Render(world);
        }
        world.Quit();
        return ExitOk;
    }
}
