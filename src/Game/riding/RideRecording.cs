using System.Globalization;
using System.Text;

namespace TorqueTrails.Game.Riding;

/// <summary>A recorded file that cannot be replayed: names the file and the first bad record.</summary>
public sealed class RideRecordingException(string message) : Exception(message);

/// <summary>
/// The input axes of a ride, one record per physics step from the ride start. Because physics is
/// deterministic, replaying the records repeats the ride exactly (level solutions, replays).
/// Text format: a header line "TorqueTrails-ride-input 1 SCENE STEP COUNT", then COUNT lines
/// "THROTTLE LEAN", each -1, 0 or 1. A ride on an upgraded bike is version 2, whose header ends in
/// the upgrade levels it was ridden with ("... COUNT EngineUpgrade=1,GripUpgrade=0,..."); a version 1
/// file was ridden on the stock bike and replays on it. A ride with values between (a gamepad's
/// triggers and stick) or with a restart at a checkpoint is version 3: its header always ends in the
/// upgrade levels, each axis is a number from -1 to 1 with at most three decimals ("0.5", "-0.372"),
/// and a record that ends in " R" asks for the restart at the last checkpoint before its step. A ride
/// that began some physics steps after its level loaded (the start panel waited for its taps while
/// the level went on moving) is version 4: records as in version 3, and the header ends in those
/// steps ("... COUNT UPGRADES WAIT"), which a replay lets the level run before it starts the ride.
/// Each ride is written in the oldest version that holds it, so a keyboard ride still reads
/// everywhere, and a file without a wait replays from the level's first step, as it always did.
/// </summary>
public sealed class RideRecording
{
    public const string Magic = "TorqueTrails-ride-input";
    /// <summary>The newest version; a ride that needs less is written as an older one.</summary>
    public const int Version = WaitVersion;
    /// <summary>Records as <see cref="AnalogueVersion"/>, after a wait before the ride start.</summary>
    public const int WaitVersion = 4;
    /// <summary>A pad's values between and restarts at a checkpoint.</summary>
    public const int AnalogueVersion = 3;
    public const int UpgradedVersion = 2;
    public const int StockVersion = 1;

    /// <summary>Axis values are kept to this many steps per unit: a replay feeds the bike the very values it was ridden with.</summary>
    public const int AxisSteps = 1000;

    public RideRecording(string scene, float stepSeconds)
    {
        Scene = scene;
        StepSeconds = stepSeconds;
    }

    public string Scene { get; }
    public float StepSeconds { get; }

    /// <summary>Throttle and lean of each physics step, in order, each on the grid of <see cref="Quantise"/>.</summary>
    public List<(float Throttle, float Lean)> Records { get; } = new();

    /// <summary>The steps (indexes into <see cref="Records"/>, ascending) before which the rider restarted at the last checkpoint.</summary>
    public List<int> CheckpointRestarts { get; } = new();

    public int Count => Records.Count;

    /// <summary>
    /// Physics steps the level ran between its load and the ride start (the start panel's wait); a
    /// replay runs the level that long before it starts the ride. 0 for a ride that began at once.
    /// </summary>
    public int WaitSteps
    {
        get => _waitSteps;
        set => _waitSteps = Math.Clamp(value, 0, MaxWaitSteps);
    }

    private int _waitSteps;

    /// <summary>
    /// The longest wait a file may say, as many steps as it could hold records; a replay allows far
    /// less, since a ride starts before its level's time limit runs out (<see cref="WaitFits"/>).
    /// </summary>
    public const int MaxWaitSteps = MaxRecords;

    /// <summary>The ride starts with time left: its wait is shorter than the level's time limit.</summary>
    public bool WaitFits(double timeLimitSeconds) => WaitSeconds < timeLimitSeconds;

    /// <summary>The wait in seconds.</summary>
    public double WaitSeconds => _waitSteps * (double)StepSeconds;

    /// <summary>The store's upgrade levels the ride was ridden with; a replay rides with them.</summary>
    public UpgradeLevels Upgrades { get; set; }

