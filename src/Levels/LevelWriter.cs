using System.Numerics;
using System.Text.Json.Nodes;
using static TorqueTrails.Levels.J;

namespace TorqueTrails.Levels;

/// <summary>
/// Turns a level description into its scene: camera, light, controller, spawn, tracks, falls, coins,
/// boost pads, checkpoints, obstacles, pieces, the finish, the world's ground and props.
/// </summary>
internal static class LevelWriter
{
    /// <summary>The rider templates every level offers, by the stored rider index: the one list for all levels.</summary>
    public static readonly string[] RiderTemplates = [.. Rider.Looks.Select(l => "template:" + l.Name)];

    /// <summary>The HUD's own time limit; a level with another one carries the HUD with its limit set.</summary>
    public const float DefaultTimeLimit = 180;

    public const float WheelRadius = Rider.WheelRadius;

    /// <summary>Builds the scene of a level; the target times are filled in once its solution is known.</summary>
    public static JsonObject Scene(LevelContext ctx, float goldTime = 0, float silverTime = 0)
    {
        var d = ctx.D;
        var w = ctx.World;
        void Add(JsonObject o) => ctx.Add(o);

        // the camera rig follows the rider; the camera itself under it rolls with the curved world
        var eye = CameraOffset;
        Add(O("CameraRig", V(d.Spawn + eye.X, ctx.H(d.Spawn) + 0.8 + eye.Y, eye.Z), comps: [C("CameraController", ("offset", V(eye.X, eye.Y, eye.Z)),
            ("HeightToStop", (double)HeightToStop(ctx)), ("backRotation", CameraYaw), ("FrontRotation", CameraYaw), ("IdleRotation", CameraYaw))], children:
        [
            O("Main Camera", tag: "MainCamera", comps:
            [
                C("Camera", ("fieldOfView", 55.0), ("farClipPlane", 400.0), ("skybox", true),
                  ("skyTop", Look(d, "skyTop", w.SkyTop)), ("skyHorizon", Look(d, "skyHorizon", w.SkyHorizon)), ("backgroundColor", Look(d, "background", w.Background))),
            ]),
        ]));
        Add(O("Directional Light", rot: V(w.LightRotation), comps: [C("Light", ("color", Look(d, "light", w.LightColor)), ("intensity", w.LightIntensity))]));
        var curve = w.Curve;
        Add(O("CurvedWorld", comps: [C("CurveController", ("EndX", curve.EndX), ("EndY", curve.EndY), ("SpeedToChange", curve.Speed),
            ("TimeToChange", curve.Time), ("Distance", curve.Dist), ("canUpdate", true))]));
        Add(O("InputController", comps: [C("InputController")]));
        // the display set-up (when the run starts in a level) and the effects switch
        Add(O("Display", comps: [C("AceResolutionManager"), C("QualityManager")]));
        Add(new JsonObject { ["template"] = "SoundController" });
        Add(O("BgMusic", comps: [C("BgMusicHandler")]));
        if (MathF.Abs(d.TimeLimit - DefaultTimeLimit) > 1e-3f)
            Add(new JsonObject { ["template"] = "UiTemplate", ["components"] = new JsonArray(C("INGameUI", ("TimeEnd", (double)d.TimeLimit))) });
        // the level controller brings the HUD (with the start panel) and the rider chosen in the shop
        Add(O("GameController", comps: [C("GameController",
            ("SoundControllerTemplate", "template:SoundController"),
            ("UiTemplate", "template:UiTemplate"),
            ("PlayerTemplates", new JsonArray(RiderTemplates.Select(r => (JsonNode?)JsonValue.Create(r)).ToArray())),
            ("goldTime", (double)goldTime), ("silverTime", (double)silverTime), ("levelTitle", d.Title))]));

        Add(O("StartSpawnPoint", V(d.Spawn, ctx.H(d.Spawn) + 0.02, 0), tag: "StartSpawnPoint"));

        for (int i = 0; i < d.Tracks.Count; i++)
            Add(TrackObject("Track" + (i + 1), d.Tracks[i], SurfaceColor(w, d.Tracks[i]), w.SurfaceTexture(d.Tracks[i].Surface)));
        foreach (var o in w.Ground(ctx)) Add(o);
        Falls(ctx);
        Coins(ctx);
        Boosts(ctx);
        foreach (var (x, _) in d.CheckPoints) CheckPoint(ctx, ctx.Numbered("CheckPoint"), x);
        foreach (var o in d.Obstacles) Obstacle(ctx, o);
        foreach (var p in d.Pieces) Pieces.Build(ctx, p);
        if (d.Finish is float fx) Finish(ctx, fx);
        foreach (var p in d.Props)
        {
            if (!w.TryProp(p.Kind, out var b))
                throw new LevelException(p.Spot, "the " + w.Name + " world has no prop '" + p.Kind + "' (" + string.Join(", ", w.PropKinds) + ")");
            foreach (var o in b(ctx, p)) Add(o);
        }
        if (d.Dress) foreach (var o in w.Dress(ctx)) Add(o);
        foreach (var s in d.Scenery)
        {
            if (!w.TryScenery(s.Kind, out var b))
                throw new LevelException(s.Spot, "the " + w.Name + " world has no scenery '" + s.Kind + "' (" + string.Join(", ", w.SceneryKinds) + ")");
            foreach (var o in b(ctx, s)) Add(o);
        }

        return new JsonObject
        {
            ["objects"] = ctx.Objects,
            ["settings"] = new JsonObject
            {
                ["ambientLight"] = Look(d, "ambient", w.Ambient), ["fog"] = true, ["fogColor"] = Look(d, "fog", w.FogColor),
                ["fogStart"] = w.FogStart, ["fogEnd"] = w.FogEnd,
            },
        };
    }

