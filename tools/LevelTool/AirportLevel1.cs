/*
 * Builds one airport level as a JSON tree, with its geometry written out as numbers in code. Scene
 * asks Tracks for the ridden outlines once and works from that list: TrackObject turns an outline
 * into a strip object, and H samples surface heights for coins, checkpoints and cones. Props
 * yields the decoration, which Scene appends last. Other heights, such as those of the boost pad,
 * the cart and the finish, are typed by hand to match the outlines, so moving a track point means
 * checking the objects near that x too. The tree is returned to the caller, not saved.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using static TorqueTrails.Tools.J;

namespace TorqueTrails.Tools;

/// <summary>
/// The first airport level: a runway start with coins, a hill, a boost pad into a jump over a pit, a
/// kicker over a baggage-cart obstacle, rolling bumps, a last climb and the finish by the terminal.
/// </summary>
internal static class AirportLevel1
{
    /// <summary>
    /// Shared by the camera, the spawn point and the rider, so moving the start here moves all
    /// three. The start's height is typed separately in Scene and assumes a surface at 0.
    /// </summary>
    public const float SpawnX = 2f;
    /// <summary>
    /// Lies on the last flat stretch, which runs from x 322 to 350 at height 0; the finish box,
    /// centred at y 4 and 8 high, therefore stands on the surface.
    /// </summary>
    public const float FinishX = 336f;

    private const string Asphalt = "#4A4E57", Grass = "#6A994E", Paint = "#F8F9FA", Yellow = "#FFD166", Cone = "#FF6B35";

    /// <summary>The ridden surfaces, left to right; the gap between the first two is the pit.</summary>
    public static List<Track> Tracks()
    {
        // Begins with a wall 6 high at x -20. The take-off climbs from 0.2 at x 97 to 2.6 at x
        // 106, about 15 degrees, and the outline then drops straight to -5 to form the pit's left
        // wall.
        var a = new Track(-20, 6).To(-20, 0).To(44, 0)
            .Ease(58, 2.4f).To(66, 2.4f).Ease(80, 0)
            .To(94, 0).Ease(97, 0.2f, 3).To(106, 2.6f).To(106, -5);
        // Starts at the pit floor and rises to a landing edge at 1.8, which is 0.8 below the
        // take-off lip across a 6 wide pit. The short kicker ends at 1.6 by x 160 and falls to 0
        // at 160.4, ahead of the cart at 165.2. The last point makes an end wall 8 high.
        var b = new Track(112, -5).To(112, 1.8f).Ease(130, 0, 10)
            .To(150, 0).Ease(158, 1.2f, 6).To(160, 1.6f).To(160.4f, 0)
            .To(182, 0).Bumps(30, 3, 0.7f)
            .Ease(226, 2.6f, 10).To(234, 2.6f).Ease(250, 0, 10)
            .To(262, 0).Ease(282, 5, 12).To(290, 5).Ease(300, 3.5f, 6).To(308, 3.5f).Ease(322, 0, 10)
            .To(350, 0).To(350, 8);
        return [a, b];
    }

    /// <summary>
    /// Only the renderer gets the outline; the collider component is written with friction alone
    /// and carries no points of its own.
    /// </summary>
    private static JsonObject TrackObject(string name, Track t)
    {
        var pts = new JsonArray(t.Points.Select(p => (JsonNode?)V(p.X, p.Y)).ToArray());
        var mesh = new JsonObject { ["strip"] = pts, ["thickness"] = 3.0, ["depth"] = 4.0 };
        return O(name, comps:
        [
            C("MeshRenderer", ("mesh", mesh), ("sharedMaterial", Asphalt), ("isStatic", true)),
            C("MeshCollider", ("friction", 0.9)),
        ]);
    }

    /// <summary>
    /// Takes the height from the first track whose x range holds x, both ends included. Unlike
    /// LevelContext.H, which gives NaN over a gap, this one gives a plain number everywhere.
    /// </summary>
    private static float H(List<Track> ts, float x)
    {
        foreach (var t in ts)
            if (x >= t.Points[0].X && x <= t.End.X) return t.HeightAt(x);
        // Reached over the pit and beyond the course ends; the 0 is a fallback and not a surface,
        // so callers must not rest objects on it there.
        return 0;
    }

    public static JsonObject Scene()
    {
        // Fetched once, so the strips that are drawn and the heights sampled for coins and cones
        // come from the same outlines.
        var ts = Tracks();
        var objects = new JsonArray();
        // Objects keep the order of these calls. A JSON node can have just one parent, so each
        // object must be newly built; adding the same one twice throws.
        void Add(JsonObject o) => objects.Add(o);

        // The start position repeats the -2.5 and -11 of the controller's offset below, which puts
        // the camera at x -0.5 for a spawn at 2. Change the two together, or the view starts away
        // from its following position.
        Add(O("Main Camera", V(SpawnX - 2.5, 2.0, -11), tag: "MainCamera", comps:
        [
            C("Camera", ("fieldOfView", 55.0), ("farClipPlane", 400.0), ("skybox", true),
              ("skyTop", "#3A7BD5"), ("skyHorizon", "#CFE8FF"), ("backgroundColor", "#9CC9F5")),
            C("CameraController", ("offset", V(-2.5, 1.9, -11)), ("HeightToStop", -1.3)),
        ]));
        Add(O("Directional Light", rot: V(50, -30, 0), comps: [C("Light", ("color", "#FFF4E0"), ("intensity", 1.1))]));
        Add(O("InputController", comps: [C("InputController")]));
        Add(new JsonObject { ["template"] = "SoundController" });
        Add(O("BgMusic", comps: [C("BgMusicHandler")]));
        // the level controller brings the HUD (with the start panel) and keeps the rider it finds
        Add(O("GameController", comps: [C("GameController",
            ("SoundControllerTemplate", "template:SoundController"),
            ("UiTemplate", "template:UiTemplate"),
            ("PlayerTemplates", Rider.TemplateList()))]));

        // Sits 0.02 above the surface at height 0. V rounds to four decimals, so the float is
        // written as 0.02 without its binary tail.
        var spawn = new Vector2(SpawnX, 0.02f);
        Add(O("StartSpawnPoint", V(spawn.X, spawn.Y, 0), tag: "StartSpawnPoint"));
        Add(new JsonObject { ["template"] = "Rider", ["position"] = V(spawn.X, spawn.Y, 0), ["rotation"] = V(0, 90, 0) });

        // the ground and its tracks
        for (int i = 0; i < ts.Count; i++) Add(TrackObject("Track" + (i + 1), ts[i]));
        // The top lies at -0.1, just under the riding height of 0, and the slab starts at z 2 and
        // runs back to z 78.
        Add(Prop("Apron", "box", "#7D8597", V(160, -0.4, 40), V(520, 0.6, 76)));
        // Overlaps the apron between z 75 and 78, but its top at -0.4 is 0.3 lower, so the two
        // surfaces do not coincide there.
        Add(Prop("Field", "box", Grass, V(160, -0.7, 120), V(600, 0.6, 90)));
        // the ground in front of and under the raised course, so the view never looks into empty sky
        Add(Prop("Verge", "box", Grass, V(160, -3.4, -20), V(600, 0.6, 44)));
        // Closes the step between the ground levels: it spans y -3.9 to -0.1, from below the
        // verge's top at -3.1 up to the apron's top.
        Add(Prop("Embankment", "box", "#5C6B73", V(160, -2, 1.8), V(600, 3.8, 0.4)));
        // Its top is at -5, where both pit walls end, and it fills the opening from x 106 to 112.
        Add(Prop("PitFloor", "box", "#1D3557", V(109, -5.2, 0), V(6, 0.4, 4)));

        // falls: the pit and a catch-all far below the course
        Add(O("PitFall", V(109, -3.5, 0), tag: "FallDownCollider", comps: [C("BoxCollider", ("isTrigger", true), ("size", V(6, 2, 4)))]));
        // Spans y -16 to -12, well under the pit floor, and x -140 to 460, so it reaches past both
        // ends of the course.
        Add(O("Void", V(160, -14, 0), tag: "FallDownCollider", comps: [C("BoxCollider", ("isTrigger", true), ("size", V(600, 4, 4)))]));

        // coins
        var coinXs = new List<(float X, float Lift)>
        {
            (12, 1), (15, 1), (18, 1), (21, 1), (60, 1), (62.5f, 1), (65, 1),
            (108, 4.3f), (110.5f, 4.0f), (138, 1), (141, 1), (188, 1.2f), (198, 1.2f), (208, 1.2f), (230, 1), (256, 1), (259, 1), (286, 1), (304, 1), (328, 1), (331, 1),
        };
        int ci = 0;
        foreach (var (x, lift) in coinXs)
        {
            // Over the pit there is no surface, so the lift is the height itself: the coin at x
            // 108 hangs at 4.3. Elsewhere it is added to the surface: at x 62.5 the hill is 2.4
            // high and a lift of 1 gives 3.4.
            float y = (x > 106 && x < 112 ? 0 : H(ts, x)) + lift;
            // the volume stays put; only the model spins, so the physics never rebuilds the trigger
            Add(O("Coin" + (++ci), V(x, y, 0), tag: "coin", comps:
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

        // the boost pad before the jump
        Add(O("BoostPad", V(90, 0.05, 0), tag: "chaynhanh", comps:
        [
            C("BoxCollider", ("isTrigger", true), ("size", V(2.5, 1.4, 4)), ("center", V(0, 0.7, 0))),
            C("AudioSource", ("clip", "clip:Click"), ("volume", 0.7)),
        ], children:
        [
            Prop("Plate", "box", "#00B4D8", V(0, 0, 0), V(2.5, 0.06, 2.5), null, false),
            Prop("Arrow1", "box", Yellow, V(-0.5, 0.05, 0), V(0.5, 0.03, 1.4), V(0, 0, 0), false),
            Prop("Arrow2", "box", Yellow, V(0.5, 0.05, 0), V(0.5, 0.03, 1.4), V(0, 0, 0), false),
        ]));

        // checkpoints: the first child marks where the rider comes back
        void CheckPoint(string name, float x)
        {
            // Sampled at x alone, while the respawn point lies 1.5 further right at the same
            // height. A checkpoint therefore needs level ground for at least that distance.
            float y = H(ts, x);
            // The box is 8 high and centred 4 above the surface, so it starts at the surface.
            // Children are placed relative to that centre, which is why the respawn point goes
            // down by 4 and back up by 0.02.
            Add(O(name, V(x, y + 4, 0), comps: [C("BoxCollider", ("isTrigger", true), ("size", V(1, 8, 4)))], children:
            [
                O("RespawnPoint", V(1.5, -4 + 0.02, 0)),
                Prop("PoleL", "cylinder", Paint, V(0, -2.5, 2.2), V(0.15, 3, 0.15), null, false),
                Prop("Flag", "box", "#06D6A0", V(0.45, -0.2, 2.2), V(0.9, 0.6, 0.04), null, false),
            ]));
        }
        // Puts the respawn point at x 85.5, before the boost pad that starts at 88.75, so a second
        // try at the jump still gets the pad.
        CheckPoint("CheckPoint1", 84);
        // Lies past the landing slope, which ends at x 130, and before the kicker, which starts to
        // rise at 150.
        CheckPoint("CheckPoint2", 142);

        // the obstacle after the kicker: a baggage cart
        Add(O("BaggageCart", V(165.2, 0.45, 0), tag: "Obstacle", comps:
        [
            Mesh("box", "#E76F51"),
            C("MeshCollider", ("closed", true), ("points", new JsonArray(V(-0.5, -0.5), V(0.5, -0.5), V(0.5, 0.5), V(-0.5, 0.5)))),
        ], scale: V(1.2, 0.9, 1.6)));

        // the finish
        Add(O("LevelComplete", V(FinishX, 4, 0), comps: [C("BoxCollider", ("isTrigger", true), ("size", V(1, 8, 4)))], children:
        [
            Prop("ArchL", "box", Paint, V(0, -1, 2.2), V(0.3, 6, 0.3), null, false),
            Prop("ArchR", "box", Paint, V(0, -1, -2.2), V(0.3, 6, 0.3), null, false),
            Prop("Banner", "box", "#EF233C", V(0, 2, 0), V(0.3, 0.8, 4.7), null, false),
            Prop("Checker1", "box", "#111111", V(0, -3.98, 0.9), V(1, 0.02, 0.9), null, false),
            Prop("Checker2", "box", "#111111", V(0, -3.98, -0.9), V(1, 0.02, 0.9), null, false),
        ]));

        // Props is an iterator, so its objects are built one at a time while this loop asks for
        // them.
        foreach (var p in Props(ts)) Add(p);

        return new JsonObject { ["objects"] = objects, ["settings"] = new JsonObject { ["ambientLight"] = "#8A93A8", ["fog"] = true, ["fogColor"] = "#CFE8FF", ["fogStart"] = 160.0, ["fogEnd"] = 480.0 } };
    }

    /// <summary>
    /// Uses the tracks only to stand the cones on the surface; the remaining decoration has fixed
    /// positions.
    /// </summary>
    private static IEnumerable<JsonObject> Props(List<Track> ts)
    {
        // runway centre-line dashes and edge lines on the start straight
        for (int i = 0; i < 8; i++)
            yield return Prop("Dash" + (i + 1), "box", Paint, V(-12 + i * 7, 0.01, -0.6), V(3, 0.02, 0.25));
        // Covers x -20 to 44, the whole first straight up to the foot of the hill.
        yield return Prop("EdgeLine", "box", Paint, V(12, 0.01, -1.8), V(64, 0.02, 0.15));
        yield return Prop("Threshold", "box", Paint, V(-16, 0.01, 0), V(1.2, 0.02, 3.2));
        // A single plain bar in the paint colour; despite the name, no digits are drawn.
        yield return Prop("Number27", "box", Paint, V(-8, 0.01, 1.2), V(2, 0.02, 0.6));

        // terminal: a long glass-fronted hall
        yield return Prop("TerminalHall", "box", "#D9D9D9", V(30, 3.5, 26), V(44, 7, 12), null, true,
            Prop("Windows", "box", "#5FA8D3", V(0, 0.12, -0.51), V(0.94, 0.3, 0.02), null, true),
            Prop("Roof", "box", "#8D99AE", V(0, 0.53, 0), V(1.02, 0.06, 1.05), null, true));
        yield return Prop("TerminalSign", "box", "#1D3557", V(30, 7.8, 19.8), V(10, 1.2, 0.3));
        // Reaches from z 15 to 21, one unit into the hall whose front is at z 20, so no opening
        // shows between them.
        yield return Prop("Jetway", "box", "#ADB5BD", V(50, 3, 18), V(3, 2.4, 6));
        // The window child is measured in fractions of the hall: a depth offset of -0.51 times 12
        // is -6.12, just in front of the face at -6, so the glass is not hidden inside the wall.
        yield return Prop("TerminalEnd", "box", "#CED4DA", V(320, 4, 28), V(30, 8, 12), null, true,
            Prop("Windows", "box", "#5FA8D3", V(0, 0.15, -0.51), V(0.92, 0.3, 0.02), null, true));

        // control tower
        yield return Prop("TowerShaft", "cylinder", "#E9ECEF", V(120, 9, 34), V(3, 18, 3));
        yield return Prop("TowerCab", "box", "#3D5A80", V(120, 19, 34), V(6, 3, 6), null, true,
            Prop("CabRoof", "box", "#293241", V(0, 0.6, 0), V(1.15, 0.2, 1.15), null, true));
        // Made with O because Prop writes a renderer and nothing else, while this object needs a
        // second component for its motion.
        yield return O("TowerBeacon", V(120, 21.3, 34), comps: [Mesh("sphere", "#FF1744"), C("TrignometricScale", ("Speed", V(0.2, 0.2, 0.2)), ("Frequency", V(6, 6, 6)))], scale: V(0.6, 0.6, 0.6));
        yield return O("Radar", V(112, 6, 30), comps: [C("ObjectRotate", ("speedVector", V(0, 60, 0)))], children:
        [
            Prop("Dish", "box", "#F8F9FA", V(0, 0, 0), V(3, 1, 0.2), null, false),
        ]);
        // A separate object and not a child of the radar, whose rotation would otherwise turn the
        // mast too.
        yield return Prop("RadarMast", "cylinder", "#ADB5BD", V(112, 2.7, 30), V(0.4, 5.4, 0.4));

        // parked plane made of boxes
        yield return O("ParkedPlane", V(196, 0, 20), comps: [], children:
        [
            Prop("Fuselage", "box", "#F8F9FA", V(0, 2.6, 0), V(18, 2.6, 2.6)),
            Prop("Cockpit", "box", "#1D3557", V(8.6, 3.2, 0), V(1.2, 0.7, 2.2)),
            Prop("Stripe", "box", "#E63946", V(0, 2.4, -1.32), V(17, 0.4, 0.02)),
            Prop("Wing", "box", "#DEE2E6", V(0.5, 2.1, 0), V(3.5, 0.3, 16)),
            Prop("Tailplane", "box", "#DEE2E6", V(-8, 3, 0), V(1.8, 0.2, 6)),
            Prop("Fin", "box", "#E63946", V(-8.2, 5, 0), V(2, 3.4, 0.3)),
            Prop("EngineL", "cylinder", "#ADB5BD", V(1.2, 1.5, -3.5), V(1.2, 2, 1.2), V(0, 0, 90)),
            Prop("EngineR", "cylinder", "#ADB5BD", V(1.2, 1.5, 3.5), V(1.2, 2, 1.2), V(0, 0, 90)),
            Prop("GearFront", "box", "#212529", V(7, 0.6, 0), V(0.3, 1.2, 0.3)),
            Prop("GearMain", "box", "#212529", V(0, 0.6, 0), V(0.6, 1.2, 2)),
        ]);
        yield return O("Windsock", V(150, 4, 8), comps: [C("pingPongRotate", ("InvokeTime", new JsonArray(2.0, 3.0)), ("rotateSpeed", 10.0))], children:
        [
            Prop("Sock", "cylinder", Cone, V(0.8, 0, 0), V(0.5, 1.4, 0.5), V(0, 0, 90), false),
        ]);
        // Kept apart from the windsock for the same reason: only the sock should swing.
        yield return Prop("WindsockPole", "cylinder", "#ADB5BD", V(150, 2, 8), V(0.2, 4, 0.2));

        // cones along the back edge of the course
        float[] coneXs = [8, 26, 40, 86, 100, 120, 136, 152, 176, 214, 240, 262, 296, 326, 342];
        int n = 0;
        foreach (var x in coneXs)
        {
            // A cone is 0.7 high and centred 0.35 above this height, so its foot meets the
            // surface. The listed x values avoid the pit, where H would give 0.
            float y = H(ts, x);
            n++;
            yield return Prop("Cone" + n, "cylinder", Cone, V(x, y + 0.35, 2.7), V(0.35, 0.7, 0.35), null, true,
                Prop("Band", "cylinder", Paint, V(0, 0.1, 0), V(1.05, 0.2, 1.05), null, true));
        }
        // runway edge lights that breathe
        for (int i = 0; i < 6; i++)
            yield return O("EdgeLight" + (i + 1), V(-10 + i * 10, 0.15, -2.3), comps: [Mesh("sphere", "#4CC9F0"), C("TrignometricScale", ("Speed", V(0.05, 0.05, 0.05)), ("Frequency", V(3 + i * 0.3, 3 + i * 0.3, 3 + i * 0.3)))], scale: V(0.2, 0.2, 0.2));
    }
}
