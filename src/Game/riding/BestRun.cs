using System.Globalization;
using System.Text;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Riding;

/// <summary>A best-run file that cannot be used: names the file, the line and what is wrong.</summary>
public sealed class BestRunException(string message) : FormatException(message);

/// <summary>
/// A level's best run: the recorded input of the fastest completed ride and what it was ridden with
/// (rider, pet, upgrade levels, game version), its time and checkpoint splits, the steps at which a
/// shield booster began, and the bike's poses along the way for its ghost. A replay of the input
/// repeats the ride; the poses let the ghost ride beside the player without a second simulation.
///
/// Text format, version 1 (ASCII, one item a line, in this order):
/// <code>
/// TorqueTrails-best-run 1
/// level AirportLevel1
/// game 1.0 0123456789abcdef          (the game's version and the fingerprint of its ride)
/// rider 0
/// pet 2
/// steps 1659                          (the race time in physics steps)
/// splits CheckPoint1=412 CheckPoint2=905
/// shields 300                         (physics steps at which a shield began; may be empty)
/// poses 2 831                         (one pose every 2 steps, 831 of them: steps / 2 rounded up, plus the start)
/// X Y ANGLE FRONT REAR FORK ARM FLAGS (one line per pose, see GhostPose)
/// ride
/// TorqueTrails-ride-input ...         (the recorded input, to the end of the file, as RideRecording writes it)
/// </code>
/// </summary>
public sealed class BestRun
{
    public const string Magic = "TorqueTrails-best-run";
    public const int FormatVersion = 1;

    /// <summary>
    /// The longest level's file is about a hundred kilobytes; a ride of the whole time limit with every
    /// time reward stays far below this, and anything bigger is refused before it is read.
    /// </summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    public const int MaxRiderOrPet = 63;
    public const int MaxSplits = 256;
    public const int MaxShields = 1000;
    public const int MaxPoseEvery = 50;
    public const int MaxNameLength = 64;

    public BestRun(string level, RideRecording ride)
    {
        Level = level;
        Ride = ride;
    }

    public string Level { get; }
    /// <summary>The game's version as the player knows it ("1.0").</summary>
    public string GameVersion { get; set; } = "0";
    /// <summary>What the ride depends on (the code and the level): a replay under another build is checked again.</summary>
    public string Build { get; set; } = "0";
    public int Rider { get; set; }
    public int Pet { get; set; }
    /// <summary>The race time in physics steps, as the HUD's race clock counted it.</summary>
    public int Steps { get; set; }
    public List<(string Checkpoint, int Step)> Splits { get; } = new();
    public List<int> Shields { get; } = new();
    public int PoseEvery { get; set; } = 2;
    public List<GhostPose> Poses { get; } = new();
    public RideRecording Ride { get; }

    /// <summary>The race time in seconds.</summary>
    public double Seconds => Steps * (double)Ride.StepSeconds;

    /// <summary>The poses a ride of <paramref name="steps"/> steps keeps: one every <paramref name="every"/> steps from the start, and the last.</summary>
    public static int PoseCount(int steps, int every) => (steps + every - 1) / every + 1;

    /// <summary>The step of a best run's split at a checkpoint, or -1 when the run did not pass it.</summary>
    public int SplitAt(string checkpoint)
    {
        foreach (var (name, step) in Splits)
            if (name == checkpoint) return step;
        return -1;
    }

