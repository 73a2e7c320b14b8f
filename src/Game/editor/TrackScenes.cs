using System.Text.Json.Nodes;
using TorqueTrails.Engine.Content;
using TorqueTrails.Levels;

namespace TorqueTrails.Game.Editor;

using TorqueTrails.Game.Level;
using TorqueTrails.Game.Menus.Layout;

/// <summary>
/// The scenes of the track editor: the editor itself, its test ride (the draft as it stands, built as
/// the ride starts) and the player's saved tracks in the data folder's tracks/, each built from its
/// description as it loads, as a shipped level is.
/// </summary>
public sealed class TrackScenes : ISceneSource
{
    private readonly Func<string?> _dataDir;

    public TrackScenes(Func<string?> dataDir) => _dataDir = dataDir;

    /// <summary>The editor's own scene: the player's tracks depend on the data folder and are checked as they load.</summary>
    public IEnumerable<string> SceneNames => [EditorSession.EditorScene];

    public bool Has(string name) =>
        name == EditorSession.EditorScene || name == EditorSession.RideScene
        || (_dataDir() is { Length: > 0 } dir && TrackFiles.IsTrackName(name) && File.Exists(TrackFiles.PathOf(dir, name)));

    public SceneDocument Build(string name)
    {
        if (name == EditorSession.EditorScene) return new SceneDocument("(track editor)", EditorLayout.Scene());
        if (name == EditorSession.RideScene)
        {
            var ride = EditorSession.Ride ?? throw new ContentException("(track editor): there is no track to ride");
            var built = LevelBuilder.Build(ride, EditorSession.RideScene);
            // a draft with problems still rides (that is how they are found); one that cannot be built does not
            if (built.Scene == null) throw new ContentException("(track editor): the track cannot be built: " + string.Join("; ", built.Problems));
            var scene = Dressed(built.Scene, LevelDraft.FromText(J.Text(ride), EditorSession.RideScene).Look, testRide: true);
            // the way back to the editor updates first, so the back key is its own
            ((JsonArray)scene["objects"]!).Insert(0, new JsonObject
            {
                ["name"] = "EditorRide",
                ["components"] = new JsonArray(new JsonObject { ["type"] = nameof(EditorRideReturn) }),
            });
            return new SceneDocument("(track editor ride)", scene);
        }
        var dir = _dataDir() ?? "";
        var file = TrackFiles.PathOf(dir, name);
        var track = TrackFiles.Open(dir, name, out var why) ?? throw new ContentException(why);
        var b = track.Build();
        if (b.Refused) throw new ContentException(file + ": the track cannot be ridden: " + string.Join("; ", b.Problems));
        return new SceneDocument(file, Dressed(b.Scene!, track.Look));
    }

    /// <summary>
    /// A track's scene names no world (shipped levels' names do): its level controller is told the world
    /// for the music and the backdrop, and that it is a player's track, which pays no coins.
    /// </summary>
    private static JsonObject Dressed(JsonObject scene, string world, bool testRide = false)
    {
        foreach (var o in (JsonArray)scene["objects"]!)
        {
            if ((string?)o!["name"] != "GameController" || o["components"] is not JsonArray comps) continue;
            foreach (var c in comps)
                if ((string?)c!["type"] == nameof(GameController))
                {
                    c["world"] = world;
                    c["playerTrack"] = true;
                    if (testRide) c["testRide"] = true;
                }
        }
        return scene;
    }
}
