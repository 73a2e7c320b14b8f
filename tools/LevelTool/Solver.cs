using System.Numerics;
using TorqueTrails.Engine;
using TorqueTrails.Game;
using TorqueTrails.Levels;
using TorqueTrails.Game.Level;
using TorqueTrails.Game.Riding;
using TorqueTrails.Game.Framework;

namespace TorqueTrails.Tools;

/// <summary>
/// How the bot rides: the nose angle it aims for in the air and how far it lets the nose wander
/// before it leans (degrees), the shortest time it holds or leaves a key (physics steps), and the
/// share of the top speed it keeps to on the ground away from jumps (1: flat out).
/// </summary>
internal readonly record struct RiderStyle(float AirPitch, float Band, int MinHold = RidePolicy.QuickHold, float Ease = 1, float? HeldLean = null)
{
    /// <summary>No bot at all: the throttle held the whole way, with a lean key held too or not.</summary>
    public static RiderStyle Held(float lean) => new(0, 0, HeldLean: lean);

    public Func<bikeController, (float, float)> Policy(LevelDescription d)
    {
        if (HeldLean is float lean) return _ => (1, lean);
        return new RidePolicy(d, this).Next;
    }

    public override string ToString() => HeldLean is float l ? "throttle held" + (l < 0 ? " with lean back" : l > 0 ? " with lean forward" : "")
        : $"air {AirPitch} band {Band}" + (MinHold != RidePolicy.QuickHold ? $" hold {MinHold * 0.02f:0.00} s" : "") + (Ease < 1 ? $" ease {Ease:0.00}" : "");
}

/// <summary>
/// A riding bot that plays like a steady player: full throttle, leaning to keep the chassis level on
/// the ground and slightly nose-up in the air, never changing a key more often than a player's
/// fingers can (every <see cref="RiderStyle.MinHold"/> steps at most), following the level's hints
/// where it has to wait, ease off or lean on purpose. An easing rider dabs the brake on the straights
/// to keep below a share of the top speed, but goes flat out over the last 30 m before a gap or an
/// obstacle to jump.
/// </summary>
internal sealed class RidePolicy
{
    /// <summary>The quickest a player's fingers change a key, in physics steps (0.1 s).</summary>
    public const int QuickHold = 5;

    /// <summary>How far before a gap or an obstacle an easing rider opens the throttle again.</summary>
    public const float RunUp = 30;

    private readonly LevelDescription _d;
    private readonly float _airPitch, _band, _ease;
    private readonly int _minHold;
    private readonly (float X0, float X1)[] _jumps;
    private float _throttle, _lean;
    private int _heldThrottle, _heldLean;
    private readonly HashSet<RideHint> _waited = new();
    private RideHint? _waiting;
    private readonly HashSet<RideHint> _away = new();
    private MovingPlatform? _lastPiece;
    private float _lastPieceX;
    private int _waitSteps;

    public RidePolicy(LevelDescription d, float airPitch, float band) : this(d, new RiderStyle(airPitch, band)) { }

    public RidePolicy(LevelDescription d, RiderStyle style)
    {
        _d = d;
        _airPitch = style.AirPitch;
        _band = style.Band;
        _minHold = style.MinHold;
        _heldThrottle = _heldLean = style.MinHold;
        _ease = style.Ease;
        // what he must jump: the gaps between tracks, and the obstacles a kicker carries him over
        _jumps = style.Ease < 1
            ? new LevelContext(d, WorldStyle.Find(d.World, d.Scene)).Gaps().Select(g => (g.X0, g.X1))
                .Concat(d.Obstacles.Select(o => (o.Num("x") - 4, o.Num("x") + 1))).ToArray()
            : [];
    }

