using TorqueTrails.Engine;
using TorqueTrails.Engine.Content;
using TorqueTrails.Engine.Desktop;
using TorqueTrails.Game;
using TorqueTrails.Game.Riding;
using TorqueTrails.Game.Audio;
using TorqueTrails.Game.Editor;
using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Presentation;
using TorqueTrails.Game.Services;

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
        // the console shows warnings and errors; every line goes to game.log
        if (o.Verbose) Log.ConsoleLevel = LogLevel.Info;
        RideRecording? replay = null;
        if (o.InputFile != null)
        {
            replay = RideInput.Load(o.InputFile, Clock.DefaultFixedDeltaTime, out var why);
            if (replay == null)
            {
                Console.Error.WriteLine("error: bad input file: " + why);
                return ExitUsage;
            }
        }
        try
        {
            using var stop = new StopSignals();
            Stop = stop;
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
        // one game per data folder: a second one reads the progress but never writes over the first's files
        var claim = DataFolderLock.TryTake(dataDir, out var folderLock, out var lockProblem);
        using var heldLock = folderLock;
        bool shared = claim == DataFolderLock.Outcome.HeldByAnother;
        if (shared)
            Console.Error.WriteLine("warning: another Torque Trails is running on the data folder " + dataDir + ": this one runs without saving progress or writing its log there");
        else Log.OpenFile(Path.Combine(dataDir, "game.log"));
        if (claim == DataFolderLock.Outcome.Unavailable) Log.Warning("cannot lock the data folder " + dataDir + " (" + lockProblem + ")");
        // a file where the game keeps a folder is said at once, not at the first screenshot (the stored
        // files say so themselves as they are read)
        foreach (var folder in new[] { takeScreenShot.Folder, RideSession.FallbackName })
            if (File.Exists(Path.Combine(dataDir, folder)))
                Log.Warning("data folder " + dataDir + ": " + folder + " is a file where a folder belongs: nothing can be saved there until it is moved away");

        var services = new PlatformServices();
        if (!o.Headless) services.Links = new DesktopLinkOpener();
        var options = GameWorld.Options();
        options.DataDir = dataDir;
        options.PrefsReadOnly = shared;
        options.RethrowErrors = false;
        options.Services = services;
        // a headless run steps a hand clock; the window runs in real time and reads scenes off the main thread
        options.Time = o.Headless ? null : new StopwatchTimeSource();
        options.ThreadedLoading = !o.Headless;
        options.FrameSeconds = (float)HeadlessFrameSeconds;
        if (options.ContentRoot == null) Log.Warning("no content folder found next to the program or above it");
        HeadlessHost host;
        try { host = new HeadlessHost(options); }
        catch (ContentException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return ExitFailure;
        }
        using var _ = host;
        var world = host.World;
        // the game draws its own ads: a banner strip, interstitials and rewarded videos
        world.Services.Ads = HouseAds.Service(world);
        using var desktop = DesktopServices.Install(world, o, dataDir, readOnly: shared, replaying: replay != null);

        string? scene = ChooseScene(world, o, replay, out int code);
        if (scene == null) return code;

        if (o.Headless) return RunHeadless(host, o, scene, replay, dataDir);

        DesktopPlatform platform;
        try
        {
            var windowOptions = desktop.WindowOptions(world.Application.productName);
            // a player's start opens on the splash and then the menu, whose texts take the atlases
            // from 16 px up: they are rasterised while the window opens
            if (scene == world.Scenes.NameAt(0)) windowOptions.PrefetchFontsFrom = StartFontsFrom;
            platform = DesktopPlatform.Open(windowOptions);
            AutoQuality.Apply(world, platform);
        }
        catch (DisplayUnavailableException e)
        {
            return NoDisplay(e.Message);
        }
        using (platform)
        {
            platform.Attach(world);
            // a player's run pauses its ride when the window loses the focus; a run given an end or a replay does not
            platform.FollowFocus = replay == null && o.Frames == null && o.Seconds == null;
            desktop.WindowOpened(platform);
            if (!world.Scenes.LoadNow(scene))
            {
                Console.Error.WriteLine("error: the scene '" + scene + "' could not be loaded (see " + Path.Combine(dataDir, "game.log") + ")");
                return ExitFailure;
            }
            if (ReplayUnfit(world, replay, o) is { } unfit) return unfit;
            // the first frame prepares the scene's fonts and textures: the window shows its sky's colour meanwhile
            platform.Renderer.DrawBackdrop(world);
            using var report = new RideReport(world, Console.Out);
            using var ride = RideInput.Attach(world, o, replay, dataDir, Console.Error);
            if (o.Bench) return ride.Finish(RunBench(platform, world, o, scene));
            var marker = new FirstFrameMarker(world);
            // atlases and sprites made ahead that neither the splash nor the menu used
            marker.MenuShown += platform.Renderer.DropPrefetched;
            // with a sound device, sounds are made once the menu is up, off the main thread, before any ride needs them
            if (world.Audio.Backend.IsAvailable) marker.MenuShown += () => GameClips.WarmUp();
            // and the level builder is compiled while the player looks at the menu; a native build has
            // nothing to compile, and building the levels only took memory there
            if (System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeCompiled && host.Library?.SceneSources.OfType<LevelScenes>().FirstOrDefault() is { } levels)
                marker.MenuShown += () => levels.WarmUp();
            // "auto" also watches the first seconds of drawing (the bench above measures a fixed set-up)
            var quality = world.Render.PlayerQuality == null ? new AutoQualityWatcher(world, platform) : null;
            platform.Run(world, () => { marker.Check(); quality?.Frame(); return Done(world, o); });
            if (o.Screenshot != null && !platform.CloseRequested && !(Stop?.Requested ?? false))
            {
                bool saved = false;
                platform.Renderer.Captured += (_, ok) => saved = ok;
                platform.Renderer.RequestCapture(o.Screenshot);
                // draws the final state again (the world does not step) and saves it
                platform.Renderer.Render(world);
                if (!saved)
                {
                    Console.Error.WriteLine("error: the screenshot could not be saved to " + o.Screenshot);
                    world.Quit();
                    return ride.Finish(ExitFailure);
                }
            }
            world.Quit();
            return ride.Finish(ExitOk);
        }
    }

    /// <summary>The smallest text size of the splash and the menu, in pixels of the font's atlases.</summary>
    private const int StartFontsFrom = 16;

    private static int NoDisplay(string why)
    {
        Console.Error.WriteLine("Torque Trails needs a display to open its window (" + why + "): run it under `xvfb-run -a` or with --headless.");
        return ExitFailure;
    }

    /// <summary>The scene to start in: the one asked for, the first of the build, or the built-in placeholder.</summary>
    private static string? ChooseScene(World world, RunOptions o, RideRecording? replay, out int code)
    {
        code = ExitOk;
        var build = world.Scenes.BuildList;
        // the app's own scenes (the placeholder, the renderer's stress scene) are there by name,
        // unless the content has scenes so named
        if (!world.Scenes.Exists(PlaceholderScene.Name))
            world.Scenes.Register(PlaceholderScene.Name, s => PlaceholderScene.Build(s, world));
        if (!world.Scenes.Exists(RenderStressScene.Name))
            world.Scenes.Register(RenderStressScene.Name, s => RenderStressScene.Build(s, world));
        if (o.Track != null) return TrackScene(o, out code);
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

    /// <summary>
    /// The scene for --track: the file is read and checked, copied into the player's tracks (never
    /// written itself) and ridden, or opened in the editor when asked or when it has problems.
    /// </summary>
    private static string? TrackScene(RunOptions o, out int code)
    {
        code = ExitOk;
        var draft = TrackFiles.Import(TrackFiles.DataDir, o.Track!, TrackEditor.IsShippedScene, out var why);
        if (draft == null)
        {
            Console.Error.WriteLine("error: the track was refused: " + why);
            code = ExitUsage;
            return null;
        }
        int problems = draft.Build().Problems.Count;
        if (o.Edit || problems > 0)
        {
            if (!o.Edit) Console.Error.WriteLine("warning: " + draft.Scene + " has " + problems + " problem(s): it opens in the track editor");
            EditorSession.Open(draft, saved: true);
            return EditorSession.EditorScene;
        }
        return draft.Scene;
    }

    /// <summary>Ctrl+C and SIGTERM: the run ends after this frame as if the window were closed.</summary>
    private static StopSignals? Stop;

    private static bool Done(World world, RunOptions o) =>
        (Stop?.Requested ?? false) ||
        (o.Frames is int n && world.Clock.FrameCount >= n) || (o.Seconds is double s && world.Clock.GameTime >= s - 1e-9);

    /// <summary>Game seconds a headless replay runs on after its ride ended, so the result panels fill in.</summary>
    private const double AfterRideSeconds = 2.0;

    /// <summary>A replay whose ride would start past the loaded level's time limit is a bad input file, as an unreadable one is.</summary>
    private static int? ReplayUnfit(World world, RideRecording? replay, RunOptions o)
    {
        if (replay == null || RideInput.Unfit(world, replay, o.InputFile!) is not { } why) return null;
        Console.Error.WriteLine("error: bad input file: " + why);
        return ExitUsage;
    }

    private static int RunHeadless(HeadlessHost host, RunOptions o, string scene, RideRecording? replay, string dataDir)
    {
        var world = host.World;
        world.Audio.Backend = new SilentAudio(world);
        if (!world.Scenes.LoadNow(scene))
        {
            Console.Error.WriteLine("error: the scene '" + scene + "' could not be loaded (see the log)");
            return ExitFailure;
        }
        if (ReplayUnfit(world, replay, o) is { } code) return code;
        using var report = new RideReport(world, Console.Out);
        using var ride = RideInput.Attach(world, o, replay, dataDir, Console.Error);
        // without a frame or time limit a replay stops a little after its ride ended, or when its
        // records ran out long ago (a recording that never finishes)
        bool unbounded = o.Frames == null && o.Seconds == null;
        double giveUpAt = replay == null ? double.PositiveInfinity : replay.WaitSeconds + replay.Count * replay.StepSeconds + 30;
        while (!world.QuitRequested && !Done(world, o))
        {
            if (unbounded && replay != null)
            {
                if (report.Finished && world.Clock.GameTime >= report.FinishedAt + AfterRideSeconds) break;
                if (world.Clock.GameTime > giveUpAt)
                {
                    Console.Error.WriteLine("error: the replay ran out without finishing the ride");
                    world.Quit();
                    return ride.Finish(ExitFailure);
                }
            }
            host.Step();
        }
        world.Quit();
        return ride.Finish(ExitOk);
    }

    private static int RunBench(DesktopPlatform platform, World world, RunOptions o, string scene)
    {
        platform.PaceFrames = false;
        var floor = FrameBench.MeasureFloor();
        Action? everyFrame = null;
        if (o.BenchMenu != null)
        {
            // a menu request every few frames keeps its panels sliding for the whole measurement
            int frame = 0;
            string menu = o.BenchMenu;
            everyFrame = () => { if (frame++ % 40 == 0) AceEvents.PlayMenuTween.Raise(menu); };
        }
        if (o.BenchSplit)
        {
            Console.WriteLine(FrameBench.SplitReport(scene, FrameBench.MeasureSplit(platform, world, o.Frames ?? FrameBench.DefaultSplitFrames)));
            world.Quit();
            return ExitOk;
        }
        var figures = FrameBench.MeasureScene(platform, world, o.Frames ?? FrameBench.DefaultSceneFrames, everyFrame);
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