    /// <summary>A name a file can hold: letters, digits and underscores, like the scene and checkpoint names.</summary>
    public static bool IsPlainName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength) return false;
        foreach (char ch in name)
            if (!(ch is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '_')) return false;
        return true;
    }

    public string ToText()
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder(Poses.Count * 40 + Ride.Count * 5 + 512);
        sb.Append(Magic).Append(' ').Append(FormatVersion.ToString(c)).Append('\n');
        sb.Append("level ").Append(Level).Append('\n');
        sb.Append("game ").Append(GameVersion).Append(' ').Append(Build).Append('\n');
        sb.Append("rider ").Append(Rider.ToString(c)).Append('\n');
        sb.Append("pet ").Append(Pet.ToString(c)).Append('\n');
        sb.Append("steps ").Append(Steps.ToString(c)).Append('\n');
        sb.Append("splits");
        foreach (var (name, step) in Splits) sb.Append(' ').Append(name).Append('=').Append(step.ToString(c));
        sb.Append('\n');
        sb.Append("shields");
        foreach (var s in Shields) sb.Append(' ').Append(s.ToString(c));
        sb.Append('\n');
        sb.Append("poses ").Append(PoseEvery.ToString(c)).Append(' ').Append(Poses.Count.ToString(c)).Append('\n');
        foreach (var p in Poses)
        {
            p.Append(sb);
            sb.Append('\n');
        }
        sb.Append("ride\n");
        sb.Append(Ride.ToText());
        return sb.ToString();
    }

    /// <summary>
    /// Reads a best-run file: refused (with the file and the line) when it is missing, too big,
    /// damaged, truncated, of an unknown version, or does not hold what its header says.
    /// </summary>
    public static BestRun Load(string path, float? stepSeconds = null)
    {
        string text;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new BestRunException(path + ": no such file");
            if (info.Length > MaxFileBytes)
                throw new BestRunException(path + ": the file is " + info.Length.ToString(CultureInfo.InvariantCulture) + " bytes, more than a best run holds (at most " + MaxFileBytes.ToString(CultureInfo.InvariantCulture) + ")");
            text = Encoding.ASCII.GetString(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BestRunException(path + ": cannot read the best run: " + e.Message);
        }
        return Parse(text, path, stepSeconds);
    }

    /// <summary>Reads the text of a best-run file; <paramref name="fileName"/> names it in errors.</summary>
    public static BestRun Parse(string text, string fileName, float? stepSeconds = null)
    {
        if (text.Length > MaxFileBytes) throw new BestRunException(fileName + ": more than a best run holds (at most " + MaxFileBytes.ToString(CultureInfo.InvariantCulture) + " bytes)");
        if (text.Length == 0) throw new BestRunException(fileName + ":1: not a best-run file (it is empty)");
        // every line of a whole file ends in a line break: a file that stops inside a line was cut short
        if (text[^1] != '\n' && text.StartsWith(Magic, StringComparison.Ordinal))
            throw new BestRunException(fileName + ":" + (text.Count(c => c == '\n') + 1).ToString(CultureInfo.InvariantCulture) + ": truncated: the file ends inside this line");
        var reader = new Lines(text, fileName);

        var magic = reader.Fields(Magic, 1);
        if (magic[0] != FormatVersion.ToString(CultureInfo.InvariantCulture))
            throw reader.Bad("unknown version '" + magic[0] + "' (this game reads version " + FormatVersion + ")");
        string level = reader.Fields("level", 1)[0];
        if (!IsPlainName(level)) throw reader.Bad("'" + level + "' is not a level name");
        var game = reader.Fields("game", 2);
        if (!IsVersionText(game[0]) || !IsVersionText(game[1])) throw reader.Bad("the game version is not plain text");
        int rider = reader.Number("rider", 0, MaxRiderOrPet);
        int pet = reader.Number("pet", 0, MaxRiderOrPet);
        int steps = reader.Number("steps", 1, RideRecording.MaxRecords);

        var splits = reader.List("splits", MaxSplits);
        var shields = reader.List("shields", MaxShields);
        var posesHeader = reader.Fields("poses", 2);
        if (!int.TryParse(posesHeader[0], NumberStyles.None, CultureInfo.InvariantCulture, out int every) || every < 1 || every > MaxPoseEvery)
            throw reader.Bad("the pose spacing '" + posesHeader[0] + "' is not a whole number from 1 to " + MaxPoseEvery);
        int want = PoseCount(steps, every);
        if (posesHeader[1] != want.ToString(CultureInfo.InvariantCulture))
            throw reader.Bad("a ride of " + steps + " steps keeps " + want + " poses, not '" + posesHeader[1] + "'");

        var poseLine = reader.LineNumber + 1;
        var poses = new List<GhostPose>(want);
        for (int i = 0; i < want; i++)
        {
            var line = reader.Next() ?? throw reader.Bad("truncated: pose " + (i + 1) + " of " + want + " is missing");
            var pose = GhostPose.Parse(line, out var why) ?? throw reader.Bad("bad pose '" + Shorten(line) + "': " + why);
            poses.Add(pose);
        }
        if (reader.Next() != "ride") throw reader.Bad("expected the line \"ride\" after the " + want + " poses from line " + poseLine);

        RideRecording ride;
        try { ride = RideRecording.Parse(reader.Rest(), fileName + " (the ride from line " + (reader.LineNumber + 1) + ")", stepSeconds); }
        catch (RideRecordingException e) { throw new BestRunException(e.Message); }
        if (ride.Scene != level) throw new BestRunException(fileName + ": the ride was recorded in " + ride.Scene + ", not in the level " + level);
        if (steps > ride.Count) throw new BestRunException(fileName + ": the race took " + steps + " steps but the ride holds only " + ride.Count);

        var run = new BestRun(level, ride)
        {
            GameVersion = game[0], Build = game[1], Rider = rider, Pet = pet, Steps = steps, PoseEvery = every,
        };
        foreach (var s in splits)
        {
            int eq = s.IndexOf('=');
            if (eq <= 0 || !IsPlainName(s[..eq]) || !int.TryParse(s[(eq + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int at) || at > steps)
                throw new BestRunException(fileName + ": bad split '" + Shorten(s) + "' (expected CHECKPOINT=STEP within the race's " + steps + " steps)");
            run.Splits.Add((s[..eq], at));
        }
        int last = -1;
        foreach (var s in shields)
        {
            if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int at) || at > steps || at < last)
                throw new BestRunException(fileName + ": bad shield step '" + Shorten(s) + "' (expected steps in order within the race's " + steps + " steps)");
            run.Shields.Add(at);
            last = at;
        }
        run.Poses.AddRange(poses);
        return run;
    }

    /// <summary>
    /// The ride of a file that is either a recording or a best run (which the leaderboard also takes),
    /// with the steps at which it took a shield (none for a recording). Throws
    /// <see cref="RideRecordingException"/> or <see cref="BestRunException"/> for a file that is neither.
    /// </summary>
    public static (RideRecording Ride, IReadOnlyList<int> Shields) ReadRide(string text, string fileName, float? stepSeconds = null)
    {
        if (!text.StartsWith(Magic + " ", StringComparison.Ordinal)) return (RideRecording.Parse(text, fileName, stepSeconds), []);
        var run = Parse(text, fileName, stepSeconds);
        return (run.Ride, run.Shields);
    }

    private static bool IsVersionText(string s)
    {
        if (s.Length is 0 or > MaxNameLength) return false;
        foreach (char ch in s)
            if (!(ch is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '.' or '-' or '_' or '+')) return false;
        return true;
    }

    private static string Shorten(string s) => s.Length <= 32 ? s : s[..32] + "...";

    /// <summary>
    /// Writes the file whole: a temporary file flushed to disk, renamed over the old one and the folder
    /// flushed, so the old best run is replaced only once the new one is complete. False (with a
    /// warning) when the disk refuses; the old file is then left as it was.
    /// </summary>
    public bool Save(string path) => Write(new StoredFile(path, "best run", MaxFileBytes));

    /// <summary>Writes through a stored file of the data folder, which keeps the run it replaces as its previous generation.</summary>
    public bool Write(StoredFile file)
    {
        var bytes = Encoding.ASCII.GetBytes(ToText());
        if (bytes.Length > MaxFileBytes)
        {
            Log.Warning("the best run of " + Level + " is " + bytes.Length.ToString(CultureInfo.InvariantCulture) + " bytes, more than a best run holds; not saved");
            return false;
        }
        if (file.Write(bytes, out var why)) return true;
        Log.Warning("cannot save the best run of " + Level + " to " + file.Path + ": " + why);
        return false;
    }

    /// <summary>The lines of a file, numbered, for a reader that names the line it refuses.</summary>
    private sealed class Lines(string text, string fileName)
    {
        private int _at;

        public int LineNumber { get; private set; }

        public string? Next()
        {
            if (_at >= text.Length) return null;
            int end = text.IndexOf('\n', _at);
            if (end < 0) end = text.Length;
            var line = text[_at..end].TrimEnd('\r');
            _at = end + 1;
            LineNumber++;
            foreach (char ch in line)
                if (ch is < ' ' or > '~') throw Bad("not a text line (a byte that is no printable character)");
            return line;
        }

        public string Rest() => _at >= text.Length ? "" : text[_at..];

        public BestRunException Bad(string what) =>
            new(fileName + ":" + LineNumber.ToString(CultureInfo.InvariantCulture) + ": " + what);

        /// <summary>The next line, which must be KEY and exactly <paramref name="count"/> fields.</summary>
        public string[] Fields(string key, int count)
        {
            var line = Next() ?? throw Bad("truncated: expected \"" + key + "\"");
            var parts = line.Split(' ');
            if (parts[0] != key || parts.Length != count + 1)
                throw Bad(LineNumber == 1 ? "not a best-run file (expected the header \"" + Magic + " " + FormatVersion + "\")" : "expected \"" + key + "\" and " + count + " value" + (count == 1 ? "" : "s"));
            return parts[1..];
        }

        public int Number(string key, int min, int max)
        {
            var v = Fields(key, 1)[0];
            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
                throw Bad("\"" + key + "\" is '" + Shorten(v) + "', not a whole number from " + min + " to " + max);
            return n;
        }

        /// <summary>A line KEY followed by up to <paramref name="max"/> values.</summary>
        public string[] List(string key, int max)
        {
            var line = Next() ?? throw Bad("truncated: expected \"" + key + "\"");
            var parts = line.Split(' ');
            if (parts[0] != key) throw Bad("expected \"" + key + "\"");
            if (parts.Length - 1 > max) throw Bad("more than " + max + " " + key);
            if (parts.Skip(1).Any(p => p.Length == 0)) throw Bad("an empty value in \"" + key + "\"");
            return parts[1..];
        }
    }
}
