using TorqueTrails.Game;
using TorqueTrails.Levels;
using TorqueTrails.Game.Riding;

namespace TorqueTrails.Tools;

/// <summary>
/// Builds every described level: reads content/levels/*.json, validates them all, rides them against
/// the level rules (<see cref="LevelRules"/>) and replays their committed gold and silver rides for the
/// target times, and writes the level table (content/levels.json), the summaries of the built scenes
/// (content/summaries/) and the levels' places in the build order (content/build.json). The scenes
/// themselves are built by the game when it loads a level (the rides here load them that way too).
/// </summary>
internal static class LevelBuild
{
    /// <summary>The level's solution: the gold ride.</summary>
    public static string SolutionPath(string content, string scene) => Path.Combine(content, "solutions", scene + ".input");

    /// <summary>A good player's clean ride, whose time is the level's silver time.</summary>
    public static string SilverPath(string content, string scene) => Path.Combine(content, "solutions", scene + ".silver.input");

    /// <summary>Every description, in build order (world, then number); a description that cannot be read, a misnamed or a duplicate level is refused.</summary>
    public static List<LevelDescription> LoadAll(string content)
    {
        var set = LevelSet.Load(content);
        if (set.Problems.Count > 0) throw new LevelException(set.Problems[0].Field, set.Problems[0].Reason) { Level = set.Problems[0].Level };
        return [.. set.Levels];
    }

    /// <summary>
    /// Validates, rides and writes every level; false (with the problems printed) when any level is
    /// refused, and then nothing is written. A level that cannot be built is refused even as a draft;
    /// a draft build is let off the level rules and prints what they find broken (without
    /// <paramref name="rides"/> it rides nothing, and the target times are 0). The rides of each level
    /// go through <paramref name="checkRides"/> when given (the tool checks them in parallel). The worlds
    /// the difficulty curve lets off are <paramref name="curveExempt"/> (the shipped list when not given).
    /// </summary>
    public static bool BuildAll(string content, TextWriter log, bool draft = false, bool rides = true,
        Func<IReadOnlyList<LevelDescription>, IReadOnlyList<RideCheck>>? checkRides = null, IReadOnlyDictionary<string, string>? curveExempt = null)
    {
        var set = LevelSet.Load(content);
        var problems = new List<LevelProblem>(set.Problems);
        var made = new List<LevelDescription>();
        foreach (var d in set.Levels)
        {
            var built = LevelBuilder.Build(d);
            problems.AddRange(built.Problems);
            if (built.Scene != null) made.Add(d);
        }
        if (problems.Count > 0)
        {
            foreach (var p in problems) log.WriteLine("refused: " + p);
            return false;
        }

        var broken = made.SelectMany(LevelRules.CheckLayout).ToList();
        var checks = !rides ? made.Select(d => new RideCheck(d.Scene, 0, 0, 0, 0, [])).ToList()
            : checkRides != null ? checkRides(made) : made.Select(d => RideChecks(content, d)).ToList();
        foreach (var c in checks) broken.AddRange(c.Errors);
        if (rides)
        {
            var (refused, excused) = LevelRules.CurveVerdict(made.Zip(checks, (d, c) => (d, c.Difficulty)), curveExempt);
            broken.AddRange(refused);
            foreach (var e in excused) log.WriteLine("excused: " + e);
        }
        if (broken.Count > 0)
        {
            foreach (var e in broken) log.WriteLine((draft ? "draft, not refused: " : "refused: ") + e);
            if (!draft) return false;
        }

        var table = new List<LevelEntry>();
        foreach (var (d, c) in made.Zip(checks))
        {
            var entry = new LevelEntry(d.Scene, d.World, d.Number, d.Title, d.TimeLimit, c.Gold, c.Gold, c.Silver)
            {
                LongestStretch = c.LongestStretch, LongestWait = c.LongestWait, Difficulty = c.Difficulty?.Percent ?? 0,
            };
            var summary = LevelSummary.PathIn(content, d.Scene);
            Directory.CreateDirectory(Path.GetDirectoryName(summary)!);
            File.WriteAllText(summary, LevelSummary.Of(d.Scene, LevelBuilder.Build(d, entry.Targets).Scene!, entry));
            table.Add(entry);
            log.WriteLine(c.Summary(d));
        }
        LevelTable.Write(LevelTable.PathIn(content), table);
        WriteBuildOrder(content, made.Select(d => d.Scene).ToList());
        return true;
    }

