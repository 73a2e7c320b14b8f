/*
 * Builds the JSON object tree for the bike and its rider, taking only colours, the helmet stripe
 * and the second exhaust from a Look. Template assembles the bike, rider model, ragdoll and
 * effects separately, then hangs them all under one root that also carries the rigid body, the
 * controller and the ragdoll copier. Those components find their targets through string paths such
 * as "./FrontFork/FrontWheel", so object names and nesting must stay in step with the paths.
 * TemplateList turns the same Looks table into template references for the scenes.
 */
using System.Text.Json.Nodes;
using static TorqueTrails.Tools.J;

namespace TorqueTrails.Tools;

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
    /// Passed unchanged to the controller, next to a separate SpeedMultipler of 3.0 that is written
    /// there as a literal.
    /// </summary>
    public const float ForwardSpeed = 60f;
    public const float MaxMoveVel = 10f;
    public const float MaxRearMoveVel = 4f;
    public const float MaxHeightVelocity = 7f;
    /// <summary>
    /// Sizes both the wheel collider and the visible tyre, whose diameter is 2 * 0.34 = 0.68, so
    /// the two stay matched when this changes.
    /// </summary>
    public const float WheelRadius = 0.34f;
    /// <summary>
    /// The axles sit at z = +0.72 and -0.72, which puts them 1.44 apart.
    /// </summary>
    public const float WheelBase = 0.72f;       // half the distance between the axles
    /// <summary>
    /// Only the colliders read this constant. The visible wheels reach the same height through
    /// literals in the fork (0.152 + 0.27 = 0.422) and the swing arm (0.55 - 0.13 = 0.42), so a
    /// change here must be carried over to them by hand.
    /// </summary>
    public const float WheelRest = 0.422f;      // wheel centre height at rest in the actor's frame
    /// <summary>
    /// The fork's slide range in the controller is worked out from this value but typed in as
    /// numbers, so both must change together.
    /// </summary>
    public const float WheelTravel = 0.135f;    // either way from rest

    /// <summary>What tells one rider from another: the colours of bike and kit, a helmet stripe and a second exhaust.</summary>
    public sealed record Look(string Name, string Frame, string Tank, string Rim, string Suit, string Pants, string Helmet,
        string Visor, string? HelmetStripe, bool TwinExhaust);

    /// <summary>The five riders of the selection, in rider-index order; the first is the one every player starts with.</summary>
    public static readonly Look[] Looks =
    [
        new("Rider", "#2B2D42", "#E63946", "#F1C40F", "#1E88E5", "#263238", "#FFD60A", "#111111", null, false),
        new("Rider1", "#D9DDE3", "#2EC4B6", "#22252B", "#FF9F1C", "#1B263B", "#FFFFFF", "#0B3C49", "#2EC4B6", true),
        new("Rider2", "#10002B", "#7B2CBF", "#F8F9FA", "#F72585", "#3C096C", "#4CC9F0", "#240046", "#F72585", false),
        new("Rider3", "#333533", "#111111", "#FFC300", "#FFC300", "#111111", "#111111", "#5C4400", "#FFC300", true),
        new("Rider4", "#1D3557", "#38B000", "#F1FAEE", "#F1FAEE", "#38B000", "#E63946", "#1B1B1E", "#F1FAEE", false),
    ];

    /// <summary>The level scenes' rider list: one entry per rider of the selection, in rider-index order.</summary>
    public static JsonArray TemplateList() => new([.. Looks.Select(l => (JsonNode?)JsonValue.Create("template:" + l.Name))]);

    /// <summary>
    /// Colours shared by every look; the rider-specific ones come from Look.
    /// </summary>
    private const string Chrome = "#C9CED6", Tyre = "#1A1A1A", Skin = "#F2C6A0", Boot = "#5D4037";

    /// <summary>
    /// The default is whichever look stands first in Looks, so reordering that table changes it.
    /// </summary>
    public static JsonObject Template() => Template(Looks[0]);

    /// <summary>
    /// Each call builds a whole new tree, so one result can be altered or attached to a parent
    /// without touching another. The look's Name is not read here: the root is called "Rider" for
    /// every look, and only TemplateList uses the name.
    /// </summary>
    public static JsonObject Template(Look k)
    {
        // Short names for the colours used throughout the tree; the stripe and the twin exhaust
        // are read from k where they are needed.
        string Frame = k.Frame, Tank = k.Tank, Rim = k.Rim, Suit = k.Suit, Pants = k.Pants, Helmet = k.Helmet, Visor = k.Visor;
        // the wheel rests half-way through its travel: 0.557 up (compressed) to 0.287 down (extended)
        var wheelCollider = (string n, double z) => O(n, V(0, WheelRest, z), comps:
        [
            C("WheelCollider", ("radius", WheelRadius), ("suspensionDistance", WheelTravel), ("spring", 6.0), ("damper", 0.7),
              ("friction", 1.2), ("mass", 8.0)),
        ]);
        // A function rather than one shared object, because a JSON node can have only one parent
        // and the model is needed at both wheels. The quarter turn about Z lays the cylinders'
        // axis along X, the axle. The rim is narrower than the tyre (0.408 against 0.68) but
        // thicker (0.14 against 0.12), so it shows on both sides. The spoke is not round, which
        // makes the wheel's spin visible.
        var wheelModel = (string n) => O(n, comps: [], children:
        [
            O("Tyre", rot: V(0, 0, 90), scale: V(WheelRadius * 2, 0.12, WheelRadius * 2), comps: [Mesh("cylinder", Tyre)]),
            O("Rim", rot: V(0, 0, 90), scale: V(WheelRadius * 1.2, 0.14, WheelRadius * 1.2), comps: [Mesh("cylinder", Rim)]),
            O("Spoke", scale: V(0.15, 0.5, 0.05), comps: [Mesh("box", Chrome)]),
        ]);

        // Child positions are relative to their parent, so moving or turning the fork or swing arm
        // carries its wheel along. The rear wheel's z takes back the pivot's offset: -0.05 +
        // (-0.72 + 0.05) = -0.72, in line with its collider. The array becomes a list so that the
        // optional exhaust can be added afterwards.
        var bike = new[]
        {
            O("CenterOfMass", V(0, 0.55, 0)),
            O("WorldToLocalDumy"),
            O("CamTarget", V(0, 0.8, 0)),
            wheelCollider("FrontWheelCollider", WheelBase),
            wheelCollider("RearWheelCollider", -WheelBase),
            // the fork slides with the front suspension; the front wheel model rides on it
            O("FrontFork", V(0, 0.152, 0), children:
            [
                Prop("ForkLeg", "box", Chrome, V(0, 0.48, 0.64), V(0.05, 0.45, 0.05), V(-22, 0, 0), false),
                O("FrontWheel", V(0, 0.27, WheelBase), children: [wheelModel("Wheel")]),
            ]),
            Prop("Handlebar", "box", Frame, V(0, 1.0, 0.5), V(0.5, 0.05, 0.05), null, false),
            Prop("Headstock", "box", Frame, V(0, 0.85, 0.52), V(0.08, 0.3, 0.08), V(-22, 0, 0), false),
            // the swing arm turns about its pivot under the seat; the rear wheel model hangs on it
            O("RearSwingArm", V(0, 0.55, -0.05), children:
            [
                Prop("Arm", "box", Frame, V(0, -0.06, -0.34), V(0.06, 0.06, 0.7), null, false),
                O("RearWheel", V(0, -0.13, -WheelBase + 0.05), children: [wheelModel("Wheel")]),
            ]),
            Prop("FrameBody", "box", Frame, V(0, 0.62, 0), V(0.18, 0.16, 0.95), V(-6, 0, 0), false),
            Prop("FuelTank", "box", Tank, V(0, 0.78, 0.22), V(0.26, 0.16, 0.4), V(-8, 0, 0), false),
            Prop("Seat", "box", Visor, V(0, 0.76, -0.28), V(0.22, 0.07, 0.45), null, false),
            Prop("Engine", "box", Chrome, V(0, 0.45, 0.05), V(0.2, 0.22, 0.3), null, false),
            Prop("Exhaust", "cylinder", Chrome, V(0.12, 0.5, -0.4), V(0.07, 0.35, 0.07), V(70, 0, 0), false),
            Prop("Fender", "box", Tank, V(0, 0.82, 0.7), V(0.14, 0.04, 0.35), V(-15, 0, 0), false),
        }.ToList();
        // Mirrors the first exhaust across the bike's centre plane: x is -0.12 instead of 0.12,
        // all else is equal.
        if (k.TwinExhaust) bike.Add(Prop("Exhaust2", "cylinder", Chrome, V(-0.12, 0.5, -0.4), V(0.07, 0.35, 0.07), V(70, 0, 0), false));

        // Body, Head, Arms and Leg are empty pivots handed to RiderPose, with the visible shapes
        // offset inside them, so turning a pivot swings the whole limb. Head and Arms lie under
        // Body and follow its lean; Leg is a sibling and does not. "./#Animator" names a component
        // on this same object.
        var riderModel = O("RiderModel", comps:
        [
            C("Animator", ("parameters", new[] { "posex", "posey", "FootDown" })),
            C("RiderPose", ("animator", "./#Animator"), ("body", "./Body"), ("head", "./Body/Head"), ("arms", "./Body/Arms"), ("leg", "./Leg")),
        ], children:
        [
            O("Body", V(0, 0.82, -0.18), children:
            [
                Prop("Torso", "box", Suit, V(0, 0.32, 0.06), V(0.3, 0.55, 0.22), V(18, 0, 0), false),
                Prop("Number", "box", "#FFFFFF", V(0.16, 0.34, 0.06), V(0.01, 0.18, 0.14), V(18, 0, 0), false),
                O("Head", V(0, 0.68, 0.16), children:
                [
                    Prop("Helmet", "sphere", Helmet, V(0, 0.06, 0), V(0.3, 0.3, 0.32), null, false),
                    Prop("Visor", "box", Visor, V(0, 0.07, 0.12), V(0.22, 0.09, 0.1), null, false),
                    Prop("Chin", "box", Helmet, V(0, -0.04, 0.12), V(0.2, 0.08, 0.1), null, false),
                    .. (k.HelmetStripe is { } stripe ? new[] { Prop("Stripe", "box", stripe, V(0, 0.2, -0.01), V(0.06, 0.05, 0.3), null, false) } : []),
                ]),
                O("Arms", V(0, 0.5, 0.12), children:
                [
                    Prop("UpperArm", "capsule", Suit, V(0.17, -0.06, 0.14), V(0.09, 0.18, 0.09), V(70, 0, 0), false),
                    Prop("Forearm", "capsule", Suit, V(0.17, -0.1, 0.38), V(0.08, 0.16, 0.08), V(110, 0, 0), false),
                    Prop("Glove", "sphere", Skin, V(0.17, -0.16, 0.52), V(0.09, 0.09, 0.09), null, false),
                ]),
            ]),
            O("Leg", V(0, 0.8, -0.14), children:
            [
                Prop("Thigh", "capsule", Pants, V(0.16, -0.04, 0.18), V(0.12, 0.2, 0.12), V(80, 0, 0), false),
                Prop("Shin", "capsule", Pants, V(0.16, -0.26, 0.34), V(0.1, 0.2, 0.1), V(-15, 0, 0), false),
                Prop("Boot", "box", Boot, V(0.16, -0.48, 0.4), V(0.1, 0.08, 0.2), null, false),
            ]),
        ]);

        // ragdoll bones: flat under the ragdoll root, joined by hinges about the bike's side axis
        var hinge = (string connected, double[] anchor, double lo, double hi) => C("HingeJoint",
            ("connectedBody", "../" + connected + "#RigidBody"), ("anchor", V(anchor)), ("axis", V(1, 0, 0)),
            ("useLimits", true), ("limits", new JsonObject { ["min"] = lo, ["max"] = hi }));
        // The scale goes on the child Model, not on the bone, so it does not stretch the collider
        // or shift the hinge anchor. A null joint leaves the bone without a hinge, as for the
        // torso, from which the others hang.
        var bone = (string n, double[] p, string mesh, double[] scale, string colour, double mass, JsonObject collider, JsonObject? joint) =>
            O(n, V(p), comps: joint == null
                ? [C("RigidBody", ("mass", mass)), collider]
                : [C("RigidBody", ("mass", mass)), collider, joint],
              children: [O("Model", scale: V(scale), comps: [Mesh(mesh, colour)])]);
        // The bones must stay siblings, since each hinge finds the torso through "../RTorso".
        // Anchors are in the bone's own frame: the head's is 0.15 below its centre, at 1.56 - 0.15
        // = 1.41, about the top of the torso box (1.14 + 0.275 = 1.415). The torso bone starts
        // where the model's torso sits: 0.82 + 0.32 = 1.14 up and -0.18 + 0.06 = -0.12 along.
        var ragdoll = O("Ragdoll", children:
        [
            bone("RTorso", [0, 1.14, -0.12], "box", [0.3, 0.55, 0.22], Suit, 30, C("BoxCollider", ("size", V(0.3, 0.55, 0.22))), null),
            bone("RHead", [0, 1.56, 0], "sphere", [0.3, 0.3, 0.32], Helmet, 5, C("SphereCollider", ("radius", 0.15)), hinge("RTorso", [0, -0.15, 0], -40, 40)),
            bone("RArm", [0.17, 1.2, 0.18], "capsule", [0.09, 0.3, 0.09], Suit, 4, C("CapsuleCollider", ("radius", 0.05), ("height", 0.5)), hinge("RTorso", [0, 0.15, 0], -120, 60)),
            bone("RLeg", [0.16, 0.7, 0.1], "capsule", [0.12, 0.35, 0.12], Pants, 10, C("CapsuleCollider", ("radius", 0.07), ("height", 0.7)), hinge("RTorso", [0, 0.3, 0], -100, 30)),
        ]);
        // Ties each pivot of the posed model to its ragdoll bone. The bones are flat while the
        // model is nested, so the match is spelled out pair by pair; a new bone needs its own
        // entry here.
        var copier = C("RagDollDataCopier", ("bodyParts", new JsonArray(
            Pair("./RiderModel/Body", "./Ragdoll/RTorso"),
            Pair("./RiderModel/Body/Head", "./Ragdoll/RHead"),
            Pair("./RiderModel/Body/Arms", "./Ragdoll/RArm"),
            Pair("./RiderModel/Leg", "./Ragdoll/RLeg"))));

        // Both effects start inactive and are handed to the controller by path. The pet points are
        // bare positions and stay active.
        var effects = new[]
        {
            O("BoostEffect", active: false, children:
            [
                Prop("Flame", "capsule", "#FF8C00", V(0.12, 0.5, -0.85), V(0.14, 0.35, 0.14), V(80, 0, 0), false),
                Prop("FlameCore", "capsule", "#FFF176", V(0.12, 0.5, -0.78), V(0.08, 0.22, 0.08), V(80, 0, 0), false),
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

        // Front comes before rear in both wheelColliders and WheelMesh, so keep the two in the
        // same order. The suspension range holds heights of the fork, not of the wheel: 0.152 +
        // 0.135 = 0.287 compressed and 0.152 - 0.135 = 0.017 extended. Adding the wheel's 0.27
        // gives 0.557 and 0.287, the ends of the collider's travel. Keys are plain strings, so the
        // compiler will not catch a misspelt one.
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

        // The quarter turn about Y points local +Z, the bike's forward, along the parent's +X. The
        // chassis box spans 0.525 to 0.875 in height and 0.55 either way along the bike, so it
        // ends short of the axles at 0.72. The controller and copier must sit on this object
        // because their "./" paths start from it.
        var root = O("Rider", tag: "Player", rot: V(0, 90, 0), comps:
        [
            C("RigidBody", ("mass", Mass), ("drag", 0.05), ("angularDrag", 0.5),
              ("collisionDetectionMode", "Continuous")),
            C("BoxCollider", ("center", V(0, 0.7, 0)), ("size", V(0.3, 0.35, 1.1))),
            bikeCtl,
            copier,
        ], children: [.. bike, riderModel, ragdoll, .. effects]);
        return root;
    }

    /// <summary>
    /// Both paths are relative to the object that holds the copier, the root.
    /// </summary>
    private static JsonObject Pair(string target, string reTarget) => new() { ["Target"] = target, ["ReTarget"] = reTarget };
}
