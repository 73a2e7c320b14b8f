using TorqueTrails.Engine.Content;
using TorqueTrails.Levels;

namespace TorqueTrails.Game;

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

    private string DescriptionOf(string name) => Path.Combine(_folder, name + ".json");

    private static Dictionary<string, LevelEntry> ReadTable(string? file)
    {
        if (file == null) return new(StringComparer.Ordinal);
        try { return LevelTable.Load(file); }
        catch (LevelException e) { throw new ContentException(e.Message); }
    }
}