    public void Add(float throttle, float lean) => Records.Add((Quantise(throttle), Quantise(lean)));

    /// <summary>An axis value as the ride uses and a recording keeps it: -1 to 1 in thousandths (not a number reads 0).</summary>
    public static float Quantise(float v)
    {
        if (!float.IsFinite(v)) return 0f;
        return MathF.Round(Math.Clamp(v, -1f, 1f) * AxisSteps) / AxisSteps;
    }

    /// <summary>The ride's first <paramref name="steps"/> records, with the restarts among them and the same upgrades (what decides a ride up to its finish).</summary>
    public RideRecording Head(int steps)
    {
        int n = Math.Clamp(steps, 0, Records.Count);
        var head = new RideRecording(Scene, StepSeconds) { Upgrades = Upgrades, WaitSteps = WaitSteps };
        head.Records.AddRange(Records.GetRange(0, n));
        foreach (int r in CheckpointRestarts)
            if (r < n) head.CheckpointRestarts.Add(r);
        return head;
    }

    /// <summary>The version <see cref="ToText"/> writes: the oldest that holds every record.</summary>
    public int WrittenVersion
    {
        get
        {
            if (WaitSteps > 0) return WaitVersion;
            if (CheckpointRestarts.Count > 0) return AnalogueVersion;
            foreach (var (t, l) in Records)
                if (!IsDigital(t) || !IsDigital(l)) return AnalogueVersion;
            return Upgrades.IsStock ? StockVersion : UpgradedVersion;
        }
    }

    private static bool IsDigital(float v) => v is -1f or 0f or 1f;

    public string ToText()
    {
        int version = WrittenVersion;
        var sb = new StringBuilder(Records.Count * (version >= AnalogueVersion ? 12 : 5) + 64);
        sb.Append(Magic).Append(' ').Append(version.ToString(CultureInfo.InvariantCulture)).Append(' ')
          .Append(Scene).Append(' ').Append(StepSeconds.ToString("R", CultureInfo.InvariantCulture)).Append(' ')
          .Append(Records.Count.ToString(CultureInfo.InvariantCulture));
        if (version != StockVersion) sb.Append(' ').Append(Upgrades.ToText());
        if (version >= WaitVersion) sb.Append(' ').Append(WaitSteps.ToString(CultureInfo.InvariantCulture));
        sb.Append('\n');
        int restart = 0;
        for (int i = 0; i < Records.Count; i++)
        {
            var (t, l) = Records[i];
            AppendAxis(sb, t);
            sb.Append(' ');
            AppendAxis(sb, l);
            while (restart < CheckpointRestarts.Count && CheckpointRestarts[restart] < i) restart++;
            if (restart < CheckpointRestarts.Count && CheckpointRestarts[restart] == i) sb.Append(" R");
            sb.Append('\n');
        }
        return sb.ToString();
    }

    private static void AppendAxis(StringBuilder sb, float v)
    {
        int q = (int)MathF.Round(Quantise(v) * AxisSteps);
        if (q < 0) sb.Append('-');
        q = Math.Abs(q);
        sb.Append((q / AxisSteps).ToString(CultureInfo.InvariantCulture));
        int frac = q % AxisSteps;
        if (frac == 0) return;
        sb.Append('.').Append(frac.ToString("000", CultureInfo.InvariantCulture).TrimEnd('0'));
    }

    /// <summary>
    /// Far above any real ride (a 90-second ride takes some tens of kilobytes): a bigger file is refused
    /// before it is read, so a wrong file never fills memory.
    /// </summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>The most records a file within <see cref="MaxFileBytes"/> can hold (four bytes each at least).</summary>
    public const int MaxRecords = (int)(MaxFileBytes / 4);

    private const int MaxHeaderBytes = 256;
    private const int MaxRecordBytes = 24;

