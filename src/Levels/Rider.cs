/*
 * Builds, as a tree of JSON objects, the actor that the player rides, and names the rider
 * templates that level scenes list. Template(Look) makes the bike, the posed rider, the ragdoll,
 * the effects and the emitters as separate locals, then joins them under one root that also
 * carries the physics and control components. Components find their parts through path strings
 * such as "./FrontFork/FrontWheel" or "./RiderModel#Animator", so a renamed or moved node needs
 * its paths changed with it, and the compiler won't notice a mismatch. A Look only changes
 * colours, the exhaust count, the helmet stripe and the fender height; sizes, masses and joints
 * are the same for every rider.
 */
using System.Text.Json.Nodes;
using static TorqueTrails.Levels.J;

namespace TorqueTrails.Levels;

/// <summary>
/// The rider template: the bike (chassis body, two wheels, fork and swing arm), the rider model with its
/// pose, the jointed ragdoll, the camera target, pet waypoints and the boost and shield effects.
/// Local frame of the actor: +Z forward along the track, +Y up, origin at ground level between the wheels.
/// </summary>
internal static class Rider
{
    // Tuned ride values.
    public const float Mass = 120f;
    /// <summary>
    /// This value and the three velocity limits below are only handed on to the bikeController
    /// component in Template; nothing in this class calculates with them.
    /// </summary>
    public const float ForwardSpeed = 60f;
    public const float MaxMoveVel = 10f;
    public const float MaxRearMoveVel = 4f;
    public const float MaxHeightVelocity = 7f;
    /// <summary>
    /// Drives both the wheel colliders and the drawn wheels, so physics and looks change together.
    /// At 0.34 the tyre is drawn 0.64 across, and the tread knobs, centred 0.328 from the axle,
    /// stand out beyond it.
    /// </summary>
    public const float WheelRadius = 0.34f;
    /// <summary>
    /// The axles sit at z +0.72 and -0.72, which is 1.44 apart. The wheel models use this value
    /// too, but the fork, fenders and frame tubes have literal positions and would stay behind if
    /// it changed.
    /// </summary>
    public const float WheelBase = 0.72f;       // half the distance between the axles
    /// <summary>
    /// Only the colliders read this. The drawn wheels reach the same height through literals: the
    /// fork at 0.152 plus its wheel at 0.27 gives 0.422, and the swing arm at 0.55 less 0.13 gives
    /// 0.42. Change those along with this value, or the drawn wheels part from the ones that touch
    /// the ground.
    /// </summary>
    public const float WheelRest = 0.422f;      // wheel centre height at rest in the actor's frame
    /// <summary>
    /// Rest plus and minus this gives the ends of the travel, 0.422 + 0.135 = 0.557 and 0.422 -
    /// 0.135 = 0.287. The suspension range given to bikeController is written out from the same
    /// numbers and doesn't follow a change here.
    /// </summary>
    public const float WheelTravel = 0.135f;    // either way from rest

    /// <summary>What tells one rider from another: colours of bike and kit, and a few bike details.</summary>
    public sealed record Look(
        string Name, string Frame, string Tank, string Accent, string Rim, string Suit, string Pants, string Helmet,
        string? HelmetStripe, string Visor, string Glove, string Boot, string Plate, string PlateMark, bool TwinExhaust, bool HighFender);

