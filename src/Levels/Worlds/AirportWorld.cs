/*
 * Supplies the airport's colours, ground, dressing, obstacles, props and sky traffic as JSON scene
 * objects. WorldStyle creates the class by reflection and looks its kinds up in the three
 * dictionaries, whose prop and scenery builders take a LevelContext for names and ground heights.
 * ConeAt, Hangar and Plane serve both Dress and the named props, so a change to one shows in both.
 * Methods that use yield build nothing, and take no name or random number, until the caller walks
 * the result; walking it again repeats those calls. Recolouring and sky traffic refer to objects
 * by path, so some object names must stay in step.
 */
using System.Text.Json.Nodes;
using static TorqueTrails.Levels.J;

namespace TorqueTrails.Levels;

/// <summary>The airport: asphalt runways and taxiways on a grass field, terminals, hangars, a tower, parked planes, cones and baggage carts under a clear blue sky.</summary>
internal sealed class AirportWorld : WorldStyle
{
    /// <summary>
    /// Key of this world in WorldStyle's lookup, which compares by exact case: "airport" is not
    /// found, and a second world with the same name would make building the lookup throw.
    /// </summary>
    public override string Name => "Airport";
    public override int Order => 0;

    private const string Asphalt = "#4A4E57", Concrete = "#9A9FA8", Grass = "#6A994E", Paint = "#F8F9FA", Yellow = "#FFD166", Cone = "#FF6B35";

    /// <summary>
    /// Keep in step with SurfaceColor and SurfaceTexture: a name added only here makes SurfaceColor
    /// throw.
    /// </summary>
    public override string[] Surfaces => ["asphalt", "concrete", "grass", "steel"];

    /// <summary>
    /// An unknown name throws here, while SurfaceTexture answers null for it, so this is the method
    /// that rejects a misspelt surface.
    /// </summary>
    public override string SurfaceColor(string surface) => surface switch
    {
        "" or "asphalt" => Asphalt,
        "concrete" => "#8E8A80",
        "grass" => "#5A8A3E",
        "steel" => "#6C757D",
        _ => throw new LevelException("the airport has no surface '" + surface + "' (asphalt, concrete, grass, steel)"),
    };

    /// <summary>
    /// The results are recipe names, not surface names, and the two can differ: "steel" is painted
    /// with "metal".
    /// </summary>
    public override string? SurfaceTexture(string surface) => surface switch
    {
        "" or "asphalt" => "asphalt",
        "concrete" => "concrete",
        "grass" => "grass",
        "steel" => "metal",
        _ => null,
    };

    // the start's random bend settles within a second or two
    public override (double EndX, double EndY, double Speed, double Time, double Dist) Curve => (0.0004, 0.0005, 2.0, 8, 12);

    public override string BlockColor => "#D97B29";
    public override string PlankColor => "#F4A261";
    public override string BallColor => "#E63946";

    /// <summary>
    /// Lays four long boxes centred on the level. With MinX 0 and MaxX 200, mid is 100 and len 360,
    /// so the apron runs from -80 to 280 and the other three, 80 longer, from -120 to 320; the
    /// ground thus carries on past both ends of the course.
    /// </summary>
    public override IEnumerable<JsonObject> Ground(LevelContext ctx)
    {
        float mid = (ctx.MinX + ctx.MaxX) / 2, len = ctx.MaxX - ctx.MinX + 160;
        // The top lies at -0.4 + 0.3 = -0.1, just under height 0, and the depth runs from z 2 to
        // 78. The field starts at z 75 with its top at -0.4, so where they overlap the apron
        // covers it and the two faces do not flicker.
        yield return Textured(Prop("Apron", "box", "#7D8597", V(mid, -0.4, 40), V(len, 0.6, 76)), "concrete");
        yield return Prop("Field", "box", Grass, V(mid, -0.7, 120), V(len + 80, 0.6, 90));
        // the ground in front of and under the raised course, so the view never looks into empty sky
        yield return Prop("Verge", "box", Grass, V(mid, -3.4, -20), V(len + 80, 0.6, 44));
        // Closes the step between the verge, whose top is at -3.1, and the apron at -0.1: this
        // wall stands from -3.9 to -0.1 at z 1.6 to 2, right against the apron's front edge.
        yield return Prop("Embankment", "box", "#5C6B73", V(mid, -2, 1.8), V(len + 80, 3.8, 0.4));
    }

