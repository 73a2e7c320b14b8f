using TorqueTrails.Engine;
using TorqueTrails.Engine.Desktop;
using TorqueTrails.Game;
using TorqueTrails.Game.Riding;
using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Level;

namespace TorqueTrails.Tools;

/// <summary>
/// The best run as a player meets it: its ghost half a second ahead with the split at the first
/// checkpoint, the practice flag just planted, the scorecard against the best time, the level list
/// offering the run, and the run being watched. A best run is first kept by riding AirportLevel1's
/// solution headless in a data folder of the tool's own.
/// </summary>
internal static class BestRunShots
{
    public static readonly string[] Moments = ["ghost", "practice", "scorecard", "list", "watch"];

    private const string Level = "AirportLevel1";

    public static bool ShootAll(DesktopPlatform platform, string content, string folder)
    {
        var data = Directory.CreateTempSubdirectory("tt-lookshots-").FullName;
        try
        {
            var solution = RideRecording.Load(Path.Combine(content, "solutions", Level + ".input"));
            using (var host = GameWorld.Headless(content, o => { o.DataDir = data; GameWorld.SkipStartPanel(o); }))
            {
                host.World.Scenes.LoadNow(Level);
                using var player = RideInputPlayer.Attach(host.World, solution);
                host.Step(solution.Count + 60);
            }
            GameRunState.Reset();
            var run = BestRunStore.Load(Level) ?? LoadDirect(data);
            foreach (var moment in Moments)
                if (!Shoot(platform, content, data, run, moment, Path.Combine(folder, moment + ".png"))) return false;
            return true;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static BestRun LoadDirect(string data) => BestRun.Load(Path.Combine(data, BestRunStore.FolderName, Level + BestRunStore.Extension));

    private static bool Shoot(DesktopPlatform platform, string content, string data, BestRun run, string moment, string file)
    {
        GameRunState.Reset();
        var clock = new HandTimeSource();
        using var world = new World(clock, new Prefs()) { RethrowErrors = false };
        world.Application.dataPath = data;
        var lib = GameWorld.Library(content);
        world.Scenes.Library = lib;
        world.Scenes.SetBuildList(lib.ReadBuildList());
        world.Prefs.SetInt(PrefKeys.AlreadyShownCount, 5);
        // a best time of the run's own, so the scorecard has one to beat
        world.Prefs.SetInt(PrefKeys.BestTime(Level), BestRunStore.Milliseconds(run.Steps, run.Ride.StepSeconds));
        platform.Attach(world);
        void Frame() { clock.Advance(1 / 60.0); platform.RunFrame(world); }
        void Seconds(double s) { for (int i = 0; i < s * 60; i++) Frame(); }

        // the player rides the solution a moment after the best run set off
        var late = new RideRecording(Level, run.Ride.StepSeconds);
        for (int i = 0; i < 20; i++) late.Add(0, 0);
        late.Records.AddRange(run.Ride.Records);
        IDisposable? player = null;
        switch (moment)
        {
            case "list":
                BestRunWatch.ReturnToMap = LevelMap.Airport;
                world.Scenes.LoadNow("MainMenu");
                Seconds(3);
                break;
            case "watch":
                BestRunWatch.Request(run);
                world.Scenes.LoadNow(Level);
                Seconds(6);
                break;
            default:
                world.Scenes.LoadNow(Level);
                player = RideInputPlayer.Attach(world, late);
                var hud = () => INGameUI.instance?.RaceSteps ?? 0;
                int until = moment switch { "ghost" => run.SplitAt("CheckPoint1") + 24, "practice" => 260, _ => int.MaxValue };
                for (int i = 0; i < 60 * 60 && hud() < until && !(BestRunKeeper.Current?.Result != null); i++) Frame();
                if (moment == "practice")
                {
                    Objects.FindObjectOfType<PracticeFlag>()?.Drop();
                    Seconds(0.6);
                }
                if (moment == "scorecard") Seconds(1);
                break;
        }
        bool saved = false;
        void Done(string _, bool ok) => saved = ok;
        platform.Renderer.Captured += Done;
        platform.Renderer.RequestCapture(file);
        Frame();
        platform.Renderer.Captured -= Done;
        player?.Dispose();
        Console.WriteLine((saved ? "wrote " : "could not write ") + file);
        return saved;
    }
}