    /// <summary>A world names no track: an unknown surface is the track's problem.</summary>
    private static string SurfaceColor(WorldStyle w, TrackSpec t)
    {
        try { return w.SurfaceColor(t.Surface); }
        catch (LevelException e) when (e.Field.Length == 0) { throw new LevelException(t.Spot, e.Reason); }
    }

    /// <summary>
    /// Where the camera sits from the rider's camera target (0.8 m up the bike): straight in front of
    /// him, so no wall or ledge beside the bike can come between them, and near enough that bike and
    /// rider stand about 170 px tall at 1280 x 720 (at least 130 px up to 15 m high, where the view is
    /// widest). The camera turns toward the way ahead, so the rider sits left of the middle.
    /// </summary>
    public static readonly System.Numerics.Vector3 CameraOffset = new(0, 1.4f, -7.2f);

    public const double CameraYaw = 20;

    /// <summary>
    /// The camera stops following only once the rider has dropped well below the lowest ground the
    /// level rides on (into a pit or the water), however low that ground lies.
    /// </summary>
    private static float HeightToStop(LevelContext ctx)
    {
        // a track's first and last points are the foot of its end walls, not ground to ride on
        float lowest = ctx.Tracks.Min(t => t.Track.Points.Skip(1).SkipLast(1).Select(p => p.Y).DefaultIfEmpty(t.Track.Points[0].Y).Min());
        return MathF.Min(-1.3f, lowest + 0.8f + CameraOffset.Y - 2.5f);
    }

