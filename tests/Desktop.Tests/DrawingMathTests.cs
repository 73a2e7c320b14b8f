using System.Numerics;
using Raylib_cs;
using TorqueTrails.Engine;
using TorqueTrails.Engine.Desktop;
using TorqueTrails.Engine.Desktop.Geometry;
using TorqueTrails.Engine.Desktop.Rendering;
using TorqueTrails.Engine.Desktop.Ui;

namespace TorqueTrails.Desktop.Tests;

/// <summary>The drawing backend's arithmetic, checked without a window.</summary>
public sealed class DrawingMathTests
{
    private static readonly Matrix4x4 SideOn =
        CoordinateFrame.View(new Vector3(0, 0, -10), Quaternion.Identity) * CoordinateFrame.Projection(60, 16f / 9f, 0.3f, 1000f);

    private static Vector2 Ndc(Vector3 world)
    {
        var c = CoordinateFrame.ToClip(world, SideOn);
        Assert.True(c.W > 0, world + " should be in front of the camera");
        return new Vector2(c.X / c.W, c.Y / c.W);
    }

    [Fact]
    public void The_side_on_camera_shows_forward_to_the_right_and_up_at_the_top()
    {
        Assert.True(Ndc(new Vector3(3, 0, 0)).X > 0.1f, "+X should be right of the middle");
        Assert.True(Ndc(new Vector3(-3, 0, 0)).X < -0.1f, "-X should be left of the middle");
        Assert.True(Ndc(new Vector3(0, 3, 0)).Y > 0.1f, "+Y should be above the middle");
        var near = CoordinateFrame.ToClip(new Vector3(0, 0, 0), SideOn);
        var far = CoordinateFrame.ToClip(new Vector3(0, 0, 30), SideOn);
        Assert.True(far.Z / far.W > near.Z / near.W, "+Z goes away from the camera (deeper)");
        Assert.True(CoordinateFrame.ToClip(new Vector3(0, 0, -20), SideOn).W < 0, "behind the camera is clipped");
    }

    [Fact]
    public void The_curve_of_a_rider_facing_forward_matches_the_picture()
    {
        // Euler (0, 90, 0) turns the rider's nose (+Z) to +X: a point ahead of it lands right of the middle
        var nose = Vector3.Transform(Vector3.UnitZ, Mathx.Euler(new Vector3(0, 90, 0)));
        Assert.True(Ndc(nose * 4).X > 0.1f);
    }

    /// <summary>
    /// The mirror in the view matrix makes the faces turned to the camera come out clockwise in window
    /// coordinates, which is why the 3D pass culls OpenGL's front faces. If the mirror or the
    /// primitives' winding were wrong, the camera would see the inside of every box.
    /// </summary>
    [Theory]
    [InlineData(MeshKind.Box)]
    [InlineData(MeshKind.Sphere)]
    [InlineData(MeshKind.Cylinder)]
    [InlineData(MeshKind.Capsule)]
    public void Faces_towards_the_camera_reach_opengl_clockwise_and_faces_away_counter_clockwise(MeshKind kind)
    {
        var d = Shapes.Primitive(kind)!;
        int toward = 0, away = 0;
        for (int i = 0; i < d.IndexCount; i += 3)
        {
            var a = d.Positions[d.Indices[i]]; var b = d.Positions[d.Indices[i + 1]]; var c = d.Positions[d.Indices[i + 2]];
            var normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            var centre = (a + b + c) / 3;
            var toCamera = new Vector3(0, 0, -10) - centre;
            float facing = Vector3.Dot(normal, Vector3.Normalize(toCamera));
            if (MathF.Abs(facing) < 0.2f) continue;
            var pa = Ndc(a); var pb = Ndc(b); var pc = Ndc(c);
            float area = (pb.X - pa.X) * (pc.Y - pa.Y) - (pc.X - pa.X) * (pb.Y - pa.Y);
            if (MathF.Abs(area) < 1e-7f) continue;
            if (facing > 0) { Assert.True(area < 0, kind + ": a face toward the camera is counter-clockwise"); toward++; }
            else { Assert.True(area > 0, kind + ": a face away from the camera is clockwise"); away++; }
        }
        Assert.True(toward > 0 && away > 0);
    }

