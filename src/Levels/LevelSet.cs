using System.Globalization;

namespace TorqueTrails.Levels;

/// <summary>
/// The shipped levels: every description under a content folder's levels/, in build order (world,
/// then number), with the problems that keep one out (a description that cannot be read, a scene
/// name that is not its world's name, "Level" and its number, two levels with one number).
/// </summary>
public sealed class LevelSet
{
    private LevelSet(List<LevelDescription> levels, List<LevelProblem> problems)
    {
        Levels = levels;
        Problems = problems;
    }

    public IReadOnlyList<LevelDescription> Levels { get; }

    public IReadOnlyList<LevelProblem> Problems { get; }

    public static string LevelsDir(string contentRoot) => Path.Combine(contentRoot, "levels");

    /// <summary>Where a shipped level's description lies.</summary>
    public static string DescriptionPath(string contentRoot, string scene) => Path.Combine(LevelsDir(contentRoot), scene + ".json");

    /// <summary>The name a level of this world and number must have ("ForestLevel3").</summary>
    public static string SceneName(string world, int number) => world + "Level" + number.ToString(CultureInfo.InvariantCulture);

    public static LevelSet Load(string contentRoot)
    {
        var dir = LevelsDir(contentRoot);
        var files = Directory.Exists(dir) ? Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal).ToList() : [];
        var levels = new List<(LevelDescription D, int Order)>();
        var problems = new List<LevelProblem>();
        foreach (var file in files)
        {
            try
            {
                var d = LevelDescription.Load(file);
                var w = WorldStyle.Find(d.World, d.Scene);
                if (d.Scene != SceneName(w.Name, d.Number))
                    problems.Add(new LevelProblem(d.Scene, "number", "a " + w.Name + " level numbered " + d.Number + " must be the scene " + SceneName(w.Name, d.Number)));
                else levels.Add((d, w.Order));
            }
            catch (LevelException e) { problems.Add(e.Problem(Path.GetFileNameWithoutExtension(file))); }
        }
        foreach (var dup in levels.GroupBy(l => (l.D.World, l.D.Number)).Where(g => g.Count() > 1))
            problems.Add(new LevelProblem(string.Join(" and ", dup.Select(l => l.D.Scene)), "number", "two levels with the number " + dup.Key.Number + " in " + dup.Key.World));
        return new LevelSet(levels.OrderBy(l => l.Order).ThenBy(l => l.D.Number).Select(l => l.D).ToList(), problems);
    }
}
