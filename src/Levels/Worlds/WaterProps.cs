/*
 * Turns the kinds named in a water level into scene objects through four tables keyed by kind:
 * props, obstacles, ridden pieces and scenery streams. A prop or scenery entry takes the level
 * context and the piece's spec and returns JSON objects; a ridden piece returns nothing, but fills
 * in defaults on the spec and hands it to Pieces.Platform with a callback that draws it. Obstacle
 * looks take no context and are fixed parts built with the world object. The builders share the
 * context's names, random numbers and ground heights, and much that stands in the water is
 * measured from SeaLevel.
 */
using System.Text.Json.Nodes;
using static TorqueTrails.Levels.J;

namespace TorqueTrails.Levels;

/// <summary>The water world's props, obstacles, ridden pieces and scenery streams, by the kinds its levels name.</summary>
internal sealed partial class WaterWorld
{
    /// <summary>
    /// Reads the "xs" list for the kinds that place one object per x. ToArray reads the whole list
    /// at once, so a bad entry fails here, before the caller's lazy Select makes its first object.
    /// </summary>
    private static float[] Xs(PieceSpec s)
    {
        // A missing "xs" and one that is not a list both end as null after the cast, so both give
        // the same error at the piece's spot.
        var xs = s.Args["xs"] as JsonArray ?? throw new LevelException(s.Spot, "needs \"xs\" (a list of x)");
        // The order of the list is kept, and it matters: buoys and barrels pick colour and depth
        // from the index, so swapping two entries changes their looks as well as their places.
        return xs.Select(n => JsonNumbers.TryGet(n, out var v) ? LevelNumbers.Bounded(v, s.Spot, "\"xs\"") : throw new LevelException(s.Spot, "\"xs\" must be numbers")).ToArray();
    }