    [Theory]
    [InlineData(MeshKind.Box, 0.5f, 0.5f)]
    [InlineData(MeshKind.Sphere, 0.5f, 0.5f)]
    [InlineData(MeshKind.Cylinder, 0.5f, 1f)]
    [InlineData(MeshKind.Capsule, 0.5f, 1f)]
    public void Primitives_have_their_sizes_and_every_triangle_faces_outward(MeshKind kind, float halfWidth, float halfHeight)
    {
        var d = Shapes.Primitive(kind)!;
        Assert.Equal(new Vector3(-halfWidth, -halfHeight, -halfWidth), d.Min, new Vector3Comparer(1e-4f));
        Assert.Equal(new Vector3(halfWidth, halfHeight, halfWidth), d.Max, new Vector3Comparer(1e-4f));
        for (int i = 0; i < d.IndexCount; i += 3)
        {
            var a = d.Positions[d.Indices[i]]; var b = d.Positions[d.Indices[i + 1]]; var c = d.Positions[d.Indices[i + 2]];
            var cross = Vector3.Cross(b - a, c - a);
            if (cross.LengthSquared() < 1e-12f) continue;
            // convex and centred: outward means away from the middle
            Assert.True(Vector3.Dot(cross, (a + b + c) / 3) > 0, kind + " has an inward triangle at " + (a + b + c) / 3);
        }
    }

    /// <summary>
    /// A round part far or small on screen is drawn with fewer sides: every coarser level stays inside
    /// the full shape, faces outward and has fewer triangles, and the level chosen for a part's size on
    /// screen keeps its outline within 0.6 of a pixel of the true circle.
    /// </summary>
    [Theory]
    [InlineData(MeshKind.Sphere)]
    [InlineData(MeshKind.Cylinder)]
    [InlineData(MeshKind.Capsule)]
    public void Coarser_levels_of_a_round_primitive_stay_inside_it_and_keep_the_outline_within_0_6_of_a_pixel(MeshKind kind)
    {
        var full = Shapes.Primitive(kind, 0)!;
        int previous = int.MaxValue;
        for (int detail = 0; detail < Shapes.Details; detail++)
        {
            var d = Shapes.Primitive(kind, detail)!;
            Assert.True(d.TriangleCount < previous, kind + " level " + detail + " has no fewer triangles than the one before");
            previous = d.TriangleCount;
            Assert.True(Vector3.Min(d.Min, full.Min) == full.Min && Vector3.Max(d.Max, full.Max) == full.Max, kind + " level " + detail + " reaches outside the full shape");
            for (int i = 0; i < d.IndexCount; i += 3)
            {
                var a = d.Positions[d.Indices[i]]; var b = d.Positions[d.Indices[i + 1]]; var c = d.Positions[d.Indices[i + 2]];
                var cross = Vector3.Cross(b - a, c - a);
                if (cross.LengthSquared() < 1e-12f) continue;
                Assert.True(Vector3.Dot(cross, (a + b + c) / 3) > 0, kind + " level " + detail + " has an inward triangle");
            }
        }
        // the sides of each level, counted on the cylinder's rim
        var sides = new int[Shapes.Details];
        for (int detail = 0; detail < Shapes.Details; detail++)
        {
            var rim = Shapes.Primitive(MeshKind.Cylinder, detail)!;
            var angles = new HashSet<int>();
            for (int v = 0; v < rim.VertexCount; v++)
            {
                var p = rim.Positions[v];
                if (MathF.Abs(p.Y - 1f) < 1e-4f && new Vector2(p.X, p.Z).Length() > 0.25f)
                    angles.Add((int)MathF.Round((MathF.Atan2(p.Z, p.X) * 180f / MathF.PI + 360f) % 360f));
            }
            sides[detail] = angles.Count;
        }
        Assert.Equal(12, sides[0]);
        // (the full level is the shapes as authored, at any size)
        for (float r = 0.25f; r < 60f; r += 0.25f)
        {
            if (Shapes.DetailFor(r) == 0) continue;
            int n = sides[Shapes.DetailFor(r)];
            float stray = r * (1f - MathF.Cos(MathF.PI / n));
            Assert.True(stray <= 0.6f, "a radius of " + r + " px drawn with " + n + " sides strays " + stray + " px");
        }
        Assert.True(Shapes.DetailFor(2f) > 0, "a part 4 px across is drawn at full detail");
        Assert.Equal(0, Shapes.DetailFor(40f));
    }

