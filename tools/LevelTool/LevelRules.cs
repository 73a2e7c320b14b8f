using System.Globalization;
using TorqueTrails.Game;
using TorqueTrails.Game.Riding;
using TorqueTrails.Levels;

namespace TorqueTrails.Tools;

/// <summary>What the solution's ride shows: when it reached each checkpoint, its longest standstill and its end.</summary>
internal sealed class SolutionFacts
{
    public bool Finished;
    public double FinishTime;
    public int Respawns;
    public int Steps;

    /// <summary>When the ride first reached each checkpoint's x, in the description's order (NaN: never).</summary>
    public double[] CheckpointTimes = [];

    /// <summary>The longest time the bike stood or crept below <see cref="LevelRules.StillSpeed"/>, and where it began.</summary>
    public double LongestWait;
    public float WaitFrom;
}

/// <summary>
/// The rules a level must keep to be fair and to ask for skill, checked on its rides; each broken rule
/// is one message that names the level and the rule. Checkpoints: none within 10 m of the spawn, and
/// no stretch (spawn to the first, one to the next, the last to the finish) longer than 12 s of the
/// solution's ride. Waiting: the solution never stands below 1 m/s for more than 3 s (a moving piece
/// that keeps a rider waiting longer is too slow). Human timing: at least 8 of 20 variants of the
/// solution with every key change moved 30-80 ms still finish. Skill: from the fourth level of a
/// world, neither the throttle held alone nor with one lean key held finishes. Target times: silver
/// slower than gold, a time limit with room for a silver ride, and from the fourth level a limit
/// under twice gold, so that it matters. Difficulty curve: in each world the first level brings at
/// most 10 % of a field of riders to grief (<see cref="Difficulty"/>) and each level more than the
/// one before.
/// </summary>
internal static class LevelRules
{
    public const double MaxStretchSeconds = 12, MaxWaitSeconds = 3, MaxLimitOverGold = 2, MinLimitOverSilver = 1.1;
    public const float MinSpawnGap = 10, StillSpeed = 1;
    public const int MinHumanFinishes = 8, SkillFromLevel = 4;

    /// <summary>The most of the field of riders (per cent) the first level of a world may bring to grief.</summary>
    public const double MaxFirstDifficulty = 10;

    /// <summary>The held keys no level from the fourth on may be finished with: (throttle, lean) and their names.</summary>
    public static readonly (float Throttle, float Lean, string Name)[] HeldKeys =
    [
        (1, 0, "holding the throttle alone"),
        (1, -1, "holding the throttle and lean back"),
        (1, 1, "holding the throttle and lean forward"),
    ];

    private static string F(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);

    /// <summary>Rules that need no ride.</summary>
    public static IEnumerable<string> CheckLayout(LevelDescription d)
    {
        foreach (var (x, spot) in d.CheckPoints)
            if (MathF.Abs(x - d.Spawn) < MinSpawnGap)
                yield return d.Scene + ": " + spot + ": checkpoint near the spawn: the checkpoint at x " + F(x) + " is " + F(MathF.Abs(x - d.Spawn)) + " m from the spawn at x " + F(d.Spawn) + " (" + F(MinSpawnGap) + " m at least)";
    }

    /// <summary>Replays a recording and notes when it passed each checkpoint and how long it stood still.</summary>
    public static SolutionFacts Follow(string content, LevelDescription d, RideRecording recording)
    {
        var xs = d.CheckPoints.Select(c => c.X).ToArray();
        var times = Enumerable.Repeat(double.NaN, xs.Length).ToArray();
        double still = 0, longest = 0;
        float stillFrom = 0, longestFrom = 0;
        var r = Rides.Ride(content, d.Scene, null, recording, d.TimeLimit + 5, (host, bike) =>
        {
            if (bike.playerState != PlayerStates.Alive || bike.IsCrashed) { still = 0; return; }
            double t = host.World.Clock.FixedTime;
            float x = bike.transform.position.X;
            for (int i = 0; i < xs.Length; i++)
                if (double.IsNaN(times[i]) && x >= xs[i]) times[i] = t;
            if (bike.bikeRigidBody!.velocity.Length() < StillSpeed)
            {
                if (still == 0) stillFrom = x;
                still += host.Options.FrameSeconds;
                if (still > longest) { longest = still; longestFrom = stillFrom; }
            }
            else still = 0;
        });
        return new SolutionFacts
        {
            Finished = r.Finished, FinishTime = r.FinishTime, Respawns = r.Respawns, Steps = recording.Count,
            CheckpointTimes = times, LongestWait = longest, WaitFrom = longestFrom,
        };
    }

