using System.Numerics;
using TorqueTrails.Engine;
using TorqueTrails.Game;
using TorqueTrails.Levels;
using TorqueTrails.Game.Level;
using TorqueTrails.Game.Riding;
using TorqueTrails.Game.Framework;

namespace TorqueTrails.Tools;

/// <summary>
/// A riding bot that plays like a steady player: full throttle, leaning to keep the chassis level on
/// the ground and slightly nose-up in the air, never changing a key more often than a player's
/// fingers can (every <see cref="MinHold"/> steps at most), following the level's hints where it has
/// to wait, ease off or lean on purpose.
/// </summary>
internal sealed class RidePolicy
{
    /// <summary>The shortest time a key is held or left, in physics steps (0.1 s).</summary>
    public const int MinHold = 5;

    private readonly LevelDescription _d;
    private readonly float _airPitch, _band;
    private float _throttle, _lean;
    private int _heldThrottle = MinHold, _heldLean = MinHold;
    private readonly HashSet<RideHint> _waited = new();
    private RideHint? _waiting;
    private readonly HashSet<RideHint> _away = new();
    private MovingPlatform? _lastPiece;
    private float _lastPieceX;
    private int _waitSteps;

    public RidePolicy(LevelDescription d, float airPitch, float band)
    {
        _d = d;
        _airPitch = airPitch;
        _band = band;
    }

    public (float Throttle, float Lean) Next(bikeController bike)
    {
        var rb = bike.bikeRigidBody!;
        float x = bike.transform.position.X, vx = rb.velocity.X;
        float pitch = Pitch(bike);
        bool front = bike.wheelColliders[0]!.isGrounded, rear = bike.wheelColliders[1]!.isGrounded;
        bool air = !front && !rear;

        RideHint? hint = null;
        foreach (var h in _d.Hints)
            if (x >= h.From && x <= h.To) { hint = h; break; }

        float throttle = 1, lean = 0;
        // letting go brakes only with the front wheel down; a player who must stop presses back
        float stop = vx > 0.5f ? -1 : 0;
        if (hint?.WaitFor != null && !_waited.Contains(hint))
        {
            // a player watches the piece and goes when it comes round; standing on it he just lets go
            var piece = SceneObject.Find(hint.WaitFor)?.GetComponent<MovingPlatform>();
            bool there = piece == null || MathF.Abs(piece.Fraction - hint.WaitAt) <= hint.Near;
            // it goes as the piece arrives, not at the end of its rest when it is about to leave
            if (!there) _away.Add(hint);
            if (piece != null && (!there || !_away.Contains(hint)))
            {
                float px = piece.transform.position.X;
                float carried = _lastPiece == piece ? (px - _lastPieceX) / Time.fixedDeltaTime : 0;
                _lastPiece = piece;
                _lastPieceX = px;
                throttle = MathF.Abs(x - px) < 6 ? (vx - carried > 0.5f ? -1 : 0) : stop;
            }
            else _waited.Add(hint);
        }
        else if (_waiting != null)
        {
            throttle = stop;
            if (--_waitSteps <= 0) _waiting = null;
        }
        else if (hint != null && hint.WaitSeconds > 0 && _waited.Add(hint))
        {
            _waiting = hint;
            _waitSteps = (int)MathF.Round(hint.WaitSeconds / Time.fixedDeltaTime);
            throttle = stop;
        }
        else if (hint != null)
        {
            throttle = hint.Throttle;
            if (vx > hint.MaxSpeed) throttle = vx > hint.MaxSpeed + 1 ? -1 : 0;
        }

        if (hint?.Lean is float fixedLean) lean = fixedLean;
        else
        {
            float target = air ? hint?.AirPitch ?? _airPitch : hint?.GroundPitch ?? 0f;
            if (pitch > target + _band) lean = 1;
            else if (pitch < target - _band - (air ? 0 : 10)) lean = -1;
        }

        // a key changes only after it was held (or left) for a while, like a real finger
        _heldThrottle++;
        _heldLean++;
        if (throttle != _throttle && _heldThrottle >= MinHold) { _throttle = throttle; _heldThrottle = 0; }
        if (lean != _lean && _heldLean >= MinHold) { _lean = lean; _heldLean = 0; }
        return (_throttle, _lean);
    }