    /// <summary>
    /// The table is filled once per world object, but each builder runs only when a level calls it.
    /// Buoys, barrels and lamps return lazy sequences that take their names while being enumerated,
    /// so walking one twice would ask the context for names again.
    /// </summary>
    protected override Dictionary<string, PropBuilder> WorldProps { get; } = new()
    {
        // a boat at its mooring: "type" fishing, launch or yacht
        ["boat"] = (ctx, s) =>
        {
            // A missing "type" falls back to fishing, while an unknown word stops the level with
            // an error that lists the valid ones.
            int kind = s.Str("type", "fishing") switch
            {
                "fishing" => 0,
                "launch" => 1,
                "yacht" => 2,
                var t => throw new LevelException(s.Spot, "no boat type '" + t + "' (fishing, launch, yacht)"),
            };
            // The boat gets a generator of its own, seeded by one number from the level's. However
            // many numbers the boat uses, the props after it still see the same sequence.
            return [Boat(ctx.Numbered("MooredBoat"), kind, s.Num("x"), s.Num("z", 10), s.Str("color", Red), s.Num("rock", 0.7f), new Random(ctx.Rng.Next()))];
        },
        ["buoy"] = (ctx, s) => [Buoy(ctx.Numbered("MarkerBuoy"), s.Num("x"), s.Num("z", 8), s.Str("color", Red), s.Num("speed", 0.8f))],
        ["buoys"] = (ctx, s) => Xs(s).Select((x, i) => Buoy(ctx.Numbered("MarkerBuoy"), x, s.Num("z", 6) + (i % 2) * 1.5f, i % 2 == 0 ? Red : "#2DC653", 0.7f + 0.1f * (i % 3))),
        ["lighthouse"] = (ctx, s) => Lighthouse(ctx, s),
        ["warehouse"] = (ctx, s) =>
        {
            // The width and height can be set, but the depth is fixed at 12 by the parts below.
            // With y at 0 the walls stand on height 0, not on the ground under x.
            float x = s.Num("x"), z = s.Num("z", 18), w = s.Num("w", 24), h = s.Num("h", 8), y = s.Num("y", 0);
            string wall = s.Str("color", "#B5838D");
            // Children are placed relative to (x, y, z), so the front wall is at local z = -6.
            // Door, sign and windows poke out just past it, and the letters a little further than
            // the sign, because faces at equal depth would flicker. A change of the depth 12 has
            // to move them all.
            return
            [
                O(ctx.Unique("Warehouse"), V(x, y, z), children:
                [
                    Prop("Walls", "box", wall, V(0, h / 2, 0), V(w, h, 12)),
                    Prop("RoofFront", "box", "#5C677D", V(0, h + 1.0, -3.1), V(w + 0.6, 0.3, 6.8), V(-17, 0, 0)),
                    Prop("RoofBack", "box", "#4A5565", V(0, h + 1.0, 3.1), V(w + 0.6, 0.3, 6.8), V(17, 0, 0)),
                    Prop("Door", "box", "#343A40", V(-w * 0.2, h * 0.35, -6.02), V(w * 0.28, h * 0.7, 0.06)),
                    Prop("DoorFrame", "box", Yellow, V(-w * 0.2, h * 0.71, -6.03), V(w * 0.3, 0.25, 0.06)),
                    Prop("Sign", "box", White, V(w * 0.18, h * 0.78, -6.03), V(w * 0.4, h * 0.16, 0.06)),
                    Prop("Letters", "box", Navy, V(w * 0.18, h * 0.78, -6.06), V(w * 0.32, h * 0.05, 0.03)),
                    Prop("Windows", "box", "#35506B", V(w * 0.18, h * 0.42, -6.02), V(w * 0.42, h * 0.14, 0.05)),
                ]),
            ];
        },
        // the land behind the docks: a concrete apron from z0 to z1 with its top at y
        ["quay"] = (ctx, s) =>
        {
            float x0 = s.Num("x0"), x1 = s.Num("x1"), z0 = s.Num("z0", 2.2f), z1 = s.Num("z1", 40), y = s.Num("y", 0);
            // The block goes 1.5 below the sea so that no underside shows at the waterline. Its
            // height is y - bottom, so y has to stay above this level.
            float bottom = SeaLevel - 1.5f;
            // Sizes are plain differences, which expects x0 < x1 and z0 < z1. The pale edge covers
            // the first 0.5 behind z0 and rises 0.05 above the top, enough to stay visible on it.
            return
            [
                Prop(ctx.Unique("Quay"), "box", s.Str("color", "#737B82"), V((x0 + x1) / 2, (y + bottom) / 2, (z0 + z1) / 2), V(x1 - x0, y - bottom, z1 - z0)),
                Prop(ctx.Unique("QuayEdge"), "box", "#B9BFC4", V((x0 + x1) / 2, y + 0.02, z0 + 0.25), V(x1 - x0, 0.06, 0.5)),
            ];
        },
        // a dockside crane: a tower on a portal and a jib over the water, hook hanging
        ["crane"] = (ctx, s) =>
        {
            // "h" is the height of the jib above y, and "reach" is how far the jib goes towards
            // +x. The portal's top is fixed at 5.5 and the tower fills the rest, so h must be more
            // than 5.5; at 20 the tower is 14.5 tall, centred at 12.75.
            float x = s.Num("x"), z = s.Num("z", 9), y = s.Num("y", 0), h = s.Num("h", 20), reach = s.Num("reach", 12);
            string c = s.Str("color", Yellow);
            // The jib runs from x = -1 to reach + 1, passing through the tower at 0. The cable is
            // 8 long whatever the height, so with h = 20 the hook hangs at 11.8.
            return
            [
                O(ctx.Unique("Crane"), V(x, y, z), children:
                [
                    Prop("LegFL", "box", c, V(-2.5, 2.5, -2.5), V(0.5, 5, 0.5)),
                    Prop("LegFR", "box", c, V(2.5, 2.5, -2.5), V(0.5, 5, 0.5)),
                    Prop("LegBL", "box", c, V(-2.5, 2.5, 2.5), V(0.5, 5, 0.5)),
                    Prop("LegBR", "box", c, V(2.5, 2.5, 2.5), V(0.5, 5, 0.5)),
                    Prop("Portal", "box", c, V(0, 5.2, 0), V(5.6, 0.6, 5.6)),
                    Prop("Tower", "box", c, V(0, 5.5 + (h - 5.5) / 2, 0), V(1.6, h - 5.5, 1.6)),
                    Prop("Cab", "box", White, V(1.4, h - 2, -0.6), V(2.2, 2, 2.2)),
                    Prop("CabWindow", "box", "#35506B", V(1.4, h - 1.8, -1.72), V(1.8, 0.8, 0.04)),
                    Prop("Jib", "box", c, V(reach / 2, h, 0), V(reach + 2, 0.9, 0.9)),
                    Prop("Counterjib", "box", c, V(-3.5, h, 0), V(6, 0.7, 0.8)),
                    Prop("Counterweight", "box", "#495057", V(-5.8, h - 0.8, 0), V(1.8, 1.6, 1.6)),
                    Prop("Cable", "box", "#212529", V(reach - 0.5, h - 4, 0), V(0.06, 8, 0.06)),
                    Prop("Hook", "box", "#212529", V(reach - 0.5, h - 8.2, 0), V(0.5, 0.5, 0.5)),
                ]),
            ];
        },
        // a stack of shipping containers that come in new colours each start: "rows" along x, "stack" high
        ["containers"] = (ctx, s) =>
        {
            float x = s.Num("x"), z = s.Num("z", 14), y = s.Num("y", 0);
            // The casts drop the fraction, so 2.9 rows become 2, and a count of zero or less gives
            // an empty list.
            int rows = (int)s.Num("rows", 2), stack = (int)s.Num("stack", 2);
            var look = new JsonArray("#2A9D8F", "#E76F51", "#457B9D", "#E9C46A", "#6D597A", "#BC4749", "#264653");
            var list = new List<JsonObject>();
            for (int i = 0; i < rows; i++)
                for (int k = 0; k < stack; k++)
                {
                    // Leaves gaps in the upper layers so that the stack looks uneven; the bottom
                    // layer is never thinned, because k must be above 0. The default 2 by 2 loses
                    // i = 1, k = 1 and makes three containers.
                    if (k > 0 && (i + k) % 3 == 2) continue;
                    // The steps are slightly larger than the box, 6.3 against 6.1 along x and 2.62
                    // against 2.6 upwards, which keeps neighbouring faces apart. The 1.3 is half
                    // the height, so the lowest box rests on y.
                    list.Add(O(ctx.Numbered("Container"), V(x + i * 6.3, y + 1.3 + k * 2.62, z + (k % 2) * 0.3), scale: V(6.1, 2.6, 2.5), comps:
                    [
                        Mesh("box", "#2A9D8F", true),
                        C("MaterialRandomChanger", ("materials", look)),
                    ]));
                }
            return list;
        },
        ["crates"] = (ctx, s) =>
        {
            // The ground is sampled once, at x, and the whole pile uses that height, so on a slope
            // the crates stay level with each other.
            float x = s.Num("x"), z = s.Num("z", 3.2f), y = s.Num("y", ctx.Ground(x));
            int count = (int)s.Num("count", 3);
            var list = new List<JsonObject>();
            for (int i = 0; i < count; i++)
            {
                float size = 0.8f + (i % 2) * 0.2f;
                // Half the size puts the base of the first two crates on y. From the third on, the
                // base is at y + 0.9, between the first two tops at 0.8 and 1.0.
                float cy = y + size / 2 + (i >= 2 ? 0.9f : 0);
                list.Add(Prop(ctx.Numbered("Crate"), "box", i % 2 == 0 ? WoodLight : Wood, V(x + (i % 2) * 0.95 - (i >= 2 ? 0.45 : 0), cy, z), V(size, size, size), V(0, i * 9, 0), true,
                    Prop("Band", "box", WoodDark, V(0, 0, 0), V(1.03, 0.18, 1.03))));
            }
            return list;
        },
        ["nets"] = (ctx, s) =>
        [
            Prop(ctx.Numbered("NetPile"), "sphere", "#4F6D5A", V(s.Num("x"), s.Num("y", ctx.Ground(s.Num("x"))) + 0.2, s.Num("z", 3.4f)), V(1.8, 0.6, 1.3)),
            Prop(ctx.Numbered("Float"), "sphere", "#FF7F11", V(s.Num("x") + 0.5, s.Num("y", ctx.Ground(s.Num("x"))) + 0.45, s.Num("z", 3.4f) - 0.4), V(0.3, 0.3, 0.3)),
        ],
        ["barrels"] = (ctx, s) => Xs(s).Select((x, i) =>
            Prop(ctx.Numbered("Barrel"), "cylinder", i % 2 == 0 ? "#2A9D8F" : Rust, V(x, ctx.Ground(x) + 0.5, s.Num("z", 3.0f) + (i % 2) * 0.4), V(0.7, 0.5, 0.7))),
        ["lamps"] = (ctx, s) => Xs(s).Select(x => Lamp(ctx.Numbered("Lamp"), x, ctx.Ground(x), s.Num("z", 1.8f))),
        // a breakwater of tumbled rocks from x0 to x1 at depth z: angular blocks, turned every way
        ["rocks"] = (ctx, s) =>
        {
            float x0 = s.Num("x0"), x1 = s.Num("x1"), z = s.Num("z", 12);
            var list = new List<JsonObject>();
            var rng = new Random(ctx.Rng.Next());
            // Each step is 2.6 to 5.0, so a stretch from 0 to 11 gets three to five rocks. The
            // draws inside the loop share one generator, so an added or reordered draw changes the
            // rocks after it.
            for (float x = x0; x < x1; x += 2.6f + (float)rng.NextDouble() * 2.4f)
            {
                float size = 1.8f + (float)rng.NextDouble() * 2.2f;
                // Before it is turned, a block reaches from a quarter of its size below the sea to
                // 0.55 of its size above it, which keeps its foot under water.
                list.Add(Prop(ctx.Numbered("Rock"), "box", rng.NextDouble() < 0.5 ? "#7D7F7D" : "#676A6B",
                    V(x, SeaLevel + size * 0.15f, z + (float)rng.NextDouble() * 3 - 1.5f), V(size * 1.2f, size * 0.8f, size),
                    V(rng.Next(-25, 25), rng.Next(0, 90), rng.Next(-30, 30))));
            }
            return list;
        },
        // a pier in the background, its deck at y on piles
        ["pier"] = (ctx, s) =>
        {
            float x0 = s.Num("x0"), x1 = s.Num("x1"), z = s.Num("z", 24), y = s.Num("y", 0.5f);
            var list = new List<JsonObject> { Prop(ctx.Unique("Pier"), "box", Wood, V((x0 + x1) / 2, y - 0.2, z), V(x1 - x0, 0.4, 4)) };
            // Piles stand in pairs every 5 from x0 + 1, so a pier from 0 to 12 has them at 1, 6
            // and 11. A cylinder is 2 tall at scale 1, hence the halved height: each pile runs
            // from 1 below the sea to the deck's underside at y - 0.4.
            for (float x = x0 + 1; x < x1; x += 5)
                foreach (float dz in new[] { -1.8f, 1.8f })
                    list.Add(Prop(ctx.Numbered("PierPile"), "cylinder", WoodDark, V(x, (y - 0.4f + SeaLevel - 1) / 2, z + dz), V(0.3, (y - 0.4f - SeaLevel + 1) / 2, 0.3)));
            return list;
        },
    };

