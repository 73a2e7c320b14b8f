/*
 * Projects collider outlines onto the XY plane and attaches them to a physics body as fixtures.
 * Begin must run first, because the shape calls read the body and collider it stores and have no
 * null check. Each shape call takes world coordinates, drops near-duplicate points or rejects
 * degenerate sizes, converts to body-local space and ends in Add, which creates the fixture and
 * records it on the collider. Solid falls back to Chain when its outline can't be partitioned.
 * Rejected input logs a warning instead of throwing.
 */
using Vector3 = System.Numerics.Vector3;
using nkast.Aether.Physics2D.Collision.Shapes;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;
using Settings = nkast.Aether.Physics2D.Settings;
using nkast.Aether.Physics2D.Common.Decomposition;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using NVec2 = System.Numerics.Vector2;

namespace TorqueTrails.Engine;

/// <summary>
/// Turns a collider's world-space outline into fixtures on its carrier body. Runs when a collider is
/// attached (not per step), so it may allocate.
/// </summary>
internal sealed class ShapeSink
{
    /// <summary>Points closer than this are one point (the solver needs edges longer than its slop).</summary>
    private const float Weld = 0.005f;

    /// <summary>
    /// Reused between calls to avoid allocating. ConvexHull reads at most 16 points; later ones are
    /// ignored.
    /// </summary>
    private readonly NVec2[] _scratch = new NVec2[16];
    private readonly NVec2[] _hull = new NVec2[32];
    private Body _body = null!;
    private Collider _collider = null!;

    public void Begin(Body body, Collider collider)
    {
        _body = body;
        _collider = collider;
    }

    /// <summary>The convex hull of the points' projections onto the plane.</summary>
    public void ConvexHull(ReadOnlySpan<Vector3> world)
    {
        int n = Math.Min(world.Length, _scratch.Length);
        for (int i = 0; i < n; i++) _scratch[i] = new NVec2(world[i].X, world[i].Y);
        int k = Planar.Hull(_scratch.AsSpan(0, n), _hull, Weld);
        // A flat shape seen edge-on projects to a line, leaving fewer than three hull corners or
        // almost no area, so no polygon is made.
        if (k < 3 || Planar.Area(_hull.AsSpan(0, k)) < Weld * Weld)
        {
            Warn("is edge-on to the riding plane and has no area there");
            return;
        }
        AddConvex(_hull.AsSpan(0, k));
    }

    public void Circle(Vector3 worldCentre, float radius)
    {
        // Written as a negated test so that NaN is rejected too, since NaN > 0 is false.
        if (!(radius > 0f) || !float.IsFinite(radius)) { Warn("has no radius"); return; }
        var shape = new CircleShape(radius, 1f) { Position = _body.GetLocalPoint(new AVec(worldCentre.X, worldCentre.Y)) };
        Add(shape);
    }

    /// <summary>Two round ends and the band between them.</summary>
    public void Capsule(Vector3 a, Vector3 b, float radius)
    {
        if (!(radius > 0f) || !float.IsFinite(radius)) { Warn("has no radius"); return; }
        var pa = new NVec2(a.X, a.Y);
        var pb = new NVec2(b.X, b.Y);
        var d = pb - pa;
        float len = d.Length();
        Circle(a, radius);
        // Ends that nearly coincide in the plane leave just the first circle, which also keeps the
        // division by len below away from zero.
        if (len < Weld) return;
        Circle(b, radius);
        // The perpendicular of d, scaled to the radius. For a = (0,0), b = (2,0), radius 0.5, n is
        // (0,0.5) and the band runs (0,-0.5), (2,-0.5), (2,0.5), (0,0.5).
        var n = new NVec2(-d.Y, d.X) * (radius / len);
        Span<NVec2> band = stackalloc NVec2[4] { pa - n, pb - n, pb + n, pa + n };
        AddConvex(band);
    }

