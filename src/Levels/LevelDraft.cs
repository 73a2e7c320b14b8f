using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace TorqueTrails.Levels;

/// <summary>
/// A level description being edited: the JSON itself, in the level tool's format, changed one edit at
/// a time with undo and redo. Every edit leaves a description the reader takes (it may still have
/// problems for the builder to report: a draft). Undo puts back the text as it was, byte for byte.
/// </summary>
public sealed class LevelDraft
{
    /// <summary>Edits kept for undo; the oldest go first.</summary>
    public const int UndoDepth = 300;

    /// <summary>A new track's first piece runs this far.</summary>
    public const float NewTrackLength = 40;

    private static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private JsonObject _root;
    private readonly List<string> _undo = new(), _redo = new();

    private LevelDraft(JsonObject root) => _root = root;

    /// <summary>The description as JSON (read it, do not change it: edits go through the draft).</summary>
    public JsonObject Root => _root;

    public string Scene => Str(_root, "scene");
    public string World => Str(_root, "world");

    /// <summary>The look the level is ridden in: its world, or the sky over an airport level.</summary>
    public string Look => World == "Airport" && _root["look"] is JsonObject look && look["sky"] is JsonValue v && v.TryGetValue<bool>(out var sky) && sky ? LevelWorlds.Sky : World;

    /// <summary>Counts every change, undone ones included: a view redraws when it moves.</summary>
    public int Version { get; private set; }

    /// <summary>The text of the description as it is saved.</summary>
    public string Text => J.Text(_root);

    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;

    /// <summary>A level from nothing: a flat run of track with the spawn on it, in a world.</summary>
    public static LevelDraft New(string scene, string world) => new(new JsonObject
    {
        ["scene"] = scene,
        ["world"] = world,
        ["number"] = 1,
        ["title"] = "",
        ["spawn"] = 4,
        ["tracks"] = new JsonArray(new JsonArray("from 0 0", "to " + F(NewTrackLength) + " 0")),
    });

    /// <summary>
    /// Opens the text of a description under its scene name; refused (a <see cref="LevelException"/> with
    /// the field and the reason) when it is not a description the reader takes.
    /// </summary>
    public static LevelDraft FromText(string text, string name)
    {
        LevelDescription.FromText(text, name);
        return new LevelDraft(JsonNode.Parse(text, null, ReadOptions)!.AsObject());
    }

    /// <summary>The description read as the builder reads it.</summary>
    public LevelDescription Description() => LevelDescription.Parse(_root, Scene);

    public BuiltLevel Build(TargetTimes times = default) => LevelBuilder.Build(_root, Scene, times);

    /// <summary>A copy of the description with another scene name (the file's), keeping the dressing the old name gave it.</summary>
    public JsonObject Renamed(string scene)
    {
        var copy = (JsonObject)_root.DeepClone();
        if (copy["seed"] == null && scene != Scene) copy["seed"] = LevelContext.StableHash(Scene);
        copy["scene"] = scene;
        return copy;
    }

    // ---- undo ----

    public bool Undo() => Swap(_undo, _redo);

    public bool Redo() => Swap(_redo, _undo);

    private bool Swap(List<string> from, List<string> to)
    {
        _inGesture = false;
        if (from.Count == 0) return false;
        to.Add(Text);
        _root = JsonNode.Parse(from[^1])!.AsObject();
        from.RemoveAt(from.Count - 1);
        Version++;
        return true;
    }

    private bool _inGesture, _gestureStepped;

    /// <summary>
    /// Starts a gesture (a drag): every edit until <see cref="EndGesture"/> is one step of the undo
    /// list, which goes back to before the gesture.
    /// </summary>
    public void BeginGesture()
    {
        _inGesture = true;
        _gestureStepped = false;
    }

    public void EndGesture() => _inGesture = false;

    /// <summary>Runs one edit; an edit that changes nothing is no step of the undo list.</summary>
    private bool Change(Action<JsonObject> edit)
    {
        string before = Text;
        var work = (JsonObject)_root.DeepClone();
        edit(work);
        // the edit must leave a description the reader takes: one that does not is not made
        LevelDescription.Parse(work, Scene);
        if (J.Text(work) == before) return false;
        _root = work;
        if (!_inGesture || !_gestureStepped)
        {
            _undo.Add(before);
            if (_undo.Count > UndoDepth) _undo.RemoveAt(0);
            _gestureStepped = true;
        }
        _redo.Clear();
        Version++;
        return true;
    }

    /// <summary>Tries an edit; false (and nothing changed) when the result would not be a description.</summary>
    private bool TryChange(Action<JsonObject> edit)
    {
        try { return Change(edit); }
        catch (LevelException) { return false; }
    }

