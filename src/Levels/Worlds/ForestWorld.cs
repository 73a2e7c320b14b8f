using System.Numerics;
using System.Text.Json.Nodes;
using static TorqueTrails.Levels.J;

namespace TorqueTrails.Levels;

/// <summary>
/// The jungle: dirt and mud trails with mossy edges through greens and browns, giant trees hung with
/// vines, palms, bamboo and ferns, rocks, a river behind the trail and streams under it, layered
/// canopy hills fading into a warm haze.
/// </summary>
internal sealed partial class ForestWorld : WorldStyle
{
    public override string Name => "Forest";
    public override int Order => 1;

    public override string SkyTop => "#3F7F78";
    public override string SkyHorizon => "#F1DFA4";
    public override string Background => "#D8D3A0";
    public override string LightColor => "#FFE1A1";
    public override double LightIntensity => 1.0;
    public override double[] LightRotation => [38, -24, 0];
    public override string Ambient => "#6E7D52";
    public override string FogColor => "#E2D49A";
    public override double FogStart => 45;
    public override double FogEnd => 260;

    // a gentle bend: the deep earth under a raised trail would rise into the sky far ahead, and a
    // stronger bend stretches the culling boxes of far scenery until nothing ahead is culled
    public override (double EndX, double EndY, double Speed, double Time, double Dist) Curve => (0.00025, 0.0002, 0.8, 7, 12);

    // ---- palette ----
    internal const string Dirt = "#6B4A2B", Mud = "#4E3A24", Stone = "#7D786B", Wood = "#8B5E3C";
    internal const string Earth = "#4A3521", Moss = "#5E8C2F", MossDark = "#3F6B26", Leaf = "#2E7D32", LeafLight = "#5C9B34", LeafDark = "#1F5A2A";
    internal const string Bark = "#5D4030", BarkLight = "#7A5A40", Vine = "#6FA83A", Water = "#3C8C8C", WaterLight = "#8FD3C8", Rock = "#727064", RockDark = "#58574E";

    public override string[] Surfaces => ["dirt", "mud", "rock", "wood"];

    public override string SurfaceColor(string surface) => surface switch
    {
        "" or "dirt" => Dirt,
        "mud" => Mud,
        "rock" => Stone,
        "wood" => Wood,
        _ => throw new LevelException("the jungle has no surface '" + surface + "' (dirt, mud, rock, wood)"),
    };

    public override string? SurfaceTexture(string surface) => surface switch
    {
        "" or "dirt" or "mud" => "dirt",
        "rock" => "concrete",
        "wood" => "planks",
        _ => null,
    };

    public override string BlockColor => "#77735F";
    public override string PlankColor => "#8B5E3C";
    public override string PitColor => Water;
    public override string BallColor => "#6B4423";

    /// <summary>Height of the jungle floor: a little below the lowest ridden point of the level.</summary>
    private static float FloorY(LevelContext ctx)
    {
        float low = 0;
        foreach (var t in ctx.Tracks)
        {
            var p = t.Track.Points;
            // the first and last points are pit walls and ends, not ridden ground
            for (int i = 1; i < p.Count - 1; i++) low = MathF.Min(low, p[i].Y);
        }
        return low - 0.4f;
    }

    /// <summary>The bottom of the deepest gap between tracks (the floor when there is none).</summary>
    private static float LowestGap(LevelContext ctx)
    {
        float low = FloorY(ctx);
        var tracks = ctx.Tracks.OrderBy(t => t.Track.Points[0].X).ToList();
        for (int i = 1; i < tracks.Count; i++)
            low = MathF.Min(low, MathF.Min(tracks[i - 1].Track.End.Y, tracks[i].Track.Points[0].Y));
        return low;
    }

    /// <summary>The whole ridden line left to right, pits included, as one outline.</summary>
    private static List<Vector2> Line(LevelContext ctx) => Join(ctx.Tracks.OrderBy(t => t.Track.Points[0].X));

    private static List<Vector2> Join(IEnumerable<TrackSpec> tracks)
    {
        var pts = new List<Vector2>();
        foreach (var t in tracks)
            foreach (var p in t.Track.Points)
                if (pts.Count == 0 || p.X >= pts[^1].X - 1e-4f) pts.Add(p);
        return pts;
    }

    /// <summary>Wooden decks stand on trees, not on the ground.</summary>
    private static bool IsDeck(TrackSpec t) => t.Surface == "wood";

    /// <summary>The runs of ground trail between wooden decks, each as one outline.</summary>
    private static IEnumerable<List<Vector2>> GroundRuns(LevelContext ctx)
    {
        var run = new List<TrackSpec>();
        foreach (var t in ctx.Tracks.OrderBy(t => t.Track.Points[0].X))
        {
            if (!IsDeck(t)) { run.Add(t); continue; }
            if (run.Count > 0) yield return Join(run);
            run = new List<TrackSpec>();
        }
        if (run.Count > 0) yield return Join(run);
    }