    public override IEnumerable<JsonObject> Dress(LevelContext ctx)
    {
        // cones along the back edge, about every 18 m, on the track where there is one
        int n = 0;
        for (float x = ctx.MinX + 10; x < ctx.MaxX - 4; x += ctx.Range(14, 22))
        {
            // NaN marks an x without track. Only IsNaN can test for it, as NaN equals nothing,
            // itself included. Skipping still takes the next random step, and n grows only when a
            // cone is placed, so the names have no gaps.
            float h = ctx.H(x);
            if (float.IsNaN(h)) continue;
            yield return ConeAt("Cone" + (++n), x, h);
        }
        // the far side of the field: hangars and parked planes, clear of what the level placed itself
        var accents = new JsonArray();
        for (float x = ctx.MinX + 40; x < ctx.MaxX; x += ctx.Range(60, 90))
        {
            // An even choice between the two. Their depth ranges keep them apart: a hangar, 16
            // deep, fills z 87 to 123 at the outermost, and a plane with its 16 wide wing z 47 to
            // 78.
            if (ctx.Rng.NextDouble() < 0.5)
            {
                // Taken once and kept, because the object and the path in accents must carry the
                // same name.
                string name = ctx.Unique("Hangar");
                // white under the tint, which gives the colour
                foreach (var o in Hangar(name, x, ctx.Range(95, 115), ctx, "#FFFFFF")) yield return o;
                // "Door" is the child that Hangar makes; rename it there and this path no longer
                // leads to it.
                accents.Add(Node("/" + name + "/Door"));
            }
            else
            {
                string name = ctx.Unique("FarPlane");
                yield return Plane(name, x, ctx.Range(55, 70), "#FFFFFF");
                // Stripe and Fin are the parts Plane colours with its accent, so both are listed
                // for repainting.
                accents.Add(Node("/" + name + "/Stripe"));
                accents.Add(Node("/" + name + "/Fin"));
            }
        }
        // every start paints the far planes and hangar doors anew (the last colour is never picked)
        if (accents.Count > 0)
            yield return O("LiveryTints", comps: [C("MeterialcolorChange", ("materials", accents),
                ("Colors", new JsonArray("#E63946", "#1D3557", "#2A9D8F", "#F4A261", "#6A4C93", "#8D99AE", "#FFFFFF")))]);
    }

    /// <summary>
    /// The height h is the surface under the cone, to which half of 0.7 is added for its centre.
    /// The band is a child, so its numbers are shares of the cone: 1.05 of 0.35 is about 0.37 wide,
    /// just enough to stand out from the side.
    /// </summary>
    private static JsonObject ConeAt(string name, float x, float h) =>
        Prop(name, "cylinder", Cone, V(x, h + 0.35, 2.7), V(0.35, 0.7, 0.35), null, true,
            Prop("Band", "cylinder", Paint, V(0, 0.1, 0), V(1.05, 0.2, 1.05), null, true));

    /// <summary>
    /// Door and roof are sized as shares of the hall, so they follow its random width. At w 30 the
    /// door is 21 wide and 7 high, centred 1.5 below the hall's middle at 5, so it reaches from 0
    /// to 7. At -0.51 it sits just outside the front wall at -0.5.
    /// </summary>
    private static IEnumerable<JsonObject> Hangar(string name, float x, float z, LevelContext ctx, string door = "#6C757D")
    {
        float w = ctx.Range(24, 36);
        yield return Prop(name, "box", "#B8C0C8", V(x, 5, z), V(w, 10, 16), null, true,
            Prop("Door", "box", door, V(0, -0.15, -0.51), V(0.7, 0.7, 0.02), null, true),
            Prop("Roof", "cylinder", "#8D99AE", V(0, 0.5, 0), V(1.0, 0.3, 1.0), V(90, 0, 0), true));
    }