    /// <summary>The five riders of the shop; the first is the one every player starts with.</summary>
    public static readonly Look[] Looks =
    [
        new("Rider", "#2B2D42", "#E63946", "#FFFFFF", "#F1C40F", "#1E88E5", "#263238", "#FFD60A", "#E63946", "#14181F", "#F5F5F5", "#5D4037", "#FFFFFF", "#1D3557", false, false),
        new("Rider1", "#D9DDE3", "#2EC4B6", "#FF9F1C", "#22252B", "#FF9F1C", "#1B263B", "#FFFFFF", "#2EC4B6", "#0B3C49", "#22252B", "#22252B", "#FFE66D", "#22252B", true, false),
        new("Rider2", "#10002B", "#7B2CBF", "#F72585", "#F8F9FA", "#F72585", "#3C096C", "#4CC9F0", null, "#240046", "#4CC9F0", "#F8F9FA", "#F72585", "#FFFFFF", false, true),
        new("Rider3", "#333533", "#111111", "#FFC300", "#FFC300", "#FFC300", "#111111", "#111111", "#FFC300", "#5C4400", "#111111", "#FFC300", "#111111", "#FFC300", true, true),
        new("Rider4", "#1D3557", "#38B000", "#F1FAEE", "#1D3557", "#F1FAEE", "#38B000", "#E63946", "#F1FAEE", "#1B1B1E", "#E63946", "#1D3557", "#38B000", "#F1FAEE", false, false),
    ];

    /// <summary>
    /// Colours shared by all riders, kept out of Look because they don't tell one rider from
    /// another.
    /// </summary>
    private const string Chrome = "#C9CED6", Tyre = "#1A1A1A", Knob = "#3B3B3B", Dark = "#1E1F24", Skin = "#F2C6A0";

    /// <summary>A tyre with a ring of tread knobs, a coloured rim, spokes and a hub, turning about the side axis.</summary>
    private static JsonObject WheelModel(Look k)
    {
        const int knobs = 8;
        // Every disc is turned 90 degrees about Z so that its length lies along the axle. Going
        // inward each gets smaller across but slightly wider along the axle (0.13, 0.14, 0.145,
        // 0.15), so the rim, spokes and hub show through the face of the larger disc instead of
        // being buried in it.
        var parts = new List<JsonObject>
        {
            O("Tyre", rot: V(0, 0, 90), scale: V(WheelRadius * 2 - 0.04, 0.13, WheelRadius * 2 - 0.04), comps: [Mesh("cylinder", Tyre)]),
            O("Rim", rot: V(0, 0, 90), scale: V(WheelRadius * 1.35, 0.14, WheelRadius * 1.35), comps: [Mesh("cylinder", k.Rim)]),
            O("Spokes", rot: V(0, 0, 90), scale: V(WheelRadius * 1.12, 0.145, WheelRadius * 1.12), comps: [Mesh("cylinder", "#3A3D44")]),
            O("Hub", rot: V(0, 0, 90), scale: V(0.11, 0.15, 0.11), comps: [Mesh("cylinder", Chrome)]),
        };
        for (int i = 0; i < knobs; i++)
        {
            // Eight knobs stand 45 degrees apart, starting at the top. For i = 2 the angle is 90
            // degrees, so the knob lands at y 0 and z 0.328, the foremost point of the wheel. The
            // 0.012 taken off the radius sinks each knob partly into the tyre.
            double a = i * 360.0 / knobs, r = WheelRadius - 0.012, rad = a * Math.PI / 180;
            parts.Add(O("Knob" + i, V(0, r * Math.Cos(rad), r * Math.Sin(rad)), rot: V(-a, 0, 0), scale: V(0.15, 0.05, 0.07), comps: [Mesh("box", Knob)]));
        }
        // The wheel has no position of its own; the FrontWheel or RearWheel node that holds it
        // places it. Each needs its own call, because a JSON node can have only one parent and
        // adding the same one twice throws.
        return O("Wheel", comps: [], children: [.. parts]);
    }

    /// <summary>
    /// The default rider. Its root is named from Looks[0].Name, the same name that TemplateList
    /// puts after "template:", so reordering Looks changes both the default and the rider-index
    /// order.
    /// </summary>
    public static JsonObject Template() => Template(Looks[0]);

    /// <summary>The level scenes' rider list, one entry per rider of the shop, in rider-index order.</summary>
    public static JsonArray TemplateList() => new([.. Looks.Select(l => (JsonNode?)JsonValue.Create("template:" + l.Name))]);

