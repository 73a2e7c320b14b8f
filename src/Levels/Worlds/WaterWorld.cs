using System.Numerics;
using System.Text.Json.Nodes;
using static TorqueTrails.Levels.J;

namespace TorqueTrails.Levels;

/// <summary>
/// The water world: wooden docks on piles and concrete quays over the open sea, its crests rolling
/// and glinting, boats and buoys bobbing at their moorings, cranes, warehouses and a lighthouse, a
/// harbour town on the far shore, all under a deep blue sky fading into a blue sea haze.
/// </summary>
internal sealed partial class WaterWorld : WorldStyle
{
    public override string Name => "Water";
    public override int Order => 2;

    public override string SkyTop => "#165A96";
    public override string SkyHorizon => "#CFEAF4";
    public override string Background => "#A8D4E6";
    public override string LightColor => "#FFF3DE";
    public override double LightIntensity => 1.12;
    public override double[] LightRotation => [48, -35, 0];
    public override string Ambient => "#6F98B4";
    public override string FogColor => "#A3CBE2";
    public override double FogStart => 55;
    public override double FogEnd => 300;

    // a slow roll, like standing on a deck at sea
    public override (double EndX, double EndY, double Speed, double Time, double Dist) Curve => (0.0006, 0.0004, 1.2, 10, 12);

    // ---- palette ----
    internal const string Sea = "#134F83", SeaDeep = "#0E3F6B", SeaFoam = "#CFE6F3", WaveBlue = "#1C5F96";
    internal const string Wood = "#8B5E3C", WoodDark = "#5D4030", WoodLight = "#B07D4F", Concrete = "#7F868C", ConcreteDark = "#5E666E";
    internal const string Steel = "#5C677D", Rust = "#9C4A2F", White = "#F4F6F8", Red = "#D62828", Navy = "#1D3557", Yellow = "#FFC43D";

    /// <summary>The height of the sea's surface; dock ends drop below it so a rider who misses a jump goes in.</summary>
    public const float SeaLevel = -1.4f;

    public override string[] Surfaces => ["wood", "concrete", "steel", "sand", "rock"];

    public override string SurfaceColor(string surface) => surface switch
    {
        "" or "wood" => Wood,
        "concrete" => Concrete,
        "steel" => Steel,
        "sand" => "#D9C38C",
        "rock" => "#5F5D59",
        _ => throw new LevelException("the water world has no surface '" + surface + "' (wood, concrete, steel, sand, rock)"),
    };

    public override string? SurfaceTexture(string surface) => surface switch
    {
        "" or "wood" => "planks",
        "concrete" or "rock" => "concrete",
        "steel" => "metal",
        "sand" => "sand",
        _ => null,
    };

    public override string BlockColor => "#7C8B97";
    public override string PlankColor => "#A47148";
    public override string PitColor => SeaDeep;
    public override string BallColor => "#FF7F11";

    public override IEnumerable<JsonObject> Ground(LevelContext ctx)
    {
        float x0 = ctx.MinX - 160, x1 = ctx.MaxX + 160, mid = (x0 + x1) / 2, len = x1 - x0;
        // the sea from well in front of the docks to the far shore; the haze darkens and pales it with distance
        yield return Prop("Sea", "box", Sea, V(mid, SeaLevel - 0.2, 55), V(len, 0.4, 230));
        // crests in three layers that rise and sink out of step and drift along the shore
        (double Phase, double Drift, double Period, int Seed)[] layers = [(0, 0.45, 4.2, 11), (0.37, -0.3, 5.1, 23), (0.71, 0.2, 3.6, 37)];
        for (int i = 0; i < layers.Length; i++)
        {
            var l = layers[i];
            yield return O("Swell" + (i + 1), V(ctx.MinX, SeaLevel - 0.2, 0), comps:
            [
                C("MeshRenderer", ("sharedMaterial", "#FFFFFF")),
                C("SeaSwell", ("tile", 48.0), ("tiles", 4), ("nearZ", -10.0), ("farZ", 110.0), ("crestsPerTile", 50),
                  ("swell", 0.13), ("period", l.Period), ("phase", l.Phase), ("drift", l.Drift), ("seed", l.Seed),
                  ("water", WaveBlue), ("foam", SeaFoam)),
            ]);
        }
        // the far shore: a low green shore for the town, hills behind it and paler ones further off
        var rng = new Random(ctx.Rng.Next());
        yield return Prop("FarShore", "box", "#6F8B6A", V(mid, SeaLevel + 1.2, 178), V(len + 200, 3, 24));
        yield return Coast("HillsNear", "#4F7A55", 194, x0 - 100, x1 + 100, 5, 17, 34, rng);
        yield return Coast("HillsFar", "#6A8F7E", 226, x0 - 200, x1 + 200, 12, 30, 60, rng);
    }

