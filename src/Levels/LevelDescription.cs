using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace TorqueTrails.Levels;

/// <summary>One ridden surface: its outline, left to right, and what it is made of.</summary>
public sealed class TrackSpec
{
    public Track Track = null!;
    public string Surface = "";
    public float Thickness = 3f;
    public string Spot = "";
    /// <summary>Where each piece of the path ends, as an index into the outline's points (the first is the "from").</summary>
    public List<int> PieceEnds = new();
}

/// <summary>A coin placed by x and a lift above the surface, or at an absolute height.</summary>
public readonly record struct CoinSpec(float X, float Lift, float? Y, string Spot);

/// <summary>Numbers from a description, whether parsed from text or made in code.</summary>
public static class JsonNumbers
{
    public static bool TryGet(JsonNode? n, out double d)
    {
        d = 0;
        if (n is not JsonValue v) return false;
        if (v.TryGetValue(out double dd)) d = dd;
        else if (v.TryGetValue(out int i)) d = i;
        else if (v.TryGetValue(out long l)) d = l;
        else if (v.TryGetValue(out float f)) d = f;
        else if (v.TryGetValue(out decimal m)) d = (double)m;
        else return false;
        return double.IsFinite(d);
    }
}

/// <summary>
/// How large a number of a description may be either way: far past any level (about 600 m long), short
/// of what the game can build and draw.
/// </summary>
public static class LevelNumbers
{
    public const double Max = 10_000;

    /// <summary>The number, or a refusal naming the spot and the field.</summary>
    public static float Bounded(double d, string spot, string field) =>
        Math.Abs(d) <= Max ? (float)d
            : throw new LevelException(spot, field + " is " + Spelled(d) + ", beyond " + Max.ToString(CultureInfo.InvariantCulture) + " either way");

    // a number of hundreds of digits (1e300) would fill the notice that names it: past the digits of a
    // long it is written with its exponent
    private static string Spelled(double d) =>
        d.ToString(Math.Abs(d) < 1e15 ? "0.###" : "0.###E+0", CultureInfo.InvariantCulture);
}

/// <summary>A level piece or an obstacle: its kind and its settings, read when it is built.</summary>
public sealed class PieceSpec
{
    public string Kind = "";
    public string Spot = "";
    public JsonObject Args = new();

    public float Num(string key, float? fallback = null)
    {
        var v = Args[key];
        if (v == null) return fallback ?? throw new LevelException(Spot, "'" + Kind + "' needs \"" + key + "\"");
        if (JsonNumbers.TryGet(v, out var d)) return LevelNumbers.Bounded(d, Spot, "\"" + key + "\"");
        throw new LevelException(Spot, "\"" + key + "\" must be a number");
    }

    public string Str(string key, string? fallback = null)
    {
        var v = Args[key];
        if (v == null) return fallback ?? throw new LevelException(Spot, "'" + Kind + "' needs \"" + key + "\"");
        if (v is JsonValue jv && jv.TryGetValue<string>(out var s)) return s;
        throw new LevelException(Spot, "\"" + key + "\" must be a text");
    }

    public bool Bool(string key, bool fallback)
    {
        var v = Args[key];
        if (v == null) return fallback;
        if (v is JsonValue jv && jv.TryGetValue<bool>(out var b)) return b;
        throw new LevelException(Spot, "\"" + key + "\" must be true or false");
    }

    public Vector2 Vec(string key, Vector2? fallback = null)
    {
        var v = Args[key];
        if (v == null) return fallback ?? throw new LevelException(Spot, "'" + Kind + "' needs \"" + key + "\"");
        if (v is JsonArray a && a.Count == 2 && JsonNumbers.TryGet(a[0], out var x) && JsonNumbers.TryGet(a[1], out var y))
            return new Vector2(LevelNumbers.Bounded(x, Spot, "\"" + key + "\""), LevelNumbers.Bounded(y, Spot, "\"" + key + "\""));
        throw new LevelException(Spot, "\"" + key + "\" must be two numbers [x, y]");
    }

    public bool Has(string key) => Args[key] != null;
}