    /// <summary>
    /// The root has no scale, so the parts are in metres from a point on the ground at height 0;
    /// the nose points to +x and both gear boxes reach down to 0. The stripe at z -1.32 clears the
    /// fuselage side at -1.3, otherwise the two faces would flicker.
    /// </summary>
    private static JsonObject Plane(string name, float x, float z, string accent) =>
        O(name, V(x, 0, z), children:
        [
            Prop("Fuselage", "box", "#F8F9FA", V(0, 2.6, 0), V(18, 2.6, 2.6)),
            Prop("Cockpit", "box", "#1D3557", V(8.6, 3.2, 0), V(1.2, 0.7, 2.2)),
            Prop("Stripe", "box", accent, V(0, 2.4, -1.32), V(17, 0.4, 0.02)),
            Prop("Wing", "box", "#DEE2E6", V(0.5, 2.1, 0), V(3.5, 0.3, 16)),
            Prop("Tailplane", "box", "#DEE2E6", V(-8, 3, 0), V(1.8, 0.2, 6)),
            Prop("Fin", "box", accent, V(-8.2, 5, 0), V(2, 3.4, 0.3)),
            Prop("EngineL", "cylinder", "#ADB5BD", V(1.2, 1.5, -3.5), V(1.2, 2, 1.2), V(0, 0, 90)),
            Prop("EngineR", "cylinder", "#ADB5BD", V(1.2, 1.5, 3.5), V(1.2, 2, 1.2), V(0, 0, 90)),
            Prop("GearFront", "box", "#212529", V(7, 0.6, 0), V(0.3, 1.2, 0.3)),
            Prop("GearMain", "box", "#212529", V(0, 0.6, 0), V(0.6, 1.2, 2)),
        ]);

    /// <summary>
    /// Parts are shares of the three sizes: a barrier stripe of 0.12 on a depth of 3.2 is about
    /// 0.38 wide, and its 1.05 and 0.62 slightly exceed the board so that it shows. The parts are
    /// built once per world, and a JsonNode can have only one parent, so placing a kind twice takes
    /// copies.
    /// </summary>
    protected override Dictionary<string, ObstacleLook> WorldObstacles { get; } = new()
    {
        ["cart"] = new ObstacleLook(1.2f, 0.9f, 1.6f, [Prop("Body", "box", "#E76F51", V(0, 0, 0), V(1, 1, 1), null, false)]),
        ["barrier"] = new ObstacleLook(0.5f, 1.0f, 3.2f,
        [
            Prop("Board", "box", "#F8F9FA", V(0, 0.1, 0), V(1, 0.6, 1), null, false),
            Prop("Stripe1", "box", "#E63946", V(0, 0.1, -0.25), V(1.05, 0.62, 0.12), null, false),
            Prop("Stripe2", "box", "#E63946", V(0, 0.1, 0.25), V(1.05, 0.62, 0.12), null, false),
        ]),
        ["crate"] = new ObstacleLook(1.0f, 1.0f, 1.4f,
        [
            Prop("Box", "box", "#B5838D", V(0, 0, 0), V(1, 1, 1), null, false),
            Prop("Band", "box", "#6D597A", V(0, 0, 0), V(1.04, 0.2, 1.04), null, false),
        ]),
        ["drums"] = new ObstacleLook(0.9f, 1.2f, 2.0f,
        [
            Prop("Drum1", "cylinder", "#2A9D8F", V(0, 0, -0.25), V(1, 1, 0.45), null, false),
            Prop("Drum2", "cylinder", "#264653", V(0, 0, 0.25), V(1, 1, 0.45), null, false),
        ]),
    };