    /// <summary>A line of hills as one strip: rounded tops of varying height riding on a long swell.</summary>
    private static JsonObject Coast(string name, string colour, float z, float x0, float x1, float low, float high, float width, Random rng)
    {
        var pts = new JsonArray();
        double p1 = rng.NextDouble() * 10, p2 = rng.NextDouble() * 10;
        float top = 0;
        for (float x = x0; x <= x1; x += width / 6)
        {
            // rounded humps of two sizes on a long swell, so no two hills look alike
            double hump = Math.Sqrt(Math.Abs(Math.Sin(x / width + p1))) * 0.65 + Math.Sqrt(Math.Abs(Math.Sin(x / (width * 0.43) + p2))) * 0.35;
            double swell = 0.5 + 0.3 * Math.Sin(x / (width * 3.7) + p2) + 0.2 * Math.Sin(x / (width * 1.9) + p1 * 3);
            float y = SeaLevel + (float)(low + (high - low) * swell) * (float)(0.35 + 0.65 * hump);
            top = MathF.Max(top, y);
            pts.Add((JsonNode)V(x, y));
        }
        var mesh = new JsonObject { ["strip"] = pts, ["thickness"] = (double)(top - SeaLevel + 2), ["depth"] = 24.0 };
        return O(name, V(0, 0, z), comps: [C("MeshRenderer", ("mesh", mesh), ("sharedMaterial", colour), ("isStatic", true))]);
    }

    public override IEnumerable<JsonObject> Dress(LevelContext ctx)
    {
        var rng = ctx.Rng;
        // piles under the decks, behind and in front; quays stand on their own walls
        foreach (var t in ctx.Tracks)
        {
            if (t.Surface is not ("" or "wood")) continue;
            var p = t.Track.Points;
            for (float x = p[0].X + 1.5f; x < t.Track.End.X - 1; x += ctx.Range(4.5f, 6.5f))
            {
                float h = t.Track.SurfaceAt(x) - t.Thickness;
                if (h < SeaLevel + 0.2f) continue;
                float bottom = SeaLevel - 1.2f;
                foreach (float z in new[] { -2.1f, 2.1f })
                    yield return Prop(ctx.Numbered("Pile"), "cylinder", WoodDark, V(x, (h + bottom) / 2, z), V(0.32, (h - bottom) / 2, 0.32));
            }
        }
        // bollards and lamps along the back of the docks
        for (float x = ctx.MinX + 8; x < ctx.MaxX - 4; x += ctx.Range(11, 17))
        {
            var t = ctx.TrackAt(x);
            if (t == null || t.Surface is not ("" or "wood" or "concrete") || MathF.Abs(ctx.SlopeAt(x)) > 6) continue;
            float h = t.Track.SurfaceAt(x);
            if (rng.NextDouble() < 0.6) yield return Bollard(ctx.Numbered("Bollard"), x, h, 1.75f);
            else yield return Lamp(ctx.Numbered("Lamp"), x, h, 1.8f);
        }
        // boats at their moorings behind the docks, each painted anew on every start
        var hulls = new JsonArray();
        for (float x = ctx.MinX + 20; x < ctx.MaxX + 20; x += ctx.Range(36, 60))
        {
            string name = ctx.Numbered("Boat");
            int kind = rng.Next(3);
            yield return Boat(name, kind, x, ctx.Range(8, 17), White, ctx.Range(0.5f, 0.9f), rng);
            hulls.Add(Node("/" + name + "/Hull"));
        }
        if (hulls.Count > 0)
            yield return O("HullTints", comps: [C("MeterialcolorChange", ("materials", hulls),
                ("Colors", new JsonArray(Red, Navy, "#2A9D8F", "#F4A261", White, "#3A86FF", "#8D99AE", White)))]);
        // buoys out on the water
        for (float x = ctx.MinX + 12; x < ctx.MaxX; x += ctx.Range(30, 55))
            yield return Buoy(ctx.Numbered("Buoy"), x, ctx.Range(20, 40), rng.NextDouble() < 0.5 ? Red : "#2DC653", ctx.Range(0.6f, 1.1f));
        // sailing boats far out at sea
        for (float x = ctx.MinX; x < ctx.MaxX + 60; x += ctx.Range(45, 80))
            yield return SailBoat(ctx.Numbered("SailBoat"), x, ctx.Range(60, 105), rng.NextDouble() < 0.6 ? White : "#FFE8C2");
        // the harbour town along the far shore
        foreach (var o in Town(ctx)) yield return o;
        if (EndHouse(ctx) is { } house) yield return house;
    }

