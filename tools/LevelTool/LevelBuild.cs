using System.Text.Json.Nodes;
using TorqueTrails.Game;
using TorqueTrails.Levels;
using TorqueTrails.Game.Riding;

namespace TorqueTrails.Tools;

/// <summary>
/// Builds every described level: reads content/levels/*.json, validates them all, replays their
/// committed solutions for the target times, and writes the level table (content/levels.json), the
/// summaries of the built scenes (content/summaries/) and the levels' places in the build order
/// (content/build.json). The scenes themselves are built by the game when it loads a level.
/// </summary>
internal static class LevelBuild
{
    public static string SolutionPath(string content, string scene) => Path.Combine(content, "solutions", scene + ".input");

    /// <summary>Every description, in build order (world, then number); a description that cannot be read, a misnamed or a duplicate level is refused.</summary>
    public static List<LevelDescription> LoadAll(string content)
    {
        var set = LevelSet.Load(content);
        if (set.Problems.Count > 0) throw new LevelException(set.Problems[0].Field, set.Problems[0].Reason) { Level = set.Problems[0].Level };
        return [.. set.Levels];
    }

    /// <summary>Validates and writes every level; false (with the problems printed) when any level is refused, and then nothing is written.</summary>
    public static bool BuildAll(string content, TextWriter log)
    {
        var set = LevelSet.Load(content);
        var problems = new List<LevelProblem>(set.Problems);
        var made = new List<(LevelDescription D, JsonObject Scene)>();
        foreach (var d in set.Levels)
        {
            var built = LevelBuilder.Build(d);
            problems.AddRange(built.Problems);
            if (built.Scene != null) made.Add((d, built.Scene));
        }
        if (problems.Count > 0)
        {
            foreach (var p in problems) log.WriteLine("refused: " + p);
            return false;
        }

        var table = new List<LevelEntry>();
        foreach (var (d, scene) in made)
        {
            double solution = 0;
            var path = SolutionPath(content, d.Scene);
            if (File.Exists(path))
            {
                var r = Rides.Ride(content, d.Scene, null, RideRecording.Load(path), d.TimeLimit + 5);
                if (r.Finished) solution = Math.Round(r.FinishTime, 2);
                else log.WriteLine("warning: " + d.Scene + ": its solution no longer finishes (" + r + "); solve it again");
            }
            else log.WriteLine("warning: " + d.Scene + ": no solution yet (" + Path.GetRelativePath(content, path) + "); its target times are 0");
            double gold = Math.Round(solution * LevelTable.GoldMargin, 2), silver = Math.Round(solution * LevelTable.SilverMargin, 2);
            var entry = new LevelEntry(d.Scene, d.World, d.Number, d.Title, d.TimeLimit, solution, gold, silver);
            var final = solution > 0 ? LevelBuilder.Build(d, entry.Targets).Scene! : scene;
            var summary = LevelSummary.PathIn(content, d.Scene);
            Directory.CreateDirectory(Path.GetDirectoryName(summary)!);
            File.WriteAllText(summary, LevelSummary.Of(d.Scene, final, entry));
            table.Add(entry);
            log.WriteLine($"{d.Scene}: written; solution {solution:0.00} s, gold {gold:0.00} s, silver {silver:0.00} s");
        }
        LevelTable.Write(LevelTable.PathIn(content), table);
        WriteBuildOrder(content, made.Select(m => m.D.Scene).ToList());
        return true;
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
