using System.Globalization;

namespace TorqueTrails.Game.Framework;

/// <summary>
/// Where the levels are: global level numbers start at 1; the airport holds 1 to 8, the jungle 9 to 17,
/// the water world 18 to 26 and the sky world 27 to 34, which rides the eight airport tracks again.
/// Maps are numbered 1 (airport) to 4 (sky). Global level n of the first three worlds sits at build
/// index n + 1, so finishing it and pressing "next" opens n + 1.
/// </summary>
public static class LevelMap
{
    public const string AirportPrefix = "AirportLevel";
    public const string ForestPrefix = "ForestLevel";
    public const string WaterPrefix = "WaterLevel";

    public const int Airport = 1, Jungle = 2, Water = 3, Sky = 4;
    public const int Maps = 4;

    /// <summary>The last global level before the jungle, the water world and the sky world.</summary>
    public static readonly IReadOnlyList<int> LastBeforeMap = [8, 17, 26];

    /// <summary>The last level with a scene of its own (WaterLevel9).</summary>
    public const int LastSceneLevel = 26;

    /// <summary>The sky world plays one level per airport track.</summary>
    public const int SkyLevels = 8;

    public const int LastLevel = LastSceneLevel + SkyLevels;

    /// <summary>The stored "Area" value of a map (0 airport to 3 sky).</summary>
    public static int AreaOf(int map) => map - 1;

    /// <summary>The first and last global level of a map (1 to 4).</summary>
    public static (int First, int Last) RangeOf(int map) => map switch
    {
        Airport => (1, 8),
        Jungle => (9, 17),
        Water => (18, 26),
        _ => (27, LastLevel),
    };

    /// <summary>The map a global level belongs to, or 0 for a number that is no level.</summary>
    public static int MapOf(int level)
    {
        if (level < 1 || level > LastLevel) return 0;
        if (level <= 8) return Airport;
        if (level <= 17) return Jungle;
        if (level <= 26) return Water;
        return Sky;
    }

    /// <summary>
    /// The scene a map button loads: a world prefix and the level's number within its world. A map of
    /// 0 or less counts as the airport.
    /// </summary>
    public static string SceneFor(int indexMap, int indexLevel)
    {
        static int Within(int level, int lastBefore) => level > lastBefore ? level - lastBefore : level;
        return indexMap switch
        {
            Jungle => ForestPrefix + Digits(Within(indexLevel, LastBeforeMap[0])),
            Water => WaterPrefix + Digits(Within(indexLevel, LastBeforeMap[1])),
            Sky => AirportPrefix + Digits(Within(indexLevel, LastBeforeMap[2])),
            _ => AirportPrefix + Digits(indexLevel),
        };
    }

    /// <summary>The scene of a global level (by its own world).</summary>
    public static string SceneOf(int level) => SceneFor(MapOf(level), level);

    /// <summary>The world prefix and number of a level scene's name ("ForestLevel4": jungle, 4).</summary>
    public static bool TryParseScene(string? sceneName, out int map, out int number)
    {
        map = 0;
        number = 0;
        if (sceneName == null) return false;
        string digits;
        if (sceneName.StartsWith(AirportPrefix, StringComparison.Ordinal)) { map = Airport; digits = sceneName[AirportPrefix.Length..]; }
        else if (sceneName.StartsWith(ForestPrefix, StringComparison.Ordinal)) { map = Jungle; digits = sceneName[ForestPrefix.Length..]; }
        else if (sceneName.StartsWith(WaterPrefix, StringComparison.Ordinal)) { map = Water; digits = sceneName[WaterPrefix.Length..]; }
        else return false;
        var (first, last) = RangeOf(map);
        // the number is written without leading zeros, as the scenes are named
        if (!IsDigits(digits) || digits[0] == '0' || !int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out number) || number > last - first + 1)
        {
            map = 0;
            number = 0;
            return false;
        }
        return true;
    }

    public static bool IsLevelScene(string? sceneName) => TryParseScene(sceneName, out _, out _);

    /// <summary>
    /// The global level a running scene of the build plays, by its world and number (the build puts
    /// global level n at index n + 1); an airport track entered from the sky world (stored "Area" 3) is
    /// that world's level 26 + its number. −1 for a scene that is no level of the build.
    /// </summary>
    public static int GlobalLevel(string sceneName, int buildIndex, int area)
    {
        if (buildIndex < 0 || !TryParseScene(sceneName, out int map, out int number)) return -1;
        if (map == Airport && area == AreaOf(Sky)) return LastSceneLevel + number;
        return RangeOf(map).First + number - 1;
    }

    /// <summary>The number after the first "_" of a name ("Level_12" gives 12), up to the next "_".</summary>
    public static bool TryNumberAfterUnderscore(string? name, out int number)
    {
        number = 0;
        if (name == null) return false;
        int at = name.IndexOf('_', StringComparison.Ordinal);
        if (at < 0) return false;
        int end = name.IndexOf('_', at + 1);
        var part = end < 0 ? name[(at + 1)..] : name[(at + 1)..end];
        return int.TryParse(part, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out number);
    }

    private static bool IsDigits(string s)
    {
        if (s.Length == 0) return false;
        foreach (char c in s)
            if (c < '0' || c > '9') return false;
        return true;
    }

    private static string Digits(int n) => n.ToString(CultureInfo.InvariantCulture);
}