    /// <summary>
    /// A house across the end of the course, its wall where the last track rises to stop the rider: the
    /// harbour office on a quay or pier, the keeper's cottage on rocks or sand.
    /// </summary>
    private static JsonObject? EndHouse(LevelContext ctx)
    {
        var last = ctx.Tracks.OrderBy(t => t.Track.End.X).Last();
        var p = last.Track.Points;
        if (p.Count < 2 || p[^1].Y <= p[^2].Y + 0.5f || MathF.Abs(p[^1].X - p[^2].X) > 0.01f) return null;
        float x = p[^1].X, y = p[^2].Y;
        bool office = last.Surface is "" or "wood" or "concrete" or "steel";
        string wall = office ? "#E9D8A6" : White, roof = office ? "#9B2226" : "#C8553D";
        float h = office ? 9 : 6, w = office ? 14 : 10;
        return O("EndHouse", V(x + w / 2, y, 0), children:
        [
            Prop("Walls", "box", wall, V(0, h / 2, 0), V(w, h, 14)),
            Prop("Roof", "box", roof, V(0, h + 0.3, 0), V(w + 0.8, 0.6, 14.8)),
            Prop("Door", "box", "#5D4030", V(-w / 4, 1.3, -7.02), V(1.6, 2.6, 0.06)),
            Prop("WindowLow", "box", "#35506B", V(w / 5, 2.0, -7.02), V(w * 0.35, 1.2, 0.06)),
            Prop("WindowHigh", "box", "#35506B", V(0, h - 2.4, -7.02), V(w * 0.7, 1.2, 0.06)),
            Prop("Sign", "box", office ? Navy : Red, V(0, h - 0.8, -7.04), V(w * 0.6, 0.8, 0.06)),
            Prop("FlagPole", "cylinder", "#ADB5BD", V(w / 2 - 1, h + 2.5, -5), V(0.1, 2.5, 0.1)),
            Prop("Flag", "box", office ? "#2A9D8F" : Red, V(w / 2 - 0.3, h + 4.4, -5), V(1.3, 0.8, 0.04)),
        ]);
    }

    private static IEnumerable<JsonObject> Town(LevelContext ctx)
    {
        var rng = ctx.Rng;
        string[] walls = ["#F1FAEE", "#FFE8D6", "#FFD6A5", "#CDE7F0", "#F8EDEB", "#FAD2E1", "#E9EDC9"];
        string[] roofs = ["#C8553D", "#A4161A", "#6C757D", "#B56576"];
        int n = 0;
        for (float x = ctx.MinX - 100; x < ctx.MaxX + 100; x += ctx.Range(7, 12))
        {
            // clusters of houses with empty shore between them
            if (MathF.Sin(x / 47f) + MathF.Sin(x / 19f) * 0.5f < -0.4f) continue;
            float w = ctx.Range(5, 9), h = ctx.Range(4, 8), z = ctx.Range(168, 176);
            float y = SeaLevel + 2.7f + h / 2;
            string name = "House" + (++n);
            yield return Prop(name, "box", walls[rng.Next(walls.Length)], V(x, y, z), V(w, h, 5), null, true,
                Prop("Roof", "box", roofs[rng.Next(roofs.Length)], V(0, 0.55, 0), V(1.06, 0.16, 1.1), null, true),
                Prop("Windows", "box", "#35506B", V(0, 0.1, -0.51), V(0.7, 0.18, 0.02), null, true));
        }
        // a church tower over the roofs
        float cx = ctx.MinX + (ctx.MaxX - ctx.MinX) * 0.6f;
        yield return Prop("ChurchTower", "box", "#F1FAEE", V(cx, SeaLevel + 10, 174), V(4, 18, 4), null, true,
            Prop("Spire", "cylinder", "#6C757D", V(0, 0.62, 0), V(0.9, 0.12, 0.9), null, true));
    }

    // ---- shared prop builders ----

    private static JsonObject Bollard(string name, float x, float h, float z) =>
        Prop(name, "cylinder", "#2B2D42", V(x, h + 0.3, z), V(0.32, 0.3, 0.32), null, true,
            Prop("Cap", "cylinder", "#2B2D42", V(0, 1, 0), V(1.35, 0.15, 1.35), null, true));