    /// <summary>
    /// TryProp looks here before the common props, so a kind named "box" here would replace the
    /// common one. Each builder makes new nodes on every call.
    /// </summary>
    protected override Dictionary<string, PropBuilder> WorldProps { get; } = new()
    {
        // centre-line dashes, an edge line and the threshold of a runway, painted on the track from x on
        ["runwayMarks"] = (ctx, s) => RunwayMarks(s.Num("x"), (int)s.Num("dashes", 8), s.Str("number", "27")),
        ["terminal"] = (ctx, s) =>
        [
            Prop(ctx.Unique("TerminalHall"), "box", "#D9D9D9", V(s.Num("x"), 3.5, s.Num("z", 26)), V(s.Num("w", 44), 7, 12), null, true,
                Prop("Windows", "box", "#5FA8D3", V(0, 0.12, -0.51), V(0.94, 0.3, 0.02), null, true),
                Prop("Roof", "box", "#8D99AE", V(0, 0.53, 0), V(1.02, 0.06, 1.05), null, true)),
            Prop(ctx.Unique("TerminalSign"), "box", "#1D3557", V(s.Num("x"), 7.8, s.Num("z", 26) - 6.2), V(10, 1.2, 0.3)),
            Prop(ctx.Unique("Jetway"), "box", "#ADB5BD", V(s.Num("x") + 20, 3, s.Num("z", 26) - 8), V(3, 2.4, 6)),
        ],
        ["hall"] = (ctx, s) =>
        [
            Prop(ctx.Unique("TerminalEnd"), "box", "#CED4DA", V(s.Num("x"), 4, s.Num("z", 28)), V(s.Num("w", 30), 8, 12), null, true,
                Prop("Windows", "box", "#5FA8D3", V(0, 0.15, -0.51), V(0.92, 0.3, 0.02), null, true)),
        ],
        ["tower"] = (ctx, s) =>
        {
            // The cab spans 17.5 to 20.5 and its roof 20.5 to 21.1, so the beacon at 21.3 rests on
            // top; change one height and the others must follow.
            float x = s.Num("x"), z = s.Num("z", 34);
            return
            [
                Prop(ctx.Unique("TowerShaft"), "cylinder", "#E9ECEF", V(x, 9, z), V(3, 18, 3)),
                Prop(ctx.Unique("TowerCab"), "box", "#3D5A80", V(x, 19, z), V(6, 3, 6), null, true,
                    Prop("CabRoof", "box", "#293241", V(0, 0.6, 0), V(1.15, 0.2, 1.15), null, true)),
                O(ctx.Unique("TowerBeacon"), V(x, 21.3, z), comps: [Mesh("sphere", "#FF1744"), C("TrignometricScale", ("Speed", V(0.2, 0.2, 0.2)), ("Frequency", V(6, 6, 6)))], scale: V(0.6, 0.6, 0.6)),
            ];
        },
        ["radar"] = (ctx, s) =>
        {
            // The mast is an object of its own, not a child of the rotating one, so only the dish
            // turns.
            float x = s.Num("x"), z = s.Num("z", 30);
            return
            [
                O(ctx.Unique("Radar"), V(x, 6, z), comps: [C("ObjectRotate", ("speedVector", V(0, 60, 0)))], children:
                [
                    Prop("Dish", "box", "#F8F9FA", V(0, 0, 0), V(3, 1, 0.2), null, false),
                ]),
                Prop(ctx.Unique("RadarMast"), "cylinder", "#ADB5BD", V(x, 2.7, z), V(0.4, 5.4, 0.4)),
            ];
        },
        ["plane"] = (ctx, s) => [Plane(ctx.Unique("ParkedPlane"), s.Num("x"), s.Num("z", 20), s.Str("accent", "#E63946"))],
        ["windsock"] = (ctx, s) =>
        {
            // The sock hangs 0.8 to the side of its parent's origin, so turning the parent swings
            // it around the pole, which is separate and stays still.
            float x = s.Num("x"), z = s.Num("z", 8);
            return
            [
                O(ctx.Unique("Windsock"), V(x, 4, z), comps: [C("pingPongRotate", ("InvokeTime", new JsonArray(2.0, 3.0)), ("rotateSpeed", 10.0))], children:
                [
                    Prop("Sock", "cylinder", Cone, V(0.8, 0, 0), V(0.5, 1.4, 0.5), V(0, 0, 90), false),
                ]),
                Prop(ctx.Unique("WindsockPole"), "cylinder", "#ADB5BD", V(x, 2, z), V(0.2, 4, 0.2)),
            ];
        },
        ["cones"] = (ctx, s) =>
        {
            // A missing or non-list "xs" throws at once, but a bad entry throws only when the lazy
            // Select reaches it. An empty list gives no cones.
            var xs = s.Args["xs"] as JsonArray ?? throw new LevelException(s.Spot, "needs \"xs\" (a list of x)");
            return xs.Select(n =>
            {
                float x = JsonNumbers.TryGet(n, out var v) ? LevelNumbers.Bounded(v, s.Spot, "\"xs\"") : throw new LevelException(s.Spot, "\"xs\" must be numbers");
                return ConeAt(ctx.Numbered("Cone"), x, ctx.Ground(x));
            });
        },
        // runway edge lights that breathe, every 10 m from x
        ["edgeLights"] = (ctx, s) => Enumerable.Range(0, (int)s.Num("count", 6)).Select(i =>
            O(ctx.Numbered("EdgeLight"), V(s.Num("x") + i * 10, ctx.Ground(s.Num("x") + i * 10) + 0.15, -2.3),
                comps: [Mesh("sphere", "#4CC9F0"), C("TrignometricScale", ("Speed", V(0.05, 0.05, 0.05)), ("Frequency", V(3 + i * 0.3, 3 + i * 0.3, 3 + i * 0.3)))],
                scale: V(0.2, 0.2, 0.2))),
        ["hangar"] = (ctx, s) => Hangar(ctx.Unique("Hangar"), s.Num("x"), s.Num("z", 60), ctx),
        // a shipping container that comes in a different colour each time the level starts
        ["container"] = (ctx, s) =>
        {
            float x = s.Num("x"), w = s.Num("w", 12), h = s.Num("h", 2.6f), d = s.Num("d", 2.6f);
            // y is the middle of the container, not its foot: on ground at 0 with h 2.6 the
            // default is 1.3. The ground is read at x alone, so a slope along the width is not
            // followed.
            float y = s.Num("y", ctx.Ground(x) + h / 2);
            // Made anew on each call, since a JsonArray that already has a parent cannot be added
            // to a second object.
            var look = new JsonArray("#2A9D8F", "#E76F51", "#457B9D", "#E9C46A", "#6D597A", "#BC4749");
            return
            [
                O(ctx.Numbered("Container"), V(x, y, s.Num("z", 14)), scale: V(w, h, d), comps:
                [
                    Mesh("box", "#2A9D8F", true),
                    C("MaterialRandomChanger", ("materials", look)),
                ]),
            ];
        },
        ["fuelTruck"] = (ctx, s) =>
        [
            O(ctx.Unique("FuelTruck"), V(s.Num("x"), 0, s.Num("z", 10)), children:
            [
                Prop("Tank", "cylinder", "#F8F9FA", V(-0.8, 1.6, 0), V(2, 4.5, 2), V(0, 0, 90)),
                Prop("Cab", "box", "#FFB703", V(2.4, 1.5, 0), V(1.8, 2, 2.2)),
                Prop("Chassis", "box", "#343A40", V(0, 0.5, 0), V(6.5, 0.5, 2)),
            ]),
        ],
    };

