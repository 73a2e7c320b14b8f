using Levels = TorqueTrails.Levels;

namespace TorqueTrails.Server;

/// <summary>A level that has a leaderboard: its scene name, time limit and the time of its committed solution.</summary>
public sealed record LeaderboardLevel(string Scene, string Title, double TimeLimit, double SolutionTime);

/// <summary>
/// The levels of this build (the level table the game builds its levels with): only these have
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
        var path = Levels.LevelTable.PathIn(contentRoot);
        Dictionary<string, Levels.LevelEntry> rows;
        try { rows = Levels.LevelTable.Load(path); }
        catch (Levels.LevelException e) { throw new InvalidDataException(path + ": " + e.Message); }
        if (rows.Count == 0) throw new InvalidDataException(path + " lists no levels");
        return new LevelTable(rows.Values.ToDictionary(r => r.Scene, r => new LeaderboardLevel(r.Scene, r.Title, r.TimeLimit, r.SolutionTime), StringComparer.Ordinal));
    }
}