    /// <summary>
    /// Writes the file whole: a temporary file of its own renamed over the old one, so a crash never
    /// leaves half a recording and a second recording to the same path replaces the first.
    /// </summary>
    public void Save(string path)
    {
        var full = Path.GetFullPath(path);
        var tmp = full + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            File.WriteAllText(tmp, ToText());
            File.Move(tmp, full, overwrite: true);
        }
        finally
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Reads a recording: the header first, then the records, streamed with a size limit. A missing,
    /// oversized, truncated or malformed file throws with the file and the line of the first bad
    /// record; so does a step length other than <paramref name="stepSeconds"/>, when given.
    /// </summary>
    public static RideRecording Load(string path, float? stepSeconds = null)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.SequentialScan);
            return Read(stream, path, stepSeconds);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RideRecordingException(path + ": cannot read the recorded input: " + e.Message);
        }
    }

    public static RideRecording Parse(string text, string fileName, float? stepSeconds = null)
    {
        using var stream = new MemoryStream(Encoding.UTF8.GetBytes(text));
        return Read(stream, fileName, stepSeconds);
    }

    private static RideRecording Read(Stream stream, string fileName, float? stepSeconds)
    {
        RideRecordingException Bad(int line, string what) => new(fileName + ":" + line.ToString(CultureInfo.InvariantCulture) + ": " + what);
        string expected = "expected the header \"" + Magic + " " + StockVersion + " SCENE STEP COUNT\"";

        var reader = new LineReader(stream);
        var first = reader.Next(MaxHeaderBytes);
        if (first.TooLong) throw Bad(1, "not a recorded-input file (no header line in its first " + MaxHeaderBytes + " bytes; " + expected + ")");
        var header = (first.Text ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (header.Length < 5 || header.Length > 7 || header[0] != Magic)
            throw Bad(1, "not a recorded-input file (" + expected + ")");
        if (!int.TryParse(header[1], NumberStyles.None, CultureInfo.InvariantCulture, out var version) || version < StockVersion || version > Version)
            throw Bad(1, "unsupported version '" + header[1] + "' (this game reads versions " + StockVersion + " to " + Version + ")");
        int fields = version == StockVersion ? 5 : version >= WaitVersion ? 7 : 6;
        if (header.Length != fields)
            throw Bad(1, "a version " + version + " header has " + fields + " fields: \"" + Magic + " " + version + " SCENE STEP COUNT" +
                (version == StockVersion ? "" : " UPGRADES") + (version >= WaitVersion ? " WAIT" : "") + "\"");
        var upgrades = UpgradeLevels.Stock;
        if (version != StockVersion)
            upgrades = UpgradeLevels.Parse(header[5], out var why) ?? throw Bad(1, "bad upgrade levels '" + header[5] + "': " + why);
        if (!float.TryParse(header[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var step) || !float.IsFinite(step) || step <= 0)
            throw Bad(1, "bad step length '" + header[3] + "'");
        if (stepSeconds is float want && Math.Abs(step - want) > 1e-6f)
            throw Bad(1, "the recording steps physics every " + header[3] + " s; this game steps every " +
                want.ToString("0.###", CultureInfo.InvariantCulture) + " s, and only a recording made at that step replays");
        if (!int.TryParse(header[4], NumberStyles.None, CultureInfo.InvariantCulture, out var count))
            throw Bad(1, "bad record count '" + header[4] + "'");
        if (count > MaxRecords)
            throw Bad(1, "the record count " + header[4] + " is more than a recording holds (at most " + MaxRecords.ToString(CultureInfo.InvariantCulture) + ")");
        if (stream.CanSeek && stream.Length > MaxFileBytes)
            throw Bad(1, "the file is " + stream.Length.ToString(CultureInfo.InvariantCulture) + " bytes, more than a recording holds (at most " + MaxFileBytes.ToString(CultureInfo.InvariantCulture) + ")");

        int wait = 0;
        if (version >= WaitVersion && (!int.TryParse(header[6], NumberStyles.None, CultureInfo.InvariantCulture, out wait) || wait > MaxWaitSteps))
            throw Bad(1, "bad wait '" + header[6] + "' (the physics steps before the ride start, 0 to " + MaxWaitSteps.ToString(CultureInfo.InvariantCulture) + ")");

        var rec = new RideRecording(header[2], step) { Upgrades = upgrades, WaitSteps = wait };
        rec.Records.Capacity = Math.Min(count, 1 << 16);
        for (int i = 0; i < count; i++)
        {
            int lineNo = i + 2;
            var line = reader.Next(MaxRecordBytes);
            if (line.Text == null && !line.TooLong)
                throw Bad(lineNo, "truncated: record " + (i + 1).ToString(CultureInfo.InvariantCulture) + " of " + count.ToString(CultureInfo.InvariantCulture) + " is missing");
            var parts = line.TooLong ? Array.Empty<string>() : line.Text!.Split(' ');
            bool analogue = version >= AnalogueVersion;
            bool restart = analogue && parts.Length == 3 && parts[2] == "R";
            if (parts.Length != (restart ? 3 : 2) || !TryAxis(parts[0], analogue, out var t) || !TryAxis(parts[1], analogue, out var l))
                throw Bad(lineNo, "bad record '" + line.Text + (line.TooLong ? "..." : "") + "' (expected " +
                    (analogue ? "two numbers from -1 to 1 with at most three decimals, throttle and lean, then R for a checkpoint restart" : "two of -1, 0, 1: throttle and lean") + ")");
            rec.Records.Add((t, l));
            if (restart) rec.CheckpointRestarts.Add(i);
        }
        // anything after the counted records other than the final line break is a fault too
        var extra = reader.Next(MaxRecordBytes);
        if (extra.TooLong || (extra.Text != null && (extra.Text.Length > 0 || reader.Next(MaxRecordBytes).Text != null)))
            throw Bad(count + 2, "more records than the header's count of " + count.ToString(CultureInfo.InvariantCulture));
        return rec;
    }

    /// <summary>-1, 0 or 1; with <paramref name="analogue"/> also "0.5" or "-0.372" (at most three decimals, within -1 to 1).</summary>
    private static bool TryAxis(string s, bool analogue, out float v)
    {
        v = 0;
        switch (s)
        {
            case "-1": v = -1; return true;
            case "0": v = 0; return true;
            case "1": v = 1; return true;
        }
        if (!analogue) return false;
        int at = s.StartsWith('-') ? 1 : 0;
        // "0." and at least one decimal, at most three: the grid the ride was recorded on
        if (s.Length < at + 3 || s.Length > at + 5 || s[at] != '0' || s[at + 1] != '.') return false;
        int q = 0, digits = 0;
        for (int i = at + 2; i < s.Length; i++)
        {
            if (s[i] is < '0' or > '9') return false;
            q = q * 10 + (s[i] - '0');
            digits++;
        }
        for (; digits < 3; digits++) q *= 10;
        if (q == 0) return false;
        v = (at == 1 ? -q : q) / (float)AxisSteps;
        return true;
    }

    /// <summary>Reads ASCII lines from a stream, never more than a given length of one line.</summary>
    private sealed class LineReader(Stream stream)
    {
        private readonly byte[] _buffer = new byte[4096];
        private int _at, _end;
        private bool _eof;

        /// <summary>
        /// The next line without its line break (and a carriage return before it); Text is null at the
        /// end of the stream. A line longer than <paramref name="max"/> gives its start and TooLong.
        /// </summary>
        public (string? Text, bool TooLong) Next(int max)
        {
            var sb = new StringBuilder();
            while (true)
            {
                if (_at == _end && (_eof || !Fill())) return sb.Length == 0 ? (null, false) : (Trim(sb), false);
                byte b = _buffer[_at++];
                if (b == (byte)'\n') return (Trim(sb), false);
                if (sb.Length >= max) return (sb.ToString(0, Math.Min(sb.Length, 24)), true);
                sb.Append(b is (>= 32 and < 127) or (byte)'\r' ? (char)b : '?');
            }
        }

        private static string Trim(StringBuilder sb) => sb.ToString().TrimEnd('\r');

        private bool Fill()
        {
            _at = 0;
            _end = stream.Read(_buffer, 0, _buffer.Length);
            if (_end == 0) _eof = true;
            return _end > 0;
        }
    }
}
