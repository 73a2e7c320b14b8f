/*
 * Describes the jungle's look and builds its scenery. Ground sizes the fixed slabs from the
 * level's x range, and Dress scatters trees and rocks along it by random draws. Both are lazy
 * iterators, so parts are built and numbers drawn only as the caller enumerates them. Tree serves
 * the scatter as well as the prop a level places itself.
 */
using System.Text.Json.Nodes;
using static TorqueTrails.Tools.J;

namespace TorqueTrails.Tools;

/// <summary>The jungle: dirt and mud tracks through greens and browns, trees, vines and rocks, a river, warm fog.</summary>
internal sealed class ForestWorld : WorldStyle
{
    public override string Name => "Forest";
    public override int Order => 1;

    public override string SkyTop => "#4F8A8B";
    public override string SkyHorizon => "#F2E3B3";
    public override string Background => "#CFE3B5";
    public override string LightColor => "#FFE2A8";
    public override double LightIntensity => 1.05;
    public override double[] LightRotation => [40, -20, 0];
    public override string Ambient => "#7D8B5E";
    public override string FogColor => "#E6D6A0";
    public override double FogStart => 70;
    public override double FogEnd => 300;

    /// <summary>
    /// An empty name means dirt. An unknown one throws instead of falling back to a colour, and the
    /// message repeats the accepted names, so keep the two in step.
    /// </summary>
    public override string SurfaceColor(string surface) => surface switch
    {
        "" or "dirt" => "#6B4F2A",
        "mud" => "#4E3B24",
        "rock" => "#7A7468",
        "wood" => "#8B5E3C",
        _ => throw new LevelException("the jungle has no surface '" + surface + "' (dirt, mud, rock, wood)"),
    };

    public override string BlockColor => "#7A7468";
    public override string PlankColor => "#8B5E3C";
    public override string BallColor => "#A44A3F";

    public override IEnumerable<JsonObject> Ground(LevelContext ctx)
    {
        float mid = (ctx.MinX + ctx.MaxX) / 2, len = ctx.MaxX - ctx.MinX + 160;
        yield return Prop("ForestFloor", "box", "#3F6B2A", V(mid, -0.6, 40), V(len, 0.6, 76));
        yield return Prop("FarCanopy", "box", "#2D5A27", V(mid, 8, 110), V(len + 80, 20, 10));
        yield return Prop("River", "box", "#3D7EA6", V(mid, -0.35, 14), V(len + 80, 0.1, 8));
        yield return Prop("Verge", "box", "#35602A", V(mid, -3.4, -20), V(len + 80, 0.6, 44));
        // The verge's top lies at -3.1 and the forest floor's at -0.3; this wall, from -3.9 to
        // -0.1, closes the step between them.
        yield return Prop("Bank", "box", "#5B4025", V(mid, -2, 1.8), V(len + 80, 3.8, 0.4));
    }

    public override IEnumerable<JsonObject> Dress(LevelContext ctx)
    {
        for (float x = ctx.MinX + 6; x < ctx.MaxX; x += ctx.Range(7, 13))
        {
            float z = ctx.Range(22, 40);
            yield return Tree(ctx.Numbered("Tree"), x, z, ctx.Range(6, 11), ctx.Rng.NextDouble() < 0.5 ? "#2E7D32" : "#558B2F");
        }
        for (float x = ctx.MinX + 12; x < ctx.MaxX; x += ctx.Range(18, 30))
        {
            // Where the height is NaN no rock is placed and no number used up, but the loop still
            // draws its next step.
            float h = ctx.H(x);
            if (float.IsNaN(h)) continue;
            yield return Prop(ctx.Numbered("Rock"), "sphere", "#7A7468", V(x, h + 0.2, 3.2), V(ctx.Range(0.8f, 1.6f), 0.7, 1.0));
        }
    }

    /// <summary>
    /// Parts are placed from the tree's foot: at height 10 the trunk's centre is at 5, the crown's
    /// at 10 and the vine's at 6.
    /// </summary>
    private static JsonObject Tree(string name, float x, float z, float height, string leaves) =>
        O(name, V(x, 0, z), children:
        [
            Prop("Trunk", "cylinder", "#6D4C41", V(0, height / 2, 0), V(0.7, height, 0.7)),
            Prop("Crown", "sphere", leaves, V(0, height, 0), V(4.5, 3.5, 4.5)),
            Prop("Vine", "cylinder", "#7CB342", V(0.6, height * 0.6, -0.4), V(0.08, height * 0.5, 0.08)),
        ]);

    /// <summary>
    /// Built once per world object, while the props below are built on each call. A JsonObject can
    /// have only one parent, so placing a look twice takes copies.
    /// </summary>
    protected override Dictionary<string, ObstacleLook> WorldObstacles { get; } = new()
    {
        ["log"] = new ObstacleLook(1.0f, 0.8f, 3.0f, [Prop("Log", "cylinder", "#6D4C41", V(0, 0, 0), V(1, 1, 1), V(90, 0, 0), false)]),
        ["boulder"] = new ObstacleLook(1.2f, 1.1f, 1.6f, [Prop("Stone", "sphere", "#6E6A60", V(0, 0, 0), V(1, 1, 1), null, false)]),
    };

    protected override Dictionary<string, PropBuilder> WorldProps { get; } = new()
    {
        ["tree"] = (ctx, s) => [Tree(ctx.Numbered("Tree"), s.Num("x"), s.Num("z", 12), s.Num("height", 9), s.Str("color", "#2E7D32"))],
    };
}