    /// <summary>
    /// Heights are fixed just above 0 and not read from ctx.Ground, so the marks suit a track whose
    /// surface is at 0.
    /// </summary>
    private static IEnumerable<JsonObject> RunwayMarks(float x, int dashes, string number)
    {
        // Each dash is 3 long in a step of 7, leaving gaps of 4; the default 8 end at x + 50.5.
        // Zero or fewer gives no dashes, but the marks below are still laid.
        for (int i = 0; i < dashes; i++)
            yield return Prop("Dash" + (i + 1), "box", Paint, V(x + i * 7, 0.01, -0.6), V(3, 0.02, 0.25));
        // Runs from x - 8 to x + 56 whatever the number of dashes.
        yield return Prop("EdgeLine", "box", Paint, V(x + 24, 0.01, -1.8), V(64, 0.02, 0.15));
        yield return Prop("Threshold", "box", Paint, V(x - 4, 0.01, 0), V(1.2, 0.02, 3.2));
        // The number goes only into the object's name; the painted bar is the same for every
        // value.
        yield return Prop("Number" + number, "box", Paint, V(x + 4, 0.01, 1.2), V(2, 0.02, 0.6));
    }

    protected override Dictionary<string, PropBuilder> WorldScenery { get; } = new()
    {
        // planes crossing the sky ahead of the rider, far behind the field
        ["skyTraffic"] = (ctx, s) => SkyTraffic(ctx, s),
    };

