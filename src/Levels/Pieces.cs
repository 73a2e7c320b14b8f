using System.Numerics;
using System.Text.Json.Nodes;
using static TorqueTrails.Levels.J;

namespace TorqueTrails.Levels;

/// <summary>
/// The level pieces a description can place: solid blocks, seesaws and bridges on hinges, moving
/// platforms and lifts, platforms that fall a moment after the rider lands, gates opened by a
/// switch, and balls thrown across the track. Each records its solid outline for the checks.
/// </summary>
internal static class Pieces
{
    public static readonly string[] Kinds = ["block", "seesaw", "bridge", "platform", "falling", "gate", "thrower"];

    public static void Build(LevelContext ctx, PieceSpec s)
    {
        ctx.BuildingSpot = s.Spot;
        switch (s.Kind)
        {
            case "block": Block(ctx, s); break;
            case "seesaw": Seesaw(ctx, s); break;
            case "bridge": Bridge(ctx, s); break;
            case "platform": Platform(ctx, s); break;
            case "falling": Falling(ctx, s); break;
            case "gate": Gate(ctx, s); break;
            case "thrower": Thrower(ctx, s); break;
            default:
                if (ctx.World.TryPiece(s.Kind, out var own)) { own(ctx, s); break; }
                throw new LevelException(s.Spot, "unknown piece '" + s.Kind + "' (" + string.Join(", ", Kinds.Concat(ctx.World.PieceKinds)) + ")");
        }
    }

    private static float Surface(LevelContext ctx, PieceSpec s, float x)
    {
        float h = ctx.H(x);
        if (float.IsNaN(h)) throw new LevelException(s.Spot, "x " + LevelDescription.F(x) + " is over a gap; give the piece its height with \"y\"");
        return h;
    }

    private static JsonArray Box(double w, double h) => new(V(-w / 2, -h / 2), V(w / 2, -h / 2), V(w / 2, h / 2), V(-w / 2, h / 2));

    /// <summary>A solid box to ride on or over: x is its left side, y its bottom (the surface by default).</summary>
    private static void Block(LevelContext ctx, PieceSpec s)
    {
        float x = s.Num("x"), w = s.Num("w"), h = s.Num("h");
        float y = s.Has("y") ? s.Num("y") : Surface(ctx, s, x + w / 2);
        string name = ctx.Numbered("Block");
        ctx.Add(O(name, V(x + w / 2, y + h / 2, 0), comps:
        [
            C("MeshCollider", ("closed", true), ("friction", 0.9), ("points", Box(w, h))),
        ], children:
        [
            Prop("Body", "box", s.Str("color", ctx.World.BlockColor), V(0, 0, 0), V(w, h, 3.2)),
            Prop("Top", "box", "#F8F9FA", V(0, h / 2, -1.55), V(w, 0.06, 0.1)),
        ]));
        ctx.AddSolid(name, new Vector2(x, y), new Vector2(x + w, y + h));
    }

    /// <summary>
    /// A plank on a hinge at its middle, resting on its left end: the rider rides up it, and past the
    /// middle it tips over and lets him down the other side.
    /// </summary>
    private static void Seesaw(LevelContext ctx, PieceSpec s)
    {
        float x = s.Num("x"), len = s.Num("length", 8), tilt = s.Num("tilt", 12), mass = s.Num("mass", 60);
        const float th = 0.3f;
        float ground = s.Has("y") ? s.Num("y") : Surface(ctx, s, x);
        float rad = tilt * MathF.PI / 180;
        // the pivot sits so that the low end's bottom corner just touches the ground
        float py = ground + len / 2 * MathF.Sin(rad) + th / 2 * MathF.Cos(rad);
        string name = ctx.Numbered("Seesaw");
        ctx.Add(O(name, V(x, py, 0), rot: V(0, 0, tilt), comps:
        [
            C("RigidBody", ("mass", (double)mass), ("angularDrag", 0.4)),
            C("MeshCollider", ("closed", true), ("friction", 1.0), ("points", Box(len, th))),
            C("HingeJoint", ("anchor", V(0, 0, 0)), ("axis", V(0, 0, 1)), ("useLimits", true),
              ("limits", new JsonObject { ["min"] = -2.0 * tilt, ["max"] = 0.0 })),
            C("RespawnReset"),
        ], children:
        [
            Prop("Plank", "box", s.Str("color", ctx.World.PlankColor), V(0, 0, 0), V(len, th, 3), null, false),
            Prop("Stripe", "box", "#FFD166", V(0, th / 2, -1.4), V(len, 0.04, 0.12), null, false),
        ]));
        ctx.Add(Prop(name + "Fulcrum", "box", "#495057", V(x, (ground + py) / 2 - 0.1, 0), V(0.5, py - ground - 0.2, 2.6)));
        float hx = len / 2 * MathF.Cos(rad) + th / 2 * MathF.Sin(rad), hy = len / 2 * MathF.Sin(rad) + th / 2 * MathF.Cos(rad);
        ctx.AddSolid(name, new Vector2(x - hx, py - hy), new Vector2(x + hx, py + hy));
    }