    [Fact]
    public void A_track_strip_is_a_closed_solid_below_its_outline()
    {
        var mesh = new Engine.Mesh(MeshKind.Strip) { Outline = new[] { new Vector2(0, 0), new Vector2(4, 1), new Vector2(8, 0) }, StripThickness = 2, StripDepth = 3 };
        var d = Shapes.Build(mesh);
        Assert.Equal(new Vector3(0, -2, -1.5f), d.Min, new Vector3Comparer(1e-5f));
        Assert.Equal(new Vector3(8, 1, 1.5f), d.Max, new Vector3Comparer(1e-5f));
        // closed: the signed volume is the outline's area under the surface times the depth
        float volume = 0;
        for (int i = 0; i < d.IndexCount; i += 3)
        {
            var a = d.Positions[d.Indices[i]]; var b = d.Positions[d.Indices[i + 1]]; var c = d.Positions[d.Indices[i + 2]];
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
        }
        Assert.Equal(8 * 2 * 3f, volume, 3);
    }

    [Fact]
    public void Merging_under_a_mirroring_scale_keeps_the_triangles_facing_out()
    {
        var box = Shapes.Primitive(MeshKind.Box)!;
        var merged = new MeshData();
        merged.Append(box, Matrix4x4.CreateScale(-2, 1, 1) * Matrix4x4.CreateTranslation(10, 0, 0), Vector4.One);
        var centre = new Vector3(10, 0, 0);
        for (int i = 0; i < merged.IndexCount; i += 3)
        {
            var a = merged.Positions[merged.Indices[i]]; var b = merged.Positions[merged.Indices[i + 1]]; var c = merged.Positions[merged.Indices[i + 2]];
            var n = merged.Normals[merged.Indices[i]];
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3 - centre) > 0, "an inward triangle after mirroring");
            Assert.True(Vector3.Dot(n, (a + b + c) / 3 - centre) > 0, "an inward normal after mirroring");
        }
    }

    [Theory]
    // amount, origin, clockwise, expected area of the filled part of the unit square
    [InlineData(0.25f, 0, true, 0.25f)]
    [InlineData(0.5f, 2, false, 0.5f)]
    [InlineData(0.75f, 1, true, 0.75f)]
    [InlineData(0.125f, 3, true, 0.125f)]
    [InlineData(1f, 0, true, 1f)]
    public void A_radial_fill_covers_its_share_of_the_square(float amount, int origin, bool clockwise, float area)
    {
        Span<Vector2> pts = stackalloc Vector2[8];
        int n = UiRenderer.RadialOutline(amount, origin, clockwise, pts);
        float sum = 0;
        for (int i = 1; i + 1 < n; i++)
        {
            var a = pts[0]; var b = pts[i]; var c = pts[i + 1];
            sum += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
            Assert.InRange(b.X, -1e-5f, 1 + 1e-5f);
            Assert.InRange(b.Y, -1e-5f, 1 + 1e-5f);
        }
        Assert.Equal(area, sum, 3);
    }

    [Theory]
    // origin 0 is the bottom; a clockwise quarter from the bottom covers the bottom-left corner
    [InlineData(0, true, 0.1f, 0.1f, 0.9f, 0.1f)]
    [InlineData(0, false, 0.9f, 0.1f, 0.1f, 0.1f)]
    [InlineData(2, true, 0.9f, 0.9f, 0.1f, 0.9f)]
    [InlineData(1, true, 0.9f, 0.1f, 0.9f, 0.9f)]
    public void A_quarter_radial_fill_starts_at_its_origin_and_turns_its_way(int origin, bool clockwise, float inX, float inY, float outX, float outY)
    {
        var pts = new Vector2[8];
        int n = UiRenderer.RadialOutline(0.25f, origin, clockwise, pts);
        bool Inside(float x, float y)
        {
            var p = new Vector2(x, y);
            for (int i = 1; i + 1 < n; i++)
                if (InTriangle(p, pts[0], pts[i], pts[i + 1])) return true;
            return false;
        }
        Assert.True(Inside(inX, inY), $"({inX}, {inY}) should be filled");
        Assert.False(Inside(outX, outY), $"({outX}, {outY}) should be empty");
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float S(Vector2 p, Vector2 q, Vector2 r) => (q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X);
        float d1 = S(a, b, p), d2 = S(b, c, p), d3 = S(c, a, p);
        return !((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0));
    }

    [Fact]
    public void Every_engine_key_has_its_own_raylib_key()
    {
        var seen = new HashSet<KeyboardKey>();
        foreach (var k in Enum.GetValues<KeyCode>())
        {
            if (k == KeyCode.None) continue;
            var rk = RaylibInput.ToRaylib(k);
            Assert.True(rk != KeyboardKey.Null, k + " has no raylib key");
            Assert.True(seen.Add(rk), k + " shares its raylib key " + rk);
        }
        Assert.Equal(KeyboardKey.Enter, RaylibInput.ToRaylib(KeyCode.Return));
        Assert.Equal(KeyboardKey.Seven, RaylibInput.ToRaylib(KeyCode.Alpha7));
        Assert.Equal(KeyboardKey.F11, RaylibInput.ToRaylib(KeyCode.F11));
        Assert.Equal(KeyboardKey.Left, RaylibInput.ToRaylib(KeyCode.LeftArrow));
    }

    [Fact]
    public void Every_sprite_shape_draws_something_and_coins_are_gold()
    {
        foreach (var shape in SpriteArt.Known)
        {
            var px = SpriteArt.Render(shape, 32);
            int opaque = 0;
            for (int i = 3; i < px.Length; i += 4) if (px[i] > 128) opaque++;
            Assert.InRange(opaque, 32 * 32 / 10, 32 * 32 - 1);
        }
        Assert.True(SpriteArt.Sample("coin", 0.6f, 0.45f, out var gold));
        Assert.True(gold.X > 0.9f && gold.Y > 0.6f && gold.Z < 0.4f);
        Assert.False(SpriteArt.Sample("arrow_right", 0.95f, 0.9f, out _));
        Assert.True(SpriteArt.Sample("arrow_right", 0.85f, 0.5f, out _));
        Assert.True(SpriteArt.Sample("arrow_left", 0.15f, 0.5f, out _));
        Assert.True(SpriteArt.Sample("arrow_up", 0.5f, 0.85f, out _));
        Assert.False(SpriteArt.Sample("arrow_up", 0.5f, 0.05f, out _));
    }

    [Theory]
    [InlineData(128, 128, 8)]
    [InlineData(5, 3, 3)]
    [InlineData(1, 1, 1)]
    [InlineData(64, 1, 7)]
    public void A_mip_chain_halves_down_to_one_pixel(int width, int height, int levels)
    {
        // a chain that stops short of one pixel leaves the texture incomplete, and it samples black
        var (data, n) = MipChain.Build(new byte[width * height * 4], width, height);
        Assert.Equal(levels, n);
        int bytes = 0;
        for (int w = width, h = height, i = 0; i < n; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) bytes += w * h * 4;
        Assert.Equal(bytes, data.Length);
    }

    [Fact]
    public void Each_smaller_copy_is_the_mean_of_the_pixels_it_stands_for()
    {
        // 2 x 2: red 0, 255, 255, 0 and alpha 255, 255, 0, 0 -> one pixel of red 128 and alpha 128
        byte[] px =
        {
            0, 10, 0, 255,   255, 20, 0, 255,
            255, 30, 0, 0,   0, 41, 0, 0,
        };
        var (data, n) = MipChain.Build(px, 2, 2);
        Assert.Equal(2, n);
        Assert.Equal(px, data[..16]);
        Assert.Equal(new byte[] { 128, 25, 0, 128 }, data[16..]);
        // odd sides: the last column of a 3-wide picture is left out, as the driver does
        var (odd, _) = MipChain.Build([200, 0, 0, 0, 100, 0, 0, 0, 7, 7, 7, 7], 3, 1);
        Assert.Equal(150, odd[12]);
        Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[15], 2, 2));
    }

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        private readonly float _tolerance;
        public Vector3Comparer(float tolerance) { _tolerance = tolerance; }
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= _tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
    // a text outline grows each glyph by a round pen: full within the radius, soft over one more pixel
    [Theory]
    [InlineData(10, 10, 255)] // the lit pixel itself
    [InlineData(12, 10, 255)] // on the radius
    [InlineData(11, 11, 255)] // inside it, diagonally
    [InlineData(12, 11, 195)] // 2.24 px away: three quarters covered
    [InlineData(13, 10, 0)]   // a whole pixel past the radius
    [InlineData(12, 12, 43)]  // 2.83 px away: a sixth covered
    [InlineData(0, 0, 0)]     // far away
    public void A_text_outline_grows_the_glyphs_by_a_soft_round_pen(int x, int y, int alpha)
    {
        const int n = 21;
        var src = new byte[n * n];
        src[10 * n + 10] = 255;
        var grown = FontSet.Grow(src, n, n, 2f);
        Assert.Equal(n * n, grown.Length);
        Assert.InRange(grown[y * n + x], Math.Max(0, alpha - 2), Math.Min(255, alpha + 2));
    }

    [Fact]
    public void A_text_outline_keeps_partial_cover_and_reaches_past_the_image_edge_without_wrapping()
    {
        const int w = 8, h = 4;
        var src = new byte[w * h];
        src[0 * w + 0] = 255; // top-left corner
        src[3 * w + 7] = 100; // bottom-right corner, partly covered
        var grown = FontSet.Grow(src, w, h, 1f);
        byte A(int x, int y) => grown[y * w + x];
        Assert.Equal(255, A(1, 0));
        Assert.Equal(255, A(0, 1));
        Assert.Equal(100, A(6, 3));
        Assert.Equal(100, A(7, 2));
        // nothing comes round from the other side of a row or of the image
        Assert.Equal(0, A(7, 0));
        Assert.Equal(0, A(0, 3));
        Assert.Equal(0, A(4, 1));
    }

    [Theory]
    [InlineData(-1, -1, 0, 0, 8, 4)]   // nothing shows: the whole image
    [InlineData(3, 2, 2, 1, 3, 3)]     // one texel inside: it and a texel round it
    [InlineData(0, 0, 0, 0, 2, 2)]     // in a corner: kept inside the image
    [InlineData(7, 3, 6, 2, 2, 2)]
    public void A_cloud_is_drawn_over_the_texels_that_show_and_a_texel_round_them(int sx, int sy, float x, float y, float w, float h)
    {
        var rgba = new byte[8 * 4 * 4];
        if (sx >= 0) rgba[(sy * 8 + sx) * 4 + 3] = 1;
        var r = TorqueTrails.Engine.Desktop.Rendering.SkyPainter.Opaque(rgba, 8, 4);
        Assert.Equal((x, y, w, h), (r.X, r.Y, r.Width, r.Height));
    }

    /// <summary>A 600 m long box, as the ground under a level is: its long faces must be cut for the bend.</summary>
    private static TorqueTrails.Engine.Desktop.Geometry.MeshData LongBox()
    {
        var box = TorqueTrails.Engine.Desktop.Geometry.Shapes.Primitive(MeshKind.Box)!;
        var d = new TorqueTrails.Engine.Desktop.Geometry.MeshData();
        d.Append(box, Matrix4x4.CreateScale(600f, 0.6f, 44f) * Matrix4x4.CreateTranslation(170f, -3.4f, -20f), Vector4.One);
        return d;
    }

    [Fact]
    public void Long_faces_are_cut_at_the_same_planes_into_short_pieces_that_cover_them_facing_the_same_way()
    {
        var d = LongBox();
        var cut = TorqueTrails.Engine.Desktop.Rendering.CurveTessellation.Split(d, 64f);
        // slices of the long faces, not slivers: the box (x -130 to 470) crosses 11 slabs, its long
        // faces are 8 triangles, and a triangle's slice is at most a pentagon (three triangles)
        Assert.InRange(cut.TriangleCount, 8 * 11, 8 * 11 * 3 + 4);

        float Area(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a).Length() / 2;
        var areaByNormal = new Dictionary<Vector3, float>();
        for (int t = 0; t < cut.IndexCount; t += 3)
        {
            var a = cut.Positions[cut.Indices[t]]; var b = cut.Positions[cut.Indices[t + 1]]; var c = cut.Positions[cut.Indices[t + 2]];
            float lo = MathF.Min(a.X, MathF.Min(b.X, c.X)), hi = MathF.Max(a.X, MathF.Max(b.X, c.X));
            Assert.True(hi - lo <= 64.001f, $"a piece {hi - lo} m long");
            // every cut lies on a plane x = 64 k, or is a corner of the box
            foreach (var p in new[] { a, b, c })
            {
                float k = p.X / 64f;
                Assert.True(MathF.Abs(k - MathF.Round(k)) < 1e-4f || MathF.Abs(MathF.Abs(p.X - 170f) - 300f) < 1e-3f, $"a vertex at x = {p.X}");
            }
            // still wound outward: the plain cross product points along the vertex normal
            var n = cut.Normals[cut.Indices[t]];
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), n) > 0, $"a piece at {a} turned over");
            var key = new Vector3(MathF.Round(n.X), MathF.Round(n.Y), MathF.Round(n.Z));
            areaByNormal[key] = areaByNormal.GetValueOrDefault(key) + Area(a, b, c);
        }
        // the pieces cover each face exactly
        Assert.Equal(600f * 44f, areaByNormal[Vector3.UnitY], 1f);
        Assert.Equal(600f * 0.6f, areaByNormal[-Vector3.UnitZ], 0.1f);
        Assert.Equal(0.6f * 44f, areaByNormal[Vector3.UnitX], 0.01f);

        // a mesh short enough already is used as it is
        var small = TorqueTrails.Engine.Desktop.Geometry.Shapes.Primitive(MeshKind.Box)!;
        Assert.Same(small, TorqueTrails.Engine.Desktop.Rendering.CurveTessellation.Split(small, 64f));
    }
}