    private static string Look(LevelDescription d, string key, string fallback) =>
        d.Look[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : fallback;

    private static JsonObject TrackObject(string name, TrackSpec t, string colour, string? texture)
    {
        var pts = new JsonArray(t.Track.Points.Select(p => (JsonNode?)V(p.X, p.Y)).ToArray());
        var mesh = new JsonObject { ["strip"] = pts, ["thickness"] = (double)t.Thickness, ["depth"] = 4.0 };
        return O(name, comps:
        [
            C("MeshRenderer", ("mesh", mesh), ("sharedMaterial", texture == null ? colour : new JsonObject { ["color"] = colour, ["texture"] = texture }), ("isStatic", true)),
            C("MeshCollider", ("friction", 0.9)),
        ]);
    }

    /// <summary>A fall volume in every gap between tracks, one far below the whole course, and any the level adds.</summary>
    private static void Falls(LevelContext ctx)
    {
        float lowest = ctx.Tracks.Min(t => t.Track.Points.Min(p => p.Y));
        foreach (var gap in ctx.Gaps())
        {
            float bottom = gap.Bottom, mid = gap.Mid, width = gap.Width;
            string n = ctx.Numbered("Pit");
            ctx.Add(O(n + "Fall", V(mid, bottom + 1.0, 0), tag: "FallDownCollider", comps: [C("BoxCollider", ("isTrigger", true), ("size", V(width, 2, 4)))]));
            ctx.Add(Prop(n + "Floor", "box", ctx.World.PitColor, V(mid, bottom - 0.2, 0), V(width, 0.4, 4)));
        }
        float mid2 = (ctx.MinX + ctx.MaxX) / 2;
        ctx.Add(O("Void", V(mid2, lowest - 9, 0), tag: "FallDownCollider", comps: [C("BoxCollider", ("isTrigger", true), ("size", V(ctx.MaxX - ctx.MinX + 200, 4, 4)))]));
    }

    private static void Coins(LevelContext ctx)
    {
        foreach (var c in ctx.D.Coins)
        {
            float y = c.Y ?? ctx.Top(c.X) + c.Lift;
            if (float.IsNaN(y)) throw new LevelException(c.Spot, "the coin at x " + LevelDescription.F(c.X) + " is over a gap; give it a height with {\"at\": [x, y]}");
            // the volume stays put; only the model spins, so the physics never rebuilds the trigger
            ctx.Add(O(ctx.Numbered("Coin"), V(c.X, y, 0), tag: "coin", comps:
            [
                C("SphereCollider", ("isTrigger", true), ("radius", 0.6)),
                C("AudioSource", ("clip", "clip:Coin"), ("volume", 0.5)),
            ], children:
            [
                // the spin's own z axis points up, so the coin turns about the vertical
                O("Spin", rot: V(-90, 0, 0), comps: [C("RotationItemGold")], children:
                [
                    O("Face", scale: V(0.6, 0.08, 0.6), comps: [Glow("cylinder", "#F4B400")]),
                    O("Rim", scale: V(0.45, 0.09, 0.45), comps: [Glow("cylinder", "#FFE066")]),
                ]),
            ]));
        }
    }

    private static void Boosts(LevelContext ctx)
    {
        foreach (var (x, spot) in ctx.D.Boosts)
        {
            float h = ctx.H(x);
            if (float.IsNaN(h)) throw new LevelException(spot, "the boost pad at x " + LevelDescription.F(x) + " is not on a track");
            ctx.Add(O(ctx.Unique("BoostPad"), V(x, h + 0.05, 0), rot: V(0, 0, ctx.SlopeAt(x)), tag: "chaynhanh", comps:
            [
                C("BoxCollider", ("isTrigger", true), ("size", V(2.5, 1.4, 4)), ("center", V(0, 0.7, 0))),
                C("AudioSource", ("clip", "clip:Boost"), ("volume", 0.7)),
            ], children:
            [
                Prop("Plate", "box", "#00B4D8", V(0, 0, 0), V(2.5, 0.06, 2.5), null, false),
                Prop("Arrow1", "box", "#FFD166", V(-0.5, 0.05, 0), V(0.5, 0.03, 1.4), V(0, 0, 0), false),
                Prop("Arrow2", "box", "#FFD166", V(0.5, 0.05, 0), V(0.5, 0.03, 1.4), V(0, 0, 0), false),
            ]));
        }
    }

    /// <summary>Where a checkpoint puts the rider back: a little past its line, on the surface.</summary>
    public const float RespawnAhead = 1.5f;

    private static void CheckPoint(LevelContext ctx, string name, float x)
    {
        float y = ctx.H(x);
        float ry = ctx.H(x + RespawnAhead);
        if (float.IsNaN(y)) y = ctx.Ground(x);
        if (float.IsNaN(ry)) ry = y;
        ctx.Add(O(name, V(x, y + 4, 0), comps: [C("BoxCollider", ("isTrigger", true), ("size", V(1, 8, 4)))], children:
        [
            O("RespawnPoint", V(RespawnAhead, ry - y - 4 + 0.02, 0)),
            Prop("PoleL", "cylinder", "#F8F9FA", V(0, -2.5, 2.2), V(0.15, 3, 0.15), null, false),
            Prop("Flag", "box", "#06D6A0", V(0.45, -0.2, 2.2), V(0.9, 0.6, 0.04), null, false),
        ]));
    }

    private static void Obstacle(LevelContext ctx, PieceSpec s)
    {
        if (!ctx.World.TryObstacle(s.Kind, out var look))
            throw new LevelException(s.Spot, "the " + ctx.World.Name + " world has no obstacle '" + s.Kind + "' (" + string.Join(", ", ctx.World.ObstacleKinds) + ")");
        ctx.BuildingSpot = s.Spot;
        float x = s.Num("x");
        float h = ctx.H(x);
        if (float.IsNaN(h)) throw new LevelException(s.Spot, "the obstacle at x " + LevelDescription.F(x) + " is not on a track");
        float y = s.Num("y", h + look.Height / 2);
        string name = ctx.Unique(ObstacleName(s.Kind));
        // the drawn parts sit in a unit box scaled to the obstacle; the outline is that box
        ctx.Add(O(name, V(x, y, 0), tag: "Obstacle", comps:
        [
            C("MeshCollider", ("closed", true), ("points", new JsonArray(V(-0.5, -0.5), V(0.5, -0.5), V(0.5, 0.5), V(-0.5, 0.5)))),
        ], scale: V(look.Width, look.Height, look.Depth), children: look.Parts.Select(p => (JsonObject)p.DeepClone()).ToArray()));
        ctx.AddSolid(name, new Vector2(x - look.Width / 2, y - look.Height / 2), new Vector2(x + look.Width / 2, y + look.Height / 2));
    }

    /// <summary>Obstacle object names by kind; the airport's first cart keeps the name it always had.</summary>
    private static string ObstacleName(string kind) => kind switch
    {
        "cart" => "BaggageCart",
        _ => char.ToUpperInvariant(kind[0]) + kind[1..],
    };

    private static void Finish(LevelContext ctx, float x)
    {
        float h = ctx.H(x);
        if (float.IsNaN(h)) h = ctx.Ground(x);
        ctx.Add(O("LevelComplete", V(x, h + 4, 0), comps: [C("BoxCollider", ("isTrigger", true), ("size", V(1, 8, 4)))], children:
        [
            Prop("ArchL", "box", "#F8F9FA", V(0, -1, 2.2), V(0.3, 6, 0.3), null, false),
            Prop("ArchR", "box", "#F8F9FA", V(0, -1, -2.2), V(0.3, 6, 0.3), null, false),
            Prop("Banner", "box", "#EF233C", V(0, 2, 0), V(0.3, 0.8, 4.7), null, false),
            Prop("Checker1", "box", "#111111", V(0, -3.98, 0.9), V(1, 0.02, 0.9), null, false),
            Prop("Checker2", "box", "#111111", V(0, -3.98, -0.9), V(1, 0.02, 0.9), null, false),
        ]));
    }
}