    // ---- tracks ----

    public int TrackCount => (_root["tracks"] as JsonArray)?.Count ?? 0;

    /// <summary>A track as the builder reads it (its outline and where each piece ends), or null when it does not read.</summary>
    public TrackSpec? Track(int track)
    {
        try { return LevelDescription.ReadTrack(Tracks(_root)[track], "tracks[" + track + "]"); }
        catch (LevelException) { return null; }
    }

    /// <summary>The points an editor shows and drags: where each piece of the track ends, the start first.</summary>
    public IReadOnlyList<Vector2> Points(int track)
    {
        var t = Track(track);
        return t == null ? [] : t.PieceEnds.Select(i => t.Track.Points[i]).ToArray();
    }

    public string Surface(int track) => Tracks(_root)[track] is JsonObject o ? Str(o, "surface") : "";

    /// <summary>Adds a point to a track where it falls along it (before the start, between two points or past the end); gives its index.</summary>
    public int AddPoint(int track, Vector2 p)
    {
        var points = Points(track);
        if (points.Count == 0) return -1;
        int at = points.Count;
        for (int i = 0; i < points.Count; i++)
            if (p.X < points[i].X) { at = i; break; }
        bool ok = TryChange(root =>
        {
            var path = Path(root, track);
            if (at == 0)
            {
                path[0] = "to " + XY(points[0]);
                path.Insert(0, "from " + XY(p));
            }
            else
            {
                path.Insert(at, "to " + XY(p));
                // the piece after it now starts here: it keeps its end
                if (at + 1 < path.Count) path[at + 1] = Absolute((string)path[at + 1]!, points[at], p);
            }
        });
        return ok ? at : -1;
    }

    /// <summary>Moves a track point, kept between its neighbours so the track never runs backward; the points around it stay.</summary>
    public bool MovePoint(int track, int index, Vector2 p)
    {
        var points = Points(track);
        if (index < 0 || index >= points.Count) return false;
        float lo = index > 0 ? points[index - 1].X : float.NegativeInfinity;
        float hi = index + 1 < points.Count ? points[index + 1].X : float.PositiveInfinity;
        p = new Vector2(Math.Clamp(p.X, lo, hi), p.Y);
        var prev = index > 0 ? points[index - 1] : p;
        return TryChange(root =>
        {
            var path = Path(root, track);
            path[index] = Absolute((string)path[index]!, p, prev);
            if (index + 1 < path.Count) path[index + 1] = Absolute((string)path[index + 1]!, points[index + 1], p);
        });
    }

    /// <summary>Deletes a track point; a track down to its last two points goes whole (unless it is the only one).</summary>
    public bool DeletePoint(int track, int index)
    {
        var points = Points(track);
        if (index < 0 || index >= points.Count) return false;
        if (points.Count <= 2) return DeleteTrack(track);
        return TryChange(root =>
        {
            var path = Path(root, track);
            if (index == 0)
            {
                path.RemoveAt(0);
                path[0] = "from " + XY(points[1]);
                return;
            }
            path.RemoveAt(index);
            if (index < path.Count) path[index] = Absolute((string)path[index]!, points[index + 1], points[index - 1]);
        });
    }

    /// <summary>A new track (a separate stretch, across a pit from the others) starting at a point.</summary>
    public int AddTrack(Vector2 start)
    {
        int n = TrackCount;
        return TryChange(root => Tracks(root).Add((JsonNode)new JsonArray("from " + XY(start), "to " + XY(start + new Vector2(10, 0))))) ? n : -1;
    }

    public bool DeleteTrack(int track) =>
        TrackCount > 1 && track >= 0 && track < TrackCount && TryChange(root => Tracks(root).RemoveAt(track));

    /// <summary>What a track is made of ("" for the world's usual surface).</summary>
    public bool SetSurface(int track, string surface) => TryChange(root =>
    {
        var tracks = Tracks(root);
        var node = tracks[track]!;
        var o = node as JsonObject;
        if (o == null)
        {
            if (surface.Length == 0) return;
            o = new JsonObject { ["path"] = node.DeepClone() };
            tracks[track] = o;
        }
        if (surface.Length == 0) o.Remove("surface");
        else o["surface"] = surface;
    });

    // ---- the level's own numbers ----

    public bool SetSpawn(float x) => TryChange(root => root["spawn"] = R(x));

    public bool SetFinish(float x) => TryChange(root => root["finish"] = R(x));

    public bool ClearFinish() => TryChange(root => root.Remove("finish"));

    public float Spawn => _root["spawn"] is JsonNode n && JsonNumbers.TryGet(n, out var d) ? (float)d : 0;

    public float? Finish => _root["finish"] is JsonNode n && JsonNumbers.TryGet(n, out var d) ? (float)d : null;

