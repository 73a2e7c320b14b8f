/*
 * Describes the sea world's look and builds its scenery. Ground lays the water and the far shore
 * from the level's x range, then Dress sets piles under the track and scatters boats by random
 * draws. Both run only as the caller enumerates them. Boat serves the scatter as well as the prop
 * a level places itself.
 */
using System.Text.Json.Nodes;
using static TorqueTrails.Tools.J;

namespace TorqueTrails.Tools;

/// <summary>The water world: wooden docks and concrete piers over the sea, boats and buoys, a blue haze.</summary>
internal sealed class WaterWorld : WorldStyle
{
    public override string Name => "Water";
    public override int Order => 2;

    public override string SkyTop => "#1E6091";
    public override string SkyHorizon => "#BEE3F0";
    public override string Background => "#A9D6E5";
    public override string LightColor => "#F1F8FF";
    public override double LightIntensity => 1.1;
    public override double[] LightRotation => [55, -40, 0];
    public override string Ambient => "#7FA7BF";
    public override string FogColor => "#A9CCE0";
    public override double FogStart => 90;
    public override double FogEnd => 340;

    /// <summary>
    /// An empty name means wood here, and an unknown one throws, so a new surface needs both a case
    /// and a mention in the message.
    /// </summary>
    public override string SurfaceColor(string surface) => surface switch
    {
        "" or "wood" => "#8B5E3C",
        "concrete" => "#9AA5AE",
        "steel" => "#5C677D",
        "sand" => "#D9C38C",
        _ => throw new LevelException("the water world has no surface '" + surface + "' (wood, concrete, steel, sand)"),
    };

    public override string BlockColor => "#5C677D";
    public override string PlankColor => "#A47148";
    public override string BallColor => "#FFB703";

    public override IEnumerable<JsonObject> Ground(LevelContext ctx)
    {
        // The extra 200 carries the sea 100 past each end: a level from 0 to 300 gets mid 150 and
        // len 500, so -100 to 400.
        float mid = (ctx.MinX + ctx.MaxX) / 2, len = ctx.MaxX - ctx.MinX + 200;
        yield return Prop("Sea", "box", "#1B6CA8", V(mid, -1.6, 60), V(len, 0.4, 130));
        // Shares the main slab's height and colour and overlaps it from z -5 to -1, so no gap
        // opens between the two.
        yield return Prop("SeaFront", "box", "#1B6CA8", V(mid, -1.6, -25), V(len, 0.4, 48));
        yield return Prop("FarShore", "box", "#7D8F69", V(mid, 2, 150), V(len + 100, 8, 20));
    }

    public override IEnumerable<JsonObject> Dress(LevelContext ctx)
    {
        for (float x = ctx.MinX + 8; x < ctx.MaxX; x += ctx.Range(9, 14))
        {
            float h = ctx.H(x);
            if (float.IsNaN(h)) continue;
            // Centre and length are chosen so that the pile runs from -1.8, the underside of the
            // sea slab, up to the track: h = 2 gives centre 0.1 and length 3.8.
            yield return Prop(ctx.Numbered("Pile"), "cylinder", "#5D4037", V(x, (h - 1.8) / 2, 2.4), V(0.35, h + 1.8, 0.35));
        }
        // The first boat stands 30 in, so a level no longer than that gets none.
        for (float x = ctx.MinX + 30; x < ctx.MaxX; x += ctx.Range(40, 70))
            yield return Boat(ctx.Numbered("Boat"), x, ctx.Range(25, 45), ctx.Rng.NextDouble() < 0.5 ? "#E63946" : "#F8F9FA");
    }

    /// <summary>
    /// The noise component sits on the root, so the parts keep their places relative to each other.
    /// Cabin and mast start at 1.0, just under the hull's top at 1.1, which leaves no gap.
    /// </summary>
    private static JsonObject Boat(string name, float x, float z, string hull) =>
        O(name, V(x, -1.2, z), comps: [C("smoothRandomNoise", ("PerlinMultipler", 0.4), ("posMultipler", 1.0))], children:
        [
            Prop("Hull", "box", hull, V(0, 0.5, 0), V(7, 1.2, 2.6), null, false),
            Prop("Cabin", "box", "#F8F9FA", V(-0.8, 1.6, 0), V(2.5, 1.2, 2), null, false),
            Prop("Mast", "cylinder", "#ADB5BD", V(0.8, 3, 0), V(0.12, 4, 0.12), null, false),
        ]);

    protected override Dictionary<string, ObstacleLook> WorldObstacles { get; } = new()
    {
        ["barrel"] = new ObstacleLook(0.9f, 1.1f, 0.9f, [Prop("Barrel", "cylinder", "#2A9D8F", V(0, 0, 0), V(1, 1, 1), null, false)]),
        ["netPile"] = new ObstacleLook(1.4f, 0.8f, 2.0f, [Prop("Nets", "sphere", "#6C757D", V(0, 0, 0), V(1, 1, 1), null, false)]),
    };

    /// <summary>
    /// Only x has no default here; a buoy left without z stands at 8, nearer the track than a boat
    /// at 20.
    /// </summary>
    protected override Dictionary<string, PropBuilder> WorldProps { get; } = new()
    {
        ["boat"] = (ctx, s) => [Boat(ctx.Numbered("Boat"), s.Num("x"), s.Num("z", 20), s.Str("color", "#E63946"))],
        ["buoy"] = (ctx, s) =>
        [
            O(ctx.Numbered("Buoy"), V(s.Num("x"), -1.3, s.Num("z", 8)), comps: [C("smoothRandomNoise", ("PerlinMultipler", 0.8))], children:
            [
                Prop("Float", "sphere", "#F94144", V(0, 0.4, 0), V(0.9, 0.9, 0.9), null, false),
                Prop("Top", "cylinder", "#F8F9FA", V(0, 1.0, 0), V(0.15, 0.8, 0.15), null, false),
            ]),
        ],
    };
}
