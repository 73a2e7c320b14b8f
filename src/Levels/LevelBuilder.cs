using System.Text.Json.Nodes;

namespace TorqueTrails.Levels;

/// <summary>A level's target times in seconds (0: none yet, the level has no solution).</summary>
public readonly record struct TargetTimes(double Gold, double Silver);

/// <summary>What building one level gave: its scene (null when the description could not be built) and its problems.</summary>
public sealed class BuiltLevel
{
    internal BuiltLevel(string level, LevelDescription? description, JsonObject? scene, IReadOnlyList<LevelProblem> problems)
    {
        Level = level;
        Description = description;
        Scene = scene;
        Problems = problems;
    }

    /// <summary>The level's scene name (the file's name when the description could not be read).</summary>
    public string Level { get; }

    public LevelDescription? Description { get; }

    /// <summary>The scene, in the content format the engine loads; null when the description could not be built.</summary>
    public JsonObject? Scene { get; }

    /// <summary>Why the level is refused; empty when it can be ridden fairly.</summary>
    public IReadOnlyList<LevelProblem> Problems { get; }

    public bool Refused => Problems.Count > 0;
}

/// <summary>
/// Turns a level description into its scene: the one builder the game (shipped levels, a player's
/// tracks), the level tool and the leaderboard server all use. It never throws for a bad description
/// and never exits: every problem comes back as data (level, field, reason).
/// </summary>
public static class LevelBuilder
{
    /// <summary>Builds a parsed description; the target times go into its level controller.</summary>
    public static BuiltLevel Build(LevelDescription d, TargetTimes times = default)
    {
        LevelContext ctx;
        try { ctx = new LevelContext(d, WorldStyle.Find(d.World, d.Scene)); }
        catch (LevelException e) { return new BuiltLevel(d.Scene, d, null, [e.Problem(d.Scene)]); }
        try
        {
            var scene = LevelWriter.Scene(ctx, (float)times.Gold, (float)times.Silver);
            return new BuiltLevel(d.Scene, d, scene, LevelValidator.Check(ctx));
        }
        catch (LevelException e) { return new BuiltLevel(d.Scene, d, null, [e.Problem(d.Scene)]); }
        // a description from elsewhere may reach what no shipped level does: still a refused level, not a crash
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException or OverflowException)
        {
            return new BuiltLevel(d.Scene, d, null, [new LevelProblem(d.Scene, "", "cannot be built: " + e.Message)]);
        }
    }

    /// <summary>Reads and builds a description file, wherever it lies (a player's track need not be in content/).</summary>
    public static BuiltLevel BuildFile(string path, TargetTimes times = default)
    {
        LevelDescription d;
        try { d = LevelDescription.Load(path); }
        catch (LevelException e) { return Unreadable(Path.GetFileNameWithoutExtension(path), e); }
        return Build(d, times);
    }

    /// <summary>Builds a description held in memory (the editor's) under the scene name it describes.</summary>
    public static BuiltLevel Build(JsonObject description, string name, TargetTimes times = default)
    {
        LevelDescription d;
        try { d = LevelDescription.Parse(description, name); }
        catch (LevelException e) { return Unreadable(name, e); }
        return Build(d, times);
    }

    private static BuiltLevel Unreadable(string name, LevelException e) => new(e.Level ?? name, null, null, [e.Problem(name)]);
}
