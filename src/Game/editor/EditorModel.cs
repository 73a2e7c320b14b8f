/*
 * Turns a level draft into flat lists of shapes to draw and handles to grab. Refresh empties the
 * lists and fills them again, tracks first, because H reads the collected outlines to find the
 * ground under everything placed later. The start and finish come straight from the draft; the
 * other things need its description and are left out when that cannot be made. Marker and
 * PieceShapes add the shapes and the handle of one thing each. The problems and the buildable flag
 * change only when a refresh is asked to check, and otherwise keep their last result.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using TorqueTrails.Engine;
using TorqueTrails.Levels;

namespace TorqueTrails.Game.Editor;

/// <summary>Something of the level the pointer can take: an entry of a list of the description (a track's point too) and where it is.</summary>
public readonly record struct EditorHandle(string List, int Index, int Point, Vector2 At)
{
    /// <summary>
    /// Leaves At out, so a handle still matches itself after a refresh has put it somewhere else.
    /// </summary>
    public bool Same(in EditorHandle o) => List == o.List && Index == o.Index && Point == o.Point;
}

/// <summary>
/// The kind decides how A, B and Size are read: a line runs from A to B with Size as its width, a
/// box has A as its lower left and B as its upper right corner and ignores Size, a dot has A as its
/// centre and Size as its radius and ignores B.
/// </summary>
public enum ShapeKind { Line, Box, Dot }

/// <summary>A shape of the plan in the riding plane: a line (width in metres), a box or a dot (radius).</summary>
public readonly record struct EditorShape(ShapeKind Kind, Vector2 A, Vector2 B, float Size, Color Colour, string List, int Index);

/// <summary>
/// The level as the editor shows it, worked out from the draft when it changes: the tracks' outlines,
/// a shape for each thing placed, the handles the pointer takes, and the problems of the checks.
/// </summary>
public sealed class EditorModel
{
    public readonly List<EditorShape> Shapes = new();
    public readonly List<EditorHandle> Handles = new();
    /// <summary>
    /// Index is the track's number in the draft, which differs from the position in this list once
    /// a track has been skipped.
    /// </summary>
    public readonly List<(int Index, Track Line)> Outlines = new();
    public IReadOnlyList<LevelProblem> Problems { get; private set; } = [];

    /// <summary>The draft built into a scene (null when it cannot be): a ride needs one.</summary>
    public bool Buildable { get; private set; }

    private static readonly Color Coin = Hex("#FFD23F"), Boost = Hex("#FF8C1A"), Flag = Hex("#06D6A0"), Start = Hex("#2FBF5B"),
        Danger = Hex("#E0493C"), Piece = Hex("#8D99AE"), Plank = Hex("#B07D4F"), Moving = Hex("#5DADE2"), Ball = Hex("#F94144"), Wheel = Hex("#1B1F2A");

    /// <summary>
    /// Text that is no colour gives white, so a bad surface colour still draws.
    /// </summary>
    public static Color Hex(string s) => Color.TryParseHex(s, out var c) ? c : Color.white;

    /// <summary>Works the shapes and handles out again; the checks run too when asked (not while dragging).</summary>
    public void Refresh(LevelDraft draft, bool check)
    {
        Shapes.Clear();
        Handles.Clear();
        Outlines.Clear();
        var world = draft.World;
        for (int t = 0; t < draft.TrackCount; t++)
        {
            var spec = draft.Track(t);
            if (spec == null) continue;
            Outlines.Add((t, spec.Track));
            var colour = Hex(LevelWorlds.SurfaceColor(world, draft.Surface(t)));
            var pts = spec.Track.Points;
            for (int i = 1; i < pts.Count; i++)
                Shapes.Add(new EditorShape(ShapeKind.Line, pts[i - 1], pts[i], 0.22f, colour, "tracks", t));
            // Point is the position within PieceEnds, not within the outline's points: with ends
            // at points 0, 12 and 30, the handle on point 12 has Point 1.
            for (int i = 0; i < spec.PieceEnds.Count; i++) Handles.Add(new EditorHandle("tracks", t, i, pts[spec.PieceEnds[i]]));
        }
        LevelDescription? d = null;
        // A draft that cannot be described still shows its tracks, start and finish; d stays null
        // and the rest is skipped.
        try { d = draft.Description(); }
        catch (LevelException) { }

        // the start: a bike's two wheels under a tall flag
        float spawn = draft.Spawn, sy = H(spawn);
        // Each wheel's centre sits one radius (0.35) above the ground at the spawn, so it rests on
        // that height; both use the same height, even on a slope.
        Shapes.Add(new EditorShape(ShapeKind.Dot, new Vector2(spawn - 0.7f, sy + 0.35f), default, 0.35f, Wheel, "spawn", -1));
        Shapes.Add(new EditorShape(ShapeKind.Dot, new Vector2(spawn + 0.7f, sy + 0.35f), default, 0.35f, Wheel, "spawn", -1));
        Shapes.Add(new EditorShape(ShapeKind.Line, new Vector2(spawn - 0.7f, sy + 0.35f), new Vector2(spawn + 0.7f, sy + 0.35f), 0.15f, Wheel, "spawn", -1));
        Marker("spawn", -1, spawn, 3f, Start);
        if (draft.Finish is float f)
        {
            float y = H(f);
            // Five bands 0.4 high with gaps of 0.4 between them: the first spans y to y + 0.4, the
            // last y + 3.2 to y + 3.6, white on even k and black on odd.
            for (int k = 0; k < 5; k++)
                Shapes.Add(new EditorShape(ShapeKind.Box, new Vector2(f - 0.25f, y + k * 0.8f), new Vector2(f + 0.25f, y + k * 0.8f + 0.4f), 0, k % 2 == 0 ? Color.white : Color.black, "finish", -1));
            Handles.Add(new EditorHandle("finish", -1, -1, new Vector2(f, y)));
        }
        if (d != null)
        {
            for (int i = 0; i < d.CheckPoints.Count; i++) Marker("checkpoints", i, d.CheckPoints[i].X, 1.8f, Flag);
            for (int i = 0; i < d.Boosts.Count; i++)
            {
                float x = d.Boosts[i].X, y = H(x);
                Shapes.Add(new EditorShape(ShapeKind.Box, new Vector2(x - 1, y), new Vector2(x + 1, y + 0.25f), 0, Boost, "boosts", i));
                Handles.Add(new EditorHandle("boosts", i, -1, new Vector2(x, y + 0.1f)));
            }
            // Several coins can come from one entry of the list. Each gets a dot, but only the
            // first gets a handle, since the entry is taken as a whole.
            var seen = new HashSet<int>();
            foreach (var c in d.Coins)
            {
                int index = LevelProblem.PartOf(c.Spot).Index;
                // A height of the coin's own is used as it is; Lift counts only from the surface,
                // when there is none.
                var at = new Vector2(c.X, c.Y ?? H(c.X) + c.Lift);
                Shapes.Add(new EditorShape(ShapeKind.Dot, at, at, 0.32f, Coin, "coins", index));
                if (seen.Add(index)) Handles.Add(new EditorHandle("coins", index, -1, at));
            }
            for (int i = 0; i < d.Obstacles.Count; i++)
            {
                var o = d.Obstacles[i];
                float x = Num(o, "x");
                var size = LevelWorlds.ObstacleSize(world, o.Kind);
                // An obstacle's own y is its centre: at y 5 and 1 high, the box spans 4.5 to 5.5.
                // Without one, it stands on the surface.
                float y = o.Has("y") ? Num(o, "y") - size.Y / 2 : H(x);
                Shapes.Add(new EditorShape(ShapeKind.Box, new Vector2(x - size.X / 2, y), new Vector2(x + size.X / 2, y + size.Y), 0, Danger, "obstacles", i));
                Handles.Add(new EditorHandle("obstacles", i, -1, new Vector2(x, y + size.Y / 2)));
            }
            for (int i = 0; i < d.Pieces.Count; i++) PieceShapes(d.Pieces[i], i);
        }
        if (check)
        {
            var built = draft.Build();
            Problems = built.Problems;
            Buildable = built.Scene != null;
        }
    }

    private void Marker(string list, int index, float x, float height, Color colour)
    {
        float y = H(x);
        Shapes.Add(new EditorShape(ShapeKind.Line, new Vector2(x, y), new Vector2(x, y + height), 0.12f, colour, list, index));
        Shapes.Add(new EditorShape(ShapeKind.Box, new Vector2(x, y + height - 0.6f), new Vector2(x + 0.9f, y + height), 0, colour, list, index));
        Handles.Add(new EditorHandle(list, index, -1, new Vector2(x, y + 0.4f)));
    }

    private void PieceShapes(PieceSpec p, int i)
    {
        void Box(Vector2 a, Vector2 b, Color c) => Shapes.Add(new EditorShape(ShapeKind.Box, a, b, 0, c, "pieces", i));
        void Line(Vector2 a, Vector2 b, float w, Color c) => Shapes.Add(new EditorShape(ShapeKind.Line, a, b, w, c, "pieces", i));
        Vector2 handle;
        switch (p.Kind)
        {
            case "block":
            {
                // Here x is the left edge and y the bottom; without a y, the block rests on the
                // surface under its middle.
                float x = Num(p, "x"), w = Num(p, "w", 3), h = Num(p, "h", 1);
                float y = p.Has("y") ? Num(p, "y") : H(x + w / 2);
                Box(new Vector2(x, y), new Vector2(x + w, y + h), Piece);
                handle = new Vector2(x + w / 2, y + h / 2);
                break;
            }
            case "seesaw":
            {
                float x = Num(p, "x"), len = Num(p, "length", 8), tilt = Num(p, "tilt", 12) * MathF.PI / 180;
                // The given height is the foot, and the pivot is raised so that the lower end just
                // meets it: length 8 at 12 degrees puts the pivot about 0.83 up, with the left end
                // at the foot and the right about 1.66 above it.
                float y = (p.Has("y") ? Num(p, "y") : H(x)) + MathF.Sin(tilt) * len / 2;
                var half = new Vector2(MathF.Cos(tilt), MathF.Sin(tilt)) * len / 2;
                Line(new Vector2(x, y) - half, new Vector2(x, y) + half, 0.25f, Plank);
                Line(new Vector2(x, y), new Vector2(x, y - MathF.Sin(tilt) * len / 2), 0.2f, Piece);
                handle = new Vector2(x, y);
                break;
            }
            case "bridge":
            {
                float x0 = Num(p, "from"), x1 = Num(p, "to");
                // Missing end heights are sampled 0.1 outside the span, on the banks, rather than
                // at the very edge of the gap.
                float y0 = p.Has("y0") ? Num(p, "y0") : H(x0 - 0.1f), y1 = p.Has("y1") ? Num(p, "y1") : H(x1 + 0.1f);
                // Sag scales with the span: from 10 to 20 at 0.15, the middle hangs 0.15 below the
                // average of the ends.
                float sag = Num(p, "sag", 0.15f) * (x1 - x0) * 0.1f;
                var mid = new Vector2((x0 + x1) / 2, (y0 + y1) / 2 - sag);
                Line(new Vector2(x0, y0), mid, 0.2f, Plank);
                Line(mid, new Vector2(x1, y1), 0.2f, Plank);
                handle = mid;
                break;
            }
            case "gate":
            {
                // Without a switch position, the switch stands 8 before the gate. A faint line
                // joins the two, but only the gate gets a handle.
                float x = Num(p, "x"), sw = Num(p, "switch", x - 8), h = Num(p, "height", 2.6f);
                float y = H(x);
                Box(new Vector2(x - 0.15f, y), new Vector2(x + 0.15f, y + h), Danger);
                Line(new Vector2(sw, H(sw)), new Vector2(sw, H(sw) + 0.6f), 0.15f, Coin);
                Line(new Vector2(sw, H(sw) + 0.6f), new Vector2(x, y + h), 0.04f, new Color(1, 1, 1, 0.5f));
                handle = new Vector2(x, y + h / 2);
                break;
            }
            case "thrower":
            {
                float x = Num(p, "x"), trigger = Num(p, "trigger", x - 10);
                float y = H(x) + Num(p, "lift", 0.9f);
                Shapes.Add(new EditorShape(ShapeKind.Dot, new Vector2(x, y), default, Num(p, "radius", 0.5f), Ball, "pieces", i));
                Line(new Vector2(trigger, H(trigger)), new Vector2(trigger, H(trigger) + 2), 0.1f, Ball);
                handle = new Vector2(x, y);
                break;
            }
            default:
            {
                // platforms, falling platforms and a world's own moving decks: a deck by its top, and where it travels
                float x = Num(p, "x");
                float w = Num(p, "w", p.Kind switch { "falling" => 3, "ferry" => 9, "pontoon" => 5, "cargo" => 4.5f, _ => 4 });
                float h = Num(p, "h", 0.5f);
                // Unlike a block's, this y is the top of the deck, so the box reaches down from it
                // by h.
                float y = p.Has("y") ? Num(p, "y") : H(x + w / 2);
                var colour = p.Kind == "falling" ? Plank : Moving;
                Box(new Vector2(x, y - h), new Vector2(x + w, y), colour);
                // The faint copy at the far end of the travel is drawn only for a pair of two
                // numbers; anything else shows the deck alone.
                if (p.Has("travel") && p.Args["travel"] is JsonArray t && t.Count == 2 && JsonNumbers.TryGet(t[0], out var dx) && JsonNumbers.TryGet(t[1], out var dy))
                {
                    var by = new Vector2((float)dx, (float)dy);
                    var ghost = new Color(colour.r, colour.g, colour.b, 0.35f);
                    Box(new Vector2(x, y - h) + by, new Vector2(x + w, y) + by, ghost);
                    Line(new Vector2(x + w / 2, y - h / 2), new Vector2(x + w / 2, y - h / 2) + by, 0.06f, Color.white);
                }
                handle = new Vector2(x + w / 2, y - h / 2);
                break;
            }
        }
        Handles.Add(new EditorHandle("pieces", i, -1, handle));
    }

    /// <summary>The surface at x: the highest track over it, or the nearest track's height beside a pit.</summary>
    public float H(float x)
    {
        // With tracks at heights 2 and 5 over x, the result is 5. In a pit between a track ending
        // at 20 and one starting at 30, x = 23 takes the first one's end height; a tie keeps the
        // earlier track. With no tracks, the height is 0.
        float best = float.NegativeInfinity, near = 0, nearDist = float.PositiveInfinity;
        foreach (var (_, t) in Outlines)
        {
            if (t.Covers(x)) best = MathF.Max(best, t.SurfaceAt(x));
            var start = t.Points[0];
            float dist = x < start.X ? start.X - x : x - t.End.X;
            if (dist < nearDist) { nearDist = dist; near = x < start.X ? start.Y : t.End.Y; }
        }
        return float.IsNegativeInfinity(best) ? near : best;
    }

    /// <summary>True when a track runs under x.</summary>
    public bool OnTrack(float x)
    {
        // H gives a height over a pit too, so it cannot tell ground from gap; this can.
        foreach (var (_, t) in Outlines)
            if (t.Covers(x)) return true;
        return false;
    }

    private static float Num(PieceSpec p, string key, float fallback = 0)
    {
        // An argument that cannot be read counts as its default, so one bad value does not stop
        // the whole plan from being drawn.
        try { return p.Num(key, fallback); }
        catch (LevelException) { return fallback; }
    }
}
