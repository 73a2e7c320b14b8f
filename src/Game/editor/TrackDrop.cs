using TorqueTrails.Engine;

namespace TorqueTrails.Game.Editor;

/// <summary>
/// A track file dropped onto the window (on the menu or in the editor): read and checked, copied into
/// the player's tracks and opened in the editor. A file that is refused is named with the field and
/// the reason, and nothing of the player's tracks changes.
/// </summary>
public sealed class TrackDrop : Behaviour
{
    protected override void OnUpdate()
    {
        var files = Input.droppedFiles;
        if (files.Count == 0) return;
        Open(files[0]);
    }

    /// <summary>Imports a file and opens it in the editor; false (said on the screen) when it is refused.</summary>
    public static bool Open(string file)
    {
        // the track being edited is kept before another one takes its place
        if (EditorSession.Unsaved && TrackFiles.DataDir.Length > 0) TrackFiles.Save(TrackFiles.DataDir, EditorSession.Draft!, out _);
        var draft = TrackFiles.Import(TrackFiles.DataDir, file, TrackEditor.IsShippedScene, out var why);
        if (draft == null)
        {
            TrackList.Notify("Track refused: " + why);
            return false;
        }
        EditorSession.Open(draft, saved: true);
        EditorSession.Notice = "Opened " + draft.Scene + " from " + file;
        SceneLoader.LoadScene(EditorSession.EditorScene);
        return true;
    }
}
