/*
 * Turns the level descriptions into playable scenes and the tables that go with them. BuildAll
 * runs the whole chain: LoadAll reads and orders the descriptions, Make builds and checks each
 * scene in memory, and writing starts once no level has a problem. It then saves a scene, replays
 * its recorded solution, derives the target times, and saves the scene again with them. The level
 * table and the build order follow at the end, in the order LoadAll set.
 */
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
    /// <summary>
    /// Factors on the replayed solution time: a 40 second solution gives 44 for gold and 54 for
    /// silver.
    /// </summary>
    public const double GoldMargin = 1.10, SilverMargin = 1.35;

    public static string LevelsDir(string content) => Path.Combine(content, "levels");

    public static string SolutionPath(string content, string scene) => Path.Combine(content, "solutions", scene + ".input");

    /// <summary>Every description, in build order (world, then number); duplicate scenes or numbers are refused.</summary>
    public static List<LevelDescription> LoadAll(string content)
    {
        var dir = LevelsDir(content);
        // A missing folder counts as no levels, not as an error. The ordinal sort makes the
        // loading order, and so the first error reported, the same on each machine.
        var list = Directory.Exists(dir)
            ? Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal).Select(LevelDescription.Load).ToList()
            : new List<LevelDescription>();
        foreach (var d in list)
        {
            var w = WorldStyle.Find(d.World, d.Scene);
            // WriteBuildOrder recognises levels by the world name followed by "Level", so a scene
            // named otherwise could not be told from the menu or the shop.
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
        // The writer fills this context while it builds the scene, and the validator then reads
        // it, so the two calls must keep this order and share one context.
        var ctx = new LevelContext(d, WorldStyle.Find(d.World, d.Scene));
        var scene = LevelWriter.Scene(ctx, gold, silver);
        return (scene, LevelValidator.Check(ctx));
    }

    public static void WriteScene(string content, LevelDescription d, JsonObject scene)
    {
        string title = d.Title.Length > 0 ? " \"" + d.Title + "\"" : "";
        Write(Path.Combine(content, "scenes", d.Scene + ".json"), scene,
            "Written by tools/LevelTool (build) from content/levels/" + d.Scene + ".json: " + d.World.ToLowerInvariant() + " level " + d.Number + title + ".");
    }

    /// <summary>Validates and writes every level; false (with the problems printed) when any level is refused, and then nothing is written.</summary>
    public static bool BuildAll(string content, TextWriter log)
    {
        List<LevelDescription> levels;
        try { levels = LoadAll(content); }
        catch (LevelException e)
        {
            // A loading error ends the build at the first bad description, unlike the errors
            // below, which are gathered over the levels.
            log.WriteLine("refused: " + e.Message);
            return false;
        }
        var made = new List<(LevelDescription D, JsonObject Scene)>();
        var errors = new List<string>();
        foreach (var d in levels)
        {
            // Settings of pieces are read while the scene is built, so a missing one shows up only
            // here. Catching it per level lets one run report the problems of the others as well.
            try
            {
                var (scene, problems) = Make(d);
                errors.AddRange(problems);
                made.Add((d, scene));
            }
            catch (LevelException e) { errors.Add(e.Message); }
        }
        // Nothing has been written up to here, so a refused level leaves the files on disk as they
        // were.
        if (errors.Count > 0)
        {
            foreach (var e in errors) log.WriteLine("refused: " + e);
            return false;
        }

        var table = new JsonArray();
        foreach (var (d, scene) in made)
        {
            // Saved before the replay, because Ride is given the content folder and the scene's
            // name, not the tree in memory.
            WriteScene(content, d, scene);
            // Stays 0 when there is no recording or the replay does not finish, and the target
            // times then come out as 0 too.
            double solution = 0;
            var path = SolutionPath(content, d.Scene);
            if (File.Exists(path))
            {
                // Gives the replay 5 seconds beyond the level's own limit before it is given up.
                var r = Rides.Ride(content, d.Scene, null, RideRecording.Load(path), d.TimeLimit + 5);
                if (r.Finished) solution = Math.Round(r.FinishTime, 2);
                else log.WriteLine("warning: " + d.Scene + ": its solution no longer finishes (" + r + "); solve it again");
            }
            else log.WriteLine("warning: " + d.Scene + ": no solution yet (" + Path.GetRelativePath(content, path) + "); its target times are 0");
            // With a solution of 41.37 s, gold is 45.507, rounded to 45.51, and silver is 55.8495,
            // rounded to 55.85.
            double gold = Math.Round(solution * GoldMargin, 2), silver = Math.Round(solution * SilverMargin, 2);
            // Builds the scene anew, now with the target times. The context's random numbers are
            // seeded from the description, so the rebuilt scene draws the same sequence as the one
            // just replayed.
            if (solution > 0) WriteScene(content, d, Make(d, (float)gold, (float)silver).Scene);
            table.Add(new JsonObject
            {
                ["scene"] = d.Scene, ["world"] = d.World, ["number"] = d.Number, ["title"] = d.Title,
                ["timeLimit"] = (double)d.TimeLimit, ["solutionTime"] = solution, ["goldTime"] = gold, ["silverTime"] = silver,
            });
            log.WriteLine($"{d.Scene}: written; solution {solution:0.00} s, gold {gold:0.00} s, silver {silver:0.00} s");
        }
        Write(Path.Combine(content, "levels.json"), new JsonObject { ["levels"] = table },
            "Written by tools/LevelTool (build): every level in build order, with its time limit and target times in seconds (gold = solution + 10 %, silver = + 35 %).");
        WriteBuildOrder(content, made.Select(m => m.D.Scene).ToList());
        return true;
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
