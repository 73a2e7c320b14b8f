/*
 * Turns the editor's state into lines, boxes, frames and dots in a LineSet, in canvas units. Draw
 * clears the set and refills it back to front: grid, track bodies, placed shapes, handles, problem
 * marks and last the cursor, so that order decides what lies over what. Places come from the model
 * in metres and go through the editor's ToView, while the view's centre and the cursor are read
 * from EditorSession. It keeps no state of its own, and TrackEditor.Draw decides when a new
 * picture is needed.
 */
using System.Numerics;
using TorqueTrails.Engine;
using TorqueTrails.Levels;

namespace TorqueTrails.Game.Editor;

/// <summary>
/// Draws the editor's plan into its line set: the grid in metres, the tracks with their points, a
/// shape for each thing placed, the problems in red on their pieces, the cursor. Drawn again only
/// when the level or the view changes; it allocates nothing.
/// </summary>
public static class EditorPlan
{
    private static readonly Color GridMinor = new(1, 1, 1, 0.10f), GridMajor = new(1, 1, 1, 0.28f), Ground = new(0, 0, 0, 0.18f),
        Point = new(1, 1, 1, 0.95f), Selected = new(1f, 0.82f, 0.25f, 1f), Hover = new(0.6f, 0.9f, 1f, 1f), Problem = new(0.93f, 0.2f, 0.16f, 0.9f),
        ProblemZone = new(0.93f, 0.2f, 0.16f, 0.28f), Cursor = new(1, 1, 1, 0.85f), Body = new(0.08f, 0.1f, 0.16f, 0.35f);

    public static void Draw(LineSet set, TrackEditor editor, EditorModel model, Vector2 size, EditorHandle? hover, EditorHandle? selected, bool grabbing)
    {
        set.Clear();
        float k = editor.UnitsPerMetre();
        Grid(set, editor, size, k);

        // the tracks' bodies below their surfaces, then everything on them
        foreach (var (_, t) in model.Outlines)
            for (int i = 1, n = t.Points.Count; i < n; i++)
            {
                var a = editor.ToView(t.Points[i - 1]);
                var b = editor.ToView(t.Points[i]);
                // Skips a segment only when both ends lie off the same side. One from x = -50 to
                // 1400 in a view 1280 wide crosses the whole view and is kept.
                if (MathF.Max(a.X, b.X) < 0 || MathF.Min(a.X, b.X) > size.X) continue;
                // Twelve units thick and centred six below the surface, so on level ground the
                // body's top edge meets the surface line.
                set.AddLine(a + new Vector2(0, -6), b + new Vector2(0, -6), 12, Body);
            }
        foreach (var s in model.Shapes)
        {
            bool bad = OnProblem(model, s.List, s.Index);
            var colour = bad ? Problem : s.Colour;
            switch (s.Kind)
            {
                case ShapeKind.Line:
                    // At least two units wide, as a thin line would vanish when zoomed far out.
                    set.AddLine(editor.ToView(s.A), editor.ToView(s.B), MathF.Max(2, s.Size * k), colour);
                    break;
                case ShapeKind.Box:
                    set.AddBox(editor.ToView(s.A), editor.ToView(s.B), colour);
                    if (bad) set.AddFrame(editor.ToView(s.A), editor.ToView(s.B), 2, Problem);
                    break;
                case ShapeKind.Dot:
                    set.AddDot(editor.ToView(s.A), MathF.Max(3, s.Size * k), colour);
                    break;
            }
        }
        // every thing's handle: the track's points white, a selected one gold, the one under the pointer light blue
        foreach (var h in model.Handles)
        {
            var v = editor.ToView(h.At);
            // The margin of 20 is wider than the largest mark here (the grab frame reaches 12 from
            // its middle), so nothing pops at the edges.
            if (v.X < -20 || v.X > size.X + 20) continue;
            bool isSelected = selected is EditorHandle sel && sel.Same(h), isHover = hover is EditorHandle hv && hv.Same(h);
            float r = h.List == "tracks" ? 5 : 4;
            // The halo goes in before the handle's own dot, leaving a ring of four units round it;
            // selection wins over hover.
            if (isSelected || isHover) set.AddDot(v, r + 4, isSelected ? Selected : Hover);
            set.AddDot(v, r, h.List == "tracks" ? Point : new Color(0.1f, 0.1f, 0.15f, 0.9f));
            if (grabbing && isSelected) set.AddFrame(v - new Vector2(12, 12), v + new Vector2(12, 12), 2, Selected);
        }
        foreach (var p in model.Problems)
        {
            // A problem without a place gets no mark here; it can still colour its parts through
            // OnProblem.
            if (p.At is not Vector2 at) continue;
            var v = editor.ToView(at);
            set.AddDot(v, 18, ProblemZone);
            set.AddFrame(v - new Vector2(18, 18), v + new Vector2(18, 18), 2, Problem);
        }
        // the keyboard's cursor
        var c = editor.ToView(EditorSession.Cursor);
        set.AddLine(c - new Vector2(14, 0), c + new Vector2(14, 0), 2, Cursor);
        set.AddLine(c - new Vector2(0, 14), c + new Vector2(0, 14), 2, Cursor);
    }

    private static bool OnProblem(EditorModel model, string list, int index)
    {
        // Each part names a list and an index, and both must match: a problem on the coin at index
        // 2 leaves the boost at index 2 alone.
        foreach (var p in model.Problems)
            foreach (var part in p.Parts)
            {
                var (l, i) = LevelProblem.PartOf(part);
                if (l == list && i == index) return true;
            }
        return false;
    }

    /// <summary>Lines every metre (every 5 or 10 when zoomed out), stronger every 10 or 50, and the ground level.</summary>
    private static void Grid(LineSet set, TrackEditor editor, Vector2 size, float k)
    {
        // Picks the spacing by canvas units per metre. With 1280 units over 60 m, k is 21.3 and
        // lines are 1 m apart, strong every 10; over 200 m, k is 6.4, giving 5 and 10; over 600 m,
        // k is 2.1, giving 10 and 50.
        float step = k >= 14 ? 1 : k >= 3 ? 5 : k >= 0.8f ? 10 : 50;
        float major = step * (step == 1 ? 10 : step == 5 ? 2 : 5);
        var lo = EditorSession.Centre - size / 2 / k;
        var hi = EditorSession.Centre + size / 2 / k;
        // Starts on the multiple of step at or left of the view's edge, so the lines stay fixed to
        // the world while the view pans.
        for (float x = MathF.Floor(lo.X / step) * step; x <= hi.X; x += step)
        {
            float vx = editor.ToView(new Vector2(x, 0)).X;
            // Strong when x is a whole multiple of major, within a small tolerance: with major 10,
            // x = 20 gives 2 and is strong, x = 15 gives 1.5 and is not.
            bool strong = MathF.Abs(x / major - MathF.Round(x / major)) < 1e-3f;
            set.AddLine(new Vector2(vx, 0), new Vector2(vx, size.Y), strong ? 1.5f : 1, strong ? GridMajor : GridMinor);
        }
        for (float y = MathF.Floor(lo.Y / step) * step; y <= hi.Y; y += step)
        {
            float vy = editor.ToView(new Vector2(0, y)).Y;
            bool strong = MathF.Abs(y / major - MathF.Round(y / major)) < 1e-3f;
            set.AddLine(new Vector2(0, vy), new Vector2(size.X, vy), strong ? 1.5f : 1, strong ? GridMajor : GridMinor);
        }
        float g = editor.ToView(Vector2.Zero).Y;
        set.AddLine(new Vector2(0, g), new Vector2(size.X, g), 2, Ground);
    }
}
