using System.Numerics;
using TorqueTrails.Engine;
using TorqueTrails.Engine.Content;
using TorqueTrails.Engine.Desktop;
using TorqueTrails.Game;
using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Presentation;
using TorqueTrails.Game.Riding;

namespace TorqueTrails.Tools;

/// <summary>
/// Screenshots of the moments of a ride that a recorded input cannot stage on its own: a crash into
/// the baggage cart (sparks and debris), a splash into water, the finish (confetti), a boost (its trail). Run it under a
/// display (`xvfb-run -a`) with an output folder: LookShots FOLDER. The best run's moments follow
/// (<see cref="BestRunShots"/>).
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: LookShots FOLDER   (writes crash.png, splash.png, boost.png, finish.png and the best run's " + string.Join(", ", BestRunShots.Moments) + " there)");
            return 2;
        }
        var content = ContentLocator.Find(Directory.GetCurrentDirectory()) ?? ContentLocator.Find();
        if (content == null) { Console.Error.WriteLine("no content folder found"); return 1; }
        Directory.CreateDirectory(args[0]);
        Log.ToConsole = false;
        // one window for all shots: opening a second one in a process is not reliable
        using var platform = DesktopPlatform.Open(new DesktopOptions { Title = "look shots", Audio = false, Resizable = false });
        platform.PaceFrames = false;
        foreach (var shot in new[] { "crash", "splash", "boost", "finish" })
            if (!Shoot(platform, content, shot, Path.Combine(Path.GetFullPath(args[0]), shot + ".png"))) return 1;
        return BestRunShots.ShootAll(platform, content, Path.GetFullPath(args[0])) ? 0 : 1;
    }

    private static bool Shoot(DesktopPlatform platform, string content, string moment, string file)
    {
        GameRunState.Reset();
        var clock = new HandTimeSource();
        using var world = new World(clock, new Prefs()) { RethrowErrors = false };
        var lib = GameWorld.Library(content);
        world.Scenes.Library = lib;
        world.Scenes.SetBuildList(lib.ReadBuildList());
        world.Prefs.SetInt(PrefKeys.AlreadyShownCount, 5);
        platform.Attach(world);
        if (!world.Scenes.LoadNow("AirportLevel1")) { Console.Error.WriteLine("cannot load AirportLevel1"); return false; }
        var bike = Objects.FindObjectOfType<bikeController>()!;
        var rec = RideRecording.Load(Path.Combine(content, "solutions", "AirportLevel1.input"));
        // the crash is staged by hand; the other moments ride the level's solution
        using var player = moment == "crash" ? null : RideInputPlayer.Attach(world, rec);
        void Frame() { clock.Advance(1 / 60.0); platform.RunFrame(world); }
        bool done = false;
        AceEvents.OnGameComplete.Subscribe((_, _) => done = true);
        switch (moment)
        {
            case "crash":
            {
                for (int i = 0; i < 3; i++) Frame();
                // the chassis dropped onto a narrowed cart just ahead, as a bad landing would
                float x = bike.transform.position.X + 6;
                var cart = SceneObject.Find("BaggageCart")!;
                cart.transform.localScale = new Vector3(0.5f, 0.9f, 1.6f);
                cart.transform.position = new Vector3(x, 0.45f, 0);
                foreach (var c in cart.GetComponentsInChildren<Collider>()) c.Refresh();
                bike.transform.SetPositionAndRotation(new Vector3(x, 1.3f, 0), Mathx.Euler(0, 90, 0));
                bike.bikeRigidBody!.velocity = Vector3.Zero;
                for (int i = 0; i < 240 && !bike.RagdollObject!.activeSelf; i++) Frame();
                for (int i = 0; i < 6; i++) Frame();
                break;
            }
            case "splash":
            {
                for (int i = 0; i < 3; i++) Frame();
                // a pond across the runway just ahead (the level has no water of its own)
                var pond = world.CreateObject("Water");
                pond.transform.position = bike.transform.position + new Vector3(7f, 0.5f, 0f);
                var volume = pond.AddComponent<BoxCollider>();
                volume.isTrigger = true;
                volume.size = new Vector3(4f, 2f, 4f);
                var fx = bike.GetComponent<RideEffects>()!;
                for (int i = 0; i < 600 && fx.splash!.LiveCount == 0; i++) Frame();
                for (int i = 0; i < 12; i++) Frame();
                break;
            }
            case "boost":
                for (int i = 0; i < 1800 && !bike.isChayNhanh; i++) Frame();
                for (int i = 0; i < 20; i++) Frame();
                break;
            default:
                for (int i = 0; i < 60 * 60 && !done; i++) Frame();
                for (int i = 0; i < 40; i++) Frame();
                break;
        }
        bool saved = false;
        void Done(string _, bool ok) => saved = ok;
        platform.Renderer.Captured += Done;
        platform.Renderer.RequestCapture(file);
        Frame();
        platform.Renderer.Captured -= Done;
        Console.WriteLine((saved ? "wrote " : "could not write ") + file);
        return saved;
    }
}