    /// <summary>The stretches of the solution's ride between respawn points: from, to and seconds.</summary>
    public static IEnumerable<(string From, string To, double Seconds)> Stretches(LevelDescription d, SolutionFacts f)
    {
        string from = "the spawn";
        double at = 0;
        var order = d.CheckPoints.Select((c, i) => (c.X, Time: f.CheckpointTimes[i])).Where(c => !double.IsNaN(c.Time)).OrderBy(c => c.Time);
        foreach (var (x, time) in order)
        {
            yield return (from, "the checkpoint at x " + F(x), time - at);
            from = "the checkpoint at x " + F(x);
            at = time;
        }
        if (f.Finished) yield return (from, "the finish", f.FinishTime - at);
    }

    /// <summary>Checkpoint spacing and waiting, from the solution's ride.</summary>
    public static IEnumerable<string> CheckSolution(LevelDescription d, SolutionFacts f)
    {
        string L = d.Scene + ": ";
        if (!f.Finished) { yield return L + "solution: it no longer finishes; solve it again"; yield break; }
        for (int i = 0; i < d.CheckPoints.Count; i++)
            if (double.IsNaN(f.CheckpointTimes[i]))
                yield return L + d.CheckPoints[i].Spot + ": checkpoint spacing: the solution never reaches the checkpoint at x " + F(d.CheckPoints[i].X);
        foreach (var (from, to, seconds) in Stretches(d, f))
            if (seconds > MaxStretchSeconds)
                yield return L + "checkpoint spacing: from " + from + " to " + to + " takes " + seconds.ToString("0.0", CultureInfo.InvariantCulture)
                    + " s of the solution's ride (" + F(MaxStretchSeconds) + " s at most)";
        if (f.LongestWait > MaxWaitSeconds)
            yield return L + "waiting: the solution stands below " + F(StillSpeed) + " m/s for " + f.LongestWait.ToString("0.0", CultureInfo.InvariantCulture)
                + " s from x " + F(f.WaitFrom) + " (" + F(MaxWaitSeconds) + " s at most: make the moving piece come round sooner)";
    }

    public static IEnumerable<string> CheckHuman(LevelDescription d, Jitter.Report human)
    {
        if (human.Finished < MinHumanFinishes)
            yield return d.Scene + ": human timing: " + human.Finished + " of " + Jitter.Variants + " variants of the solution with every key change moved "
                + F(Jitter.HumanMinMs) + "-" + F(Jitter.HumanMaxMs) + " ms finish (" + MinHumanFinishes + " at least: the level asks for more precision than a player has)";
    }

    /// <summary>Whether a level must defeat the held keys: from the fourth level of its world on.</summary>
    public static bool AsksForSkill(LevelDescription d) => d.Number >= SkillFromLevel;

    /// <summary>Rides the level with each of the held keys; the names of those that finish.</summary>
    public static List<string> HeldKeyFinishes(string content, LevelDescription d)
    {
        var finished = new List<string>();
        foreach (var (throttle, lean, name) in HeldKeys)
        {
            var r = Rides.Ride(content, d.Scene, _ => (throttle, lean), null, d.TimeLimit);
            if (r.Finished) finished.Add(name + " (" + r.FinishTime.ToString("0.0", CultureInfo.InvariantCulture) + " s, " + r.Respawns + " respawns)");
        }
        return finished;
    }