    /// <summary>
    /// Yields two separate roots, the still tower and the lamp, so that the rotation turns only the
    /// lamp. The lamp's height, y + h + 1.3, repeats the lamp room's local h + 1.3; change both
    /// together.
    /// </summary>
    private static IEnumerable<JsonObject> Lighthouse(LevelContext ctx, PieceSpec s)
    {
        float x = s.Num("x"), z = s.Num("z", 34), y = s.Num("y", SeaLevel + 1), h = s.Num("height", 18);
        var bands = new List<JsonObject>();
        for (int i = 0; i < 3; i++)
            bands.Add(Prop("Band" + (i + 1), "cylinder", Red, V(0, h * (0.18 + i * 0.27), 0), V(3.02 - i * 0.25, h * 0.06, 3.02 - i * 0.25)));
        yield return O(ctx.Unique("Lighthouse"), V(x, y, z), children:
        [
            Prop("Rock", "sphere", "#6A6D6E", V(0, -0.6, 0), V(12, 5, 9)),
            Prop("Tower", "cylinder", White, V(0, h / 2, 0), V(3, h / 2, 3)),
            .. bands,
            Prop("Gallery", "cylinder", "#343A40", V(0, h + 0.2, 0), V(3.8, 0.2, 3.8)),
            Prop("LampRoom", "cylinder", "#FFF3B0", V(0, h + 1.3, 0), V(1.8, 0.9, 1.8)),
            Prop("Cap", "cylinder", Red, V(0, h + 2.5, 0), V(2.4, 0.3, 2.4)),
        ]);
        // the lamp turns: two bright panels that sweep round
        yield return O(ctx.Unique("LighthouseLamp"), V(x, y + h + 1.3f, z), comps: [C("ObjectRotate", ("speedVector", V(0, 70, 0)))], children:
        [
            O("PanelA", V(0.95, 0, 0), scale: V(0.12, 1.3, 1.3), comps: [Glow("box", "#FFFBE0")]),
            O("PanelB", V(-0.95, 0, 0), scale: V(0.12, 1.3, 1.3), comps: [Glow("box", "#FFFBE0")]),
        ]);
    }