    /// <summary>
    /// Builds a new tree on each call and shares no nodes between calls, so a caller may attach or
    /// alter the result freely. The locals are put together only at the end, where their place
    /// under the root decides which paths reach them.
    /// </summary>
    public static JsonObject Template(Look k)
    {
        // the wheel rests half-way through its travel: 0.557 up (compressed) to 0.287 down (extended)
        var wheelCollider = (string n, double z) => O(n, V(0, WheelRest, z), comps:
        [
            C("WheelCollider", ("radius", WheelRadius), ("suspensionDistance", WheelTravel), ("spring", 6.0), ("damper", 0.7),
              ("friction", 1.2), ("mass", 8.0)),
        ]);

        // The header, pipe and muffler all lie on the +X side. They are kept in a list so that a
        // look can add to them before they join the bike.
        var exhaust = new List<JsonObject>
        {
            Prop("Header", "capsule", Chrome, V(0.1, 0.46, 0.12), V(0.05, 0.14, 0.05), V(-60, 0, 0), false),
            Prop("Pipe", "capsule", Chrome, V(0.13, 0.55, -0.22), V(0.055, 0.25, 0.055), V(75, 0, 0), false),
            Prop("Muffler", "capsule", "#8D939C", V(0.14, 0.66, -0.5), V(0.09, 0.16, 0.09), V(75, 0, 0), false),
        };
        // Only the muffler is doubled, mirrored to x -0.14; the header and pipe stay single.
        // Rider1 and Rider3 have it.
        if (k.TwinExhaust)
            exhaust.Add(Prop("Muffler2", "capsule", "#8D939C", V(-0.14, 0.66, -0.5), V(0.09, 0.16, 0.09), V(75, 0, 0), false));

        // These become direct children of the root, which is why paths such as "./CamTarget" have
        // no folder in front. The colliders are separate from the drawn wheels: the colliders stay
        // fixed to the chassis, while the wheel models hang on the fork and swing arm that the
        // controller is given as suspension parts. Anything that should move with the suspension
        // belongs inside one of those two nodes.
        var bike = new List<JsonObject>
        {
            O("CenterOfMass", V(0, 0.55, 0)),
            O("WorldToLocalDumy"),
            O("CamTarget", V(0, 0.8, 0)),
            wheelCollider("FrontWheelCollider", WheelBase),
            wheelCollider("RearWheelCollider", -WheelBase),
            // the fork slides with the front suspension; the front wheel model rides on it
            O("FrontFork", V(0, 0.152, 0), children:
            [
                Prop("ForkTube", "capsule", Chrome, V(0.1, 0.44, 0.62), V(0.05, 0.2, 0.05), V(-22, 0, 0), false),
                Prop("ForkSlider", "capsule", Dark, V(0.1, 0.26, 0.69), V(0.06, 0.14, 0.06), V(-22, 0, 0), false),
                Prop("FrontFender", "capsule", k.Tank, V(0, k.HighFender ? 0.7 : 0.64, 0.74), V(0.15, 0.15, 0.045), V(k.HighFender ? 65 : 78, 0, 0), false),
                O("FrontWheel", V(0, 0.27, WheelBase), children: [WheelModel(k)]),
            ]),
            Prop("Headstock", "capsule", k.Frame, V(0, 0.85, 0.52), V(0.08, 0.16, 0.08), V(-22, 0, 0), false),
            Prop("Handlebar", "capsule", Dark, V(0, 1.02, 0.48), V(0.04, 0.27, 0.04), V(0, 0, 90), false),
            Prop("Grip", "capsule", "#111111", V(0.24, 1.02, 0.48), V(0.05, 0.06, 0.05), V(0, 0, 90), false),
            // the number plate over the front: a bar of colour on a plain plate
            Prop("NumberPlate", "box", k.Plate, V(0, 0.92, 0.62), V(0.26, 0.22, 0.03), V(-22, 0, 0), false),
            Prop("PlateMark", "box", k.PlateMark, V(0.0, 0.92, 0.64), V(0.06, 0.15, 0.035), V(-22, 0, 0), false),
            // the swing arm turns about its pivot under the seat; the rear wheel model hangs on it
            O("RearSwingArm", V(0, 0.55, -0.05), children:
            [
                Prop("Arm", "capsule", k.Frame, V(0.08, -0.06, -0.34), V(0.07, 0.36, 0.07), V(90, 0, 0), false),
                Prop("Shock", "capsule", k.Accent, V(0.05, 0.08, -0.2), V(0.05, 0.14, 0.05), V(55, 0, 0), false),
                O("RearWheel", V(0, -0.13, -WheelBase + 0.05), children: [WheelModel(k)]),
            ]),
            Prop("FrameTube", "capsule", k.Frame, V(0.02, 0.66, 0.18), V(0.07, 0.3, 0.07), V(-70, 0, 0), false),
            Prop("DownTube", "capsule", k.Frame, V(0.02, 0.6, 0.36), V(0.06, 0.2, 0.06), V(-25, 0, 0), false),
            Prop("Engine", "box", "#9AA1AB", V(0, 0.44, 0.05), V(0.2, 0.22, 0.3), null, false),
            Prop("Cylinder", "cylinder", "#7C838D", V(0, 0.56, 0.18), V(0.14, 0.07, 0.14), V(-20, 0, 0), false),
            Prop("FuelTank", "sphere", k.Tank, V(0, 0.8, 0.22), V(0.26, 0.18, 0.44), V(-8, 0, 0), false),
            Prop("TankStripe", "sphere", k.Accent, V(0, 0.83, 0.22), V(0.27, 0.05, 0.4), V(-8, 0, 0), false),
            Prop("Seat", "capsule", Dark, V(0, 0.79, -0.26), V(0.2, 0.26, 0.07), V(88, 0, 0), false),
            Prop("SidePanel", "capsule", k.Tank, V(0.04, 0.7, -0.36), V(0.14, 0.18, 0.09), V(80, 0, 0), false),
            Prop("RearFender", "capsule", k.Tank, V(0, 0.8, -0.62), V(0.13, 0.15, 0.04), V(k.HighFender ? 62 : 74, 0, 0), false),
        };
        // The exhaust joins the chassis parts and not the swing arm, so it stays still while the
        // rear suspension works.
        bike.AddRange(exhaust);

        // Head and Arms are children of Body, so they follow when it leans; Leg is its sibling and
        // stays with the bike. The RiderPose paths start at RiderModel, not at the actor's root,
        // which is why they lack the "./RiderModel" that the copier and the controller use.
        var riderModel = O("RiderModel", comps:
        [
            C("Animator", ("parameters", new[] { "posex", "posey", "FootDown" })),
            C("RiderPose", ("animator", "./#Animator"), ("body", "./Body"), ("head", "./Body/Head"), ("arms", "./Body/Arms"), ("leg", "./Leg")),
        ], children:
        [
            O("Body", V(0, 0.82, -0.18), children:
            [
                Prop("Torso", "capsule", k.Suit, V(0, 0.32, 0.06), V(0.3, 0.27, 0.24), V(18, 0, 0), false),
                Prop("Stripe", "capsule", k.Accent, V(0.02, 0.36, 0.07), V(0.31, 0.12, 0.12), V(18, 0, 0), false),
                Prop("Number", "box", k.Plate, V(0.15, 0.3, 0.02), V(0.02, 0.14, 0.12), V(18, 0, 0), false),
                Prop("Neck", "capsule", Skin, V(0, 0.6, 0.14), V(0.09, 0.06, 0.09), null, false),
                O("Head", V(0, 0.68, 0.16), children:
                [
                    Prop("Helmet", "sphere", k.Helmet, V(0, 0.06, 0), V(0.3, 0.3, 0.32), null, false),
                    .. k.HelmetStripe == null ? Array.Empty<JsonObject>() :
                        [Prop("HelmetStripe", "sphere", k.HelmetStripe, V(0, 0.07, -0.005), V(0.08, 0.305, 0.325), null, false)],
                    Prop("Visor", "sphere", k.Visor, V(0.0, 0.07, 0.085), V(0.23, 0.13, 0.2), null, false),
                    Prop("Chin", "capsule", k.Helmet, V(0, -0.05, 0.1), V(0.2, 0.06, 0.08), V(0, 0, 90), false),
                ]),
                O("Arms", V(0, 0.5, 0.12), children:
                [
                    Prop("UpperArm", "capsule", k.Suit, V(0.17, -0.06, 0.14), V(0.09, 0.12, 0.09), V(70, 0, 0), false),
                    Prop("Forearm", "capsule", k.Suit, V(0.17, -0.1, 0.38), V(0.08, 0.11, 0.08), V(110, 0, 0), false),
                    Prop("Glove", "sphere", k.Glove, V(0.17, -0.16, 0.52), V(0.1, 0.1, 0.11), null, false),
                ]),
            ]),
            O("Leg", V(0, 0.8, -0.14), children:
            [
                Prop("Thigh", "capsule", k.Pants, V(0.16, -0.04, 0.18), V(0.12, 0.14, 0.12), V(80, 0, 0), false),
                Prop("Knee", "sphere", k.Accent, V(0.17, -0.06, 0.33), V(0.1, 0.1, 0.1), null, false),
                Prop("Shin", "capsule", k.Pants, V(0.16, -0.26, 0.34), V(0.1, 0.14, 0.1), V(-15, 0, 0), false),
                Prop("Boot", "capsule", k.Boot, V(0.16, -0.44, 0.37), V(0.11, 0.1, 0.12), null, false),
            ]),
        ]);

        // ragdoll bones: flat under the ragdoll root, joined by hinges about the bike's side axis
        var hinge = (string connected, double[] anchor, double lo, double hi) => C("HingeJoint",
            ("connectedBody", "../" + connected + "#RigidBody"), ("anchor", V(anchor)), ("axis", V(1, 0, 0)),
            ("useLimits", true), ("limits", new JsonObject { ["min"] = lo, ["max"] = hi }));
        // A null joint leaves the component out altogether instead of putting a null in the list.
        // That case is for the torso, which the other bones hang from.
        var bone = (string n, double[] p, JsonObject[] looks, double mass, JsonObject collider, JsonObject? joint) =>
            O(n, V(p), comps: joint == null
                ? [C("RigidBody", ("mass", mass)), collider]
                : [C("RigidBody", ("mass", mass)), collider, joint],
              children: looks);
        // Bones are placed to match the seated model, so the change to the ragdoll shows little
        // jump: the torso is at 0.82 + 0.32 = 1.14 up and -0.18 + 0.06 = -0.12 along, just where
        // Body and Torso put it. Head, arm and leg each hinge to RTorso, and "../" finds it only
        // while the bones remain siblings. An anchor is measured from its own bone, so the head
        // turns at 1.56 - 0.15 = 1.41, the neck.
        var ragdoll = O("Ragdoll", children:
        [
            bone("RTorso", [0, 1.14, -0.12],
                [Prop("Model", "capsule", k.Suit, V(0, 0, 0), V(0.3, 0.27, 0.22), null, false),
                 Prop("Stripe", "capsule", k.Accent, V(0.01, 0.04, 0), V(0.31, 0.12, 0.12), null, false),
                 Prop("Number", "box", k.Plate, V(0.15, 0, 0), V(0.02, 0.14, 0.12), null, false)],
                30, C("BoxCollider", ("size", V(0.3, 0.55, 0.22))), null),
            bone("RHead", [0, 1.56, 0],
                [Prop("Model", "sphere", k.Helmet, V(0, 0, 0), V(0.3, 0.3, 0.32), null, false),
                 Prop("Visor", "sphere", k.Visor, V(0, 0.01, 0.085), V(0.23, 0.13, 0.2), null, false)],
                5, C("SphereCollider", ("radius", 0.15)), hinge("RTorso", [0, -0.15, 0], -40, 40)),
            bone("RArm", [0.17, 1.2, 0.18],
                [Prop("Model", "capsule", k.Suit, V(0, 0, 0), V(0.09, 0.2, 0.09), null, false),
                 Prop("Glove", "sphere", k.Glove, V(0, -0.26, 0), V(0.1, 0.1, 0.11), null, false)],
                4, C("CapsuleCollider", ("radius", 0.05), ("height", 0.5)), hinge("RTorso", [0, 0.15, 0], -120, 60)),
            bone("RLeg", [0.16, 0.7, 0.1],
                [Prop("Model", "capsule", k.Pants, V(0, 0, 0), V(0.12, 0.25, 0.12), null, false),
                 Prop("Boot", "capsule", k.Boot, V(0, -0.32, 0.03), V(0.11, 0.1, 0.12), null, false)],
                10, C("CapsuleCollider", ("radius", 0.07), ("height", 0.7)), hinge("RTorso", [0, 0.3, 0], -100, 30)),
        ]);
        // Matches each part of the posed model that can move by itself with its bone. A bone added
        // to the ragdoll needs a pair here, or the copier won't know of it.
        var copier = C("RagDollDataCopier", ("bodyParts", new JsonArray(
            Pair("./RiderModel/Body", "./Ragdoll/RTorso"),
            Pair("./RiderModel/Body/Head", "./Ragdoll/RHead"),
            Pair("./RiderModel/Body/Arms", "./Ragdoll/RArm"),
            Pair("./RiderModel/Leg", "./Ragdoll/RLeg"))));

        // Both effect groups start inactive and are handed to bikeController by path. The pet
        // points are bare positions beside and above the rider with nothing drawn, listed for the
        // controller in the same order.
        var effects = new[]
        {
            O("BoostEffect", active: false, children:
            [
                O("Flame", V(0.14, 0.74, -0.86), rot: V(75, 0, 0), scale: V(0.13, 0.22, 0.13), comps: [Glow("capsule", "#FF8C00")]),
                O("FlameCore", V(0.14, 0.73, -0.8), rot: V(75, 0, 0), scale: V(0.07, 0.15, 0.07), comps: [Glow("capsule", "#FFF176")]),
                Prop("Streak1", "box", "#FFFFFF", V(0.3, 0.9, -1.3), V(0.02, 0.03, 0.9), null, false),
                Prop("Streak2", "box", "#FFFFFF", V(0.3, 0.5, -1.5), V(0.02, 0.03, 0.7), null, false),
            ]),
            O("ShieldEffect", active: false, children:
            [
                O("Bubble", V(0, 0.9, 0), scale: V(2.4, 2.2, 2.6), comps: [C("MeshRenderer", ("mesh", "sphere"), ("sharedMaterial", new JsonObject { ["color"] = "#4FC3F760", ["transparent"] = true }))]),
            ]),
            O("PetPoint1", V(0.8, 2.3, -1.5)),
            O("PetPoint2", V(1.0, 2.7, -0.6)),
            O("PetPoint3", V(0.8, 2.1, 0.4)),
        };

        // particles live in the world once born; the emitters only say where and how
        // each emitter its own random sequence, so bursts at one spot do not land on each other
        int seed = 0;
        // The counter goes up before it is used, so the first emitter gets 7919, the second 15838
        // and so on, in the order the calls run. Putting a new emitter in the middle therefore
        // changes the sequence of all those after it. The counter is local, so every rider's
        // emitters get the same seeds.
        var emitter = (string n, double[] pos, JsonObject settings) =>
            O(n, V(pos), comps: [C("ParticleEmitter", ("settings", settings), ("seed", ++seed * 7919))]);
        // Only Dust and BoostTrail set a rate; the others keep 0 and have no steady flow of their
        // own. For those two, rate times lifetime is about 40 (45 x 0.9 and 90 x 0.45), well
        // inside their limit of 90. Debris and confetti add two alpha digits to a colour, so Tank
        // and Frame in a Look must be plain six-digit "#RRGGBB" values.
        var particles = O("Particles", children:
        [
            emitter("Dust", [0, 0.05, -0.9], Particles(max: 90, life: 0.9, speed: 2.2, dir: [0, 0.55, -1], spread: 28, gravity: -2.5, drag: 1.6,
                size: 0.12, sizeEnd: 0.55, from: "#BFB3A0B0", to: "#CFC6B800", rate: 45, radius: 0.05)),
            emitter("Sparks", [0, 0.6, 0], Particles(max: 80, life: 0.55, speed: 6, dir: [0, 1, 0], spread: 70, gravity: -12, drag: 0.8,
                size: 0.08, sizeEnd: 0.03, from: "#FFC93CFF", to: "#FF4E1A00")),
            emitter("Debris", [0, 0.6, 0], Particles(max: 30, life: 1.4, speed: 4.5, dir: [0, 1, 0], spread: 60, gravity: -9.81, drag: 0.3,
                size: 0.1, sizeEnd: 0.08, from: k.Tank + "FF", to: k.Frame + "00")),
            emitter("Splash", [0, 0.2, 0], Particles(max: 120, life: 1.1, speed: 5, dir: [0, 1, 0], spread: 35, gravity: -9.81, drag: 0.5,
                size: 0.16, sizeEnd: 0.3, from: "#E3F4FFE0", to: "#7FC8F000", radius: 0.3)),
            emitter("BoostTrail", [0.14, 0.72, -0.8], Particles(max: 90, life: 0.45, speed: 1.2, dir: [0, 0.2, -1], spread: 12, gravity: 0.5, drag: 2,
                size: 0.24, sizeEnd: 0.06, from: "#FFB13BF0", to: "#FF3D1A00", rate: 90)),
            emitter("Sparkle", [0, 1, 0], Particles(max: 60, life: 0.6, speed: 2.5, dir: [0, 1, 0], spread: 180, gravity: -1, drag: 2.5,
                size: 0.12, sizeEnd: 0.02, from: "#FFF3B0FF", to: "#FFC10700", glow: true)),
            .. new[] { ("ConfettiRed", "#EF233C"), ("ConfettiGold", "#FFD166"), ("ConfettiBlue", "#118AB2") }.Select(c =>
                emitter(c.Item1, [0, 3, 0], Particles(max: 70, life: 3.2, speed: 11, dir: [0, 1, 0], spread: 75, gravity: -5, drag: 0.9,
                    size: 0.2, sizeEnd: 0.16, from: c.Item2 + "FF", to: c.Item2 + "40", radius: 0.6, overUi: true))),
        ]);
        // Each path must match an emitter's name above. "./#bikeController" has no node name
        // because that component sits on this same actor.
        var rideEffects = C("RideEffects", ("bike", "./#bikeController"),
            ("dust", "./Particles/Dust#ParticleEmitter"), ("sparks", "./Particles/Sparks#ParticleEmitter"),
            ("debris", "./Particles/Debris#ParticleEmitter"), ("splash", "./Particles/Splash#ParticleEmitter"),
            ("boostTrail", "./Particles/BoostTrail#ParticleEmitter"), ("sparkle", "./Particles/Sparkle#ParticleEmitter"),
            ("confetti", new[] { "./Particles/ConfettiRed#ParticleEmitter", "./Particles/ConfettiGold#ParticleEmitter", "./Particles/ConfettiBlue#ParticleEmitter" }));

        // wheelColliders and WheelMesh are both ordered front, then rear; keep them in step, or a
        // collider would be paired with the wrong wheel. The two suspension heights are for the
        // fork node, not the wheel: 0.152 + 0.135 = 0.287 and 0.152 - 0.135 = 0.017. Adding the
        // wheel's 0.27 gives the collider's own ends, 0.557 and 0.287.
        var bikeCtl = C("bikeController",
            ("speedAddMaxChayNhanh", 3.0), ("timeStopChayNhanh", 1.0),
            ("effectLuotChayNhanh", "./BoostEffect"), ("effectSheild", "./ShieldEffect"),
            ("listPets", new[] { "template:Pet0", "template:Pet1", "template:Pet2", "template:Pet3", "template:Pet4" }),
            ("listPointMovePets", new[] { "./PetPoint1", "./PetPoint2", "./PetPoint3" }),
            ("speedPet", 3.0),
            ("wheelColliders", new[] { "./FrontWheelCollider#WheelCollider", "./RearWheelCollider#WheelCollider" }),
            ("WheelMesh", new[] { "./FrontFork/FrontWheel", "./RearSwingArm/RearWheel" }),
            ("teleScopeSuspensionRange", new JsonArray(V(0, 0.287, 0), V(0, 0.017, 0))),
            ("WorldToLocalDumyTrans", "./WorldToLocalDumy"), ("centerOfMass", "./CenterOfMass"),
            ("FrontSuspensionTrans", "./FrontFork"), ("RearSuspensionTrans", "./RearSwingArm"),
            ("camTarget", "./CamTarget"), ("CharAnimator", "./RiderModel#Animator"),
            ("MaxMoveVel", MaxMoveVel), ("MaxRearMoveVel", MaxRearMoveVel), ("MaxHeightVelocity", MaxHeightVelocity),
            ("ForwardSpeed", ForwardSpeed), ("SpeedMultipler", 3.0),
            ("PlayerObject", "./RiderModel"), ("RagdollObject", "./Ragdoll"));

        // The quarter turn about Y points the actor's +Z along the world's +X, the way the track
        // runs. The "Player" tag is what the gate switches and falling platforms look for, so
        // they'd ignore the rider without it. The body box spans heights 0.525 to 0.875 and is 1.1
        // long, shorter than the 1.44 between the axles, which leaves the wheels to meet the
        // ground first. Continuous collision detection keeps a fast bike from passing through thin
        // solids between steps.
        var root = O(k.Name, tag: "Player", rot: V(0, 90, 0), comps:
        [
            C("RigidBody", ("mass", Mass), ("drag", 0.05), ("angularDrag", 0.5),
              ("collisionDetectionMode", "Continuous")),
            C("BoxCollider", ("center", V(0, 0.7, 0)), ("size", V(0.3, 0.35, 1.1))),
            bikeCtl,
            copier,
            C("BlobShadow"),
            rideEffects,
        ], children: [.. bike, riderModel, ragdoll, .. effects, particles]);
        return root;
    }

    /// <summary>
    /// Writes every setting, including those left at their defaults, so an emitter's JSON is always
    /// complete. Colours carry alpha in their last two digits: ending in "00" lets a particle fade
    /// out fully by the end of its life, while the confetti ends at "40" and is still faintly
    /// visible. The direction needs three numbers, in the order x, y, z.
    /// </summary>
    private static JsonObject Particles(int max, double life, double speed, double[] dir, double spread, double gravity, double drag,
        double size, double sizeEnd, string from, string to, double rate = 0, bool glow = false, double radius = 0, bool overUi = false) => new()
    {
        ["maxParticles"] = max, ["lifetime"] = life, ["speed"] = speed, ["direction"] = V(dir), ["spread"] = spread,
        ["gravity"] = gravity, ["drag"] = drag, ["size"] = size, ["sizeEnd"] = sizeEnd, ["colorStart"] = from, ["colorEnd"] = to,
        ["rate"] = rate, ["glow"] = glow, ["radius"] = radius, ["overUi"] = overUi,
    };

    /// <summary>
    /// Both paths start at the actor's root, where the copier component sits.
    /// </summary>
    private static JsonObject Pair(string target, string reTarget) => new() { ["Target"] = target, ["ReTarget"] = reTarget };
}