    private static JsonObject Lamp(string name, float x, float h, float z) =>
        O(name, V(x, h, z), children:
        [
            Prop("Post", "cylinder", "#343A40", V(0, 1.7, 0), V(0.12, 1.7, 0.12)),
            Prop("Arm", "box", "#343A40", V(-0.35, 3.36, 0), V(0.8, 0.06, 0.08)),
            Prop("Light", "box", "#FFF3B0", V(-0.7, 3.3, 0), V(0.42, 0.1, 0.26)),
        ]);

    /// <summary>A boat afloat, bobbing and rocking on the swell; 0 a fishing boat, 1 a motor launch, 2 a sailing yacht.</summary>
    internal static JsonObject Boat(string name, int kind, float x, float z, string hull, float rock, Random rng)
    {
        float f = 0.35f + (float)rng.NextDouble() * 0.25f;
        var motion = C("TrignometricMovement", ("CheckForSin_Y_Move", true), ("MovementDistance", V(0, 0.12, 0)), ("MovementFrequency", V(0, f * 2.4, 0)),
            ("CheckForSin_Z_Rotate", true), ("RoationAngle", V(rock * 0.6, 0, rock * 2.2)), ("RotationFrequency", V(f * 1.7, 0, f * 1.3)));
        // the bow shares the hull's material, so a new tint paints both
        var bow = (JsonArray pos, JsonArray size, double angle) => O("Bow", pos, V(0, 0, angle), size, comps:
            [C("MeshRenderer", ("mesh", "box"), ("sharedMaterial", "/" + name + "/Hull"), ("isStatic", false))]);
        var parts = kind switch
        {
            0 => new[]
            {
                Prop("Hull", "box", hull, V(0, 0.55, 0), V(8, 1.4, 2.8), null, false),
                bow(V(4.3, 0.75, 0), V(1.6, 1.0, 2.0), -20),
                Prop("Wheelhouse", "box", White, V(-1.6, 2.05, 0), V(2.4, 1.6, 2.0), null, false),
                Prop("Mast", "cylinder", "#ADB5BD", V(1.2, 3.2, 0), V(0.12, 2.4, 0.12), null, false),
            },
            1 => new[]
            {
                Prop("Hull", "box", hull, V(0, 0.45, 0), V(6, 1.1, 2.4), null, false),
                bow(V(3.2, 0.6, 0), V(1.2, 0.8, 1.7), -22),
                Prop("Cabin", "box", White, V(0.4, 1.35, 0), V(2.6, 0.8, 1.9), null, false),
            },
            _ => new[]
            {
                Prop("Hull", "box", hull, V(0, 0.5, 0), V(7, 1.0, 2.2), null, false),
                bow(V(3.7, 0.65, 0), V(1.3, 0.7, 1.6), -24),
                Prop("Mast", "cylinder", "#DEE2E6", V(0.6, 5.4, 0), V(0.1, 4.6, 0.1), null, false),
                Prop("Mainsail", "box", "#F8F9FA", V(-0.7, 5.0, 0), V(2.4, 6.4, 0.05), null, false),
            },
        };
        return O(name, V(x, SeaLevel - 0.25, z), comps: [motion], children: parts);
    }

    internal static JsonObject Buoy(string name, float x, float z, string colour, float speed) =>
        O(name, V(x, SeaLevel - 0.1, z), comps: [C("TrignometricMovement", ("CheckForSin_Y_Move", true), ("MovementDistance", V(0, 0.15, 0)), ("MovementFrequency", V(0, speed * 2.2, 0)),
            ("CheckForSin_Z_Rotate", true), ("RoationAngle", V(0, 0, 7)), ("RotationFrequency", V(0, 0, speed * 1.6)))], children:
        [
            Prop("Float", "cylinder", colour, V(0, 0.6, 0), V(0.8, 0.6, 0.8), null, false),
            Prop("Top", "sphere", "#FFF3B0", V(0, 1.35, 0), V(0.35, 0.35, 0.35), null, false),
        ]);

    // far out at sea the swell is too small to see: sailing boats are still, and merged with the scenery
    private static JsonObject SailBoat(string name, float x, float z, string sail) =>
        O(name, V(x, SeaLevel, z), children:
        [
            Prop("Hull", "box", White, V(0, 0.4, 0), V(6, 0.9, 1.8)),
            Prop("Mainsail", "box", sail, V(-0.4, 4.4, 0), V(2.6, 6.6, 0.06)),
            Prop("Jib", "box", sail, V(1.8, 3.6, 0), V(1.6, 5.0, 0.06), V(0, 0, 20)),
        ]);
}