    /// <summary>
    /// Parts are laid out about the centre of a unit cube: the barrel's y scale of 0.5 is a height
    /// of 1, and the fish boxes meet at y = 0. Bands and hoops are slightly wider than 1 so that
    /// they show outside the body they wrap.
    /// </summary>
    protected override Dictionary<string, ObstacleLook> WorldObstacles { get; } = new()
    {
        ["barrel"] = new ObstacleLook(0.9f, 1.1f, 0.9f,
        [
            Prop("Barrel", "cylinder", "#2A9D8F", V(0, 0, 0), V(1, 0.5, 1), null, false),
            Prop("Hoop", "cylinder", "#1D3557", V(0, 0.2, 0), V(1.04, 0.05, 1.04), null, false),
        ]),
        ["netPile"] = new ObstacleLook(1.4f, 0.8f, 2.0f,
        [
            Prop("Nets", "sphere", "#4F6D5A", V(0, -0.1, 0), V(1, 1.1, 1), null, false),
            Prop("Float", "sphere", "#FF7F11", V(0.2, 0.35, -0.3), V(0.25, 0.35, 0.2), null, false),
        ]),
        ["crates"] = new ObstacleLook(1.1f, 1.1f, 1.6f,
        [
            Prop("Crate", "box", WoodLight, V(0, 0, 0), V(1, 1, 1), null, false),
            Prop("Band", "box", WoodDark, V(0, 0, 0), V(1.03, 0.16, 1.03), null, false),
            Prop("Stencil", "box", Navy, V(0, 0.15, -0.51), V(0.5, 0.12, 0.02), null, false),
        ]),
        ["fishBoxes"] = new ObstacleLook(1.3f, 0.9f, 1.8f,
        [
            Prop("Lower", "box", "#3A86FF", V(0, -0.25, 0), V(1, 0.5, 1), null, false),
            Prop("Upper", "box", "#E9ECEF", V(0.05, 0.25, 0.05), V(0.9, 0.5, 0.9), null, false),
        ]),
    };

