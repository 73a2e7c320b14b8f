using System.Globalization;
using System.Text;
using TorqueTrails.Engine;
using TorqueTrails.Engine.Content;
using TorqueTrails.Levels;

namespace TorqueTrails.Game.Editor;

using TorqueTrails.Game.Framework;

/// <summary>A track of the player's as the list shows it: its name, world, title and whether it has problems.</summary>
public sealed record TrackInfo(string Name, string World, string Title, int Problems, bool Readable);

/// <summary>
/// The player's tracks: one level description per file in the data folder's tracks/, in the level
/// tool's format. Every write is whole or nothing and keeps the save before it; a file from anywhere
/// else is read, checked and copied in, and never written back.
/// </summary>
public static class TrackFiles
{
    public const string Folder = TrackPaths.Folder;
    public const string Extension = TrackPaths.Extension;
    public const string ExportFolder = "exports";

    /// <summary>The tracks folder of a data folder.</summary>
    public static string FolderIn(string dataDir) => TrackPaths.FolderIn(dataDir);

    /// <summary>The data folder of the running game ("" when it keeps nothing on disk).</summary>
    public static string DataDir => World.Current.Application.dataPath;

    public static bool ReadOnly => World.Current.Application.dataPathReadOnly;

    public static string PathOf(string dataDir, string name) => TrackPaths.PathOf(dataDir, name);

    /// <summary>A name a track file can have (<see cref="TrackPaths.IsTrackName"/>).</summary>
    public static bool IsTrackName(string name) => TrackPaths.IsTrackName(name);

    /// <summary>The names of the player's tracks, in order.</summary>
    public static IReadOnlyList<string> Names(string dataDir)
    {
        var folder = FolderIn(dataDir);
        if (dataDir.Length == 0 || !Directory.Exists(folder)) return [];
        return Directory.GetFiles(folder, "*" + Extension)
            .Select(f => Path.GetFileNameWithoutExtension(f))
            .Where(IsTrackName)
            .Order(StringComparer.Ordinal)
            .ToArray();
    }

    private static StoredFile Stored(string dataDir, string name) =>
        new(PathOf(dataDir, name), "track", LevelDescription.MaxFileBytes, ReadOnly);

    /// <summary>
    /// A track of the player's, opened as a draft; a damaged file gives way to the save before it.
    /// Null, with the reason, when neither reads.
    /// </summary>
    public static LevelDraft? Open(string dataDir, string name, out string why)
    {
        why = "";
        if (!IsTrackName(name)) { why = "'" + name + "' is not a track's name"; return null; }
        LevelException? refused = null;
        var draft = Stored(dataDir, name).Read<LevelDraft>((bytes, _) =>
        {
            try { return LevelDraft.FromText(Encoding.UTF8.GetString(bytes), name); }
            catch (LevelException e) { refused = e; throw new FormatException(e.Message); }
        });
        if (draft == null) why = refused != null ? PathOf(dataDir, name) + ": " + Reason(refused) : "there is no track " + name;
        return draft;
    }

    /// <summary>Saves a draft as the player's track of its scene name (problems or not: a draft is kept as it is).</summary>
    public static bool Save(string dataDir, LevelDraft draft, out string why)
    {
        why = "";
        if (dataDir.Length == 0) { why = "the game keeps no data folder"; return false; }
        if (!IsTrackName(draft.Scene)) { why = "'" + draft.Scene + "' is not a track's name"; return false; }
        return Stored(dataDir, draft.Scene).Write(Encoding.UTF8.GetBytes(draft.Text), out why);
    }