    private bool BeforeJump(float x)
    {
        foreach (var (x0, x1) in _jumps)
            if (x > x0 - RunUp && x < x1) return true;
        return false;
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

        // a careful rider keeps below his pace on the ground, but not where he must jump, nor where
        // the level's hints say what to do
        if (_ease < 1 && hint == null && throttle == 1 && !air && vx > _ease * bike.MaxMoveVel && !BeforeJump(x)) throttle = 0;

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
        if (throttle != _throttle && _heldThrottle >= _minHold) { _throttle = throttle; _heldThrottle = 0; }
        if (lean != _lean && _heldLean >= _minHold) { _lean = lean; _heldLean = 0; }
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

    /// <summary>
    /// Rides a scene with the axes chosen by the policy before each physics step (recording them), or
    /// replays a recording; <paramref name="stopAtCrash"/> ends the ride at its first crash or fall.
    /// </summary>
    public static RideResult Ride(string content, string scene, Func<bikeController, (float T, float L)>? policy, RideRecording? replay,
        float maxSeconds, Action<HeadlessHost, bikeController>? trace = null, bool stopAtCrash = false)
    {
        using var host = Host(content);
        // a level that does not build is refused as the build refuses it, not thrown out of the tool
        if (!host.World.Scenes.LoadNow(scene))
            throw new LevelException("it cannot be loaded: " + string.Join("; ", Log.Lines.Select(l => l.Text))) { Level = scene };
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
            if (stopAtCrash && bike.IsCrashed && !done) break;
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

/// <summary>The two rides a level's target times come from.</summary>
internal sealed record SolveResult(RideResult Gold, Jitter.Report GoldHuman, RideResult? Silver, RiderStyle GoldStyle, RiderStyle? SilverStyle, int Ridden);

/// <summary>
/// Finds the rides a level's target times come from. Gold: the fastest clean ride the bot finds over
/// many styles that players can still ride (at least <see cref="LevelRules.MinHumanFinishes"/> of its
/// human-timed variants finish, and it still finishes started a step late); it is the level's solution. Silver: a clean ride of a good player,
/// the bot with slower fingers (0.2 s a key) that dabs the brake to keep to 95 % of the top speed away
/// from jumps, the middle of its clean rides (about a quarter slower than gold on the first level).
/// </summary>
internal static class Solver
{
    /// <summary>The share of the top speed the careful rider keeps to away from jumps.</summary>
    public const float CarefulPace = 0.95f;

    private static readonly float[] Airs = [5f, 0f, 10f, -5f, 15f, 20f];
    private static readonly float[] Bands = [4f, 8f, 2f, 12f, 6f];

    public static IEnumerable<RiderStyle> Styles(LevelDescription d, int minHold, float ease)
    {
        var airs = float.IsNaN(d.SolveAirPitch) ? Airs : [d.SolveAirPitch];
        var bands = float.IsNaN(d.SolveBand) ? Bands : [d.SolveBand];
        foreach (var air in airs)
        foreach (var band in bands)
            yield return new RiderStyle(air, band, minHold, ease);
    }

    /// <summary>Whether the ride, its first full throttle a thousandth short (as a pad's trigger may be), still finishes without a respawn.</summary>
    public static bool Steady(string content, LevelDescription d, RideRecording ride)
    {
        var off = new RideRecording(ride.Scene, ride.StepSeconds) { Upgrades = ride.Upgrades };
        off.Records.AddRange(ride.Records);
        int full = off.Records.FindIndex(x => x.Throttle == 1);
        if (full < 0) return true;
        off.Records[full] = (0.999f, off.Records[full].Lean);
        var r = Rides.Ride(content, d.Scene, null, off, d.TimeLimit + 5);
        return r.Finished && r.Respawns == 0;
    }

    public static SolveResult? Solve(string content, LevelDescription d, bool verbose)
    {
        int ridden = 0;
        List<(RideResult R, RiderStyle S)> Search(IEnumerable<RiderStyle> styles)
        {
            var clean = new List<(RideResult, RiderStyle)>();
            foreach (var style in styles)
            {
                var r = Rides.Ride(content, d.Scene, style.Policy(d), null, d.TimeLimit);
                ridden++;
                if (verbose) Console.WriteLine($"  {style}: {r}");
                if (r.Finished && r.Respawns == 0 && r.FinishTime < d.TimeLimit) clean.Add((r, style));
            }
            return clean;
        }

        // the held keys are rides too: where they finish clean and quicker, gold is theirs
        var held = LevelRules.HeldKeys.Select(k => RiderStyle.Held(k.Lean));
        var fast = Search(Styles(d, RidePolicy.QuickHold, 1).Concat(held)).OrderBy(c => c.R.FinishTime).ToList();
        (RideResult R, RiderStyle S, Jitter.Report H)? gold = null;
        foreach (var (r, style) in fast)
        {
            // a ride that works only to the hair (a lean held through every jump) is no ride to hold
            // players to: with its first full throttle a thousandth short it must still finish clean
            if (!Steady(content, d, r.Recording))
            {
                if (verbose) Console.WriteLine($"  {r.FinishTime:0.00} s ({style}): a hair off, it no longer finishes clean");
                continue;
            }
            var human = Jitter.Check(content, d, r.Recording, stopAt: LevelRules.MinHumanFinishes);
            ridden += human.Variants;
            if (verbose) Console.WriteLine($"  {r.FinishTime:0.00} s ({style}): {human.Finished} of {human.Variants} human variants finish");
            if (human.Finished >= LevelRules.MinHumanFinishes) { gold = (r, style, human); break; }
        }
        if (gold == null)
        {
            // kept as the level's draft solution, so "jitter" can show where players come to grief
            if (fast.Count > 0) fast[0].R.Recording.Save(LevelBuild.SolutionPath(content, d.Scene));
            return null;
        }

        var steady = Search(Styles(d, 2 * RidePolicy.QuickHold, CarefulPace)).OrderBy(c => c.R.FinishTime).ToList();
        var silver = steady.Count > 0 ? steady[steady.Count / 2] : ((RideResult, RiderStyle)?)null;
        return new SolveResult(gold.Value.R, gold.Value.H, silver?.Item1, gold.Value.S, silver?.Item2, ridden);
    }
}

/// <summary>
/// The precision a solution asks for: 20 variants of it replayed to see how many still finish in time.
/// A human variant moves every key change (of each key on its own) a random 30-80 ms earlier or later,
/// the way a player's fingers miss the bot's timing; the few-changes variant (the old check) moves
/// 3 to 5 key changes by 1 to 3 physics steps.
/// </summary>
internal static class Jitter
{
    public const int Variants = 20, MaxShift = 3;

    /// <summary>How far a player's key change lands from the solution's, in milliseconds.</summary>
    public const double HumanMinMs = 30, HumanMaxMs = 80;

    public enum Mode { Human, Few }

    /// <summary>How many of the variants ridden finished, and how many of those without a respawn.</summary>
    public readonly record struct Report(int Finished, int Clean, int Variants);

    /// <summary>
    /// Replays the variants; with <paramref name="stopAt"/> it stops as soon as that many finished or
    /// so many failed that that many no longer can (the build's check needs the verdict, not the count).
    /// </summary>
    public static Report Check(string content, LevelDescription d, RideRecording solution, TextWriter? failures = null,
        Mode mode = Mode.Human, int stopAt = 0)
    {
        int finished = 0, clean = 0, ridden = 0;
        for (int v = 0; v < Variants; v++)
        {
            var variant = VariantOf(d, solution, v, mode);
            var keep = Environment.GetEnvironmentVariable("LEVELTOOL_VARIANTS");
            if (!string.IsNullOrEmpty(keep)) variant.Save(Path.Combine(keep, d.Scene + "-variant" + (v + 1) + ".input"));
            var crashes = new List<float>();
            int seen = 0;
            var r = Rides.Ride(content, d.Scene, null, variant, d.TimeLimit + 5, failures == null ? null : (_, bike) =>
            {
                if (Ace.RetryCountLeft > seen) { seen = Ace.RetryCountLeft; crashes.Add(bike.transform.position.X); }
            });
            ridden++;
            if (failures != null && (!r.Finished || r.Respawns > 0))
                failures.WriteLine($"  variant {v + 1}: {r}; respawned at x {string.Join(", ", crashes.Select(c => c.ToString("0")))}");
            if (r.Finished && r.FinishTime < d.TimeLimit)
            {
                finished++;
                if (r.Respawns == 0) clean++;
            }
            if (stopAt > 0 && (finished >= stopAt || finished + Variants - ridden < stopAt)) break;
        }
        return new Report(finished, clean, ridden);
    }

    /// <summary>
    /// The variant number <paramref name="v"/> of a level's solution: the same one every time it is
    /// asked for, drawn from the level's seed as its dressing is (a level moved to another number keeps
    /// the seed of its old name, and so its variants).
    /// </summary>
    internal static RideRecording VariantOf(LevelDescription d, RideRecording solution, int v, Mode mode)
    {
        var rng = new Random((d.Seed != 0 ? d.Seed : LevelContext.StableHash(d.Scene)) + 7919 * (v + 1));
        return mode == Mode.Human ? HumanVariant(solution, rng) : Variant(solution, rng);
    }

    /// <summary>How many of the human-timed variants finish in time without a crash (each ridden only to its first crash).</summary>
    public static int CleanVariants(string content, LevelDescription d, RideRecording solution, TextWriter? failures = null) =>
        Enumerable.Range(0, Variants).Count(v =>
        {
            var r = Rides.Ride(content, d.Scene, null, VariantOf(d, solution, v, Mode.Human), d.TimeLimit + 5, stopAtCrash: true);
            if (!Difficulty.Clean(d, r)) failures?.WriteLine($"  human variant {v + 1}: {r}");
            return Difficulty.Clean(d, r);
        });

    /// <summary>
    /// A copy of the recording as a player would ride it: every change of the throttle and every change
    /// of the lean comes a random 30-80 ms early or late (rounded to physics steps), each on its own;
    /// a press never swallows the next change of the same key.
    /// </summary>
    public static RideRecording HumanVariant(RideRecording rec, Random rng)
    {
        var r = rec.Records;
        int n = r.Count;
        var throttle = Moved(r.Select(x => x.Throttle).ToArray(), rec.StepSeconds, rng);
        var lean = Moved(r.Select(x => x.Lean).ToArray(), rec.StepSeconds, rng);
        var v = new RideRecording(rec.Scene, rec.StepSeconds) { Upgrades = rec.Upgrades };
        for (int i = 0; i < n; i++) v.Records.Add((throttle[i], lean[i]));
        // a rider a little behind the solution keeps his keys down for the last metres
        for (int i = 0; i < 250 && n > 0; i++) v.Records.Add(r[^1]);
        return v;
    }

    /// <summary>One key's track with each of its changes moved by its own random amount, in order.</summary>
    private static float[] Moved(float[] key, float stepSeconds, Random rng)
    {
        var changes = new List<(int At, float To)>();
        for (int i = 1; i < key.Length; i++)
            if (key[i] != key[i - 1]) changes.Add((i, key[i]));
        var moved = new int[changes.Count];
        for (int k = 0; k < changes.Count; k++)
        {
            double ms = HumanMinMs + rng.NextDouble() * (HumanMaxMs - HumanMinMs);
            int steps = (int)Math.Round(ms / 1000 / stepSeconds);
            int at = changes[k].At + (rng.Next(2) == 0 ? -steps : steps);
            // a change never passes the one before it: the key stays down at least a step
            int floor = k == 0 ? 1 : moved[k - 1] + 1;
            moved[k] = Math.Clamp(at, floor, key.Length);
        }
        var o = new float[key.Length];
        float value = key.Length > 0 ? key[0] : 0;
        int next = 0;
        for (int i = 0; i < key.Length; i++)
        {
            while (next < moved.Length && moved[next] <= i) value = changes[next++].To;
            o[i] = value;
        }
        return o;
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
        var v = new RideRecording(rec.Scene, rec.StepSeconds) { Upgrades = rec.Upgrades };
        v.Records.AddRange(r);
        // a rider a little behind the solution keeps his keys down for the last metres
        for (int i = 0; i < 250 && r.Length > 0; i++) v.Records.Add(r[^1]);
        return v;
    }
}