    private static JsonObject Strip(string name, string colour, double z, double depth, double thickness, IEnumerable<Vector2> outline, double lift = 0, bool isStatic = true)
    {
        var pts = new JsonArray(outline.Select(p => (JsonNode?)V(p.X, p.Y + lift)).ToArray());
        var mesh = new JsonObject { ["strip"] = pts, ["thickness"] = thickness, ["depth"] = depth };
        return O(name, V(0, 0, z), comps: [C("MeshRenderer", ("mesh", mesh), ("sharedMaterial", colour), ("isStatic", isStatic))]);
    }

    public override IEnumerable<JsonObject> Ground(LevelContext ctx)
    {
        float floor = FloorY(ctx);
        float x0 = ctx.MinX - 120, x1 = ctx.MaxX + 120, mid = (x0 + x1) / 2, len = x1 - x0;
        var line = Line(ctx);

        // earth under the trail down to the floor, so a raised trail stands on solid ground; the bank
        // behind the trail follows it, then the land falls away to the river
        int r = 0;
        foreach (var run in GroundRuns(ctx))
        {
            string suffix = ++r == 1 ? "" : r.ToString(System.Globalization.CultureInfo.InvariantCulture);
            yield return EarthFill("TrailEarth" + suffix, run, floor);
            yield return BankFill("BackBank" + suffix, run, floor);
        }
        // mossy lips along both edges of every ground track; trees under the wooden decks
        int n = 0;
        foreach (var t in ctx.Tracks)
        {
            n++;
            if (IsDeck(t))
            {
                foreach (var o in DeckTrees(ctx, t, floor)) yield return o;
                continue;
            }
            yield return Strip("MossFront" + n, Moss, -1.93, 0.22, 0.14, t.Track.Points, 0.03);
            yield return Strip("MossBack" + n, MossDark, 1.93, 0.22, 0.14, t.Track.Points, 0.03);
        }

        // in front of the trail, down below
        yield return Prop("Verge", "box", "#2F5424", V(mid, floor - 3.2, -22), V(len, 0.6, 40));

        // streams under the trail where it jumps or bridges a gap
        foreach (var o in Streams(ctx, floor)) yield return o;
    }

    private static JsonObject EarthFill(string name, List<Vector2> line, float floor)
    {
        // the trail's own strip is 3 m deep; the earth below it reaches the floor
        var outline = line.Select(p => p with { Y = p.Y - 2.95f }).ToList();
        return Strip(name, Earth, 0, 3.9, outline.Max(p => p.Y) - floor + 4, outline);
    }

    private static JsonObject BankFill(string name, List<Vector2> line, float floor)
    {
        float high = line.Max(p => p.Y);
        return Strip(name, "#4C7A2E", 5.0, 6.0, high - floor + 1.5, line, -0.3);
    }

    /// <summary>The trees a wooden deck is built on: trunks behind it up through the deck into crowns, beams under it.</summary>
    private static IEnumerable<JsonObject> DeckTrees(LevelContext ctx, TrackSpec t, float floor)
    {
        var p = t.Track.Points;
        float x0 = p[0].X, x1 = t.Track.End.X;
        // the jungle floor under the deck, where a ground run would have had its earth and bank
        yield return Prop(ctx.Numbered("DeckFloor"), "box", "#3D6428", V((x0 + x1) / 2, floor - 0.3, 3), V(x1 - x0 + 0.2, 0.6, 14));
        int n = Math.Max(1, (int)MathF.Round((x1 - x0) / 9));
        for (int i = 0; i < n; i++)
        {
            float x = x0 + (x1 - x0) * (i + 0.5f) / n, top = t.Track.SurfaceAt(x), h = top - floor + 7;
            yield return O(ctx.Numbered("DeckTree"), V(x, floor, 2.9), children:
            [
                Prop("Trunk", "cylinder", i % 2 == 0 ? Bark : BarkLight, V(0, h / 2, 0), V(1.1, h / 2, 1.1)),
                Prop("Crown", "sphere", i % 2 == 0 ? Leaf : "#3A7D2C", V(0, h + 0.5, 0.8), V(8, 4, 6)),
                Prop("CrownLow", "sphere", LeafDark, V(1.5, h - 1.5, 0.5), V(5, 2.6, 4)),
                Prop("Beam", "box", "#5D4030", V(0, top - floor - t.Thickness - 0.2, -2.9), V(0.4, 0.4, 4.2)),
                Prop("Brace", "box", "#5D4030", V(0.9, top - floor - t.Thickness - 1.2, -1.2), V(0.25, 2.4, 0.25), V(0, 0, 35)),
            ]);
        }
    }