    /// <summary>
    /// Replays a level's gold and silver rides for its target times and checks its rides against the
    /// rules: the solution's checkpoint stretches and waits, its human-timed variants (stopped once the
    /// verdict is sure) and, from the fourth level of a world, the held keys.
    /// </summary>
    public static RideCheck RideChecks(string content, LevelDescription d)
    {
        var errors = new List<string>();
        var path = SolutionPath(content, d.Scene);
        if (!File.Exists(path))
        {
            errors.Add(d.Scene + ": solution: none yet (" + Path.GetRelativePath(content, path) + "): solve it");
            return new RideCheck(d.Scene, 0, 0, 0, 0, errors);
        }
        var solution = RideRecording.Load(path);
        var facts = LevelRules.Follow(content, d, solution);
        errors.AddRange(LevelRules.CheckSolution(d, facts));
        double gold = facts.Finished ? Math.Round(facts.FinishTime, 2) : 0;
        double silver = 0;
        var silverPath = SilverPath(content, d.Scene);
        if (File.Exists(silverPath))
        {
            var r = Rides.Ride(content, d.Scene, null, RideRecording.Load(silverPath), d.TimeLimit + 5);
            if (r.Finished && r.Respawns == 0) silver = Math.Round(r.FinishTime, 2);
            else errors.Add(d.Scene + ": target times: the silver ride no longer finishes clean (" + r + "); solve it again");
        }
        errors.AddRange(LevelRules.CheckTimes(d, gold, silver));
        Difficulty? hard = null;
        if (facts.Finished)
        {
            hard = Difficulty.Measure(content, d, solution);
            // the variants that got through clean have finished: the rest are ridden on only when they are needed for the verdict
            if (hard.Value.HumanClean < LevelRules.MinHumanFinishes)
                errors.AddRange(LevelRules.CheckHuman(d, Jitter.Check(content, d, solution, stopAt: LevelRules.MinHumanFinishes)));
        }
        if (LevelRules.AsksForSkill(d)) errors.AddRange(LevelRules.CheckSkill(d, LevelRules.HeldKeyFinishes(content, d)));
        double stretch = LevelRules.Stretches(d, facts).Select(x => x.Seconds).DefaultIfEmpty(0).Max();
        return new RideCheck(d.Scene, gold, silver, Math.Round(stretch, 2), Math.Round(facts.LongestWait, 2), errors) { Difficulty = hard };
    }

    /// <summary>Puts the levels right after the menu in the build order, keeping every other scene where it was.</summary>
    public static void WriteBuildOrder(string content, List<string> levels)
    {
        var file = Path.Combine(content, "build.json");
        var lib = new Engine.Content.ContentLibrary(content);
        var scenes = lib.ReadBuildList();
        // The prefix test also catches levels whose description has been deleted, so their stale
        // entries drop out of the list.
        bool IsLevel(string s) => levels.Contains(s) || WorldStyle.Worlds.Any(w => s.StartsWith(w.Name + "Level", StringComparison.Ordinal));
        // The levels go in front of the first level or the shop, whichever comes first. For
        // Splash, Menu, AirportLevel1, Shop, Credits and the levels AirportLevel1 and
        // AirportLevel2, the result is Splash, Menu, AirportLevel1, AirportLevel2, Shop, Credits.
        var before = scenes.TakeWhile(s => !IsLevel(s) && s != "Shop").ToList();
        var after = scenes.Skip(before.Count).Where(s => !IsLevel(s)).ToList();
        var order = before.Concat(levels).Concat(after).ToList();
        // Put together as text so that the note can sit inside the object; Write can place a
        // comment only above it.
        var text = "{\n  // Build order: the splash first, then the menu; global level n sits at index n + 1.\n  \"scenes\": [\n"
            + string.Join(",\n", order.Select(s => "    \"" + s + "\"")) + "\n  ]\n}\n";
        File.WriteAllText(file, text);
    }
}

/// <summary>What a level's rides show: its target times, its longest checkpoint stretch and wait, and the rules they break.</summary>
internal sealed record RideCheck(string Scene, double Gold, double Silver, double LongestStretch, double LongestWait, List<string> Errors)
{
    /// <summary>How hard the level rides; none when the solution does not finish.</summary>
    public Difficulty? Difficulty { get; init; }

    public string Summary(LevelDescription d) =>
        $"{d.Scene}: gold {Gold:0.00} s, silver {Silver:0.00} s, limit {d.TimeLimit:0} s; longest checkpoint stretch {LongestStretch:0.0} s, longest wait {LongestWait:0.0} s; difficulty {(Difficulty?.ToString() ?? "unknown")}";
}
