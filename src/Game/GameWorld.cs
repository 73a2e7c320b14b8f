using TorqueTrails.Engine;
using TorqueTrails.Engine.Content;

namespace TorqueTrails.Game;

using TorqueTrails.Game.Audio;
using TorqueTrails.Game.Editor;
using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Menus.Layout;

/// <summary>
/// Composes the game's headless world in one place: the content folder read with the game's
/// components, synthesised clips and the scenes it builds (the levels from their descriptions, the menu
/// and the shop from their layout), and the run-wide statics put back to their start values before
/// the world exists. The app, the content tools, the benchmarks and the tests all start from here.
/// </summary>
public static class GameWorld
{
    /// <summary>The scenes the game builds rather than reads: the levels from their descriptions, the menu and the shop from their layout.</summary>
    private static readonly Func<ContentLibrary, ISceneSource>[] BuiltScenes =
    [
        static lib => LevelScenes.Shipped(lib.Root),
        static lib => new MenuScenes(lib.Root),
    ];

    /// <summary>Host options for the game's content (found next to the program when not given); adjust them before making the host.</summary>
    public static HostOptions Options(string? contentRoot = null)
    {
        var o = new HostOptions
        {
            ContentRoot = contentRoot ?? ContentLocator.Find(),
            ClipProvider = GameClips.Get,
            BeforeWorld = GameRunState.Reset,
        };
        o.ComponentAssemblies.Add(GameAssembly.Assembly);
        o.SceneSources.AddRange(BuiltScenes);
        // the editor and the player's tracks, in the data folder the host is given (read when the host is made)
        o.SceneSources.Add(_ => new TrackScenes(() => o.DataDir));
        return o;
    }

    /// <summary>A headless game on the content folder; <paramref name="configure"/> adjusts the options first.</summary>
    public static HeadlessHost Headless(string? contentRoot = null, Action<HostOptions>? configure = null)
    {
        var o = Options(contentRoot);
        configure?.Invoke(o);
        return new HeadlessHost(o);
    }

    /// <summary>The content library of a folder, with the game's components, clips and built level scenes.</summary>
    public static ContentLibrary Library(string contentRoot)
    {
        var lib = new ContentLibrary(contentRoot, GameAssembly.Assembly) { ClipProvider = GameClips.Get };
        foreach (var source in BuiltScenes) lib.AddSceneSource(source(lib));
        lib.AddSceneSource(new TrackScenes(() => null));
        return lib;
    }

    /// <summary>
    /// Counts the first five level starts as seen, so the start panel is skipped and a ride begins in
    /// its level's first frame (replays, bots, benchmarks).
    /// </summary>
    public static void SkipStartPanel(HostOptions o) => o.Configure += static w => w.Prefs.SetInt(PrefKeys.AlreadyShownCount, 5);
}
