using System.Globalization;
using TorqueTrails.Engine;

namespace TorqueTrails.Game;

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
/// The best runs in the data folder ("bestruns/LEVEL.run", one per level scene) and each level's best
/// time ("LEVELBestTime" in the preferences, in milliseconds). A file that cannot be used (damaged,
/// truncated, of an unknown version, or another level's) is refused with a warning and moved aside;
/// the level then plays without a ghost and keeps its best time.
/// </summary>
public static class BestRunStore
{
    public const string FolderName = "bestruns";
    public const string Extension = ".run";

    private sealed record Cached(long Length, DateTime Written, BestRun Run);

    private static readonly Dictionary<string, Cached> Runs = new(StringComparer.Ordinal);

    static BestRunStore() => GameRunState.Register(() => { lock (Runs) Runs.Clear(); });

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

    /// <summary>
    /// The level's best run, or null when it has none. A file that cannot be used is refused: a warning,
    /// the file moved aside, null.
    /// </summary>
    public static BestRun? Load(string level)
    {
        var path = PathOf(level);
        if (path == null) return null;
        var info = new FileInfo(path);
        if (!info.Exists) return null;
        lock (Runs)
            if (Runs.TryGetValue(path, out var c) && c.Length == info.Length && c.Written == info.LastWriteTimeUtc) return c.Run;
        BestRun run;
        try
        {
            run = BestRun.Load(path, World.CurrentOrNull?.Clock.FixedDeltaTime ?? Clock.DefaultFixedDeltaTime);
            if (run.Level != level)
                throw new BestRunException(path + ": it is the best run of " + run.Level + ", not of " + level);
        }
        catch (BestRunException e)
        {
            lock (Runs) Runs.Remove(path);
            Log.Warning("best run refused: " + e.Message + "; " + level + " plays without a ghost and keeps its best time");
            AtomicFile.MoveAside(path, "best run", "it cannot be used");
            return null;
        }
        lock (Runs) Runs[path] = new Cached(info.Length, info.LastWriteTimeUtc, run);
        return run;
    }

    /// <summary>Writes a level's new best run whole, replacing the old one only once it is complete.</summary>
    public static bool Save(BestRun run, out string? path)
    {
        path = PathOf(run.Level);
        if (path == null) return false;
        if (!run.Save(path)) return false;
        var info = new FileInfo(path);
        lock (Runs) Runs[path] = new Cached(info.Length, info.LastWriteTimeUtc, run);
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

    internal static string Digits(int n) => n.ToString(CultureInfo.InvariantCulture);
}
