using TorqueTrails.Engine.Content;

namespace TorqueTrails.Game.Framework;

/// <summary>
/// Where the player's tracks are kept and what they may be called: the editor writes them there, and
/// a best run's fingerprint reads a track's file from there.
/// </summary>
public static class TrackPaths
{
    public const string Folder = "tracks";
    public const string Extension = ".json";

    /// <summary>The tracks folder of a data folder.</summary>
    public static string FolderIn(string dataDir) => Path.Combine(dataDir, Folder);

    public static string PathOf(string dataDir, string name) => Path.Combine(FolderIn(dataDir), name + Extension);

    /// <summary>A name a track file can have: what the content library takes for a scene, and not a shipped scene's.</summary>
    public static bool IsTrackName(string name) =>
        ContentLibrary.IsSafeName(name) && name.Length <= 40 && !name.Contains(' ', StringComparison.Ordinal);
}
