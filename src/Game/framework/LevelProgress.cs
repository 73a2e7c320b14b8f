using System.Globalization;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Framework;

/// <summary>
/// The player's progress through the levels, as the level lists read it and the level ends write it:
/// the stars of each level under "Level_n" and the furthest level completed under "IndexLevel".
/// Stored values are read within their range (a value outside it is warned about once and read as the
/// nearest valid one) and are never lowered: a replay, a slower ride or a video never takes away what a
/// player has already earned.
/// </summary>
public static class LevelProgress
{
    public const int MaxStars = 3;

    /// <summary>Raised after stored progress changed, so level lists on screen show it at once.</summary>
    public static readonly AceEvent changed = new();

    private static readonly HashSet<string> Warned = new(StringComparer.Ordinal);

    static LevelProgress() => GameRunState.Register(() =>
    {
        changed.Clear();
        lock (Warned) Warned.Clear();
    });

    /// <summary>Stars of a level, 0 to 3.</summary>
    public static int ReadStars(int level)
    {
        string key = PrefKeys.Level_(level);
        int raw = PlayerPrefs.GetInt(key, 0);
        if (raw is >= 0 and <= MaxStars) return raw;
        int used = Math.Clamp(raw, 0, MaxStars);
        WarnOnce(key, raw, key + " holds " + Digits(raw) + ", not a star count of 0 to 3; read as " + Digits(used));
        return used;
    }

    /// <summary>The furthest level completed, 0 (none) to the last level.</summary>
    public static int ReadIndexLevel()
    {
        int raw = PlayerPrefs.GetInt(PrefKeys.IndexLevel, 0);
        if (raw is >= 0 and <= LevelMap.LastLevel) return raw;
        int used = Math.Clamp(raw, 0, LevelMap.LastLevel);
        WarnOnce(PrefKeys.IndexLevel, raw, PrefKeys.IndexLevel + " holds " + Digits(raw) + ", outside 0 to " + Digits(LevelMap.LastLevel) + "; read as " + Digits(used));
        return used;
    }

    /// <summary>
    /// Whether a level's button is open: by stored progress (the level after the furthest completed
    /// one and all before it) or by the stars of the level before it (a video unlock, the all-levels
    /// build). Level 1 is always open.
    /// </summary>
    public static bool IsOpen(int level)
    {
        if (level < 1 || level > LevelMap.LastLevel) return false;
        return ReadIndexLevel() + 1 >= level || (level > 1 && ReadStars(level - 1) > 0);
    }

    /// <summary>The level a player goes on with: the one before the lowest locked level, or the last level when all are open.</summary>
    public static int NextToPlay()
    {
        int locked = LowestLocked();
        return locked == 0 ? LevelMap.LastLevel : Math.Max(1, locked - 1);
    }

    /// <summary>The lowest locked level, or 0 when every level is open.</summary>
    public static int LowestLocked()
    {
        for (int n = 1; n <= LevelMap.LastLevel; n++)
            if (!IsOpen(n)) return n;
        return 0;
    }

    /// <summary>
    /// Stars for a finished ride: 3 at or under the gold time, 2 under the silver time, else 1. A level
    /// without target times (0) gives 1 for finishing.
    /// </summary>
    public static int StarsFor(float raceTime, float goldTime, float silverTime)
    {
        if (!float.IsFinite(raceTime) || raceTime <= 0) return 1;
        if (goldTime > 0 && raceTime <= goldTime) return 3;
        if (silverTime > 0 && raceTime < silverTime) return 2;
        return 1;
    }

    /// <summary>
    /// A completed level: the furthest level and the level's stars are raised to what this ride
    /// reached, never lowered. Returns the stars this ride earned.
    /// </summary>
    public static int RecordCompletion(int level, int stars)
    {
        if (level < 1 || level > LevelMap.LastLevel)
        {
            Log.Warning("level " + Digits(level) + " is not one of levels 1 to " + Digits(LevelMap.LastLevel) + ": its completion is not recorded");
            return 0;
        }
        stars = Math.Clamp(stars, 1, MaxStars);
        // compared with the raw values: a bad stored value is left for the reader to clamp, not overwritten lower
        if (PlayerPrefs.GetInt(PrefKeys.IndexLevel, 0) < level) PlayerPrefs.SetInt(PrefKeys.IndexLevel, level);
        RaiseStars(level, stars);
        changed.Raise(null);
        return stars;
    }

    /// <summary>Gives a level at least these stars (the video unlock); true when the stored value rose.</summary>
    public static bool GrantStars(int level, int stars)
    {
        if (level < 0 || level > LevelMap.LastLevel) return false;
        bool rose = RaiseStars(level, Math.Clamp(stars, 0, MaxStars));
        if (rose) changed.Raise(null);
        return rose;
    }

    private static bool RaiseStars(int level, int stars)
    {
        string key = PrefKeys.Level_(level);
        if (PlayerPrefs.GetInt(key, 0) >= stars) return false;
        PlayerPrefs.SetInt(key, stars);
        return true;
    }

    /// <summary>The stored best score of a level scene (0 when none).</summary>
    public static int ReadBestScore(string sceneName) => Math.Max(0, PlayerPrefs.GetInt(PrefKeys.BestScore(sceneName), 0));

    private static void WarnOnce(string key, int value, string message)
    {
        lock (Warned)
            if (!Warned.Add(key + "=" + Digits(value))) return;
        Log.Warning(message);
    }

    private static string Digits(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>A race time with up to two decimals: "36.5 s".</summary>
    public static string Seconds(float s) => s.ToString("0.##", CultureInfo.InvariantCulture) + " s";
}
