using System.Text.Json;

namespace TorqueTrails.Server;

/// <summary>A level that has a leaderboard: its scene name and time limit.</summary>
public sealed record LeaderboardLevel(string Scene, string Title, double TimeLimit);

/// <summary>
/// The levels of this build (content/levels.json, written by the level tool): only these have
/// leaderboards, so any other name in a request or a recording is refused before the database.
/// </summary>
public sealed class LevelTable
{
    private readonly Dictionary<string, LeaderboardLevel> _levels;

    private LevelTable(Dictionary<string, LeaderboardLevel> levels) => _levels = levels;

    public IReadOnlyCollection<LeaderboardLevel> All => _levels.Values;

    public LeaderboardLevel? Find(string scene) => _levels.GetValueOrDefault(scene);

    public static LevelTable Load(string contentRoot)
    {
        var path = Path.Combine(contentRoot, "levels.json");
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var levels = new Dictionary<string, LeaderboardLevel>(StringComparer.Ordinal);
        foreach (var l in doc.RootElement.GetProperty("levels").EnumerateArray())
        {
            var scene = l.GetProperty("scene").GetString() ?? throw new InvalidDataException(path + ": a level without a scene");
            string title = l.TryGetProperty("title", out var t) ? t.GetString() ?? "" : "";
            levels[scene] = new LeaderboardLevel(scene, title, l.GetProperty("timeLimit").GetDouble());
        }
        if (levels.Count == 0) throw new InvalidDataException(path + " lists no levels");
        return new LevelTable(levels);
    }
}