    /// <summary>
    /// Builds one template plane per accent, then an anchor holding the creator component that
    /// lists those templates by path. "spacing" acts only through the x of each template's End
    /// child.
    /// </summary>
    private static IEnumerable<JsonObject> SkyTraffic(LevelContext ctx, PieceSpec s)
    {
        string[] accents = ["#E63946", "#1D3557", "#2A9D8F", "#FFB703", "#6A4C93", "#F77F00"];
        var templates = new JsonArray();
        var holder = new List<JsonObject>();
        for (int i = 0; i < accents.Length; i++)
        {
            string name = "SkyPlane" + (i + 1);
            // inactive: a template for the creator, drawn only as its copies
            // recycled planes bob about their height wherever they are put
            holder.Add(O(name, active: false, comps: [C("smoothRandomNoise", ("PerlinMultipler", 0.3 + 0.05 * i), ("posMultipler", 1.0))], children:
            [
                Prop("Body", "box", "#F1F3F5", V(0, 0, 0), V(9, 1.2, 1.2), null, false),
                Prop("Wing", "box", "#DEE2E6", V(0.5, 0, 0), V(1.8, 0.15, 9), null, false),
                Prop("Fin", "box", accents[i], V(-4, 1, 0), V(1.2, 1.8, 0.2), null, false),
                O("End", V(s.Num("spacing", 120), 0, 0)),
            ]));
            // Must match the root name yielded below plus the template's own name, or the
            // creator's list points at nothing.
            templates.Add(Node("/SceneryTemplates/" + name));
        }
        yield return O("SceneryTemplates", children: holder.ToArray());
        float y = s.Num("y", 45), z = s.Num("z", 160);
        // The creator is a child without a position of its own, so the anchor alone sets where the
        // stream begins: 40 ahead of the spawn point, at y and z.
        yield return O("SkyTrafficAnchor", V(ctx.SpawnX + 40, y, z), children:
        [
            O("SkyTraffic", comps:
            [
                C("ObjectCreatorOnScene", ("EasyObjects", templates), ("HardObjects", new JsonArray()), ("SelectedGenType", "poolBased"),
                  ("ObjectName", "SkyTraffic"), ("currentSelection", "EndObjectPosition"), ("DistanceToCreate", 30.0),
                  ("DistanceToStopCreating", 260.0), ("CreateObjectsOnStartCount", 2),
                  ("RandomizeLastValueForY_negative", -6.0), ("RandomizeLastValueForY_positive", 6.0),
                  ("RandomizeLastValueForZ_negative", -20.0), ("RandomizeLastValueForZ_positive", 20.0)),
            ]),
        ]);
    }
}
