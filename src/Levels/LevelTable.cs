using System.Text.Json;
using System.Text.Json.Nodes;

namespace TorqueTrails.Levels;

/// <summary>
/// One row of the level table: a shipped level, its time limit, the target times its gold and silver
/// rides gave (gold is the solution's own time), the longest checkpoint stretch and wait of the
/// solution's ride, in seconds, and how hard the level rides (the per cent of the level tool's field
/// of riders that comes to grief on it).
/// </summary>
public sealed record LevelEntry(string Scene, string World, int Number, string Title, double TimeLimit, double SolutionTime, double GoldTime, double SilverTime)
{
    public double LongestStretch { get; init; }
    public double LongestWait { get; init; }
    public double Difficulty { get; init; }

    public TargetTimes Targets => new(GoldTime, SilverTime);
}

/// <summary>
/// content/levels.json: every shipped level in build order with its target times. The level tool's
/// build writes it from the replays of the solutions; the game reads the target times from it when it
/// builds a level, since a level cannot be replayed while it loads.
/// </summary>
public static class LevelTable
{
    public static string PathIn(string contentRoot) => Path.Combine(contentRoot, "levels.json");

    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The table by scene name; empty when there is no table yet. A table that cannot be read is a <see cref="LevelException"/>.</summary>
    public static Dictionary<string, LevelEntry> Load(string file)
    {
        var table = new Dictionary<string, LevelEntry>(StringComparer.Ordinal);
        if (!File.Exists(file)) return table;
        try
        {
            var rows = JsonNode.Parse(File.ReadAllText(file), null, Options)?["levels"] as JsonArray
                ?? throw new LevelException("levels", "missing or not a list") { Level = file };
            for (int i = 0; i < rows.Count; i++)
            {
                var e = Entry(rows[i] as JsonObject ?? throw new LevelException("levels[" + i + "]", "expected an object") { Level = file });
                table[e.Scene] = e;
            }
        }
        catch (JsonException e) { throw new LevelException("", "not valid JSON: " + e.Message) { Level = file }; }
        catch (IOException e) { throw new LevelException("", "cannot read: " + e.Message) { Level = file }; }
        catch (InvalidOperationException e) { throw new LevelException("levels", e.Message) { Level = file }; }
        return table;
    }

    private static LevelEntry Entry(JsonObject o) => new(
        (string?)o["scene"] ?? "", (string?)o["world"] ?? "", (int?)o["number"] ?? 0, (string?)o["title"] ?? "",
        (double?)o["timeLimit"] ?? 0, (double?)o["solutionTime"] ?? 0, (double?)o["goldTime"] ?? 0, (double?)o["silverTime"] ?? 0)
    {
        LongestStretch = (double?)o["longestStretch"] ?? 0, LongestWait = (double?)o["longestWait"] ?? 0, Difficulty = (double?)o["difficulty"] ?? 0,
    };

    public static void Write(string file, IEnumerable<LevelEntry> levels)
    {
        var rows = new JsonArray();
        foreach (var e in levels)
        {
            rows.Add((JsonNode)new JsonObject
            {
                ["scene"] = e.Scene, ["world"] = e.World, ["number"] = e.Number, ["title"] = e.Title,
                ["timeLimit"] = e.TimeLimit, ["solutionTime"] = e.SolutionTime, ["goldTime"] = e.GoldTime, ["silverTime"] = e.SilverTime,
                ["longestStretch"] = e.LongestStretch, ["longestWait"] = e.LongestWait, ["difficulty"] = e.Difficulty,
            });
        }
        J.Write(file, new JsonObject { ["levels"] = rows },
            "Written by tools/LevelTool (build): every level in build order, with its time limit, its target times in seconds (gold: the solution's ride, silver: a good player's clean ride), the longest checkpoint stretch and wait of its solution, and its difficulty (the per cent of the level tool's riders that come to grief on it).");
    }
}