    /// <summary>
    /// The river behind the trail, its muddy banks and the jungle floor beyond. The near bank and the
    /// river reach down past the deepest pit, so a look down through a gap in the trail never finds
    /// the underside of the ground, and no deeper: big hidden faces still cost drawing. They come
    /// with the dressing, after the plants in front of them, so the plants are drawn first.
    /// </summary>
    private static IEnumerable<JsonObject> RiverAndFloor(LevelContext ctx)
    {
        float floor = FloorY(ctx);
        float x0 = ctx.MinX - 120, x1 = ctx.MaxX + 120, mid = (x0 + x1) / 2, len = x1 - x0;
        float deep = MathF.Max(0.6f, floor - LowestGap(ctx) + 1.5f);
        yield return Prop("RiverBedNear", "box", "#4E6B2C", V(mid, floor - deep / 2, 9.5), V(len, deep, 3));
        yield return Prop("River", "box", Water, V(mid, floor - 0.1 - deep / 2, 15), V(len, deep, 10));
        yield return Prop("RiverMudNear", "box", "#5B4A2E", V(mid, floor - 0.2, 10.3), V(len, 0.3, 1.2));
        yield return Prop("RiverMudFar", "box", "#5B4A2E", V(mid, floor - 0.2, 19.8), V(len, 0.3, 1.2));
        yield return Prop("ForestFloor", "box", "#3D6428", V(mid, floor - 0.3, 43), V(len, 0.6, 44));
    }

    /// <summary>Canopy hills in three layers, paler with distance in the haze.</summary>
    private static IEnumerable<JsonObject> CanopyHills(LevelContext ctx)
    {
        float floor = FloorY(ctx), x0 = ctx.MinX - 120, x1 = ctx.MaxX + 120;
        var rng = new Random(ctx.Rng.Next());
        float top = MathF.Max(0, Line(ctx).Max(p => p.Y));
        yield return Canopy("CanopyNear", "#2F5E2A", 82, 10, floor, floor + 14 + top * 0.4f, 7, 6, x0, x1, rng);
        // the ridges beyond are the sky's backdrop: two more canopy strips here cost a fifth of the frame
        _ = rng.Next();
    }

    /// <summary>A strip of lumpy treetops along the whole level at depth z.</summary>
    private static JsonObject Canopy(string name, string colour, double z, double depth, float floor, float height, float bump, float width,
        float x0, float x1, Random rng)
    {
        var pts = new List<Vector2>();
        double p1 = rng.NextDouble() * 10, p2 = rng.NextDouble() * 10;
        for (float x = x0; x <= x1; x += width / 3)
        {
            // crowns: rounded humps of varying size riding on a slow swell
            double crown = 0.5 + 0.35 * Math.Sin(x / width + p1) + 0.15 * Math.Sin(x * 2.3 / width + p2);
            double swell = Math.Sin(x / (width * 7) + p2) * 0.5 + Math.Sin(x / (width * 17) + p1 * 2) * 0.5;
            pts.Add(new Vector2(x, (float)(height + bump * (0.6 * crown + 0.5 * swell))));
        }
        // drawn on its own, not merged: merged scenery is culled by the cells it is cut into, and one
        // hill far behind would make every cell look deep enough to be in view
        return Strip(name, colour, z, depth, height + bump * 2 - floor + 2, pts, isStatic: false);
    }

    /// <summary>Water in every gap between tracks, running from behind the trail to the front.</summary>
    private static IEnumerable<JsonObject> Streams(LevelContext ctx, float floor)
    {
        foreach (var gap in ctx.Gaps())
        {
            float gx0 = gap.X0, bottom = gap.Bottom, mid = gap.Mid, w = gap.Width;
            string n = ctx.Numbered("Stream");
            // the pit floor is the water's surface; under it, a bed down to the floor
            yield return Prop(n + "Front", "box", Water, V(mid, bottom - 0.25, -14), V(w, 0.4, 32));
            yield return Prop(n + "Back", "box", Water, V(mid, bottom - 0.2, 6), V(w, 0.4, 8));
            if (bottom - 0.4f > floor)
                yield return Prop(n + "Bed", "box", Earth, V(mid, (bottom - 0.4f + floor) / 2, 0), V(w, bottom - 0.4f - floor, 3.8));
            // ripples that drift on the current
            for (int k = 0; k < Math.Max(1, (int)(w / 3)); k++)
            {
                float rx = gx0 + w * (k + 0.5f) / Math.Max(1, (int)(w / 3));
                yield return O(n + "Ripple" + (k + 1), V(rx, bottom + 0.01, -2.6 + k % 2 * 1.1), scale: V(MathF.Min(1.4f, w * 0.25f), 0.02, 0.12),
                    comps: [Mesh("box", WaterLight), C("TrignometricMovement", ("CheckForSin_Z_Move", true), ("MovementDistance", V(0, 0, 0.5)), ("MovementFrequency", V(0, 0, 1.1 + 0.2 * k)))]);
            }
        }
    }
}