    /// <summary>
    /// Defaults are written into the piece's own spec, and only where the level gave no value. This
    /// must come before the call to Pieces.Platform, which receives nothing but that spec, the
    /// context and the callback for the look.
    /// </summary>
    protected override Dictionary<string, Action<LevelContext, PieceSpec>> WorldPieces { get; } = new()
    {
        // a floating pontoon that rides the swell: a platform that bobs (travel [0, 0.3] by default) on drums
        ["pontoon"] = (ctx, s) =>
        {
            if (!s.Has("travel")) s.Args["travel"] = V(0, 0.3);
            if (!s.Has("period")) s.Args["period"] = 3.4;
            if (!s.Has("w")) s.Args["w"] = 5.0;
            // The look needs the deck's height to work out how far down the water is, so it is
            // read here and captured by the callback.
            float top = s.Num("y");
            Pieces.Platform(ctx, s, (w, th) => PontoonLook(w, th, top));
        },
        // a ferry that carries the rider across the water: a platform in a boat's hull
        ["ferry"] = (ctx, s) =>
        {
            if (!s.Has("w")) s.Args["w"] = 9.0;
            float top = s.Num("y");
            string hull = s.Str("color", Navy);
            Pieces.Platform(ctx, s, (w, th) => FerryLook(w, th, top, hull));
        },
        // a cargo pallet hung from a crane: a platform that lifts (give it travel [0, dy])
        ["cargo"] = (ctx, s) =>
        {
            if (!s.Has("w")) s.Args["w"] = 4.5;
            // CargoLook is passed as it is, because its shape depends only on width and thickness,
            // not on the height above the sea.
            Pieces.Platform(ctx, s, CargoLook);
        },
    };

