using System.Globalization;
using System.Text;

namespace TorqueTrails.Game;

/// <summary>A recorded file that cannot be replayed: names the file and the first bad record.</summary>
public sealed class RideRecordingException(string message) : Exception(message);

/// <summary>
/// The input axes of a ride, one record per physics step from the ride start. Because physics is
/// deterministic, replaying the records repeats the ride exactly (level solutions, replays).
/// Text format: a header line "TorqueTrails-ride-input 1 SCENE STEP COUNT", then COUNT lines
/// "THROTTLE LEAN", each -1, 0 or 1. A ride on an upgraded bike is version 2, whose header ends in
/// the upgrade levels it was ridden with ("... COUNT EngineUpgrade=1,GripUpgrade=0,..."); a version 1
/// file was ridden on the stock bike and replays on it.
/// </summary>
public sealed class RideRecording
{
    public const string Magic = "TorqueTrails-ride-input";
    /// <summary>The newest version; a stock-bike ride is still written as <see cref="StockVersion"/>.</summary>
    public const int Version = 2;
    public const int StockVersion = 1;

    public RideRecording(string scene, float stepSeconds)
    {
        Scene = scene;
        StepSeconds = stepSeconds;
    }

    public string Scene { get; }
    public float StepSeconds { get; }

    /// <summary>Throttle and lean of each physics step, in order.</summary>
    public List<(sbyte Throttle, sbyte Lean)> Records { get; } = new();

    public int Count => Records.Count;

    /// <summary>The store's upgrade levels the ride was ridden with; a replay rides with them.</summary>
    public UpgradeLevels Upgrades { get; set; }

    public void Add(float throttle, float lean) => Records.Add((Axis(throttle), Axis(lean)));

    private static sbyte Axis(float v) => v > 0.5f ? (sbyte)1 : v < -0.5f ? (sbyte)-1 : (sbyte)0;

    public string ToText()
    {
        var sb = new StringBuilder(Records.Count * 5 + 64);
        int version = Upgrades.IsStock ? StockVersion : Version;
        sb.Append(Magic).Append(' ').Append(version.ToString(CultureInfo.InvariantCulture)).Append(' ')
          .Append(Scene).Append(' ').Append(StepSeconds.ToString("R", CultureInfo.InvariantCulture)).Append(' ')
          .Append(Records.Count.ToString(CultureInfo.InvariantCulture));
        if (!Upgrades.IsStock) sb.Append(' ').Append(Upgrades.ToText());
        sb.Append('\n');
        foreach (var (t, l) in Records)
            sb.Append(t.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(l.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return sb.ToString();
    }

    /// <summary>Writes the file whole: a temporary file renamed over the old one, so a crash never leaves half a recording.</summary>
    public void Save(string path)
    {
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, ToText());
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Reads a recording; a missing, truncated or malformed file throws with the file and the line of the first bad record.</summary>
    public static RideRecording Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RideRecordingException(path + ": cannot read the recorded input: " + e.Message);
        }
        return Parse(text, path);
    }

    public static RideRecording Parse(string text, string fileName)
    {
        var lines = text.Split('\n');
        RideRecordingException Bad(int line, string what) => new(fileName + ":" + line.ToString(CultureInfo.InvariantCulture) + ": " + what);

        var header = lines[0].TrimEnd('\r').Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (header.Length < 5 || header.Length > 6 || header[0] != Magic)
            throw Bad(1, "not a recorded-input file (expected the header \"" + Magic + " " + StockVersion + " SCENE STEP COUNT\")");
        if (!int.TryParse(header[1], NumberStyles.None, CultureInfo.InvariantCulture, out var version) || version < StockVersion || version > Version)
            throw Bad(1, "unsupported version '" + header[1] + "' (this game reads versions " + StockVersion + " and " + Version + ")");
        if (header.Length != (version == StockVersion ? 5 : 6))
            throw Bad(1, "a version " + version + " header has " + (version == StockVersion ? "5" : "6") + " fields: \"" + Magic + " " + version + " SCENE STEP COUNT" + (version == StockVersion ? "" : " UPGRADES") + "\"");
        var upgrades = UpgradeLevels.Stock;
        if (version == Version)
            upgrades = UpgradeLevels.Parse(header[5], out var why) ?? throw Bad(1, "bad upgrade levels '" + header[5] + "': " + why);
        if (!float.TryParse(header[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var step) || !float.IsFinite(step) || step <= 0)
            throw Bad(1, "bad step length '" + header[3] + "'");
        if (!int.TryParse(header[4], NumberStyles.None, CultureInfo.InvariantCulture, out var count))
            throw Bad(1, "bad record count '" + header[4] + "'");

        var rec = new RideRecording(header[2], step) { Upgrades = upgrades };
        int lineNo = 1;
        for (int i = 0; i < count; i++)
        {
            lineNo = i + 2;
            if (lineNo > lines.Length || (lineNo == lines.Length && lines[lineNo - 1].Length == 0))
                throw Bad(lineNo, "truncated: record " + (i + 1).ToString(CultureInfo.InvariantCulture) + " of " + count.ToString(CultureInfo.InvariantCulture) + " is missing");
            var parts = lines[lineNo - 1].TrimEnd('\r').Split(' ');
            if (parts.Length != 2 || !TryAxis(parts[0], out var t) || !TryAxis(parts[1], out var l))
                throw Bad(lineNo, "bad record '" + lines[lineNo - 1].TrimEnd('\r') + "' (expected two of -1, 0, 1: throttle and lean)");
            rec.Records.Add((t, l));
        }
        // anything after the counted records other than the final line break is a fault too
        int extra = count + 1;
        bool onlyFinalBreak = extra == lines.Length - 1 && lines[extra].TrimEnd('\r').Length == 0;
        if (extra < lines.Length && !onlyFinalBreak)
            throw Bad(extra + 1, "more records than the header's count of " + count.ToString(CultureInfo.InvariantCulture));
        return rec;
    }

    private static bool TryAxis(string s, out sbyte v)
    {
        v = s switch { "-1" => -1, "0" => 0, "1" => 1, _ => (sbyte)99 };
        return v != 99;
    }
}
