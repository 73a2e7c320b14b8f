using TorqueTrails.Game;
using TorqueTrails.Game.Framework;

namespace TorqueTrails.Tools.Tests;

/// <summary>
/// A content folder of its own for a test's levels: the game's templates and texture recipes, an
/// empty levels folder and a build of the menus alone. Deleted with the test.
/// </summary>
public sealed class ScratchContent : IDisposable
{
    public ScratchContent(string prefix)
    {
        Root = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        var shipped = Path.Combine(AppContext.BaseDirectory, "content");
        Directory.CreateDirectory(Path.Combine(Root, "templates"));
        Directory.CreateDirectory(Path.Combine(Root, "levels"));
        foreach (var f in Directory.GetFiles(Path.Combine(shipped, "templates"))) File.Copy(f, Path.Combine(Root, "templates", Path.GetFileName(f)));
        // the surfaces' texture recipes, which the tracks name
        File.Copy(Path.Combine(shipped, "textures.json"), Path.Combine(Root, "textures.json"));
        File.WriteAllText(Path.Combine(Root, "build.json"), "{ \"scenes\": [\"Splash\", \"MainMenu\", \"Shop\"] }");
    }

    public string Root { get; }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
        GameRunState.Reset();
    }
}
