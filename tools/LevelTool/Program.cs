using System.Numerics;
using TorqueTrails.Engine;
using TorqueTrails.Game;

namespace TorqueTrails.Tools;

/// <summary>
/// Content tool for the riding levels. "build" writes the rider, pet and sound templates and the
/// AirportLevel1 scene; "solve" rides the level with a simple bot and records its input as the level's
/// solution; "replay FILE" rides a recorded input and prints where it ended.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var content = ContentLocator.Find(Directory.GetCurrentDirectory()) ?? throw new InvalidOperationException("no content folder found above the working directory");
        var cmd = args.Length > 0 ? args[0] : "build";
        switch (cmd)
        {
            case "build":
                Build(content);
                return 0;
            case "solve":
                return Solve(content, args.Length > 1 ? args[1] : "AirportLevel1");
            case "try":
            {
                float air = args.Length > 1 ? float.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5;
                float band = args.Length > 2 ? float.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 4;
                var r = Ride(content, "AirportLevel1", (b, i, s) => Policy(b, i, s, air, band), null, out _, 90, trace: true);
                Console.WriteLine($"finished={r.Finished} time={r.FinishTime:0.00} respawns={r.Respawns} coins={r.Coins} at {r.Position}");
                return r.Finished ? 0 : 1;
            }
            case "replay":
                if (args.Length > 2) FrameSeconds = float.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture);
                return Replay(content, args[1]);
            default:
                Console.Error.WriteLine("usage: LevelTool build | solve [SCENE] | replay FILE [FRAME_SECONDS]");
                return 2;
        }
    }

    private static void Build(string content)
    {
        foreach (var look in Rider.Looks)
            J.Write(Path.Combine(content, "templates", look.Name + ".json"), Rider.Template(look), "Written by tools/LevelTool (build): the rider actor " + look.Name + ".");
        for (int i = 0; i < 5; i++)
            J.Write(Path.Combine(content, "templates", "Pet" + i + ".json"), Templates.Pet(i), "Written by tools/LevelTool (build): shop pet " + i + ".");
        J.Write(Path.Combine(content, "templates", "SoundController.json"), Templates.SoundController(), "Written by tools/LevelTool (build): the sound controller with every loop and one-shot.");
        J.Write(Path.Combine(content, "scenes", "AirportLevel1.json"), AirportLevel1.Scene(), "Written by tools/LevelTool (build): the first airport level.");
        Console.WriteLine("wrote the rider, pet and sound templates and AirportLevel1 under " + content);
    }

    /// <summary>Frame time of the tool's rides ("replay FILE SECONDS" sets another, to check frame-rate independence).</summary>
    internal static float FrameSeconds = 0.02f;

    internal static HeadlessHost Host(string content)
    {
        GameRunState.Reset();
        Log.ToConsole = false;
        // past the first five level starts the start panel is skipped and the ride begins at once
        var o = new HostOptions
        {
            ContentRoot = content, ClipProvider = GameClips.Get, BeforeWorld = GameRunState.Reset, FrameSeconds = FrameSeconds,
            Configure = w => w.Prefs.SetInt(PrefKeys.AlreadyShownCount, 5),
        };
        o.ComponentAssemblies.Add(typeof(bikeController).Assembly);
        return new HeadlessHost(o);
    }

    internal sealed class RideResult
    {
        public bool Finished;
        public double FinishTime;
        public int Respawns;
        public int Coins;
        public Vector3 Position;
        public int Steps;
    }

    /// <summary>Rides a scene with the axes chosen by <paramref name="policy"/> before each physics step; records them.</summary>
    internal static RideResult Ride(string content, string scene, Func<bikeController, InputController, int, (float T, float L)>? policy,
        RideRecording? replay, out RideRecording recorded, float maxSeconds = 120, bool trace = false)
    {
        using var host = Host(content);
        if (!host.World.Scenes.LoadNow(scene)) throw new InvalidOperationException("cannot load " + scene + ": " + string.Join("\n", Log.Lines.Select(l => l.Text)));
        var bike = Objects.FindObjectOfType<bikeController>()!;
        var input = Objects.FindObjectOfType<InputController>()!;
        bool done = false;
        double finishAt = 0;
        int step = 0;
        AceEvents.OnGameComplete.Subscribe((_, _) => { done = true; finishAt = host.World.Clock.FixedTime; });
        using var player = replay != null ? RideInputPlayer.Attach(host.World, replay) : null;
        if (policy != null)
        {
            host.World.BeforePhysicsStep += () =>
            {
                if (bike.playerState == PlayerStates.Idle) return;
                var (t, l) = policy(bike, input, step++);
                input.VerticalAxis = input.targetVerticalAxis = t;
                input.horizontalAxis = input.targetHorizontalAxis = l;
            };
        }
        using var rec = new RideInputRecorder(host.World, scene);
        int frames = (int)(maxSeconds / host.Options.FrameSeconds);
        for (int f = 0; f < frames && !done; f++)
        {
            host.Step();
            if (trace && f % 25 == 0)
            {
                var p = bike.transform.position;
                Console.WriteLine($"t={host.World.Clock.FixedTime:0.00} x={p.X:0.00} y={p.Y:0.00} pitch={Pitch(bike):0.0} vx={bike.bikeRigidBody!.velocity.X:0.00} st={bike.playerState} resp={Ace.RetryCountLeft} coins={bike.numberCoinInLevel}");
            }
        }
        recorded = rec.Recording;
        return new RideResult
        {
            Finished = done, FinishTime = finishAt, Respawns = Ace.RetryCountLeft, Coins = bike.numberCoinInLevel,
            Position = bike.transform.position, Steps = rec.Recording.Count,
        };
    }

    /// <summary>Nose-up pitch of the bike in degrees (0 level).</summary>
    internal static float Pitch(bikeController bike)
    {
        var f = bike.transform.forward;
        return MathF.Atan2(f.Y, f.X) * Mathx.Rad2Deg;
    }

    /// <summary>
    /// Full throttle; lean to bring the chassis toward the slope under it on the ground and toward a
    /// slight nose-up in the air, so it lands on the rear wheel.
    /// </summary>
    internal static (float, float) Policy(bikeController bike, InputController input, int step, float airTarget, float band)
    {
        float pitch = Pitch(bike);
        bool air = !bike.wheelColliders[0]!.isGrounded && !bike.wheelColliders[1]!.isGrounded;
        float target = air ? airTarget : 0f;
        float lean = 0;
        if (pitch > target + band) lean = 1;          // nose too high: lean forward
        else if (pitch < target - band - (air ? 0 : 10)) lean = -1;   // nose too low: lean back
        return (1, lean);
    }

    private static int Solve(string content, string scene)
    {
        RideResult? best = null;
        RideRecording? bestRec = null;
        foreach (var airTarget in new[] { 5f, 0f, 10f, -5f, 15f })
        foreach (var band in new[] { 4f, 8f, 2f, 12f })
        {
            var r = Ride(content, scene, (b, i, s) => Policy(b, i, s, airTarget, band), null, out var rec);
            Console.WriteLine($"air {airTarget} band {band}: finished={r.Finished} time={r.FinishTime:0.00} respawns={r.Respawns} coins={r.Coins} at {r.Position}");
            if (r.Finished && (best == null || r.Respawns < best.Respawns || (r.Respawns == best.Respawns && r.FinishTime < best.FinishTime)))
            {
                best = r;
                bestRec = rec;
            }
        }
        if (best == null || bestRec == null)
        {
            Console.Error.WriteLine("no policy finished " + scene);
            return 1;
        }
        var path = Path.Combine(content, "solutions", scene + ".input");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        bestRec.Save(path);
        var check = Ride(content, scene, null, RideRecording.Load(path), out _);
        Console.WriteLine($"saved {path}: {bestRec.Count} steps; replay finished={check.Finished} time={check.FinishTime:0.00} respawns={check.Respawns}");
        return check.Finished && check.FinishTime == best.FinishTime ? 0 : 1;
    }

    private static int Replay(string content, string file)
    {
        var rec = RideRecording.Load(file);
        var r = Ride(content, rec.Scene, null, rec, out _, trace: true);
        Console.WriteLine($"finished={r.Finished} time={r.FinishTime:0.00} respawns={r.Respawns} coins={r.Coins} at {r.Position}");
        return r.Finished ? 0 : 1;
    }
}