    /// <summary>An edge chain (open) or loop along world points in the plane.</summary>
    public void Chain(ReadOnlySpan<NVec2> world, bool loop)
    {
        var verts = new Vertices(world.Length);
        foreach (var p in world)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) continue;
            var lp = _body.GetLocalPoint(new AVec(p.X, p.Y));
            // Measured from the last point kept, not the last one read, so a run of tiny steps
            // still yields a point once it has moved 0.005.
            if (verts.Count > 0 && Planar.DistanceSquared(verts[^1], lp) < Weld * Weld) continue;
            verts.Add(lp);
        }
        // A loop closes itself, so a final point repeating the first would add a zero-length edge.
        if (loop && verts.Count > 2 && Planar.DistanceSquared(verts[^1], verts[0]) < Weld * Weld) verts.RemoveAt(verts.Count - 1);
        if (verts.Count < (loop ? 3 : 2)) { Warn("has fewer than " + (loop ? 3 : 2) + " distinct points"); return; }
        Add(new ChainShape(verts, loop));
    }

    /// <summary>A solid closed outline: one polygon when convex and small, else split into convex parts.</summary>
    public void Solid(ReadOnlySpan<NVec2> world)
    {
        var pts = new List<NVec2>(world.Length);
        foreach (var p in world)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) continue;
            if (pts.Count > 0 && NVec2.DistanceSquared(pts[^1], p) < Weld * Weld) continue;
            pts.Add(p);
        }
        if (pts.Count > 2 && NVec2.DistanceSquared(pts[^1], pts[0]) < Weld * Weld) pts.RemoveAt(pts.Count - 1);
        if (pts.Count < 3) { Warn("has fewer than 3 distinct points"); return; }
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pts);
        // The span views the list's own storage, so reversing it also reorders pts for the
        // partition below. The list must not change size while the span is in use.
        if (Planar.Area(span) < 0) span.Reverse();
        if (Math.Abs(Planar.Area(span)) < Weld * Weld) { Warn("encloses no area"); return; }
        if (pts.Count <= Settings.MaxPolygonVertices && Planar.IsConvex(span))
        {
            AddConvex(span);
            return;
        }
        var verts = new Vertices(pts.Count);
        foreach (var p in pts) verts.Add(new AVec(p.X, p.Y));
        List<Vertices>? parts = null;
        // A listed exception is treated like an empty result: the outline becomes a closed chain
        // instead.
        try { parts = Triangulate.ConvexPartition(verts, TriangulationAlgorithm.Bayazit, true, 0.001f, false); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            parts = null;
        }
        if (parts == null || parts.Count == 0)
        {
            Warn("could not be split into convex parts; using its outline only");
            Chain(world, true);
            return;
        }
        // One buffer serves every part, because AddConvex copies the points into new Vertices
        // before the next part overwrites them.
        Span<NVec2> part = stackalloc NVec2[Settings.MaxPolygonVertices];
        foreach (var pv in parts)
        {
            // a convex part with too many corners becomes a fan of triangles
            if (pv.Count <= Settings.MaxPolygonVertices)
            {
                for (int i = 0; i < pv.Count; i++) part[i] = new NVec2(pv[i].X, pv[i].Y);
                AddConvexChecked(part[..pv.Count]);
                continue;
            }
            // Every triangle shares corner 0: ten corners give (0,1,2) through (0,8,9), eight
            // triangles.
            for (int i = 1; i + 1 < pv.Count; i++)
            {
                part[0] = new NVec2(pv[0].X, pv[0].Y);
                part[1] = new NVec2(pv[i].X, pv[i].Y);
                part[2] = new NVec2(pv[i + 1].X, pv[i + 1].Y);
                AddConvexChecked(part[..3]);
            }
        }
    }

    private void AddConvexChecked(Span<NVec2> worldPoly)
    {
        if (Planar.Area(worldPoly) < 0) worldPoly.Reverse();
        // Slivers from the partition are skipped without a warning, as the other parts still form
        // the shape.
        if (Planar.Area(worldPoly) < Weld * Weld) return;
        AddConvex(worldPoly);
    }

    private void AddConvex(ReadOnlySpan<NVec2> worldPoly)
    {
        var verts = new Vertices(worldPoly.Length);
        foreach (var p in worldPoly) verts.Add(_body.GetLocalPoint(new AVec(p.X, p.Y)));
        Add(new PolygonShape(verts, 1f));
    }

    private void Add(Shape shape)
    {
        var c = _collider;
        bool sensor = c.isTrigger && c is not WheelCollider;
        // Set before the fixture is created, so a trigger adds no mass to the body.
        if (sensor) shape.Density = 0f;
        var f = _body.CreateFixture(shape);
        // Lets contact code get from a fixture back to its collider, as WheelCollider.AfterStep
        // does.
        f.Tag = c;
        f.IsSensor = sensor;
        f.Friction = Math.Max(0f, c.friction);
        f.Restitution = Math.Clamp(c.bounciness, 0f, 1f);
        c.Fixtures.Add(f);
    }

    private void Warn(string what) =>
        Log.Warning(_collider.GetType().Name + " on " + _collider.gameObject.Path + " " + what + "; it has no shape there");
}