/// <summary>A hint for the riding bot: what to do from one x to another (wait, lean, ease off the throttle).</summary>
public sealed class RideHint
{
    public float From, To;
    public float Throttle = 1;
    public float? Lean;
    public float? AirPitch;
    public float? GroundPitch;
    public float WaitSeconds;
    public float MaxSpeed = float.PositiveInfinity;
    /// <summary>Brake at <see cref="From"/> until the named moving piece is within <see cref="Near"/> (fractions of its travel) of this point of it.</summary>
    public string? WaitFor;
    public float WaitAt, Near = 0.05f;
    public string Spot = "";
}

/// <summary>
/// A level as its author describes it in content/levels/NAME.json: the world, the ridden tracks, the
/// spawn, checkpoints, coins, boost pads, obstacles, pieces and props, the finish and the time limit.
/// The level tool validates it and writes the scene.
/// </summary>
public sealed class LevelDescription
{
    public string File = "";
    public string Scene = "";
    public string World = "";
    public int Number;
    public string Title = "";
    public float TimeLimit = 180;
    public float Spawn = float.NaN;
    public float? Finish;
    public List<TrackSpec> Tracks = new();
    public List<(float X, string Spot)> CheckPoints = new();
    public List<CoinSpec> Coins = new();
    public List<(float X, string Spot)> Boosts = new();
    public List<PieceSpec> Obstacles = new();
    public List<PieceSpec> Pieces = new();
    public List<PieceSpec> Props = new();
    public List<PieceSpec> Scenery = new();
    public bool Dress = true;
    public int Seed;
    public JsonObject Look = new();
    public List<RideHint> Hints = new();
    public float SolveAirPitch = float.NaN, SolveBand = float.NaN;

    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private static readonly HashSet<string> Keys =
    [
        "scene", "world", "number", "title", "timeLimit", "spawn", "finish", "tracks", "checkpoints", "coins",
        "boosts", "obstacles", "pieces", "props", "scenery", "dress", "seed", "look", "solve",
    ];

    /// <summary>The most pieces a curve, bumps or a coin group may be cut into: a track file from elsewhere cannot ask for millions.</summary>
    public const int MaxCount = 1000;

