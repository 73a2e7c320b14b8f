using System.Text;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Riding;

using TorqueTrails.Game.Framework;

/// <summary>Whether a level has a best run to watch and race.</summary>
public enum BestRunState
{
    /// <summary>No best run (or none that could be read).</summary>
    None,
    /// <summary>Ridden under this build, or replayed under it to the finish.</summary>
    Ready,
    /// <summary>Ridden under another build and not yet replayed under this one.</summary>
    Unchecked,
    /// <summary>Ridden under another build, under which it no longer reaches the finish.</summary>
    OutOfDate,
}

/// <summary>
/// The best runs in the data folder ("bestruns/LEVEL.run", one per level scene, with the run it
/// replaced as LEVEL.run.previous) and each level's best time ("LEVELBestTime" in the preferences, in
/// milliseconds). A file that cannot be used (damaged, truncated, of an unknown version, or another
/// level's) is refused with a warning and moved aside as LEVEL.run.damaged-N; the run before it is
/// taken when it reads, else the level plays without a ghost. Either way it keeps its best time.
/// </summary>
public static class BestRunStore
{
    public const string FolderName = "bestruns";
    public const string Extension = ".run";

    private sealed class Kept(StoredFile file)
    {
        public readonly StoredFile File = file;
        public long Length = -1;
        public DateTime Written;
        public BestRun? Run;
    }

    private static readonly Dictionary<string, Kept> Files = new(StringComparer.Ordinal);

    static BestRunStore() => GameRunState.Register(() => { lock (Files) Files.Clear(); });

    /// <summary>The folder of the best runs, or null when the game keeps no data folder (a replay check, a test).</summary>
    public static string? Folder()
    {
        var data = World.CurrentOrNull?.Application.dataPath;
        return string.IsNullOrEmpty(data) ? null : Path.Combine(data, FolderName);
    }

    public static string? PathOf(string level) =>
        BestRun.IsPlainName(level) && Folder() is { } f ? Path.Combine(f, level + Extension) : null;

    /// <summary>The level's best race time in milliseconds; 0 when it has none.</summary>
    public static int ReadBestMs(string level) => Math.Max(0, PlayerPrefs.GetInt(PrefKeys.BestTime(level), 0));

    public static int Milliseconds(int steps, float stepSeconds) =>
        (int)Math.Min(int.MaxValue, Math.Round(steps * (double)stepSeconds * 1000.0, MidpointRounding.AwayFromZero));

    private static bool ReadOnly => World.CurrentOrNull?.Prefs.ReadOnly ?? false;

    private static Kept KeptAt(string path)
    {
        lock (Files)
        {
            if (!Files.TryGetValue(path, out var k)) Files[path] = k = new Kept(new StoredFile(path, "best run", BestRun.MaxFileBytes, ReadOnly));
            return k;
        }
    }

    /// <summary>
    /// The level's best run, or null when it has none. A file that cannot be used is refused: a warning,
    /// the file moved aside, and the run it replaced taken instead when that one reads.
    /// </summary>
    public static BestRun? Load(string level)
    {
        var path = PathOf(level);
        if (path == null) return null;
        var info = new FileInfo(path);
        if (!info.Exists) return null;
        var kept = KeptAt(path);
        lock (Files)
            if (kept.Length == info.Length && kept.Written == info.LastWriteTimeUtc) return kept.Run;
        float step = World.CurrentOrNull?.Clock.FixedDeltaTime ?? Clock.DefaultFixedDeltaTime;
        var run = kept.File.Read((bytes, _) =>
        {
            var r = BestRun.Parse(Encoding.ASCII.GetString(bytes), path, step);
            return r.Level == level ? r : throw new BestRunException(path + ": it is the best run of " + r.Level + ", not of " + level);
        });
        if (run == null)
        {
            Log.Warning(level + " plays without a ghost and keeps its best time");
            MoveAside(path);
        }
        info.Refresh();
        lock (Files)
        {
            kept.Length = info.Exists ? info.Length : -1;
            kept.Written = info.Exists ? info.LastWriteTimeUtc : default;
            kept.Run = run;
        }
        return run;
    }

    // the stored file keeps a copy of what it refused; with no run to put back, the refused one leaves
    // its place, so the lists stop reading it
    private static void MoveAside(string path)
    {
        if (ReadOnly || !File.Exists(path)) return;
        try
        {
            var bytes = File.ReadAllBytes(path);
            var folder = Path.GetDirectoryName(path)!;
            foreach (var copy in Directory.GetFiles(folder, Path.GetFileName(path) + StoredFile.DamagedSuffix + "*"))
                if (new FileInfo(copy).Length == bytes.Length && File.ReadAllBytes(copy).AsSpan().SequenceEqual(bytes))
                {
                    File.Delete(path);
                    return;
                }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Writes a level's new best run whole, replacing the old one (kept as the previous) only once it is complete.</summary>
    public static bool Save(BestRun run, out string? path)
    {
        path = PathOf(run.Level);
        if (path == null || ReadOnly) return false;
        var kept = KeptAt(path);
        if (!run.Write(kept.File)) return false;
        var info = new FileInfo(path);
        lock (Files)
        {
            kept.Length = info.Length;
            kept.Written = info.LastWriteTimeUtc;
            kept.Run = run;
        }
        return true;
    }

    /// <summary>Whether the level has a best run to watch, and whether it still finishes under this build.</summary>
    public static BestRunState StateOf(string level) => StateOf(level, out _);

    public static BestRunState StateOf(string level, out BestRun? run)
    {
        run = Load(level);
        if (run == null) return BestRunState.None;
        string build = RideBuild.Of(level);
        if (run.Build == build) return BestRunState.Ready;
        return PlayerPrefs.GetString(PrefKeys.BestRunCheck(level), "") switch
        {
            var v when v == build + " " + OkVerdict => BestRunState.Ready,
            var v when v == build + " " + StaleVerdict => BestRunState.OutOfDate,
            _ => BestRunState.Unchecked,
        };
    }

    public const string OkVerdict = "ok";
    public const string StaleVerdict = "stale";

    /// <summary>Keeps what a replay of the level's best run under this build showed.</summary>
    public static void RecordCheck(string level, bool finishes)
    {
        PlayerPrefs.SetString(PrefKeys.BestRunCheck(level), RideBuild.Of(level) + " " + (finishes ? OkVerdict : StaleVerdict));
        if (!finishes) Log.Warning("the best run of " + level + " no longer reaches the finish under this version of the game: it is listed as out of date");
    }
}