    public static IEnumerable<string> CheckSkill(LevelDescription d, List<string> heldFinishes)
    {
        foreach (var how in heldFinishes)
            yield return d.Scene + ": skill: " + how + " finishes it (from level " + SkillFromLevel + " of a world on, a level must ask for more)";
    }

    /// <summary>
    /// The worlds the difficulty curve does not refuse yet, each with the reason: their levels have not
    /// been retuned to rise. The tool still prints where they fall (build, report all, difficulty all),
    /// marked as excused; take a world off this list once its levels rise.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> CurveExempt = new Dictionary<string, string>
    {
    };

    /// <summary>
    /// The curve rule over every world: what refuses the build, and what it finds in the worlds that
    /// are exempt (<see cref="CurveExempt"/>), which only gets printed.
    /// </summary>
    public static (List<string> Refused, List<string> Excused) CurveVerdict(IEnumerable<(LevelDescription Level, Difficulty? Difficulty)> levels,
        IReadOnlyDictionary<string, string>? exempt = null)
    {
        exempt ??= CurveExempt;
        var refused = new List<string>();
        var excused = new List<string>();
        foreach (var world in levels.GroupBy(l => l.Level.World))
        {
            if (exempt.TryGetValue(world.Key, out var why))
                excused.AddRange(CheckCurve(world).Select(e => e + " (not refused: the " + world.Key + " world is exempt from the curve, " + why + ")"));
            else refused.AddRange(CheckCurve(world));
        }
        return (refused, excused);
    }

    /// <summary>
    /// A world's levels rise in difficulty: the first is easy, each one after it is harder than the one
    /// before, so the last is the hardest. Levels whose difficulty is not known (no solution yet) are
    /// left out; they are refused for that already.
    /// </summary>
    public static IEnumerable<string> CheckCurve(IEnumerable<(LevelDescription Level, Difficulty? Difficulty)> levels)
    {
        foreach (var world in levels.Where(l => l.Difficulty != null).GroupBy(l => l.Level.World))
        {
            (LevelDescription Level, Difficulty Hard)? before = null;
            foreach (var (d, hard) in world.OrderBy(l => l.Level.Number).Select(l => (l.Level, l.Difficulty!.Value)))
            {
                string L = d.Scene + ": difficulty curve: ";
                if (before == null && hard.Percent > MaxFirstDifficulty)
                    yield return L + hard + ": the first level of the " + d.World + " world must be easy (" + F(MaxFirstDifficulty) + " % at most)";
                if (before is var (prev, prevHard) && hard.Percent <= prevHard.Percent)
                    yield return L + hard + ", no harder than " + prev.Scene + " before it (" + F(prevHard.Percent) + " %): each level of a world must be a step up from the one before";
                before = (d, hard);
            }
        }
    }

    public static IEnumerable<string> CheckTimes(LevelDescription d, double gold, double silver)
    {
        string L = d.Scene + ": target times: ";
        if (gold <= 0) { yield return L + "no gold ride (solve it)"; yield break; }
        if (silver <= 0) { yield return L + "no silver ride (solve it again)"; yield break; }
        if (silver <= gold) yield return L + "silver " + F(silver) + " s is not slower than gold " + F(gold) + " s";
        if (d.TimeLimit < MinLimitOverSilver * silver)
            yield return L + "the time limit " + F(d.TimeLimit) + " s leaves a silver ride (" + F(silver) + " s) less than " + F((MinLimitOverSilver - 1) * 100) + " % to spare";
        if (AsksForSkill(d) && d.TimeLimit >= MaxLimitOverGold * gold)
            yield return L + "the time limit " + F(d.TimeLimit) + " s is twice gold (" + F(gold) + " s) or more: from level " + SkillFromLevel + " on it must matter (under " + F(MaxLimitOverGold * gold) + " s)";
    }
}