    public bool SetTimeLimit(float seconds) => TryChange(root =>
    {
        if (MathF.Abs(seconds - 180) < 1e-3f) root.Remove("timeLimit");
        else root["timeLimit"] = R(seconds);
    });

    public float TimeLimit => _root["timeLimit"] is JsonNode n && JsonNumbers.TryGet(n, out var d) ? (float)d : 180;

    /// <summary>
    /// Moves the level to another world (or the sky's look, <see cref="LevelWorlds.Sky"/>): surfaces, obstacles and pieces the new world lacks become its
    /// usual surface, its first obstacle and plain platforms, so the level still builds.
    /// </summary>
    public bool SetWorld(string world)
    {
        bool sky = world == LevelWorlds.Sky;
        if (sky) world = "Airport";
        if (!LevelWorlds.Exists(world)) return false;
        var surfaces = LevelWorlds.Surfaces(world);
        var obstacles = LevelWorlds.Obstacles(world);
        var pieces = LevelWorlds.PieceKinds(world);
        return TryChange(root =>
        {
            root["world"] = world;
            var look = root["look"] as JsonObject;
            if (sky) root["look"] = look ??= new JsonObject();
            if (look != null)
            {
                if (sky) look["sky"] = true;
                else look.Remove("sky");
                if (look.Count == 0) root.Remove("look");
            }
            foreach (var t in Tracks(root))
                if (t is JsonObject o && o["surface"] is JsonNode s && !surfaces.Contains((string?)s ?? "")) o.Remove("surface");
            foreach (var o in Items(root, "obstacles").OfType<JsonObject>())
                if (!obstacles.Contains(Str(o, "kind")) && obstacles.Count > 0) o["kind"] = obstacles[0];
            foreach (var o in Items(root, "pieces").OfType<JsonObject>())
                if (!pieces.Contains(Str(o, "kind"))) o["kind"] = "platform";
        });
    }

    // ---- things placed along the track ----

    public int Count(string list) => Items(_root, list).Count;

    /// <summary>Adds an entry to a list (a checkpoint's x, a coin, a piece); gives its index.</summary>
    public int Add(string list, JsonNode entry)
    {
        int n = Count(list);
        return TryChange(root =>
        {
            if (root[list] is not JsonArray a) root[list] = a = new JsonArray();
            a.Add(entry.DeepClone());
        }) ? n : -1;
    }

    public bool Remove(string list, int index) => index >= 0 && index < Count(list) && TryChange(root =>
    {
        var a = Items(root, list);
        a.RemoveAt(index);
        if (a.Count == 0) root.Remove(list);
    });

    /// <summary>Shifts an entry by (dx, dy): every x it has (a piece's switch, trigger, ends) moves along, and its heights where it gives them.</summary>
    public bool Move(string list, int index, Vector2 by) => index >= 0 && index < Count(list) && TryChange(root =>
    {
        var a = Items(root, list);
        a[index] = Shifted(a[index]!, by);
    });

    /// <summary>
    /// Changes one number of a piece or obstacle by a step (its default first when it has none), kept
    /// between a least and a most: a block's width, a seesaw's tilt, a gate's switch.
    /// </summary>
    public bool Adjust(string list, int index, string key, float by, float fallback, float min = -LevelNumbersMax, float max = LevelNumbersMax) =>
        index >= 0 && index < Count(list) && TryChange(root =>
        {
            if (Items(root, list)[index] is not JsonObject o) return;
            float now = o[key] is JsonNode n && JsonNumbers.TryGet(n, out var d) ? (float)d : fallback;
            o[key] = R(Math.Clamp(now + by, min, max));
        });

    /// <summary>Changes one of the two numbers of a setting given as [x, y] (a platform's travel) by a step.</summary>
    public bool AdjustPair(string list, int index, string key, Vector2 by, Vector2 fallback) =>
        index >= 0 && index < Count(list) && TryChange(root =>
        {
            if (Items(root, list)[index] is not JsonObject o) return;
            var now = o[key] is JsonArray a && a.Count == 2 ? new Vector2(Num(a[0]), Num(a[1])) : fallback;
            var next = now + by;
            o[key] = new JsonArray(R(next.X), R(next.Y));
        });

    /// <summary>Another kind for an obstacle (its place kept).</summary>
    public bool SetKind(string list, int index, string kind) =>
        index >= 0 && index < Count(list) && TryChange(root =>
        {
            if (Items(root, list)[index] is JsonObject o) o["kind"] = kind;
        });

    private const float LevelNumbersMax = (float)LevelNumbers.Max;

