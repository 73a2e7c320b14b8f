using System.Globalization;
using System.Text.Json.Nodes;
using TorqueTrails.Game;
using static TorqueTrails.Tools.J;

namespace TorqueTrails.Tools;

/// <summary>
/// Builds every described level: reads content/levels/*.json, validates them all, writes their scenes,
/// replays their committed solutions for the target times, and writes the level table
/// (content/levels.json) and the levels' places in the build order (content/build.json).
/// </summary>
internal static class LevelBuild
{
    public static string LevelsDir(string content) => Path.Combine(content, "levels");

    /// <summary>The level's solution: the gold ride.</summary>
    public static string SolutionPath(string content, string scene) => Path.Combine(content, "solutions", scene + ".input");

    /// <summary>A good player's clean ride, whose time is the level's silver time.</summary>
    public static string SilverPath(string content, string scene) => Path.Combine(content, "solutions", scene + ".silver.input");

    /// <summary>Every description, in build order (world, then number); duplicate scenes or numbers are refused.</summary>
    public static List<LevelDescription> LoadAll(string content)
    {
        var dir = LevelsDir(content);
        var list = Directory.Exists(dir)
            ? Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal).Select(LevelDescription.Load).ToList()
            : new List<LevelDescription>();
        foreach (var d in list)
        {
            var w = WorldStyle.Find(d.World, d.Scene);
            if (d.Scene != w.Name + "Level" + d.Number.ToString(CultureInfo.InvariantCulture))
                throw new LevelException(d.Scene + ": a " + w.Name + " level numbered " + d.Number + " must be the scene " + w.Name + "Level" + d.Number);
        }
        var dup = list.GroupBy(d => (d.World, d.Number)).FirstOrDefault(g => g.Count() > 1);
        if (dup != null) throw new LevelException(string.Join(" and ", dup.Select(d => d.Scene)) + ": two levels with the number " + dup.Key.Number + " in " + dup.Key.World);
        return list.OrderBy(d => WorldStyle.Find(d.World, d.Scene).Order).ThenBy(d => d.Number).ToList();
    }

    /// <summary>The scene of one level and the problems found in it.</summary>
    public static (JsonObject Scene, List<string> Errors) Make(LevelDescription d, float gold = 0, float silver = 0)
    {
        var ctx = new LevelContext(d, WorldStyle.Find(d.World, d.Scene));
        var scene = LevelWriter.Scene(ctx, gold, silver);
        return (scene, LevelValidator.Check(ctx));
    }

    public static string ScenePath(string content, string scene) => Path.Combine(content, "scenes", scene + ".json");

    public static void WriteScene(string content, LevelDescription d, JsonObject scene)
    {
        string title = d.Title.Length > 0 ? " \"" + d.Title + "\"" : "";
        Write(ScenePath(content, d.Scene), scene,
            "Written by tools/LevelTool (build) from content/levels/" + d.Scene + ".json: " + d.World.ToLowerInvariant() + " level " + d.Number + title + ".");
    }

    /// <summary>
    /// Validates and writes every level; false (with the problems printed) when any level is refused,
    /// and then nothing is written. Besides the layout, each level's rides are checked against
    /// <see cref="LevelRules"/>; a draft build writes the levels anyway and prints what is broken
    /// (without <paramref name="rides"/> it rides nothing, and the target times are 0).
    /// </summary>
    public static bool BuildAll(string content, TextWriter log, bool draft = false, bool rides = true,
        Func<IReadOnlyList<LevelDescription>, IReadOnlyList<RideCheck>>? checkRides = null)
    {
        List<LevelDescription> levels;
        try { levels = LoadAll(content); }
        catch (LevelException e)
        {
            log.WriteLine("refused: " + e.Message);
            return false;
        }
        var made = new List<(LevelDescription D, JsonObject Scene)>();
        // a level that cannot be built is refused even as a draft; a draft is let off the rules
        var errors = new List<string>();
        var broken = new List<string>();
        foreach (var d in levels)
        {
            try
            {
                var (scene, problems) = Make(d);
                errors.AddRange(problems);
                broken.AddRange(LevelRules.CheckLayout(d));
                made.Add((d, scene));
            }
            catch (LevelException e) { errors.Add(e.Message); }
        }
        if (!draft) errors.AddRange(broken);
        if (errors.Count > 0)
        {
            foreach (var e in errors) log.WriteLine("refused: " + e);
            return false;
        }
        // the rides need the scenes as they are now; a refused build puts the old ones back
        var before = made.ToDictionary(m => ScenePath(content, m.D.Scene), m => File.Exists(ScenePath(content, m.D.Scene)) ? File.ReadAllText(ScenePath(content, m.D.Scene)) : null);
        foreach (var (d, scene) in made) WriteScene(content, d, scene);

        var table = new JsonArray();
        var written = new List<(LevelDescription D, JsonObject Scene)>();
        var descriptions = made.Select(m => m.D).ToList();
        var checks = !rides ? descriptions.Select(d => new RideCheck(d.Scene, 0, 0, 0, 0, [])).ToList()
            : checkRides != null ? checkRides(descriptions) : descriptions.Select(d => RideChecks(content, d)).ToList();
        foreach (var (d, c) in descriptions.Zip(checks))
        {
            broken.AddRange(c.Errors);
            written.Add((d, Make(d, (float)c.Gold, (float)c.Silver).Scene));
            table.Add(new JsonObject
            {
                ["scene"] = d.Scene, ["world"] = d.World, ["number"] = d.Number, ["title"] = d.Title,
                ["timeLimit"] = (double)d.TimeLimit, ["solutionTime"] = c.Gold, ["goldTime"] = c.Gold, ["silverTime"] = c.Silver,
                ["longestStretch"] = c.LongestStretch, ["longestWait"] = c.LongestWait,
            });
            log.WriteLine(c.Summary(d));
        }
        if (broken.Count > 0)
        {
            foreach (var e in broken) log.WriteLine((draft ? "draft, not refused: " : "refused: ") + e);
            if (!draft)
            {
                foreach (var (file, text) in before)
                {
                    if (text != null) File.WriteAllText(file, text);
                    else File.Delete(file);
                }
                return false;
            }
        }
        foreach (var (d, scene) in written) WriteScene(content, d, scene);
        Write(Path.Combine(content, "levels.json"), new JsonObject { ["levels"] = table },
            "Written by tools/LevelTool (build): every level in build order, with its time limit, its target times in seconds (gold: the solution's ride, silver: a good player's clean ride) and the longest checkpoint stretch and wait of its solution.");
        WriteBuildOrder(content, made.Select(m => m.D.Scene).ToList());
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
        if (facts.Finished)
            errors.AddRange(LevelRules.CheckHuman(d, Jitter.Check(content, d, solution, stopAt: LevelRules.MinHumanFinishes)));
        if (LevelRules.AsksForSkill(d)) errors.AddRange(LevelRules.CheckSkill(d, LevelRules.HeldKeyFinishes(content, d)));
        double stretch = LevelRules.Stretches(d, facts).Select(x => x.Seconds).DefaultIfEmpty(0).Max();
        return new RideCheck(d.Scene, gold, silver, Math.Round(stretch, 2), Math.Round(facts.LongestWait, 2), errors);
    }

    /// <summary>Puts the levels right after the menu in the build order, keeping every other scene where it was.</summary>
    public static void WriteBuildOrder(string content, List<string> levels)
    {
        var file = Path.Combine(content, "build.json");
        var lib = new Engine.Content.ContentLibrary(content);
        var scenes = lib.ReadBuildList();
        bool IsLevel(string s) => levels.Contains(s) || WorldStyle.Worlds.Any(w => s.StartsWith(w.Name + "Level", StringComparison.Ordinal));
        var before = scenes.TakeWhile(s => !IsLevel(s) && s != "Shop").ToList();
        var after = scenes.Skip(before.Count).Where(s => !IsLevel(s)).ToList();
        var order = before.Concat(levels).Concat(after).ToList();
        var text = "{\n  // Build order: the splash first, then the menu; global level n sits at index n + 1.\n  \"scenes\": [\n"
            + string.Join(",\n", order.Select(s => "    \"" + s + "\"")) + "\n  ]\n}\n";
        File.WriteAllText(file, text);
    }
}

/// <summary>What a level's rides show: its target times, its longest checkpoint stretch and wait, and the rules they break.</summary>
internal sealed record RideCheck(string Scene, double Gold, double Silver, double LongestStretch, double LongestWait, List<string> Errors)
{
    public string Summary(LevelDescription d) =>
        $"{d.Scene}: gold {Gold:0.00} s, silver {Silver:0.00} s, limit {d.TimeLimit:0} s; longest checkpoint stretch {LongestStretch:0.0} s, longest wait {LongestWait:0.0} s";
}
