/*
 * Times blocks of simulation steps and prints per-step microseconds and managed bytes. The
 * top-level statements run several rounds, keep a Sample from each and report the median round.
 * BridgeRide and EmptyFrames both build a fresh host, take untimed warm-up steps, then measure one
 * block and divide by its step count. Ride holds the track, box positions and drive limits, and
 * its static BoxesInTheWay must be set before a run, because the boxes are placed while the scene
 * is built.
 */
using System.Diagnostics;
using System.Numerics;
using TorqueTrails.Engine;
using TorqueTrails.Tools;

// Measures one physics step of a ride: the bike (chassis and two wheels on wheel joints, driven) on a
// 2,000-vertex chain track with 20 loose boxes. The same bodies are also built on a bare solver world
// and stepped by hand, so the solver's own cost and allocations can be told apart from the bridge's.
Log.ToConsole = false;
// --quick: a few steps of each, to check that the bench runs
bool quick = args.Contains("--quick");
var counts = args.Where(a => a != "--quick").ToArray();
// An explicit count wins over the quick default but leaves warm-up and rounds alone: "--quick 200"
// gives 200 steps, 10 warm-up steps and one round. Text that is not a whole number throws.
int steps = counts.Length > 0 ? int.Parse(counts[0]) : quick ? 50 : 5000;
int warm = quick ? 10 : 500, rounds = quick ? 1 : 5;

// the first pass warms the code up; frames of an empty world are measured between the rides
var empty = new List<Sample>();
// These two samples are thrown away. They ride with BoxesInTheWay still false, its default.
BridgeRide.Run(warm, steps, false);
BareRide.Run(warm, steps);
for (int r = 0; r < rounds; r++) empty.Add(EmptyFrames.Run(warm, steps));
Report("engine frame with no bodies (loop overhead)", empty);
var e = Median(empty);
foreach (bool inTheWay in new[] { false, true })
{
    Ride.BoxesInTheWay = inTheWay;
    Console.WriteLine(inTheWay
        ? "-- the boxes lie in the bike's way, which shoves through them (busy contacts; the two runs part ways)"
        : "-- the boxes rest in heaps behind the start; the bike rides away over the hills (both runs ride alike)");
    var bridge = new List<Sample>();
    var bare = new List<Sample>();
    var profiled = new List<Sample>();
    // The three kinds of run alternate within a round, so a slow drift in machine speed falls on
    // all of them rather than on one.
    for (int r = 0; r < rounds; r++)
    {
        bridge.Add(BridgeRide.Run(warm, steps, false));
        // Profiling gets its own run, so the cost of measuring inside the step stays out of the
        // bridge figures.
        profiled.Add(BridgeRide.Run(warm, steps, true));
        bare.Add(BareRide.Run(warm, steps));
    }
    Report("engine bridge, one frame with one physics step", bridge);
    Report("bare solver world, same bodies, stepped by hand", bare);
    var b = Median(bridge);
    var a = Median(bare);
    // Picks the middle round by solver plus bridge time, because the breakdown should come from
    // one real run, not from separate medians that need not add up.
    var pr = profiled.OrderBy(x => x.SolverMicros + x.BridgeMicros).ElementAt(rounds / 2);
    Console.WriteLine($"  inside the bridge's step, measured (a separate run of the same ride): solver {pr.SolverMicros:0.0} us and {pr.SolverBytes:0.#} bytes, bridge {pr.BridgeMicros:0.0} us and {pr.BridgeBytes:0.#} bytes per step");
    Console.WriteLine($"  solver contacts (broad-phase pairs) per step: bridge {b.Contacts:0.0}, bare {a.Contacts:0.0}");
    // The empty frame is subtracted as well, since a bridge frame also pays for the engine loop.
    // With 50, 30 and 5 us the bridge's share would be 15 us.
    Console.WriteLine($"  by subtraction: bridge frame - bare solver - empty frame = {b.Micros:0.0} - {a.Micros:0.0} - {e.Micros:0.0} = {b.Micros - a.Micros - e.Micros:0.0} us and {b.Bytes - a.Bytes - e.Bytes:0.#} bytes per step");
    Console.WriteLine($"  bike after {warm + steps} steps: bridge x = {b.EndX:0.0} m, bare x = {a.EndX:0.0} m; touching collider pairs: {b.Pairs}");
}

static void Report(string what, List<Sample> s)
{
    var m = Median(s);
    Console.WriteLine($"{what}: {m.Micros:0.0} us per step (median of {s.Count} rounds: {string.Join(", ", s.Select(x => x.Micros.ToString("0.0")))}), {m.Bytes:0.#} managed bytes per step");
}

// Returns a whole round, so bytes, contacts and end position belong to the same run as the time.
// Five rounds give index 2, the true middle; an even count would give the upper of the two middle
// ones. The list must not be empty.
static Sample Median(List<Sample> s) => s.OrderBy(x => x.Micros).ElementAt(s.Count / 2);

namespace TorqueTrails.Tools
{
    /// <summary>
    /// The four solver and bridge values stay zero for runs that do not supply them.
    /// </summary>
    internal readonly record struct Sample(double Micros, double Bytes, float EndX, int Pairs, double Contacts,
        double SolverMicros = 0, double SolverBytes = 0, double BridgeMicros = 0, double BridgeBytes = 0);

    /// <summary>The shared scene description.</summary>
    internal static class Ride
    {
        public const int Vertices = 2000;
        public const int Boxes = 20;
        public const float Torque = 60f, MaxSpeed = 12f;

