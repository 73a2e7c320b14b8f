using TorqueTrails.Engine.Content;
using TorqueTrails.Levels;

namespace TorqueTrails.Game.Framework;

/// <summary>
/// Level scenes built from their descriptions as they load: every NAME.json of a folder of
/// descriptions (the shipped content/levels/, or a player's tracks) is the scene NAME, with the target
/// times of a level table when there is one. A description the builder refuses fails the load with
/// every problem it has.
/// </summary>
public sealed class LevelScenes : ISceneSource
{
    private readonly string _folder;
    private readonly Lazy<Dictionary<string, LevelEntry>> _table;

    public LevelScenes(string folder, string? tableFile)
    {
        _folder = folder;
        _table = new Lazy<Dictionary<string, LevelEntry>>(() => ReadTable(tableFile), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>The shipped levels of a content folder.</summary>
    public static LevelScenes Shipped(string contentRoot) => new(LevelSet.LevelsDir(contentRoot), LevelTable.PathIn(contentRoot));

    public IEnumerable<string> SceneNames =>
        Directory.Exists(_folder)
            ? Directory.GetFiles(_folder, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)).Where(ContentLibrary.IsSafeName).Order(StringComparer.Ordinal)
            : [];

    public bool Has(string name) => ContentLibrary.IsSafeName(name) && File.Exists(DescriptionOf(name));

    public SceneDocument Build(string name)
    {
        var file = DescriptionOf(name);
        var built = LevelBuilder.BuildFile(file, _table.Value.TryGetValue(name, out var e) ? e.Targets : default);
        if (built.Refused) throw new ContentException(file + ": the level cannot be built: " + string.Join("; ", built.Problems));
        return new SceneDocument(file, built.Scene!);
    }

    /// <summary>
    /// Builds the first level of each world once, off the main thread, and drops the scenes: the
    /// builder's code is then compiled before the player picks a level, so the first level load of a
    /// run costs what the later ones do. The game starts it once the menu is up.
    /// </summary>
    public Task WarmUp() => Task.Run(() =>
    {
        var firsts = new Dictionary<string, (int Number, string Scene)>(StringComparer.Ordinal);
        foreach (var name in SceneNames)
        {
            try
            {
                var d = LevelDescription.Load(DescriptionOf(name));
                if (!firsts.TryGetValue(d.World, out var first) || d.Number < first.Number) firsts[d.World] = (d.Number, name);
            }
            catch (LevelException) { }
        }
        // a level that cannot be built says so when it is loaded
        foreach (var (_, scene) in firsts.Values)
        {
            try { Build(scene); }
            catch (ContentException) { }
        }
    });

    private string DescriptionOf(string name) => Path.Combine(_folder, name + ".json");

    private static Dictionary<string, LevelEntry> ReadTable(string? file)
    {
        if (file == null) return new(StringComparer.Ordinal);
        try { return LevelTable.Load(file); }
        catch (LevelException e) { throw new ContentException(e.Message); }
    }
}