    /// <summary>
    /// Planks hung on hinges from one track end to the next, sagging a little so the chain can give
    /// under the bike; each plank is hinged to the one before, the ends to the world.
    /// </summary>
    private static void Bridge(LevelContext ctx, PieceSpec s)
    {
        float x0 = s.Num("from"), x1 = s.Num("to");
        if (x1 - x0 < 2) throw new LevelException(s.Spot, "a bridge needs at least 2 m between \"from\" and \"to\"");
        float y0 = s.Has("y0") ? s.Num("y0") : Surface(ctx, s, x0), y1 = s.Has("y1") ? s.Num("y1") : Surface(ctx, s, x1);
        int n = (int)s.Num("planks", MathF.Max(2, MathF.Round((x1 - x0) / 1.1f)));
        float sag = s.Num("sag", 0.15f), mass = s.Num("mass", 30);
        const float th = 0.22f;
        string name = ctx.Numbered("Bridge");
        Vector2 At(int k)
        {
            float t = k / (float)n;
            return new Vector2(x0 + (x1 - x0) * t, y0 + (y1 - y0) * t - sag * 4 * t * (1 - t));
        }
        var planks = new List<JsonObject>();
        for (int i = 0; i < n; i++)
        {
            var a = At(i);
            var b = At(i + 1);
            var d = b - a;
            float len = d.Length(), ang = MathF.Atan2(d.Y, d.X) * 180 / MathF.PI;
            // the plank's top runs along the chord; its centre lies half a thickness below
            var normal = new Vector2(-d.Y, d.X) / len;
            var c = (a + b) / 2 - normal * (th / 2);
            var comps = new List<JsonObject>
            {
                C("RigidBody", ("mass", (double)mass), ("angularDrag", 0.2)),
                C("MeshCollider", ("closed", true), ("friction", 1.0), ("points", Box(len - 0.02, th))),
                i == 0
                    ? C("HingeJoint", ("anchor", V(-len / 2, th / 2, 0)), ("axis", V(0, 0, 1)))
                    : C("HingeJoint", ("connectedBody", "../Plank" + i + "#RigidBody"), ("anchor", V(-len / 2, th / 2, 0)), ("axis", V(0, 0, 1))),
            };
            if (i == n - 1) comps.Add(C("HingeJoint", ("anchor", V(len / 2, th / 2, 0)), ("axis", V(0, 0, 1))));
            comps.Add(C("RespawnReset"));
            planks.Add(O("Plank" + (i + 1), V(c.X, c.Y, 0), rot: V(0, 0, ang), comps: comps.ToArray(), children:
            [
                Prop("Board", "box", i % 2 == 0 ? ctx.World.PlankColor : Shade(ctx.World.PlankColor), V(0, 0, 0), V(len - 0.04, th, 2.8), null, false),
            ]));
            float hx = len / 2, hy = th / 2 + MathF.Abs(d.Y) / 2;
            ctx.AddSolid(name + "/Plank" + (i + 1), new Vector2(c.X - hx, c.Y - hy), new Vector2(c.X + hx, c.Y + hy), name);
        }
        ctx.Add(O(name, children: planks.ToArray()));
        // ropes on posts at both ends
        foreach (var (px, py) in new[] { (x0, y0), (x1, y1) })
            ctx.Add(Prop(ctx.Numbered(name + "Post"), "cylinder", "#5D4037", V(px, py + 0.6, 1.6), V(0.18, 1.4, 0.18)));
    }

    private static string Shade(string hex)
    {
        // a slightly darker board every other plank
        if (!Engine.Color.TryParseHex(hex, out var c)) return hex;
        int r = (int)(c.r * 220), g = (int)(c.g * 220), b = (int)(c.b * 220);
        return "#" + r.ToString("X2") + g.ToString("X2") + b.ToString("X2");
    }