    /// <summary>A piece of a kind as an editor first places it at a point (x along, y the surface or the pointer's height).</summary>
    public static JsonObject NewPiece(string kind, Vector2 at) => kind switch
    {
        "block" => new JsonObject { ["kind"] = kind, ["x"] = R(at.X), ["w"] = 3, ["h"] = 1 },
        "seesaw" => new JsonObject { ["kind"] = kind, ["x"] = R(at.X) },
        "bridge" => new JsonObject { ["kind"] = kind, ["from"] = R(at.X), ["to"] = R(at.X + 8) },
        "platform" => new JsonObject { ["kind"] = kind, ["x"] = R(at.X), ["y"] = R(at.Y), ["travel"] = J.V(6, 0) },
        "gate" => new JsonObject { ["kind"] = kind, ["x"] = R(at.X), ["switch"] = R(at.X - 8) },
        "thrower" => new JsonObject { ["kind"] = kind, ["x"] = R(at.X), ["trigger"] = R(at.X - 10) },
        _ => new JsonObject { ["kind"] = kind, ["x"] = R(at.X), ["y"] = R(at.Y) },
    };

    private static readonly HashSet<string> XKeys = ["x", "switch", "trigger", "from", "to"];
    private static readonly HashSet<string> YKeys = ["y", "y0", "y1"];

    private static JsonNode Shifted(JsonNode n, Vector2 by)
    {
        switch (n)
        {
            case JsonValue v when JsonNumbers.TryGet(v, out var x):
                return R((float)x + by.X);
            case JsonArray a when a.Count == 2:
                // a coin as [x, lift]
                return new JsonArray(R(Num(a[0]) + by.X), R(Num(a[1]) + by.Y));
            case JsonObject o:
            {
                var c = (JsonObject)o.DeepClone();
                foreach (var (key, value) in o)
                {
                    if (XKeys.Contains(key) && JsonNumbers.TryGet(value, out var x)) c[key] = R((float)x + by.X);
                    else if (YKeys.Contains(key) && JsonNumbers.TryGet(value, out var y)) c[key] = R((float)y + by.Y);
                    else if (key == "lift" && JsonNumbers.TryGet(value, out var l)) c[key] = R((float)l + by.Y);
                    else if (key == "at" && value is JsonArray at && at.Count == 2) c[key] = new JsonArray(R(Num(at[0]) + by.X), R(Num(at[1]) + by.Y));
                    else if (key is "row" or "arc" && value is JsonArray r && r.Count >= 3)
                    {
                        var moved = (JsonArray)r.DeepClone();
                        moved[0] = R(Num(r[0]) + by.X);
                        moved[1] = R(Num(r[1]) + by.X);
                        c[key] = moved;
                    }
                }
                // a row's coins are lifted above the surface: a row that moves up gets a lift
                if (o["row"] != null && o["lift"] == null && by.Y != 0) c["lift"] = R(1 + by.Y);
                return c;
            }
            default:
                return n.DeepClone();
        }
    }

    // ---- helpers ----

    private static JsonArray Tracks(JsonObject root) => (JsonArray)root["tracks"]!;

    private static JsonArray Path(JsonObject root, int track) =>
        Tracks(root)[track] switch
        {
            JsonArray a => a,
            JsonObject o => (JsonArray)o["path"]!,
            _ => throw new LevelException("tracks[" + track + "]", "is not a track"),
        };

    private static JsonArray Items(JsonObject root, string list) => root[list] as JsonArray ?? new JsonArray();

    /// <summary>A piece rewritten to end at a point given outright, keeping its kind of line (straight, curved, bumps).</summary>
    private static string Absolute(string piece, Vector2 end, Vector2 start)
    {
        var w = piece.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        switch (w[0])
        {
            case "from": return "from " + XY(end);
            case "ease": return "ease " + XY(end) + (w.Length > 3 ? " " + w[3] : "");
            case "slope": return "ease " + XY(end) + (w.Length > 3 ? " " + w[3] : "");
            // bumps end level with their start: only their length follows
            case "bumps": return "bumps " + F(MathF.Max(0.1f, end.X - start.X)) + " " + string.Join(' ', w.Skip(2));
            default: return "to " + XY(end);
        }
    }

    private static string XY(Vector2 p) => F(p.X) + " " + F(p.Y);

    private static string F(float v) => Rounded(v).ToString("0.##", CultureInfo.InvariantCulture);

    private static JsonNode R(float v) => JsonValue.Create(Rounded(v));

    /// <summary>To the centimetre, and never "-0".</summary>
    private static double Rounded(double v)
    {
        double r = Math.Round(v, 2);
        return r == 0 ? 0 : r;
    }

    private static float Num(JsonNode? n) => n != null && JsonNumbers.TryGet(n, out var d) ? (float)d : 0;

    private static string Str(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";
}
