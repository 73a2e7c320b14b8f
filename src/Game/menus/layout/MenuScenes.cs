using TorqueTrails.Engine.Content;
using TorqueTrails.Levels;

namespace TorqueTrails.Game.Menus.Layout;

using TorqueTrails.Game.Level;
using TorqueTrails.Game.Menus;

/// <summary>
/// The "MainMenu" and "Shop" scenes, built from their layout here when they load; the level lists
/// take their target times from the content's level table.
/// </summary>
public sealed class MenuScenes : ISceneSource
{
    private readonly Lazy<Dictionary<string, LevelEntry>> _levels;

    public MenuScenes(string contentRoot)
    {
        var table = LevelTable.PathIn(contentRoot);
        _levels = new Lazy<Dictionary<string, LevelEntry>>(() =>
        {
            try { return LevelTable.Load(table); }
            catch (LevelException e) { throw new ContentException(e.Message); }
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public IEnumerable<string> SceneNames => [GameEnd.MainMenuScene, MainMenu.ShopScene];

    public bool Has(string name) => name is GameEnd.MainMenuScene or MainMenu.ShopScene;

    public SceneDocument Build(string name) => name switch
    {
        GameEnd.MainMenuScene => new SceneDocument(Origin(name), MenuScene.Scene(_levels.Value)),
        MainMenu.ShopScene => new SceneDocument(Origin(name), ShopScene.Scene()),
        _ => throw new ContentException("no menu scene '" + name + "'"),
    };

    /// <summary>What a problem of a built menu names in place of a file: the code that lays it out.</summary>
    private static string Origin(string name) => "src/Game/menus/layout (" + name + ")";
}