    /// <summary>Nose-up pitch of the bike in degrees (0 level).</summary>
    public static float Pitch(bikeController bike)
    {
        var f = bike.transform.forward;
        return MathF.Atan2(f.Y, f.X) * Mathx.Rad2Deg;
    }
}

/// <summary>How one ride went.</summary>
internal sealed class RideResult
{
    public bool Finished;
    public double FinishTime;
    public int Respawns;
    public int Coins;
    public Vector3 Position;
    public int Steps;
    public RideRecording Recording = null!;

    public override string ToString() =>
        $"finished={Finished} time={FinishTime:0.00} respawns={Respawns} coins={Coins} at x={Position.X:0.0} y={Position.Y:0.0}";
}

/// <summary>Rides levels headless: with the bot (recording its input) or replaying a recording.</summary>
internal static class Rides
{
    /// <summary>Frame time of the tool's rides ("replay FILE SECONDS" sets another, to check frame-rate independence).</summary>
    public static float FrameSeconds = 0.02f;

    public static HeadlessHost Host(string content)
    {
        Log.ToConsole = false;
        // past the first five level starts the start panel is skipped and the ride begins at once
        return GameWorld.Headless(content, o =>
        {
            o.FrameSeconds = FrameSeconds;
            GameWorld.SkipStartPanel(o);
        });
    }

    /// <summary>Rides a scene with the axes chosen by the policy before each physics step (recording them), or replays a recording.</summary>
    public static RideResult Ride(string content, string scene, Func<bikeController, (float T, float L)>? policy, RideRecording? replay,
        float maxSeconds, Action<HeadlessHost, bikeController>? trace = null)
    {
        using var host = Host(content);
        if (!host.World.Scenes.LoadNow(scene)) throw new InvalidOperationException("cannot load " + scene + ": " + string.Join("\n", Log.Lines.Select(l => l.Text)));
        var bike = Objects.FindObjectOfType<bikeController>()!;
        var input = Objects.FindObjectOfType<InputController>()!;
        bool done = false;
        double finishAt = 0;
        AceEvents.OnGameComplete.Subscribe((_, _) => { done = true; finishAt = host.World.Clock.FixedTime; });
        using var player = replay != null ? RideInputPlayer.Attach(host.World, replay) : null;
        if (policy != null)
        {
            host.World.BeforePhysicsStep += () =>
            {
                if (bike.playerState == PlayerStates.Idle || !bike.isActiveAndEnabled) return;
                var (t, l) = policy(bike);
                input.VerticalAxis = input.targetVerticalAxis = t;
                input.horizontalAxis = input.targetHorizontalAxis = l;
            };
        }
        using var rec = new RideInputRecorder(host.World, scene);
        int frames = (int)(maxSeconds / host.Options.FrameSeconds);
        for (int f = 0; f < frames && !done; f++)
        {
            host.Step();
            trace?.Invoke(host, bike);
            // out of lives: the ride is lost whatever comes next
            if (Ace.RetryCountLeft >= Ace.TotalRetryCount) break;
        }
        var result = new RideResult
        {
            Finished = done, FinishTime = finishAt, Respawns = Ace.RetryCountLeft, Coins = bike.numberCoinInLevel,
            Position = bike.transform.position, Steps = rec.Recording.Count, Recording = rec.Recording,
        };
        GameRunState.Reset();
        return result;
    }
}