    /// <summary>Far above any level (the biggest is a few kilobytes): a bigger file is refused before it is read.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>Reads a description file, in content/levels/ or anywhere else (a player's track); the file's name is the scene's.</summary>
    public static LevelDescription Load(string path)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        string text;
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > MaxFileBytes)
                throw new LevelException("", "the file is " + info.Length + " bytes, more than a level description may be (" + MaxFileBytes + ")") { Level = name };
            text = System.IO.File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new LevelException("", "cannot read " + path + ": " + e.Message) { Level = name }; }
        var d = FromText(text, name);
        d.File = path;
        return d;
    }

    /// <summary>Reads a description from its text (comments and trailing commas allowed), under the scene name it describes.</summary>
    public static LevelDescription FromText(string text, string name)
    {
        JsonObject root;
        try
        {
            root = JsonNode.Parse(text, null, Options) as JsonObject
                ?? throw new LevelException("", "the description must be a JSON object") { Level = name };
        }
        catch (JsonException e) { throw new LevelException("", "not valid JSON: " + e.Message) { Level = name }; }
        // an object's keys are read when it is first looked into: a key given twice shows there
        try { return Parse(root, name); }
        catch (ArgumentException e) when (e is not ArgumentNullException && e.Message.Contains("same key", StringComparison.Ordinal))
        {
            throw new LevelException("", "a key is given twice (" + e.Message.Split("Key: ")[^1].Split(' ')[0] + ")") { Level = name };
        }
    }

    /// <summary>
    /// Reads a description given as JSON (a file's, or one made in memory); <paramref name="fileName"/>
    /// is the name it was given under, which must be the scene it describes.
    /// </summary>
    public static LevelDescription Parse(JsonObject root, string fileName)
    {
        var d = new LevelDescription();
        try
        {
            ParseInto(d, root, fileName);
        }
        catch (LevelException e) when (e.Level == null)
        {
            throw new LevelException(e.Field, e.Reason) { Level = d.Scene.Length > 0 ? d.Scene : fileName };
        }
        return d;
    }

    private static void ParseInto(LevelDescription d, JsonObject root, string fileName)
    {
        foreach (var (k, _) in root)
            if (!Keys.Contains(k)) throw new LevelException("", "unknown field \"" + k + "\"");
        d.Scene = Text(root, "scene") ?? throw new LevelException("", "needs \"scene\" (the scene name)");
        if (d.Scene != fileName) throw new LevelException("scene", "the file is named '" + fileName + "' but describes scene '" + d.Scene + "'");
        d.World = Text(root, "world") ?? throw new LevelException("", "needs \"world\"");
        d.Number = (int)(NumberOf(root, "number") ?? throw new LevelException("", "needs \"number\" (the level's number in its world)"));
        d.Title = Text(root, "title") ?? "";
        d.TimeLimit = NumberOf(root, "timeLimit") ?? 180;
        if (d.TimeLimit <= 0) throw new LevelException("timeLimit", "must be above 0 seconds");
        d.Spawn = NumberOf(root, "spawn") ?? throw new LevelException("", "needs \"spawn\" (the x of the start)");
        d.Finish = NumberOf(root, "finish");
        // a seed is any whole number, not a size
        d.Seed = root["seed"] is JsonNode seed
            ? JsonNumbers.TryGet(seed, out var sd) && Math.Abs(sd) <= int.MaxValue ? (int)sd : throw new LevelException("seed", "must be a whole number")
            : 0;
        if (root["dress"] is JsonNode dn) d.Dress = dn is JsonValue dv && dv.TryGetValue<bool>(out var db) ? db : throw new LevelException("dress", "must be true or false");
        if (root["look"] is JsonNode ln) d.Look = ln as JsonObject ?? throw new LevelException("look", "must be an object");

        var tracks = root["tracks"] as JsonArray ?? throw new LevelException("", "needs \"tracks\" (a list of ridden surfaces)");
        for (int i = 0; i < tracks.Count; i++) d.Tracks.Add(ParseTrack(tracks[i], "tracks[" + i + "]"));
        if (d.Tracks.Count == 0) throw new LevelException("tracks", "is empty");

        foreach (var (node, spot) in Items(root, "checkpoints"))
            d.CheckPoints.Add((Num(node, spot), spot));
        foreach (var (node, spot) in Items(root, "boosts"))
            d.Boosts.Add((Num(node, spot), spot));
        foreach (var (node, spot) in Items(root, "coins")) ParseCoins(node, spot, d.Coins);
        foreach (var (node, spot) in Items(root, "obstacles")) d.Obstacles.Add(Piece(node, spot));
        foreach (var (node, spot) in Items(root, "pieces")) d.Pieces.Add(Piece(node, spot));
        foreach (var (node, spot) in Items(root, "props")) d.Props.Add(Piece(node, spot));
        foreach (var (node, spot) in Items(root, "scenery")) d.Scenery.Add(Piece(node, spot));
        if (root["solve"] is JsonNode sn) ParseSolve(sn, "solve", d);
    }

    private static IEnumerable<(JsonNode Node, string Spot)> Items(JsonObject root, string key)
    {
        if (root[key] is not JsonNode n) yield break;
        if (n is not JsonArray a) throw new LevelException(key, "must be a list");
        for (int i = 0; i < a.Count; i++)
            yield return (a[i] ?? throw new LevelException(key + "[" + i + "]", "is empty"), key + "[" + i + "]");
    }

    private static string? Text(JsonObject o, string key)
    {
        if (o[key] is not JsonNode n) return null;
        if (n is JsonValue v && v.TryGetValue<string>(out var s)) return s;
        throw new LevelException(key, "must be a text");
    }

    private static float? NumberOf(JsonObject o, string key)
    {
        if (o[key] is not JsonNode n) return null;
        if (JsonNumbers.TryGet(n, out var d)) return LevelNumbers.Bounded(d, key, "it");
        throw new LevelException(key, "must be a number");
    }

    private static float Num(JsonNode n, string spot)
    {
        if (JsonNumbers.TryGet(n, out var d)) return LevelNumbers.Bounded(d, spot, "the number");
        throw new LevelException(spot, "expected a number (an x along the track)");
    }

    private static PieceSpec Piece(JsonNode n, string spot)
    {
        if (n is not JsonObject o) throw new LevelException(spot, "expected an object with a \"kind\"");
        var kind = o["kind"] is JsonValue kv && kv.TryGetValue<string>(out var k) ? k : throw new LevelException(spot, "needs a \"kind\"");
        var args = (JsonObject)o.DeepClone();
        args.Remove("kind");
        return new PieceSpec { Kind = kind, Spot = spot + " (" + kind + ")", Args = args };
    }

    private static void ParseCoins(JsonNode n, string spot, List<CoinSpec> coins)
    {
        // 12 | [12, 1.5] | {"row": [x0, x1, count], "lift": 1} | {"arc": [x0, x1, count, height], "y": base} | {"at": [x, y]}
        switch (n)
        {
            case JsonValue:
                coins.Add(new CoinSpec(Num(n, spot), 1, null, spot));
                return;
            case JsonArray a when a.Count == 2:
                coins.Add(new CoinSpec(Num(a[0]!, spot), Num(a[1]!, spot), null, spot));
                return;
            case JsonObject o:
            {
                var p = new PieceSpec { Kind = "coins", Spot = spot, Args = o };
                if (o["at"] != null)
                {
                    var at = p.Vec("at");
                    coins.Add(new CoinSpec(at.X, 0, at.Y, spot));
                    return;
                }
                if (o["row"] is JsonArray row && row.Count == 3)
                {
                    float x0 = Num(row[0]!, spot), x1 = Num(row[1]!, spot);
                    int count = (int)Num(row[2]!, spot);
                    if (count < 1 || count > MaxCount) throw new LevelException(spot, "a row needs from 1 to " + MaxCount + " coins");
                    float lift = p.Num("lift", 1);
                    for (int i = 0; i < count; i++)
                        coins.Add(new CoinSpec(count == 1 ? x0 : x0 + (x1 - x0) * i / (count - 1), lift, null, spot + " coin " + (i + 1)));
                    return;
                }
                if (o["arc"] is JsonArray arc && arc.Count == 4)
                {
                    float x0 = Num(arc[0]!, spot), x1 = Num(arc[1]!, spot), h = Num(arc[3]!, spot);
                    int count = (int)Num(arc[2]!, spot);
                    if (count < 2 || count > MaxCount) throw new LevelException(spot, "an arc needs from 2 to " + MaxCount + " coins");
                    float baseY = p.Num("y");
                    for (int i = 0; i < count; i++)
                    {
                        float t = i / (float)(count - 1);
                        coins.Add(new CoinSpec(x0 + (x1 - x0) * t, 0, baseY + 4 * h * t * (1 - t), spot + " coin " + (i + 1)));
                    }
                    return;
                }
                throw new LevelException(spot, "a coin group needs \"at\", \"row\": [x0, x1, count] or \"arc\": [x0, x1, count, height]");
            }
            default:
                throw new LevelException(spot, "a coin is an x, [x, lift] or a group");
        }
    }

    /// <summary>Reads one entry of "tracks" as the builder does (an editor draws it from this): refused with a <see cref="LevelException"/>.</summary>
    public static TrackSpec ReadTrack(JsonNode? n, string spot) => ParseTrack(n, spot);

    /// <summary>Reads a track: a list of pieces (or an object with "path", "surface" and "thickness").</summary>
    private static TrackSpec ParseTrack(JsonNode? n, string spot)
    {
        var spec = new TrackSpec { Spot = spot };
        JsonArray? path = n as JsonArray;
        if (n is JsonObject o)
        {
            foreach (var (k, _) in o)
                if (k is not ("path" or "surface" or "thickness")) throw new LevelException(spot, "unknown field \"" + k + "\"");
            path = o["path"] as JsonArray ?? throw new LevelException(spot, "needs \"path\"");
            var p = new PieceSpec { Kind = "track", Spot = spot, Args = o };
            spec.Surface = p.Str("surface", "");
            spec.Thickness = p.Num("thickness", 3);
        }
        if (path == null || path.Count < 2) throw new LevelException(spot, "a track is a list of at least two pieces (\"from X Y\", then \"to X Y\", ...)");
        Track? t = null;
        for (int i = 0; i < path.Count; i++)
        {
            var at = spot + " piece " + (i + 1);
            var text = path[i] is JsonValue pv && pv.TryGetValue<string>(out var s) ? s : throw new LevelException(at + ": a piece is a text such as \"to 40 0\"");
            var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) throw new LevelException(at + ": empty piece");
            float Raw(int k)
            {
                if (k >= words.Length) throw new LevelException(at + " '" + text + "'", "missing number " + k);
                if (!float.TryParse(words[k], NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
                    throw new LevelException(at + " '" + text + "'", "'" + words[k] + "' is not a number");
                return f;
            }
            float A(int k) => LevelNumbers.Bounded(Raw(k), at + " '" + text + "'", "number " + k);
            int Count(int k, int fallback)
            {
                if (k >= words.Length) return fallback;
                float n = Raw(k);
                if (n < 1 || n > MaxCount) throw new LevelException(at + " '" + text + "'", "'" + words[k] + "' must be a count from 1 to " + MaxCount);
                return (int)n;
            }
            void Arity(int min, int max)
            {
                if (words.Length - 1 < min || words.Length - 1 > max)
                    throw new LevelException(at + " '" + text + "'", "'" + words[0] + "' takes " + (min == max ? min.ToString(CultureInfo.InvariantCulture) : min + " to " + max) + " numbers");
            }
            if (i == 0)
            {
                if (words[0] != "from") throw new LevelException(at + " '" + text + "'", "a track starts with \"from X Y\"");
                Arity(2, 2);
                t = new Track(A(1), A(2));
                spec.PieceEnds.Add(0);
                continue;
            }
            var e = t!.End;
            switch (words[0])
            {
                case "to": Arity(2, 2); t.To(A(1), A(2)); break;
                case "ease": Arity(2, 3); t.Ease(A(1), A(2), Count(3, 8)); break;
                case "flat": Arity(1, 1); t.To(e.X + A(1), e.Y); break;
                case "ramp": Arity(2, 2); t.To(e.X + A(1), e.Y + A(2)); break;
                case "slope": Arity(2, 3); t.Ease(e.X + A(1), e.Y + A(2), Count(3, 8)); break;
                case "step": Arity(1, 1); t.To(e.X, e.Y + A(1)); break;
                case "bumps": Arity(3, 4); t.Bumps(A(1), Count(2, 1), A(3), Count(4, 8)); break;
                default: throw new LevelException(at + " '" + text + "'", "unknown piece '" + words[0] + "' (from, to, ease, flat, ramp, slope, step, bumps)");
            }
            var end = t.End;
            spec.PieceEnds.Add(t.Points.Count - 1);
            if (end.X < e.X - 1e-4f) throw new LevelException(at + " '" + text + "'", "runs backward (x " + F(end.X) + " is left of " + F(e.X) + ")");
        }
        spec.Track = t!;
        return spec;
    }

    private static void ParseSolve(JsonNode n, string spot, LevelDescription d)
    {
        if (n is not JsonObject o) throw new LevelException(spot, "must be an object");
        var p = new PieceSpec { Kind = "solve", Spot = spot, Args = o };
        d.SolveAirPitch = p.Num("airPitch", float.NaN);
        d.SolveBand = p.Num("band", float.NaN);
        if (o["hints"] is JsonNode hn)
        {
            if (hn is not JsonArray a) throw new LevelException(spot, "\"hints\" must be a list");
            for (int i = 0; i < a.Count; i++)
            {
                var hs = spot + ".hints[" + i + "]";
                if (a[i] is not JsonObject ho) throw new LevelException(hs, "expected an object");
                var h = new PieceSpec { Kind = "hint", Spot = hs, Args = ho };
                var r = new RideHint
                {
                    From = h.Num("from"), To = h.Num("to", float.NaN), Throttle = h.Num("throttle", 1),
                    Lean = h.Has("lean") ? h.Num("lean") : null,
                    AirPitch = h.Has("airPitch") ? h.Num("airPitch") : null,
                    GroundPitch = h.Has("groundPitch") ? h.Num("groundPitch") : null,
                    WaitSeconds = h.Num("wait", 0), MaxSpeed = h.Num("maxSpeed", float.PositiveInfinity), Spot = hs,
                    WaitFor = h.Has("waitFor") ? h.Str("waitFor") : null, WaitAt = h.Num("at", 0), Near = h.Num("near", 0.05f),
                };
                if (float.IsNaN(r.To)) r.To = r.From;
                d.Hints.Add(r);
            }
        }
    }

    public static string F(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