    /// <summary>
    /// Coordinates are relative to the deck's centre, which lies th / 2 below top.
    /// </summary>
    private static JsonObject[] PontoonLook(float w, float th, float top)
    {
        // two floats lying under the deck, reaching down into the water
        float under = -th / 2, sea = SeaLevel - (top - th / 2) + under - 0.35f;
        // The floats end th / 2 + 0.35 below the sea. With the deck top 1 above the sea and th
        // 0.4, drum is 1.15 and the bottom is 0.55 under, so a rise of 0.3 still leaves them in
        // the water. The minimum of 0.5 keeps the size positive when the deck is very low.
        float drum = MathF.Max(0.5f, under - sea);
        return
        [
            Prop("Deck", "box", WoodLight, V(0, 0, 0), V(w, th, 3.2), null, false),
            Prop("Rim", "box", White, V(0, 0, -1.62), V(w, th * 1.1, 0.06), null, false),
            Prop("FloatL", "cylinder", "#3A86FF", V(-w / 4, under - drum / 2, 0), V(drum, 1.45, drum), V(90, 0, 0), false),
            Prop("FloatR", "cylinder", "#E9ECEF", V(w / 4, under - drum / 2, 0), V(drum, 1.45, drum), V(90, 0, 0), false),
        ];
    }

    private static JsonObject[] FerryLook(float w, float th, float top, string hull)
    {
        // the hull goes from the deck into the water, a little shorter than the deck so it clears the docks
        float under = -th / 2, depth = MathF.Max(1.2f, top - th - SeaLevel + 0.6f);
        // The hull hangs from the deck's underside to 0.6 below the sea: with top 2 above the sea
        // and th 0.4, depth is 2.2. Cabin and funnel stand at z = 2, behind the ridden line, and
        // the funnel's base meets the cabin roof at 2.3.
        return
        [
            Prop("Deck", "box", "#C9CED6", V(0, 0, 0), V(w, th, 3.0), null, false),
            Prop("Hull", "box", hull, V(0, under - depth / 2, 0), V(w - 0.6, depth, 3.2), null, false),
            Prop("Stripe", "box", White, V(0, under - 0.25, -1.62), V(w - 0.6, 0.2, 0.04), null, false),
            Prop("Cabin", "box", White, V(-w * 0.15, 1.2, 2.0), V(w * 0.45, 2.2, 1.4), null, false),
            Prop("Funnel", "cylinder", Red, V(-w * 0.15, 2.9, 2.0), V(0.7, 0.6, 0.7), null, false),
        ];
    }

    /// <summary>
    /// Chains and cable sit at z = 1.4, behind the rider. The cable is part of the pallet, from 4.7
    /// to 14.7 above its centre, and moves with it; nothing ties it to a crane prop, so the level
    /// has to line the two up.
    /// </summary>
    private static JsonObject[] CargoLook(float w, float th) =>
    [
        Prop("Pallet", "box", WoodLight, V(0, 0, 0), V(w, th, 3.0), null, false),
        Prop("ChainL", "box", "#212529", V(-w / 2 + 0.2, 2.2, 1.4), V(0.05, 4.4, 0.05), V(0, 0, -8), false),
        Prop("ChainR", "box", "#212529", V(w / 2 - 0.2, 2.2, 1.4), V(0.05, 4.4, 0.05), V(0, 0, 8), false),
        Prop("Cable", "box", "#212529", V(0, 9.7, 1.4), V(0.06, 10, 0.06), null, false),
    ];