/// <summary>Finds a recorded solution for a level: rides the bot with a few lean settings and keeps the steadiest finishing ride.</summary>
internal static class Solver
{
    public static RideResult? Solve(string content, LevelDescription d, bool verbose)
    {
        var airs = float.IsNaN(d.SolveAirPitch) ? new[] { 5f, 0f, 10f, -5f, 15f } : [d.SolveAirPitch];
        var bands = float.IsNaN(d.SolveBand) ? new[] { 4f, 8f, 2f, 12f } : [d.SolveBand];
        var finished = new List<(RideResult R, float Air, float Band)>();
        foreach (var air in airs)
        foreach (var band in bands)
        {
            var policy = new RidePolicy(d, air, band);
            var r = Rides.Ride(content, d.Scene, policy.Next, null, d.TimeLimit);
            if (verbose) Console.WriteLine($"  air {air,3} band {band,2}: {r}");
            if (r.Finished && r.FinishTime < d.TimeLimit) finished.Add((r, air, band));
        }
        if (finished.Count == 0) return null;
        // the steadiest of the cleanest rides: fewest respawns, then most variants that still finish, then the fastest
        var best = finished.OrderBy(f => f.R.Respawns).ThenBy(f => f.R.FinishTime).Take(5)
            .Select(f => (f.R, Score: Jitter.Check(content, d, f.R.Recording).Finished))
            .OrderBy(f => f.R.Respawns).ThenByDescending(f => f.Score).ThenBy(f => f.R.FinishTime).First();
        return best.R;
    }
}

/// <summary>
/// The precision a solution asks for: 20 variants of it, each with its key changes moved by up to 3
/// physics steps at a few points, replayed to see how many still finish in time.
/// </summary>
internal static class Jitter
{
    public const int Variants = 20, MaxShift = 3;

    public readonly record struct Report(int Finished, int Clean, int Variants);

    public static Report Check(string content, LevelDescription d, RideRecording solution, TextWriter? failures = null)
    {
        int finished = 0, clean = 0;
        for (int v = 0; v < Variants; v++)
        {
            var variant = Variant(solution, new Random(LevelContext.StableHash(d.Scene) + 7919 * (v + 1)));
            var keep = Environment.GetEnvironmentVariable("LEVELTOOL_VARIANTS");
            if (!string.IsNullOrEmpty(keep)) variant.Save(Path.Combine(keep, d.Scene + "-variant" + (v + 1) + ".input"));
            var crashes = new List<float>();
            int seen = 0;
            var r = Rides.Ride(content, d.Scene, null, variant, d.TimeLimit + 5, failures == null ? null : (_, bike) =>
            {
                if (Ace.RetryCountLeft > seen) { seen = Ace.RetryCountLeft; crashes.Add(bike.transform.position.X); }
            });
            if (failures != null && (!r.Finished || r.Respawns > 0))
                failures.WriteLine($"  variant {v + 1}: {r}; respawned at x {string.Join(", ", crashes.Select(c => c.ToString("0")))}");
            if (r.Finished && r.FinishTime < d.TimeLimit)
            {
                finished++;
                if (r.Respawns == 0) clean++;
            }
        }
        return new Report(finished, clean, Variants);
    }

    /// <summary>A copy of the recording with 3 to 5 of its key changes moved earlier or later by 1 to 3 steps.</summary>
    public static RideRecording Variant(RideRecording rec, Random rng)
    {
        var r = rec.Records.ToArray();
        var edges = new List<int>();
        for (int i = 1; i < r.Length; i++)
            if (r[i] != r[i - 1]) edges.Add(i);
        int points = Math.Min(edges.Count, rng.Next(3, 6));
        for (int k = 0; k < points; k++)
        {
            int pick = rng.Next(edges.Count);
            int e = edges[pick];
            edges.RemoveAt(pick);
            int shift = rng.Next(1, MaxShift + 1) * (rng.Next(2) == 0 ? -1 : 1);
            var before = r[e - 1];
            var after = r[e];
            // later: the old keys are held a little longer; earlier: the new keys come a little sooner
            if (shift > 0) for (int i = e; i < Math.Min(r.Length, e + shift); i++) r[i] = before;
            else for (int i = Math.Max(0, e + shift); i < e; i++) r[i] = after;
        }
        var v = new RideRecording(rec.Scene, rec.StepSeconds);
        v.Records.AddRange(r);
        // a rider a little behind the solution keeps his keys down for the last metres
        for (int i = 0; i < 250 && r.Length > 0; i++) v.Records.Add(r[^1]);
        return v;
    }
}
