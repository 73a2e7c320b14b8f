/*
 * Builds the jungle scenery of a level as JSON nodes. Dress streams the standard dressing, from
 * the trail's rock faces out to the canopy, while three tables map kind names to obstacle looks,
 * prop builders and scenery streams. Dress and the prop table share static builders such as Tree
 * and Bush, which gather parts and wrap them in one named node. Those builders place parts
 * relative to a given foot point, whereas Rope, Roots and Vines give their parts level coordinates
 * directly. Random looks come from the context's generator, so adding, dropping or reordering a
 * draw changes the scenery built after it.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using static TorqueTrails.Levels.J;

namespace TorqueTrails.Levels;

/// <summary>The jungle's plants, rocks, ruins and water, and where the dressing puts them.</summary>
internal sealed partial class ForestWorld
{
    /// <summary>
    /// Bush picks one of these per plant, so the three flowers on a bush share a colour.
    /// </summary>
    private static readonly string[] Flowers = ["#E63946", "#F4A261", "#E9C46A", "#C77DFF", "#FF70A6"];

    /// <summary>
    /// This is an iterator: nothing is built and no random number is drawn until the caller
    /// enumerates it. A caller that stops early loses the far rows, and enumerating twice advances
    /// the generator twice, giving two different forests.
    /// </summary>
    public override IEnumerable<JsonObject> Dress(LevelContext ctx)
    {
        // near things first: static scenery is merged in this order, and what is drawn first hides
        // what lies behind it before it costs any shading
        float floor = FloorY(ctx);
        // The same generator is handed to the plant builders, so the spacing choices here and the
        // shapes of the plants depend on one another's draws.
        var rng = ctx.Rng;
        // The rows run 40 past both ends of the trail, so the forest does not stop where the trail
        // does.
        float x0 = ctx.MinX - 40, x1 = ctx.MaxX + 40;

        // every ledge of the trail is a rock face
        foreach (var t in ctx.Tracks.Where(t => !IsDeck(t)))
        {
            var p = t.Track.Points;
            // The first and last segments of a track are left out. With 6 points, i runs from 1 to
            // 3 and tests segments 1-2, 2-3 and 3-4, never 0-1 or 4-5.
            for (int i = 1; i + 2 < p.Count; i++)
            {
                var a = p[i];
                var b = p[i + 1];
                float dy = b.Y - a.Y;
                // Only a vertical segment counts as a ledge: its two points share x to within
                // 0.001 and differ in height by at least 0.15. Slopes and tiny steps get no rock
                // face.
                if (MathF.Abs(b.X - a.X) > 1e-3f || MathF.Abs(dy) < 0.15f) continue;
                // The sign of dy says whether the trail steps up or down in point order, which
                // tells Ledge on which side of x the dirt lies.
                yield return Ledge(ctx.Numbered("Ledge"), a.X, MathF.Min(a.Y, b.Y), MathF.Max(a.Y, b.Y), dy > 0, rng);
            }
        }
        // low ferns in the foreground, well below the trail
        for (float x = x0; x < x1; x += ctx.Range(22, 38))
            yield return Bush(ctx.Numbered("FrontFern"), x, floor - 2.9f, ctx.Range(-9, -6), ctx.Range(0.9f, 1.4f), rng);
        // rocks and ferns on the bank just behind the trail, where there is trail
        for (float x = ctx.MinX + 6; x < ctx.MaxX; x += ctx.Range(13, 24))
        {
            float h = ctx.H(x);
            // H gives NaN over a gap. Testing 1.5 to either side as well keeps plants off the lip
            // of a gap, and testing before TrackAt means a track is looked up only where there is
            // ground. Decks are skipped because they have no bank behind them.
            if (float.IsNaN(h) || float.IsNaN(ctx.H(x - 1.5f)) || float.IsNaN(ctx.H(x + 1.5f)) || IsDeck(ctx.TrackAt(x)!)) continue;
            // The lowest of the three heights, less 0.3, sets the foot, so that a wide plant on a
            // slope is sunk in rather than left hanging on its low side. Heights of 2, 2.5 and 3
            // give 1.7.
            float y = MathF.Min(ctx.H(x - 1.5f), MathF.Min(h, ctx.H(x + 1.5f))) - 0.3f;
            // The kind is drawn first, then the arguments from left to right, then the builder's
            // own draws. Swapping arguments around would change the result even if the ranges
            // stayed the same.
            if (rng.NextDouble() < 0.45) yield return Rocks(ctx.Numbered("Rocks"), x, y, ctx.Range(3.6f, 6.5f), ctx.Range(0.7f, 1.2f), rng);
            else yield return Bush(ctx.Numbered("Fern"), x, y, ctx.Range(4.5f, 7), ctx.Range(0.6f, 1.0f), rng);
        }
        // bamboo and ferns on the far bank of the river
        for (float x = x0 + 3; x < x1; x += ctx.Range(11, 20))
        {
            // Larger z is further from the camera. This row keeps to 20.5 to 23, in front of the
            // trees, which start at 24.
            if (rng.NextDouble() < 0.35) yield return Bamboo(ctx.Numbered("Bamboo"), x, floor, ctx.Range(21, 23), ctx.Range(6, 9), rng);
            else yield return Bush(ctx.Numbered("Fern"), x, floor, ctx.Range(20.5f, 22.5f), ctx.Range(1.0f, 1.6f), rng);
        }
        // giants and palms beyond the river, the understory at their feet
        for (float x = x0; x < x1; x += ctx.Range(12, 19))
        {
            // Drawn before the choice between palm and tree, so both kinds share the same depth
            // band.
            float z = ctx.Range(24, 34);
            if (rng.NextDouble() < 0.3) yield return Palm(ctx.Numbered("Palm"), x, floor, z, ctx.Range(7, 11), rng);
            else yield return Tree(ctx.Numbered("Tree"), x, floor, z, ctx.Range(9, 14), rng);
        }
        // A separate loop with wider steps and an offset start, so the saplings do not line up
        // with the big trunks. Their depth of 25 to 30 falls inside the band of the trees.
        for (float x = x0 + 2; x < x1; x += ctx.Range(20, 32))
            yield return Sapling(ctx.Numbered("Sapling"), x, floor, ctx.Range(25, 30), ctx.Range(3.5f, 5.5f), rng);
        // no row further back: it was mostly hidden yet cost as much to draw as the row in front; the
        // canopy hills and the haze stand in for it
        foreach (var o in RiverAndFloor(ctx)) yield return o;
        // The hills come last because they lie behind the rest, in keeping with the near-to-far
        // order.
        foreach (var o in CanopyHills(ctx)) yield return o;
    }

    // ---- plants ----

    private static string Pick(Random r, params string[] xs) => xs[r.Next(xs.Length)];

    /// <summary>
    /// Takes exactly one draw and scales it linearly from a to b. The bounds are doubles so callers
    /// can pass ints, floats or doubles without casts; the result is narrowed to float only at the
    /// end.
    /// </summary>
    private static float R(Random r, double a, double b) => (float)(a + r.NextDouble() * (b - a));

    /// <summary>A jungle giant: a tall trunk on buttress roots, a deep crown of five lobes and hanging vines.</summary>
    private static JsonObject Tree(string name, float x, float y, float z, float h, Random r)
    {
        // The draws run in the order written: both leaf colours, the trunk width, then those
        // inside the list from top to bottom. Moving a part in the list therefore changes the look
        // of the trees.
        string leaf = Pick(r, Leaf, "#2F7A34", "#3A7D2C"), leaf2 = Pick(r, LeafLight, "#4F8F2F", "#5E9E38");
        float w = R(r, 0.9, 1.2);
        var parts = new List<JsonObject>
        {
            // a cylinder is 2 m tall, so its y scale is half the height
            Prop("Trunk", "cylinder", Pick(r, Bark, BarkLight, "#6A4B36"), V(0, h / 2, 0), V(w, h / 2, w)),
            Prop("RootL", "box", Bark, V(-0.6, 0.8, 0), V(1.5, 1.6, 0.3), V(0, 0, 38)),
            Prop("RootR", "box", Bark, V(0.6, 0.8, 0), V(1.5, 1.6, 0.3), V(0, 0, -38)),
            Prop("RootF", "box", Bark, V(0, 0.7, -0.55), V(0.3, 1.4, 1.3), V(35, 0, 0)),
            Prop("Branch", "box", Bark, V(1.4, h - 3.2, 0), V(3.2, 0.3, 0.3), V(0, 0, 28)),
            Prop("Crown", "sphere", leaf, V(0, h + 0.4, 0), V(R(r, 7, 9), R(r, 4.6, 5.4), R(r, 6, 7.5))),
            Prop("CrownL", "sphere", leaf2, V(-R(r, 2.8, 3.6), h - 1.4, R(r, -1, 1)), V(5.2, 3.3, 4.6)),
            Prop("CrownR", "sphere", leaf2, V(R(r, 2.8, 3.6), h - 1.0, R(r, -1, 1)), V(5.6, 3.4, 4.8)),
        };
        // The upper bound of Next is exclusive, so a tree has 3, 4 or 5 vines.
        int vines = r.Next(3, 6);
        for (int i = 0; i < vines; i++)
        {
            // A vine's top is fixed at h - 2.2, inside the crown, and its centre lies half its
            // length below. With h 12 and len 4 it runs from 9.8 down to 5.8. With h 9 the longest
            // vine, 4.95, still ends 1.85 above the foot. The negative z hangs it on the camera's
            // side of the trunk.
            float len = R(r, h * 0.25, h * 0.55), vx = R(r, -3.4, 3.4);
            parts.Add(Prop("Vine" + (i + 1), "box", i % 2 == 0 ? Vine : "#5A8F2E", V(vx, h - 2.2 - len / 2, -R(r, 1.8, 3.0)), V(0.09, len, 0.09)));
        }
        return O(name, V(x, y, z), children: parts.ToArray());
    }

    /// <summary>A small understory tree: a short trunk under two lobes.</summary>
    private static JsonObject Sapling(string name, float x, float y, float z, float h, Random r) =>
        O(name, V(x, y, z), children:
        [
            Prop("Trunk", "cylinder", BarkLight, V(0, h / 2, 0), V(0.35, h / 2, 0.35)),
            Prop("Crown", "sphere", Pick(r, Leaf, LeafLight, "#3E8E3A"), V(0, h, 0), V(R(r, 3, 4), R(r, 2, 2.8), 3)),
        ]);

    /// <summary>A palm: a curving trunk in four pieces, drooping fronds and a bunch of coconuts.</summary>
    private static JsonObject Palm(string name, float x, float y, float z, float h, Random r)
    {
        var parts = new List<JsonObject>();
        // Between 4 and 9 degrees, to the left or right with equal chance. This is the bend added
        // by each trunk piece, not the lean of the whole palm.
        float lean = R(r, 4, 9) * (r.NextDouble() < 0.5 ? -1 : 1);
        var at = Vector2.Zero;
        // h is the length along the curve, so a bent palm stands lower than h. At the strongest
        // lean, 9 degrees, the tip is at about 0.91 of h.
        float seg = h / 4;
        for (int i = 0; i < 4; i++)
        {
            // The angle from the vertical grows piece by piece: a lean of 5 gives 5, 10, 15 and 20
            // degrees. That is why dir has the sine in x and the cosine in y.
            float a = lean * (i + 1) * MathF.PI / 180;
            var dir = new Vector2(MathF.Sin(a), MathF.Cos(a));
            var c = at + dir * seg / 2;
            // The cylinder is centred on its piece, and the extra 0.05 of half height makes
            // neighbours overlap so that no crack opens at the bends. A positive turn about z tips
            // the top towards negative x, hence the minus sign to match dir.
            parts.Add(Prop("Trunk" + (i + 1), "cylinder", i % 2 == 0 ? "#8A6F4E" : "#7A6044", V(c.X, c.Y, 0), V(0.45 - i * 0.04, seg / 2 + 0.05, 0.45 - i * 0.04), V(0, 0, -lean * (i + 1))));
            // Moves on to the end of this piece, where the next one starts. After the loop this is
            // the trunk's tip, from which the fronds and coconuts hang.
            at += dir * seg;
        }
        string leaf = Pick(r, LeafLight, "#4E9A35", "#6AAA3A");
        for (int i = 0; i < 7; i++)
        {
            // Seven fronds sit about 51.4 degrees apart with up to 10 degrees of jitter, too
            // little for two to swap places. The yaw goes on the frond node and the droop on the
            // leaf inside it, so each leaf tilts down along its own direction. At a droop of 30
            // the leaf's centre is 1.3 out and 0.65 below the tip.
            float yaw = i * 360f / 7 + R(r, -10, 10), droop = R(r, 22, 38), d = droop * MathF.PI / 180;
            parts.Add(O("Frond" + (i + 1), V(at.X, at.Y, 0), V(0, yaw, 0), children:
            [
                Prop("Leaf", "box", leaf, V(1.5 * MathF.Cos(d), -1.5 * MathF.Sin(d) + 0.1, 0), V(3.2, 0.06, 0.75), V(0, 0, -droop)),
            ]));
        }
        parts.Add(Prop("Coconuts", "sphere", "#6B4423", V(at.X, at.Y - 0.4, 0), V(0.7, 0.5, 0.6)));
        return O(name, V(x, y, z), children: parts.ToArray());
    }

    /// <summary>A clump of bamboo culms with leafy tops.</summary>
    private static JsonObject Bamboo(string name, float x, float y, float z, float h, Random r)
    {
        var parts = new List<JsonObject>();
        // Gives 5, 6 or 7 culms.
        int n = r.Next(5, 8);
        for (int i = 0; i < n; i++)
        {
            // With h 8 the culms come out between 5.6 and 8.8 tall. They are boxes, whose y scale
            // is the full height, unlike the cylinders with half; centring at hh / 2 stands them
            // on the ground.
            float dx = R(r, -1.1f, 1.1f), dz = R(r, -0.8f, 0.8f), hh = h * R(r, 0.7f, 1.1f), tilt = R(r, -6, 6);
            parts.Add(Prop("Culm" + (i + 1), "box", i % 3 == 0 ? "#A3B84A" : "#7FA03A", V(dx, hh / 2, dz), V(0.14, hh, 0.14), V(0, 0, tilt)));
            // a plume of narrow leaves hangs from the top of every other culm
            if (i % 2 == 0) parts.Add(Prop("Plume" + (i + 1), "sphere", i % 2 == 0 ? LeafLight : "#8DB84A", V(dx - MathF.Sin(tilt * MathF.PI / 180) * hh * 0.85, hh * 0.85, dz), V(0.9, hh * 0.35, 0.8), V(0, 0, tilt)));
        }
        return O(name, V(x, y, z), children: parts.ToArray());
    }

    /// <summary>A fern or bush of two or three lobes, sometimes in flower.</summary>
    private static JsonObject Bush(string name, float x, float y, float z, float size, Random r)
    {
        // Offsets and lobe scales are all multiplied by size, so the bush keeps its proportions.
        var parts = new List<JsonObject>
        {
            Prop("Lobe1", "sphere", Pick(r, LeafDark, Leaf), V(0, 0.5 * size, 0), V(2.4 * size, 1.3 * size, 2 * size)),
            Prop("Lobe2", "sphere", Pick(r, Leaf, LeafLight, "#3E8E3A"), V(0.9 * size, 0.4 * size, -0.3 * size), V(1.6 * size, 1.0 * size, 1.5 * size)),
        };
        // The chance is drawn whether or not the lobe is added, but a bush in flower takes further
        // draws for the colour and positions, so two bushes can use up different amounts of the
        // random sequence.
        if (r.NextDouble() < 0.5)
            parts.Add(Prop("Lobe3", "sphere", LeafDark, V(-1.0 * size, 0.35 * size, 0.2 * size), V(1.5 * size, 0.9 * size, 1.4 * size)));
        if (r.NextDouble() < 0.4)
        {
            string f = Pick(r, Flowers);
            // The flowers sit on the camera's side, where they can be seen. Their positions scale
            // with the bush, but a blossom stays 0.26 across at any size.
            for (int i = 0; i < 3; i++)
                parts.Add(Prop("Flower" + (i + 1), "box", f, V(R(r, -1, 1) * size, R(r, 0.8f, 1.1f) * size, -R(r, 0.6f, 1.0f) * size), V(0.26, 0.26, 0.26), V(0, 45, 45)));
        }
        return O(name, V(x, y, z), children: parts.ToArray());
    }

    /// <summary>
    /// The parts are always the same; a random turn of the whole group about the vertical is what
    /// makes one pile look unlike the next.
    /// </summary>
    private static JsonObject Rocks(string name, float x, float y, float z, float size, Random r) =>
        O(name, V(x, y, z), rot: V(0, R(r, 0, 360), 0), children:
        [
            Prop("Stone1", "sphere", Rock, V(0, 0.4 * size, 0), V(1.8 * size, 1.1 * size, 1.4 * size)),
            Prop("Stone2", "box", RockDark, V(1.0 * size, 0.25 * size, 0.3 * size), V(0.9 * size, 0.6 * size, 0.8 * size), V(10, 30, 15)),
            Prop("MossCap", "sphere", Moss, V(-0.1 * size, 0.85 * size, 0), V(1.2 * size, 0.35 * size, 1.0 * size)),
        ]);

    /// <summary>A rock face over a ledge of the trail, a little proud of the dirt so it shows.</summary>
    private static JsonObject Ledge(string name, float x, float low, float high, bool up, Random r)
    {
        // The face is set into the dirt, which lies beyond x on a step up and before it on a step
        // down. For a step up at x 10 the centre is 10.19 and the 0.62 wide face spans 9.88 to
        // 10.5, so 0.12 of it stands proud. The bottom goes 0.35 below the lower trail to hide its
        // edge.
        float w = 0.5f, cx = up ? x + w / 2 - 0.06f : x - w / 2 + 0.06f, bottom = low - 0.35f;
        // The node sits at the middle of the face, so the parts are measured from there. With low
        // 1 and high 2 the face reaches from 0.65 to 2.025, centred at 1.3375. The chip goes on
        // the open side, at the foot of the step.
        return O(name, V(cx, (bottom + high + 0.025f) / 2, 0), children:
        [
            Prop("Face", "box", Pick(r, Rock, "#807C6E"), V(0, 0, 0), V(w + 0.12, high + 0.025 - bottom, 4.12)),
            Prop("Moss", "box", Moss, V(0, (high + 0.025 - bottom) / 2 + 0.01, 1.7), V(w + 0.14, 0.05, 0.7)),
            Prop("Chip", "sphere", RockDark, V(up ? -0.35 : 0.35, -(high - bottom) / 2 + 0.2, -1.6), V(0.5, 0.35, 0.5)),
        ]);
    }

    // ---- obstacles ----

    protected override Dictionary<string, ObstacleLook> WorldObstacles { get; } = new()
    {
        // a unit cylinder is 2 tall: half its length lies along the depth once turned
        ["log"] = new ObstacleLook(1.0f, 0.8f, 3.0f,
        [
            Prop("Log", "cylinder", "#6D4C41", V(0, 0, 0), V(1, 0.5, 1), V(90, 0, 0), false),
            Prop("EndCap", "cylinder", "#C19A6B", V(0, 0, -0.5), V(0.8, 0.02, 0.8), V(90, 0, 0), false),
            Prop("MossTop", "box", Moss, V(0.05, 0.45, 0.1), V(0.5, 0.1, 0.7), null, false),
        ]),
        ["boulder"] = new ObstacleLook(1.2f, 1.1f, 1.6f,
        [
            Prop("Stone", "sphere", "#6E6A60", V(0, 0, 0), V(1, 1, 1), null, false),
            Prop("Moss", "sphere", Moss, V(-0.05, 0.38, 0), V(0.7, 0.3, 0.8), null, false),
        ]),
        ["stump"] = new ObstacleLook(0.9f, 1.0f, 1.0f,
        [
            Prop("Stump", "cylinder", Bark, V(0, 0, 0), V(1, 0.5, 1), null, false),
            Prop("Rings", "cylinder", "#C19A6B", V(0, 0.5, 0), V(0.85, 0.02, 0.85), null, false),
        ]),
    };

    // ---- props by kind ----

    protected override Dictionary<string, PropBuilder> WorldProps { get; } = new()
    {
        ["tree"] = (ctx, s) => [Tree(ctx.Numbered("Tree"), s.Num("x"), s.Num("y", FloorY(ctx)), s.Num("z", 12), s.Num("height", 11), ctx.Rng)],
        ["palm"] = (ctx, s) => [Palm(ctx.Numbered("Palm"), s.Num("x"), s.Num("y", FloorY(ctx)), s.Num("z", 10), s.Num("height", 9), ctx.Rng)],
        ["bamboo"] = (ctx, s) => [Bamboo(ctx.Numbered("Bamboo"), s.Num("x"), s.Num("y", FloorY(ctx)), s.Num("z", 8), s.Num("height", 8), ctx.Rng)],
        ["bush"] = (ctx, s) => [Bush(ctx.Numbered("Fern"), s.Num("x"), s.Num("y", OnBank(ctx, s.Num("x"))), s.Num("z", 5), s.Num("size", 1), ctx.Rng)],
        ["rocks"] = (ctx, s) => [Rocks(ctx.Numbered("Rocks"), s.Num("x"), s.Num("y", OnBank(ctx, s.Num("x"))), s.Num("z", 5), s.Num("size", 1), ctx.Rng)],
        ["temple"] = (ctx, s) => [Temple(ctx.Unique("Temple"), s.Num("x"), FloorY(ctx), s.Num("z", 70), s.Num("size", 1))],
        ["ruin"] = (ctx, s) => Ruin(ctx, s.Num("x"), s.Num("y", OnBank(ctx, s.Num("x"))), s.Num("z", 7), s.Num("w", 10)),
        ["idol"] = (ctx, s) => [Idol(ctx.Unique("Idol"), s.Num("x"), s.Num("y", OnBank(ctx, s.Num("x"))), s.Num("z", 6), s.Num("size", 1))],
        ["waterfall"] = (ctx, s) => Waterfall(ctx, s.Num("x"), FloorY(ctx), s.Num("z", 46), s.Num("height", 20)),
        ["hut"] = (ctx, s) => [Hut(ctx.Unique("Hut"), s.Num("x"), FloorY(ctx), s.Num("z", 24))],
        ["rope"] = (ctx, s) => Rope(ctx, s),
        ["roots"] = (ctx, s) => Roots(ctx, s),
        ["vines"] = (ctx, s) => Vines(ctx, s),
    };

    /// <summary>The top of the bank behind the trail at x (a little below the trail).</summary>
    private static float OnBank(LevelContext ctx, float x) => ctx.Ground(x) - 0.3f;

    /// <summary>
    /// The tiers are stacked from the foot upwards: h is the top reached so far and w the width of
    /// the tier being laid. Both steps scale with size, so the outline is the same at any size.
    /// </summary>
    private static JsonObject Temple(string name, float x, float y, float z, float size)
    {
        // a stepped pyramid above the canopy, a shrine on top
        var parts = new List<JsonObject>();
        // At size 1 the tiers are 30, 25.8, 21.6, 17.4, 13.2 and 9 wide, which leaves room for the
        // 6 wide shrine at a height of 19.2.
        float h = 0, w = 30 * size;
        for (int i = 0; i < 6; i++)
        {
            float th = 3.2f * size;
            // The depth is 0.8 of the width, so the front face is at -w * 0.4; the moss and stair
            // of the tier are placed from that same value and must change with it.
            parts.Add(Prop("Tier" + (i + 1), "box", i % 2 == 0 ? "#8A8470" : "#7C7764", V(0, h + th / 2, 0), V(w, th, w * 0.8)));
            parts.Add(Prop("Moss" + (i + 1), "box", i % 2 == 0 ? Moss : MossDark, V(-w * 0.15, h + th + 0.05, -w * 0.4 + 0.2), V(w * 0.4, 0.2, 0.6)));
            // the stair up the front, one flight per tier
            parts.Add(Prop("Stair" + (i + 1), "box", "#6F6A58", V(0, h + th / 2, -w * 0.4 - 0.4), V(4 * size, th, 0.8)));
            // Done only after the tier's parts are placed, since they use h as the tier's base.
            h += th;
            w -= 4.2f * size;
        }
        parts.Add(Prop("Shrine", "box", "#8A8470", V(0, h + 2.5 * size, 0), V(6 * size, 5 * size, 5 * size)));
        // The door's centre is just in front of the shrine's front face at -2.5 * size; level with
        // it, the two surfaces would flicker.
        parts.Add(Prop("Door", "box", "#2B2A22", V(0, h + 1.8 * size, -2.52 * size), V(2 * size, 3 * size, 0.1)));
        parts.Add(Prop("Roof", "box", "#6F6A58", V(0, h + 5.4 * size, 0), V(7 * size, 0.8 * size, 6 * size)));
        return O(name, V(x, y, z), children: parts.ToArray());
    }

    /// <summary>
    /// Parts are relative to the middle of the wall's foot, so the ruin reaches w / 2 to either
    /// side, and the fallen pillar lies beyond the right end.
    /// </summary>
    private static IEnumerable<JsonObject> Ruin(LevelContext ctx, float x, float y, float z, float w)
    {
        // a broken wall with pillars, some fallen, overgrown
        var r = ctx.Rng;
        string name = ctx.Unique("Ruin");
        var parts = new List<JsonObject>
        {
            Prop("Wall", "box", "#858070", V(0, 1.2, 0), V(w, 2.4, 0.9)),
            Prop("WallTop", "box", "#797463", V(-w * 0.2, 2.7, 0), V(w * 0.5, 0.6, 0.9)),
            Prop("Moss", "box", Moss, V(-w * 0.2, 3.03, 0), V(w * 0.45, 0.08, 1.0)),
        };
        // One pillar for each full 4 of width, but at least two: a width of 10 gives 2, and 20
        // gives 5.
        int pillars = Math.Max(2, (int)(w / 4));
        for (int i = 0; i < pillars; i++)
        {
            // Pillars stand at the middle of equal slots, so a width of 10 with two pillars puts
            // them at -2.5 and 2.5. The second of each run of three is a broken stub.
            float px = -w / 2 + w * (i + 0.5f) / pillars, ph = i % 3 == 1 ? R(r, 1.5f, 2.5f) : R(r, 4, 5.5f);
            parts.Add(Prop("Pillar" + (i + 1), "box", "#8E8977", V(px, ph / 2, -0.9), V(0.9, ph, 0.9)));
            parts.Add(Prop("Cap" + (i + 1), "box", "#797463", V(px, ph + 0.2, -0.9), V(1.2, 0.4, 1.2)));
            // A pillar's front face is at z -1.35, and the creeper is centred just ahead of it so
            // that it shows.
            if (i % 2 == 0) parts.Add(Prop("Creeper" + (i + 1), "box", Vine, V(px + 0.3, ph * 0.55, -1.37), V(0.18, ph * 0.8, 0.05)));
        }
        parts.Add(Prop("Fallen", "box", "#8E8977", V(w / 2 + 1.5, 0.45, -1.8), V(3.5, 0.9, 0.9), V(0, 20, 8)));
        yield return O(name, V(x, y, z), children: parts.ToArray());
    }

    /// <summary>
    /// The head is 3.6 * s tall and centred at 1.8 * s, so the idol stands on y. The face looks
    /// towards negative z, the camera's side, with the features set slightly ahead of the head's
    /// front at -s.
    /// </summary>
    private static JsonObject Idol(string name, float x, float y, float z, float s) =>
        O(name, V(x, y, z), children:
        [
            Prop("Head", "box", "#7F7A66", V(0, 1.8 * s, 0), V(2.4 * s, 3.6 * s, 2 * s)),
            Prop("Brow", "box", "#6C6756", V(0, 2.6 * s, -1.05 * s), V(2.5 * s, 0.4 * s, 0.3 * s)),
            Prop("EyeL", "box", "#2B2A22", V(-0.55 * s, 2.2 * s, -1.02 * s), V(0.6 * s, 0.35 * s, 0.1)),
            Prop("EyeR", "box", "#2B2A22", V(0.55 * s, 2.2 * s, -1.02 * s), V(0.6 * s, 0.35 * s, 0.1)),
            Prop("Nose", "box", "#6C6756", V(0, 1.6 * s, -1.15 * s), V(0.5 * s, 0.9 * s, 0.35 * s)),
            Prop("Mouth", "box", "#2B2A22", V(0, 0.8 * s, -1.02 * s), V(1.4 * s, 0.3 * s, 0.1)),
            Prop("Moss", "sphere", Moss, V(0.3 * s, 3.6 * s, 0), V(2 * s, 0.6 * s, 1.8 * s)),
        ]);

    /// <summary>
    /// Yields six nodes: the still cliff, fall and pool as one group, then three foam balls and two
    /// streaks. The moving ones are nodes of their own, so they carry level coordinates and their
    /// own components. Only heights follow h; the widths and the pool are fixed.
    /// </summary>
    private static IEnumerable<JsonObject> Waterfall(LevelContext ctx, float x, float floor, float z, float h)
    {
        // Taken once and reused as the prefix for the foam and streaks, which ties their names to
        // this waterfall.
        string name = ctx.Unique("Waterfall");
        yield return O(name, V(x, floor, z), children:
        [
            // a broken cliff of dark rock, overgrown on top
            Prop("CliffL", "box", "#5E5B50", V(-5.5, h / 2, 1.5), V(8, h + 2, 5)),
            Prop("CliffL2", "box", "#6A665A", V(-8.5, h * 0.35, -0.5), V(5, h * 0.7, 4), V(0, 12, 4)),
            Prop("CliffR", "box", "#66625A", V(5.5, h / 2 - 1, 1.5), V(8, h, 5)),
            Prop("CliffR2", "box", "#5A574C", V(8.8, h * 0.3, -0.3), V(5, h * 0.6, 4), V(0, -10, -5)),
            Prop("Lip", "box", "#575448", V(0, h - 0.2, 0.6), V(4.5, 0.8, 2.2)),
            Prop("CliffTop", "sphere", Leaf, V(-4, h + 1.2, 1.5), V(12, 3.5, 6)),
            Prop("CliffTop2", "sphere", LeafLight, V(5, h + 0.6, 1.5), V(10, 3, 6)),
            Prop("Fall", "box", "#A8DCD4", V(0, h / 2, -0.2), V(3.2, h, 0.4)),
            Prop("FallCore", "box", "#D4F1EC", V(0.2, h / 2, -0.42), V(1.2, h, 0.05)),
            Prop("FallEdgeL", "box", WaterLight, V(-1.45, h / 2, -0.45), V(0.3, h, 0.1)),
            Prop("Pool", "cylinder", Water, V(0, 0.05, -3.5), V(12, 0.15, 7)),
            Prop("PoolRocks", "sphere", RockDark, V(-5, 0.3, -5), V(3, 1.2, 2)),
            Prop("PoolRocks2", "sphere", Rock, V(4.5, 0.3, -6), V(2.4, 1, 1.8)),
        ]);
        // white water churning at the foot of the fall
        for (int i = 0; i < 3; i++)
            yield return O(name + "Foam" + (i + 1), V(x - 1.2 + 1.2 * i, floor + 0.45, z - 1.2), scale: V(1.6, 0.9, 1.3),
                comps: [Mesh("sphere", "#F1FAF8"), C("smoothRandomNoise", ("PerlinMultipler", 1.5 + 0.4 * i))]);
        // streaks sliding down the falling water
        for (int i = 0; i < 2; i++)
            yield return O(name + "Streak" + (i + 1), V(x - 0.7 + 1.3 * i, floor + h / 2, z - 0.47), scale: V(0.22, h * 0.25, 0.04),
                comps: [Mesh("box", "#F4FCFA"), C("TrignometricMovement", ("CheckForSin_Y_Move", true), ("MovementDistance", V(0, h * 0.28, 0)), ("MovementFrequency", V(0, 1.4 + 0.5 * i, 0)))]);
    }

    /// <summary>
    /// The size is fixed. The stilts have a y scale of 1.5, so they stand 3 tall from the foot and
    /// end just inside the floor slab, whose underside is at 2.975. The two roof halves turn 35
    /// degrees in opposite directions to form the ridge.
    /// </summary>
    private static JsonObject Hut(string name, float x, float y, float z) =>
        O(name, V(x, y, z), children:
        [
            Prop("Stilt1", "cylinder", Bark, V(-2, 1.5, -1.5), V(0.25, 1.5, 0.25)),
            Prop("Stilt2", "cylinder", Bark, V(2, 1.5, -1.5), V(0.25, 1.5, 0.25)),
            Prop("Stilt3", "cylinder", Bark, V(-2, 1.5, 1.5), V(0.25, 1.5, 0.25)),
            Prop("Stilt4", "cylinder", Bark, V(2, 1.5, 1.5), V(0.25, 1.5, 0.25)),
            Prop("Floor", "box", Wood, V(0, 3.1, 0), V(5, 0.25, 4)),
            Prop("Walls", "box", "#A57C52", V(0, 4.3, 0), V(4.4, 2.2, 3.4)),
            Prop("Doorway", "box", "#3B2A1A", V(0.6, 4.1, -1.72), V(1, 1.8, 0.05)),
            Prop("RoofF", "box", "#C8A96A", V(0, 6.1, -1.1), V(5.6, 0.2, 2.9), V(35, 0, 0)),
            Prop("RoofB", "box", "#B89A5E", V(0, 6.1, 1.1), V(5.6, 0.2, 2.9), V(-35, 0, 0)),
            Prop("Ladder", "box", BarkLight, V(-1.2, 1.6, -2.3), V(0.6, 3.2, 0.1), V(-15, 0, 0)),
        ]);

    /// <summary>Hand ropes along a bridge: "from", "to", heights "y0" and "y1" (the track ends by default), "sag".</summary>
    private static IEnumerable<JsonObject> Rope(LevelContext ctx, PieceSpec s)
    {
        // The rope always gets 0.25 more sag than asked for, so the default comes to 0.4.
        float x0 = s.Num("from"), x1 = s.Num("to"), sag = s.Num("sag", 0.15f) + 0.25f;
        // The fallback is an ordinary argument, so Ground is called at both ends even when the
        // heights are given.
        float y0 = s.Num("y0", ctx.Ground(x0)), y1 = s.Num("y1", ctx.Ground(x1));
        string name = ctx.Unique("Rope");
        // A parabola stands in for the hanging curve: 4t(1 - t) is 0 at both ends and 1 in the
        // middle. With both ends at height 2 and a total sag of 0.4 the rope is at 3 at the ends
        // and 2.6 halfway.
        Vector2 At(float t) => new(x0 + (x1 - x0) * t, y0 + (y1 - y0) * t - sag * 4 * t * (1 - t) + 1.0f);
        var parts = new List<JsonObject>();
        // Pieces are about 1.2 long, with at least four so that a short rope still curves: a span
        // of 13 gives 10 pieces, a span of 3 gives 4.
        int n = Math.Max(4, (int)((x1 - x0) / 1.2f));
        // the hand rope behind the deck only: one in front would run between the camera and the rider
        foreach (var (side, z) in new[] { ("B", 1.55) })
        {
            for (int i = 0; i < n; i++)
            {
                var a = At(i / (float)n);
                var b = At((i + 1) / (float)n);
                var d = b - a;
                var c = (a + b) / 2;
                float ang = MathF.Atan2(d.Y, d.X) * 180 / MathF.PI;
                // A cylinder's length lies along y, so 90 is taken off the angle measured from the
                // x axis. The half length gets 0.02 more to close the joints.
                parts.Add(Prop("Rope" + side + (i + 1), "cylinder", "#C8A96A", V(c.X, c.Y, z), V(0.06, d.Length() / 2 + 0.02, 0.06), V(0, 0, ang - 90)));
                // A hanger goes on every second piece and reaches from the rope to 1 below it.
                if (i % 2 == 1) parts.Add(Prop("Hanger" + side + (i + 1), "cylinder", "#B89A5E", V(a.X, a.Y - 0.5, z), V(0.03, 0.5, 0.03)));
            }
            // The posts run from 0.1 below the end height to 1.3 above it, past the rope's end at
            // 1.0.
            foreach (var (px, py) in new[] { (x0, y0), (x1, y1) })
                parts.Add(Prop("Post" + side + (px == x0 ? "0" : "1"), "cylinder", "#5D4037", V(px, py + 0.6, z), V(0.18, 0.7, 0.18)));
        }
        yield return O(name, children: parts.ToArray());
    }

    /// <summary>Roots across the trail: "x" to "to", "count" of them, lying in the dirt.</summary>
    private static IEnumerable<JsonObject> Roots(LevelContext ctx, PieceSpec s)
    {
        float x0 = s.Num("x"), x1 = s.Num("to", x0), r0 = s.Num("size", 0.32f);
        int n = (int)s.Num("count", 1);
        var rng = ctx.Rng;
        var parts = new List<JsonObject>();
        for (int i = 0; i < n; i++)
        {
            // A single root sits at "x"; the case is split off because n - 1 would divide by zero.
            // Otherwise both ends are included: 10 to 16 with a count of 4 gives 10, 12, 14 and
            // 16.
            float x = n == 1 ? x0 : x0 + (x1 - x0) * i / (n - 1);
            float h = ctx.H(x);
            // A root needs ground to lie in, so a gap rejects the level description at its own
            // spot. The error comes when the result is enumerated, not when Roots is called.
            if (float.IsNaN(h)) throw new LevelException(s.Spot, "the root at x " + LevelDescription.F(x) + " is over a gap");
            float d = r0 * R(rng, 0.8f, 1.2f);
            // The turn of 90 about x lays the cylinder across the trail, 4.3 long, with up to 12
            // degrees of skew. Its centre is 0.3 of d below the surface, so only the upper part
            // shows.
            parts.Add(Prop("Root" + (i + 1), "cylinder", i % 2 == 0 ? Bark : "#6B4A33", V(x, h - d * 0.3, 0), V(d, 2.15, d), V(90, R(rng, -12, 12), 0)));
        }
        yield return O(ctx.Unique("Roots"), children: parts.ToArray());
    }

    /// <summary>Vines hanging over the trail from a branch high above: "x" to "to".</summary>
    private static IEnumerable<JsonObject> Vines(LevelContext ctx, PieceSpec s)
    {
        float x0 = s.Num("x"), x1 = s.Num("to", x0 + 8);
        var rng = ctx.Rng;
        // Measured from the higher end, so the bough clears the trail at both ends.
        float top = MathF.Max(ctx.Ground(x0), ctx.Ground(x1)) + s.Num("height", 7.5f);
        var parts = new List<JsonObject>
        {
            Prop("Bough", "cylinder", Bark, V((x0 + x1) / 2, top, 1.5), V(0.5, (x1 - x0) / 2 + 1, 0.5), V(0, 0, 92)),
            Prop("Leaves", "sphere", LeafDark, V((x0 + x1) / 2, top + 0.6, 2), V(x1 - x0 + 3, 1.6, 3.5)),
        };
        // The default span of 8 gives 6 vines; short spans still get 3.
        int n = Math.Max(3, (int)((x1 - x0) / 1.3f));
        for (int i = 0; i < n; i++)
        {
            // Each vine stays within the middle 60 percent of its own slot, which looks irregular
            // but keeps neighbours at least 0.4 of a slot apart.
            float x = x0 + (x1 - x0) * (i + R(rng, 0.2f, 0.8f)) / n;
            float ground = ctx.Ground(x);
            // they end well above the rider's helmet
            float bottom = ground + R(rng, 3.4f, 4.6f), len = top - bottom;
            float z = R(rng, -1.8f, 2.2f);
            parts.Add(Prop("Vine" + (i + 1), "cylinder", i % 2 == 0 ? Vine : "#5A8F2E", V(x, bottom + len / 2, z), V(0.07, len / 2, 0.07)));
            parts.Add(Prop("Leaf" + (i + 1), "sphere", LeafLight, V(x, bottom + 0.1, z), V(0.22, 0.3, 0.16)));
        }
        yield return O(ctx.Unique("Vines"), children: parts.ToArray());
    }

    // ---- scenery streams ----

    protected override Dictionary<string, PropBuilder> WorldScenery { get; } = new()
    {
        // parrots flying over the canopy ahead of the rider
        ["parrots"] = (ctx, s) => Parrots(ctx, s),
    };

    /// <summary>
    /// Yields two nodes: a holder with one inactive template per colour pair, and an anchor whose
    /// creator component refers to those templates by path.
    /// </summary>
    private static IEnumerable<JsonObject> Parrots(LevelContext ctx, PieceSpec s)
    {
        // Each pair is the body colour and then the wing and tail colour. The number of pairs sets
        // the number of templates.
        string[][] colours = [["#E63946", "#2A9D8F"], ["#1D74C4", "#FFD166"], ["#2FBF71", "#E63946"], ["#FFB703", "#1D74C4"], ["#E63946", "#FFD166"], ["#7B2CBF", "#2FBF71"]];
        var templates = new JsonArray();
        var holder = new List<JsonObject>();
        // Becomes the x of the "End" child in each template, which goes with the creator's
        // "EndObjectPosition" setting.
        float spacing = s.Num("spacing", 36);
        for (int i = 0; i < colours.Length; i++)
        {
            string name = "Parrot" + (i + 1);
            // The index also varies the bobbing, from 0.5 at frequency 1.1 for the first parrot to
            // 1.0 at 1.75 for the sixth, so they do not move in step. The wings turn at opposite
            // speeds to beat as mirror images.
            string body = colours[i][0], wing = colours[i][1];
            // inactive: a template for the creator, drawn only as its copies
            holder.Add(O(name, active: false, comps: [C("TrignometricMovement", ("CheckForSin_Y_Move", true), ("MovementDistance", V(0, 0.5 + 0.1 * i, 0)), ("MovementFrequency", V(0, 1.1 + 0.13 * i, 0)))], children:
            [
                Prop("Body", "sphere", body, V(0, 0, 0), V(0.9, 0.45, 0.45), null, false),
                Prop("Tail", "box", wing, V(-0.75, -0.05, 0), V(0.8, 0.08, 0.25), V(0, 0, 8), false),
                Prop("Beak", "sphere", "#FFE8A3", V(0.48, -0.02, 0), V(0.2, 0.15, 0.15), null, false),
                O("WingL", V(0, 0.1, -0.3), comps: [C("pingPongRotate", ("InvokeTime", new JsonArray(0.12, 0.24)), ("rotateSpeed", 260.0), ("catchUpSpeed", 30.0))], children:
                [
                    Prop("Feathers", "box", wing, V(0, 0, -0.45), V(0.5, 0.05, 0.9), null, false),
                ]),
                O("WingR", V(0, 0.1, 0.3), comps: [C("pingPongRotate", ("InvokeTime", new JsonArray(0.12, 0.24)), ("rotateSpeed", -260.0), ("catchUpSpeed", 30.0))], children:
                [
                    Prop("Feathers", "box", wing, V(0, 0, 0.45), V(0.5, 0.05, 0.9), null, false),
                ]),
                O("End", V(spacing, 0, 0)),
            ]));
            // The path must match the holder's name below and the template's name above; renaming
            // either one alone breaks the reference.
            templates.Add(Node("/SceneryTemplates/" + name));
        }
        yield return O("SceneryTemplates", children: holder.ToArray());
        // The flight height is counted from the forest floor, not from the trail, so a given "y"
        // does not follow the trail up and down.
        float y = FloorY(ctx) + s.Num("y", 15), z = s.Num("z", 26);
        yield return O("ParrotsAnchor", V(ctx.SpawnX + 30, y, z), children:
        [
            O("Parrots", comps:
            [
                C("ObjectCreatorOnScene", ("EasyObjects", templates), ("HardObjects", new JsonArray()), ("SelectedGenType", "poolBased"),
                  ("ObjectName", "Parrots"), ("currentSelection", "EndObjectPosition"), ("DistanceToCreate", 12.0),
                  ("DistanceToStopCreating", 140.0), ("CreateObjectsOnStartCount", 3),
                  ("RandomizeLastValueForY_negative", -3.0), ("RandomizeLastValueForY_positive", 4.0),
                  ("RandomizeLastValueForZ_negative", -6.0), ("RandomizeLastValueForZ_positive", 10.0)),
            ]),
        ]);
    }
}