    /// <summary>
    /// A platform that travels back and forth (travel [dx, dy] from where it rests, over period seconds):
    /// x is its left side, y its top. A world's own moving pieces give it another look (drawn parts for
    /// its width and thickness).
    /// </summary>
    internal static void Platform(LevelContext ctx, PieceSpec s, Func<float, float, JsonObject[]>? look = null)
    {
        float x = s.Num("x"), y = s.Num("y"), w = s.Num("w", 4), th = s.Num("h", 0.4f);
        var travel = s.Vec("travel");
        float period = s.Num("period", 6), phase = s.Num("phase", 0), pause = s.Num("pause", 0);
        if (period <= 0.5f) throw new LevelException(s.Spot, "\"period\" must be above 0.5 s");
        string name = s.Str("name", ctx.Numbered("Platform"));
        ctx.Add(O(name, V(x + w / 2, y - th / 2, 0), comps:
        [
            C("RigidBody", ("mass", 200.0), ("isKinematic", true)),
            C("MeshCollider", ("closed", true), ("friction", 1.0), ("points", Box(w, th))),
            C("MovingPlatform", ("travel", V(travel.X, travel.Y, 0)), ("period", (double)period), ("phase", (double)phase), ("pause", (double)pause)),
            C("RespawnReset"),
        ], children: look?.Invoke(w, th) ??
        [
            Prop("Deck", "box", s.Str("color", ctx.World.BlockColor), V(0, 0, 0), V(w, th, 3), null, false),
            Prop("EdgeL", "box", "#FFD166", V(-w / 2 + 0.1, th / 2, 0), V(0.2, 0.05, 3), null, false),
            Prop("EdgeR", "box", "#FFD166", V(w / 2 - 0.1, th / 2, 0), V(0.2, 0.05, 3), null, false),
        ]));
        // the whole path it sweeps must stay clear of the rest of the level
        var min = new Vector2(x + MathF.Min(0, travel.X), y - th + MathF.Min(0, travel.Y));
        var max = new Vector2(x + w + MathF.Max(0, travel.X), y + MathF.Max(0, travel.Y));
        ctx.AddSolid(name, min, max);
    }

    /// <summary>A platform that drops a moment after the rider lands on it: x is its left side, y its top.</summary>
    private static void Falling(LevelContext ctx, PieceSpec s)
    {
        float x = s.Num("x"), w = s.Num("w", 3), y = s.Num("y");
        float delay = s.Num("delay", 0.5f);
        const float th = 0.4f;
        string name = ctx.Numbered("FallingPlatform");
        ctx.Add(O(name, V(x + w / 2, y - th / 2, 0), comps:
        [
            C("RigidBody", ("mass", 150.0), ("isKinematic", true)),
            // a little narrower than it looks, so it falls free of the walls it spans between
            C("MeshCollider", ("closed", true), ("friction", 1.0), ("points", Box(w - 0.1f, th))),
            // the rider's touch sets it off; it lets go after the delay
            C("BoxCollider", ("isTrigger", true), ("center", V(0, th / 2 + 0.6, 0)), ("size", V(w, 1.2, 3))),
            C("FallingPlatform"),
            C("AceAction", ("SelectionState", "TriggerEntered"), ("SelectedObject", "SpecifiedTag"), ("otherObjectName", "Player"),
              ("selectedTask", "SendMessage"), ("functionName", "Drop"), ("findMethod", "thisObject"), ("DelayInAction", (double)delay)),
            C("RespawnReset"),
        ], children:
        [
            Prop("Slab", "box", s.Str("color", "#C9ADA7"), V(0, 0, 0), V(w, th, 3), null, false),
            Prop("Crack1", "box", "#4A4E69", V(-w / 4, th / 2, 0), V(0.06, 0.02, 2.6), V(0, 25, 0), false),
            Prop("Crack2", "box", "#4A4E69", V(w / 5, th / 2, 0.3), V(0.06, 0.02, 1.8), V(0, -30, 0), false),
        ]));
        ctx.AddSolid(name, new Vector2(x, y - th), new Vector2(x + w, y));
    }