    /// <summary>
    /// Reads a description file from anywhere (a shared track, a shipped level) and checks it as the
    /// builder does: refused, naming the file, the field and the reason, when it is not a description,
    /// is too large, names pieces the builder does not know or numbers out of range. Problems of the
    /// checks (no finish, a trap) do not refuse it: it opens as a draft.
    /// </summary>
    public static LevelDraft? ReadOutside(string file, out string why)
    {
        why = "";
        string name = Path.GetFileNameWithoutExtension(file);
        string text;
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists) { why = file + ": there is no such file"; return null; }
            if (info.Length > LevelDescription.MaxFileBytes)
            {
                why = file + ": the file is " + info.Length.ToString(CultureInfo.InvariantCulture) + " bytes, more than a track may be (" + LevelDescription.MaxFileBytes.ToString(CultureInfo.InvariantCulture) + ")";
                return null;
            }
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = file + ": cannot read it (" + e.Message + ")";
            return null;
        }
        LevelDraft draft;
        try { draft = LevelDraft.FromText(text, ScenePart(text) ?? name); }
        catch (LevelException e) { why = file + ": " + Reason(e); return null; }
        var built = draft.Build();
        if (built.Scene == null)
        {
            why = file + ": " + Reason(built.Problems[0]);
            return null;
        }
        return draft;
    }

    /// <summary>
    /// Copies a description file into the player's tracks (read and checked first; the file itself is
    /// never written), under its own name unless that is taken or a shipped level's: then the next free
    /// one. Gives the draft, saved, or null with the reason.
    /// </summary>
    public static LevelDraft? Import(string dataDir, string file, Func<string, bool> shippedScene, out string why)
    {
        var read = ReadOutside(file, out why);
        if (read == null) return null;
        var full = Path.GetFullPath(file);
        // a track of the player's own is opened where it is
        if (dataDir.Length > 0 && string.Equals(Path.GetDirectoryName(full), Path.GetFullPath(FolderIn(dataDir)), StringComparison.Ordinal)
            && IsTrackName(read.Scene) && Path.GetFileNameWithoutExtension(full) == read.Scene)
            return read;
        // a copy of one of the game's levels is a track of its world's, not a level of the game's numbered on
        string name = FreeName(dataDir, IsTrackName(read.Scene) && !shippedScene(read.Scene) ? read.Scene : read.World + "Track1", shippedScene);
        var draft = LevelDraft.FromText(J.Text(read.Renamed(name)), name);
        return Save(dataDir, draft, out why) ? draft : null;
    }

    /// <summary>Writes a copy of a track to share into the data folder's exports/; gives the file written.</summary>
    public static string? Export(string dataDir, LevelDraft draft, out string why)
    {
        why = "";
        if (dataDir.Length == 0) { why = "the game keeps no data folder"; return null; }
        var file = Path.Combine(dataDir, ExportFolder, draft.Scene + Extension);
        var stored = new StoredFile(file, "exported track", LevelDescription.MaxFileBytes, ReadOnly);
        return stored.Write(Encoding.UTF8.GetBytes(draft.Text), out why) ? file : null;
    }

    /// <summary>The first of base, base2, base3... that is neither a track of the player's nor a shipped scene.</summary>
    public static string FreeName(string dataDir, string baseName, Func<string, bool> shippedScene)
    {
        var stem = baseName.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9');
        if (stem.Length == 0 || !IsTrackName(stem)) stem = "Track";
        var taken = new HashSet<string>(Names(dataDir), StringComparer.OrdinalIgnoreCase);
        if (!taken.Contains(baseName) && !shippedScene(baseName) && IsTrackName(baseName)) return baseName;
        for (int i = 1; ; i++)
        {
            var name = stem + i.ToString(CultureInfo.InvariantCulture);
            if (!taken.Contains(name) && !shippedScene(name)) return name;
        }
    }

    /// <summary>What the list shows of a track; one that does not read is listed too, so the player sees it.</summary>
    public static TrackInfo Info(string dataDir, string name)
    {
        var d = Open(dataDir, name, out _);
        if (d == null) return new TrackInfo(name, "", "", 0, false);
        var built = d.Build();
        return new TrackInfo(name, d.World, d.Description().Title, built.Scene == null ? Math.Max(1, built.Problems.Count) : built.Problems.Count, true);
    }

    private static string Reason(LevelException e) => (e.Field.Length > 0 ? e.Field + ": " : "") + e.Reason;

    private static string Reason(LevelProblem p) => (p.Field.Length > 0 ? p.Field + ": " : "") + p.Reason;

    /// <summary>The scene a description names, read loosely: a shared file may have been renamed on its way.</summary>
    private static string? ScenePart(string text)
    {
        try
        {
            var node = System.Text.Json.Nodes.JsonNode.Parse(text, null, new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return node is System.Text.Json.Nodes.JsonObject o && o["scene"] is System.Text.Json.Nodes.JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
        }
        catch (System.Text.Json.JsonException) { return null; }
    }
}
