using System.Numerics;
using System.Text.Json.Nodes;
using TorqueTrails.Levels;

namespace TorqueTrails.Game.Editor;

using TorqueTrails.Game.Framework;

/// <summary>What the editor is placing or moving with the pointer.</summary>
public enum EditorTool { Track, Spawn, Finish, Checkpoint, Coin, Boost, Obstacle, Piece }

/// <summary>
/// The track editor's state for the whole run: the draft with its undo steps, the view, the tool and
/// what is selected. It outlives the editor scene, so a test ride comes back to the editor as it was.
/// </summary>
public static class EditorSession
{
    public const string EditorScene = "TrackEditor";
    public const string RideScene = "TrackEditorRide";

    static EditorSession() => GameRunState.Register(Clear);

    /// <summary>The level being edited; null until the editor is opened.</summary>
    public static LevelDraft? Draft { get; private set; }

    /// <summary>The draft's text when it was last saved or opened, to tell unsaved changes.</summary>
    public static string SavedText { get; set; } = "";

    /// <summary>The point of the riding plane at the middle of the view, and metres across the view's width.</summary>
    public static Vector2 Centre = new(20, 2);
    public static float Span = 60;

    public static EditorTool Tool = EditorTool.Track;
    public static int PieceKind, ObstacleKind;

    /// <summary>The keyboard's cursor in the riding plane (the pointer's place when the mouse is used).</summary>
    public static Vector2 Cursor = new(10, 0);

    /// <summary>What is selected: a list of the description and an index in it, and a track point.</summary>
    public static string SelectedList = "";
    public static int SelectedIndex = -1, SelectedPoint = -1;

    /// <summary>A line for the editor to show when it opens (the result of a test ride).</summary>
    public static string Notice = "";

    /// <summary>The description the test ride builds, made when the ride is asked for.</summary>
    public static JsonObject? Ride { get; private set; }

    public static void Open(LevelDraft draft, bool saved)
    {
        Draft = draft;
        SavedText = saved ? draft.Text : "";
        SelectedList = "";
        SelectedIndex = SelectedPoint = -1;
        // another level opens with the track tool, not whatever the last one was left with (a test
        // ride does not come through here, so it comes back with the tool it left)
        Tool = EditorTool.Track;
        // the view opens on the start, the ground a little below the middle
        float x = draft.Spawn, y = 0;
        for (int t = 0; t < draft.TrackCount; t++)
            if (draft.Track(t)?.Track is { } track && track.Covers(x)) { y = track.SurfaceAt(x); break; }
        Span = 60;
        Centre = new Vector2(x + 21, y + 2);
        Cursor = new Vector2(x, y);
    }

    public static bool Unsaved => Draft != null && Draft.Text != SavedText;

    /// <summary>Gets the test ride ready: the draft as its own scene, started at x when given.</summary>
    public static void PrepareRide(float? from)
    {
        if (Draft == null) return;
        var d = Draft.Renamed(RideScene);
        if (from is float x)
        {
            d["spawn"] = Math.Round(x, 2);
            // checkpoints behind the start would only send the rider back there
            if (d["checkpoints"] is JsonArray cps)
                for (int i = cps.Count - 1; i >= 0; i--)
                    if (cps[i] is JsonValue v && v.TryGetValue(out double cx) && cx <= x) cps.RemoveAt(i);
        }
        Ride = d;
    }

    public static void Clear()
    {
        Draft = null;
        SavedText = "";
        Ride = null;
        Centre = new Vector2(20, 2);
        Span = 60;
        Tool = EditorTool.Track;
        PieceKind = ObstacleKind = 0;
        Cursor = new Vector2(10, 0);
        SelectedList = "";
        SelectedIndex = SelectedPoint = -1;
        Notice = "";
    }
}