        public static float TrackY(float x) => 0.6f * MathF.Sin(x * 0.07f) + 0.3f * MathF.Sin(x * 0.23f);

        /// <summary>
        /// Points lie 1 m apart from x = -10 to x = 1989. The bike starts at x = 0, so at 12 m/s it
        /// has about 165 seconds of track ahead.
        /// </summary>
        public static Vector2[] Track()
        {
            var pts = new Vector2[Vertices];
            for (int i = 0; i < Vertices; i++)
            {
                float x = -10f + i;
                pts[i] = new Vector2(x, TrackY(x));
            }
            return pts;
        }

        /// <summary>In the bike's way (it shoves through them) or behind its start (they rest).</summary>
        public static bool BoxesInTheWay;

        /// <summary>
        /// In the way, boxes stand 6 m apart from x = 20 to x = 134. Behind the start they run from
        /// -9 to -1.4, just clear of the rear wheel. There they are 0.4 m apart but 0.5 m wide, so
        /// heights cycle through 0.6, 1.15 and 1.7 above the track to keep neighbours from starting
        /// inside each other.
        /// </summary>
        public static Vector2 BoxAt(int i)
        {
            float x = BoxesInTheWay ? 20f + i * 6f : -9f + i * 0.4f;
            return new Vector2(x, TrackY(x) + (BoxesInTheWay ? 0.6f : 0.6f + (i % 3) * 0.55f));
        }

        public static double Seconds(long ticks) => ticks / (double)Stopwatch.Frequency;
    }

    internal sealed class Driver : Behaviour
    {
        public RigidBody body = null!;
        public WheelCollider front = null!, rear = null!;

        protected override void OnPhysicsStep()
        {
            front.motorTorque = rear.motorTorque = Ride.Torque;
            var v = body.velocity;
            // Caps forward speed only, keeping the vertical part, so constant torque cannot
            // accelerate the bike without limit.
            if (v.X > Ride.MaxSpeed) body.velocity = new Vector3(Ride.MaxSpeed, v.Y, 0f);
        }
    }

    internal static class BridgeRide
    {
        public static Sample Run(int warm, int steps, bool profiled)
        {
            using var host = new HeadlessHost();
            var scene = host.World.Scenes.ActiveScene;
            scene.CreateObject("Track").AddComponent(new MeshCollider { points = Ride.Track(), friction = 0.9f });
            for (int i = 0; i < Ride.Boxes; i++)
            {
                var o = scene.CreateObject("Box" + i);
                var p = Ride.BoxAt(i);
                o.transform.position = new Vector3(p.X, p.Y, 0f);
                o.AddComponent(new BoxCollider { size = new Vector3(0.5f) });
                var rb = new RigidBody { angularDrag = 0f };
                o.AddComponent(rb);
                rb.mass = 5f;
            }
            var bike = scene.CreateObject("Bike");
            // The quarter turn lays the bike's local z axis, along which chassis and wheels are
            // set out, onto the track's x axis.
            bike.transform.SetPositionAndRotation(new Vector3(0f, Ride.TrackY(0f) + 0.9f, 0f), Mathx.Euler(0f, 90f, 0f));
            bike.AddComponent(new BoxCollider { size = new Vector3(0.3f, 0.4f, 1.6f) });
            var front = Wheel(bike, 0.65f);
            var rear = Wheel(bike, -0.65f);
            var body = new RigidBody { angularDrag = 0f, constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ };
            bike.AddComponent(body);
            // Chassis plus both wheels, 69.2 in all; the 15.4 must match the wheel mass set in
            // Wheel.
            body.mass = 38.4f + 2f * 15.4f;
            bike.AddComponent(new Driver { body = body, front = front, rear = rear });
            // the solver world, for its contact count only
            long contacts = 0;
            host.World.BeforePhysicsStep += () => contacts += host.World.Physics.SolverContactCount;

            host.Step(warm);
            var profile = host.World.Physics.Profile;
            profile.Enabled = profiled;
            profile.Reset();
            // The handler has been counting through the warm-up too, so the sum restarts here to
            // cover just the measured steps.
            contacts = 0;
            // Counts allocations of this thread alone, and is read outside the two timestamps so
            // the reading itself is not timed.
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step(steps);
            long t1 = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            return new Sample(Ride.Seconds(t1 - t0) * 1e6 / steps, (double)bytes / steps, body.position.X, host.World.Physics.ContactPairCount, (double)contacts / steps,
                profile.SolverMicrosPerStep, profile.SolverBytesPerStep, profile.BridgeMicrosPerStep, profile.BridgeBytesPerStep);
        }

        private static WheelCollider Wheel(SceneObject bike, float z)
        {
            var o = new SceneObject("Wheel");
            o.SetParent(bike, false);
            o.transform.localPosition = new Vector3(0f, -0.3f, z);
            var w = new WheelCollider { radius = 0.35f, mass = 15.4f, spring = 4f, damper = 0.7f, suspensionDistance = 0.3f };
            o.AddComponent(w);
            return w;
        }
    }

    internal static class EmptyFrames
    {
        public static Sample Run(int warm, int steps)
        {
            using var host = new HeadlessHost();
            host.Step(warm);
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step(steps);
            long t1 = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            return new Sample(Ride.Seconds(t1 - t0) * 1e6 / steps, (double)bytes / steps, 0f, 0, 0);
        }
    }
}
