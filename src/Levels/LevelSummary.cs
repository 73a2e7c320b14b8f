using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace TorqueTrails.Levels;

/// <summary>
/// A short, readable account of a built level scene: where the spawn, checkpoints, coins, boost pads,
/// obstacles and finish are, its target times, how many objects and components of each kind it has,
/// and a hash of the whole scene. The summaries are committed in place of the scenes, so a change to a
/// description or to the builder shows as a small diff of them.
/// </summary>
public static class LevelSummary
{
    public static string PathIn(string contentRoot, string scene) => Path.Combine(contentRoot, "summaries", scene + ".txt");

    /// <summary>The summary of a built scene; the table's row gives the time limit and the solution's time.</summary>
    public static string Of(string scene, JsonObject built, LevelEntry? entry)
    {
        var roots = built["objects"]?.AsArray() ?? [];
        var components = new Dictionary<string, int>(StringComparer.Ordinal);
        int objects = 0;
        void Walk(JsonNode? n)
        {
            if (n is not JsonObject o) return;
            objects++;
            if (o["template"] is JsonValue t) Count(components, "template " + (string?)t);
            if (o["components"] is JsonArray cs)
                foreach (var c in cs) Count(components, (string?)c?["type"] ?? "?");
            if (o["children"] is JsonArray ch)
                foreach (var k in ch) Walk(k);
        }
        foreach (var r in roots) Walk(r);

        var named = roots.OfType<JsonObject>().ToList();
        IEnumerable<JsonObject> Tagged(string tag) => named.Where(o => (string?)o["tag"] == tag);
        IEnumerable<JsonObject> Starting(string name) => named.Where(o => ((string?)o["name"] ?? "").StartsWith(name, StringComparison.Ordinal));
        var controller = named.SelectMany(o => o["components"]?.AsArray() ?? []).FirstOrDefault(c => (string?)c?["type"] == "GameController");

        var sb = new StringBuilder();
        sb.Append("// Written by tools/LevelTool (build): what the scene built from content/levels/").Append(scene)
          .Append(".json holds. The tests build every level and compare; after changing a level or the builder, build and commit.\n");
        sb.Append("level ").Append(scene);
        if (entry != null) sb.Append(" \"").Append(entry.Title).Append("\" (").Append(entry.World).Append(' ').Append(entry.Number).Append(')');
        sb.Append('\n');
        sb.Append("targets: gold ").Append(N((double?)controller?["goldTime"] ?? 0)).Append(" s, silver ").Append(N((double?)controller?["silverTime"] ?? 0)).Append(" s");
        if (entry != null) sb.Append(", solution ").Append(N(entry.SolutionTime)).Append(" s, time limit ").Append(N(entry.TimeLimit)).Append(" s");
        sb.Append('\n');
        var spawn = Starting("StartSpawnPoint").FirstOrDefault();
        var finish = Starting("LevelComplete").FirstOrDefault();
        sb.Append("spawn at ").Append(spawn == null ? "none" : "x " + N(At(spawn, 0)) + " y " + N(At(spawn, 1)))
          .Append(", finish at ").Append(finish == null ? "none" : "x " + N(At(finish, 0))).Append('\n');
        Line(sb, "checkpoints", " at x", Starting("CheckPoint").Select(o => N(At(o, 0))));
        Line(sb, "coins", " at x y", Tagged("coin").Select(o => N(At(o, 0)) + " " + N(At(o, 1))));
        Line(sb, "boost pads", " at x", Tagged("chaynhanh").Select(o => N(At(o, 0))));
        Line(sb, "obstacles", "", Tagged("Obstacle").Select(o => (string?)o["name"] + " at x " + N(At(o, 0))));
        Line(sb, "fall volumes", " at x", Tagged("FallDownCollider").Select(o => N(At(o, 0))));
        sb.Append("objects ").Append(objects).Append(" (").Append(roots.Count).Append(" at the root)\n");
        Line(sb, "component kinds", "", components.OrderByDescending(p => p.Value).ThenBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + " " + p.Value));
        sb.Append("scene hash ").Append(Hash(built)).Append('\n');
        return sb.ToString();
    }

    /// <summary>The first 16 hex digits of the SHA-256 of the scene's JSON text.</summary>
    public static string Hash(JsonObject built) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(J.Text(built))))[..16];

    private static void Count(Dictionary<string, int> d, string key) => d[key] = d.GetValueOrDefault(key) + 1;

    /// <summary>"coins 3 at x y: 12 1, 14 1.2, 16 1", wrapped eight to a line so that one moved item changes one short line.</summary>
    private static void Line(StringBuilder sb, string what, string unit, IEnumerable<string> items)
    {
        var list = items.ToList();
        sb.Append(what).Append(' ').Append(list.Count);
        for (int i = 0; i < list.Count; i++)
        {
            sb.Append(i == 0 ? unit + ": " : i % 8 == 0 ? ",\n    " : ", ");
            sb.Append(list[i]);
        }
        sb.Append('\n');
    }

    private static double At(JsonObject o, int axis) => o["position"] is JsonArray p && p.Count > axis ? (double?)p[axis] ?? 0 : 0;

    private static string N(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