    /// <summary>A gate across the track that rises once the rider passes its switch (a scripted action on the switch's volume).</summary>
    private static void Gate(LevelContext ctx, PieceSpec s)
    {
        float x = s.Num("x"), sw = s.Num("switch");
        if (sw >= x) throw new LevelException(s.Spot, "the switch at x " + LevelDescription.F(sw) + " must come before its gate at x " + LevelDescription.F(x));
        float h = s.Num("height", 2.6f), raise = s.Num("raise", h + 0.6f), time = s.Num("time", 1.5f);
        float ground = Surface(ctx, s, x), sground = Surface(ctx, s, sw);
        string name = ctx.Numbered("Gate");
        const float th = 0.4f;
        ctx.Add(O(name, V(x, ground + h / 2, 0), comps:
        [
            C("RigidBody", ("mass", 300.0), ("isKinematic", true)),
            C("MeshCollider", ("closed", true), ("friction", 0.6), ("points", Box(th, h))),
            C("MovingPlatform", ("travel", V(0, raise, 0)), ("period", 2.0 * time), ("waitForCall", true), ("once", true)),
        ], children:
        [
            Prop("Door", "box", s.Str("color", "#F8F9FA"), V(0, 0, 0), V(th, h, 3.4), null, false),
            Prop("Stripe1", "box", s.Str("stripe", "#E63946"), V(0, h / 4, 0), V(th + 0.04, h / 6, 3.44), null, false),
            Prop("Stripe2", "box", s.Str("stripe", "#E63946"), V(0, -h / 4, 0), V(th + 0.04, h / 6, 3.44), null, false),
        ]));
        // one post behind the track and a beam over it: a post in front would stand between the camera and the rider
        ctx.Add(Prop(name + "FrameL", "box", "#495057", V(x, ground + raise / 2 + h / 2 + 0.15, 1.9), V(0.3, h + raise + 0.3, 0.3)));
        ctx.Add(Prop(name + "Beam", "box", "#495057", V(x, ground + raise + h + 0.15, 0), V(0.3, 0.3, 3.8)));
        ctx.Add(O(name + "Switch", V(sw, sground + 1, 0), comps:
        [
            C("BoxCollider", ("isTrigger", true), ("size", V(1, 2, 4))),
            C("AceAction", ("SelectionState", "TriggerEntered"), ("SelectedObject", "SpecifiedTag"), ("otherObjectName", "Player"),
              ("selectedTask", "SendMessage"), ("functionName", "StartMoving"), ("findMethod", "byName"), ("value", name)),
        ], children:
        [
            Prop("Plate", "box", "#FFD166", V(0, -0.97, 0), V(1.2, 0.06, 2.4), null, false),
            Prop("Lamp", "sphere", "#06D6A0", V(0, 1.6, 2.2), V(0.35, 0.35, 0.35), null, false),
            Prop("LampPost", "cylinder", "#495057", V(0, 0.3, 2.2), V(0.1, 2.6, 0.1), null, false),
        ]));
        ctx.AddSolid(name, new Vector2(x - th / 2, ground), new Vector2(x + th / 2, ground + h + raise));
    }

    /// <summary>
    /// A ball waiting behind the track that is kicked across it when the rider enters the thrower's
    /// volume; touching it is a crash. It rolls to a stop in front of the track, and a respawn puts it back.
    /// </summary>
    private static void Thrower(LevelContext ctx, PieceSpec s)
    {
        float x = s.Num("x"), trigger = s.Num("trigger");
        float z = s.Num("z", 9), radius = s.Num("radius", 0.6f), mass = s.Num("mass", 120), drag = s.Num("drag", 0.96f);
        float y = s.Has("y") ? s.Num("y") : Surface(ctx, s, x) + s.Num("lift", 0.9f);
        float ty = Surface(ctx, s, trigger);
        string ball = ctx.Numbered("Ball");
        ctx.Add(O(ball, V(x, y, z), tag: "Obstacle", comps:
        [
            C("RigidBody", ("mass", (double)mass), ("useGravity", false), ("drag", (double)drag), ("angularDrag", 1.0)),
            C("SphereCollider", ("radius", (double)radius)),
            C("RespawnReset"),
            // rolling on past the rider toward the camera, it fades rather than hide him
            C("FadeNearCamera", ("FadeFromZ", 0.0), ("HiddenZ", -0.6)),
        ], children:
        [
            Prop("Shell", "sphere", s.Str("color", ctx.World.BallColor), V(0, 0, 0), V(radius * 2, radius * 2, radius * 2), null, false),
            Prop("Band", "cylinder", s.Str("band", "#F8F9FA"), V(0, 0, 0), V(radius * 2.04, radius * 0.5, radius * 2.04), null, false),
        ]));
        ctx.Add(O(ctx.Numbered("Thrower"), V(trigger, ty + 2, 0), comps:
        [
            C("BoxCollider", ("isTrigger", true), ("size", V(1, 4, 4))),
            C("Thrower", ("BallRigidBody", "/" + ball + "#RigidBody")),
        ]));
        // a warning sign where the ball will cross
        ctx.Add(Prop(ball + "Sign", "box", "#FFD166", V(x - 3, Surface(ctx, s, x - 3) + 1.6, 2.6), V(0.8, 0.8, 0.05), V(0, 0, 45)));
        ctx.Add(Prop(ball + "SignPost", "cylinder", "#495057", V(x - 3, Surface(ctx, s, x - 3) + 0.6, 2.65), V(0.08, 1.2, 0.08)));
    }
}