    protected override Dictionary<string, PropBuilder> WorldScenery { get; } = new()
    {
        // gulls gliding over the harbour, placed ahead of the rider
        ["gulls"] = (ctx, s) => Gulls(ctx, s),
    };

    /// <summary>
    /// Yields a root holding six inactive gulls, then an anchor whose creator component refers to
    /// them by path.
    /// </summary>
    private static IEnumerable<JsonObject> Gulls(LevelContext ctx, PieceSpec s)
    {
        var templates = new JsonArray();
        var holder = new List<JsonObject>();
        float spacing = s.Num("spacing", 34);
        for (int i = 0; i < 6; i++)
        {
            // The same name goes into the object and into the path added to templates below, so
            // the two must stay equal, as must the root name "GullTemplates".
            string name = "Gull" + (i + 1);
            // Runs from 200 for the first gull to 325 for the sixth. With the timings that also
            // grow with i, the gulls do not beat in step; the far wing takes the negative speed,
            // so the pair mirrors each other.
            double flap = 200 + 25 * i;
            // inactive: a template for the creator, drawn only as its copies
            holder.Add(O(name, active: false, children:
            [
                O("Glide", comps: [C("smoothRandomNoise", ("PerlinMultipler", 0.5 + 0.08 * i), ("posMultipler", 1.0))], children:
                [
                    Prop("Body", "sphere", White, V(0, 0, 0), V(1.0, 0.3, 0.3), null, false),
                    Prop("Beak", "box", Yellow, V(0.55, 0.04, 0), V(0.16, 0.06, 0.06), null, false),
                    // the wings flap about the body's long axis
                    O("WingNear", rot: V(0, 90, 0), comps: [C("pingPongRotate", ("InvokeTime", new JsonArray(0.12 + 0.01 * i, 0.24 + 0.02 * i)), ("rotateSpeed", flap), ("catchUpSpeed", 20.0))], children:
                    [
                        Prop("Wing", "box", "#DEE2E6", V(0.65, 0, 0), V(1.3, 0.04, 0.35), null, false),
                    ]),
                    O("WingFar", rot: V(0, 90, 0), comps: [C("pingPongRotate", ("InvokeTime", new JsonArray(0.12 + 0.01 * i, 0.24 + 0.02 * i)), ("rotateSpeed", -flap), ("catchUpSpeed", 20.0))], children:
                    [
                        Prop("Wing", "box", "#DEE2E6", V(-0.65, 0, 0), V(1.3, 0.04, 0.35), null, false),
                    ]),
                ]),
                O("End", V(spacing, 0, 0)),
            ]));
            templates.Add(Node("/GullTemplates/" + name));
        }
        yield return O("GullTemplates", children: holder.ToArray());
        // The anchor starts 25 past the spawn point. The creator's "EndObjectPosition" setting
        // goes with the End child that each template carries at x = spacing, so keep the two
        // together.
        yield return O("GullAnchor", V(ctx.SpawnX + 25, s.Num("y", 9), s.Num("z", 12)), children:
        [
            O("Gulls", comps:
            [
                C("ObjectCreatorOnScene", ("EasyObjects", templates), ("HardObjects", new JsonArray()), ("SelectedGenType", "poolBased"),
                  ("ObjectName", "Gulls"), ("currentSelection", "EndObjectPosition"), ("DistanceToCreate", 20.0),
                  ("DistanceToStopCreating", 150.0), ("CreateObjectsOnStartCount", 3),
                  ("RandomizeLastValueForY_negative", -2.5), ("RandomizeLastValueForY_positive", 3.0),
                  ("RandomizeLastValueForZ_negative", -5.0), ("RandomizeLastValueForZ_positive", 8.0)),
            ]),
        ]);
    }
}
