using System.Numerics;

namespace TorqueTrails.Engine.Tests.PhysicsBridge;

/// <summary>Builds physics scenes out of real engine objects.</summary>
internal static class PhysicsRig
{
    /// <summary>A static edge chain through the given world points.</summary>
    public static MeshCollider Track(Scene scene, params Vector2[] points)
    {
        var o = scene.CreateObject("Track");
        var mc = new MeshCollider { points = points, friction = 0.9f };
        o.AddComponent(mc);
        return mc;
    }

    public static MeshCollider FlatTrack(Scene scene, float fromX = -50f, float toX = 200f, float y = 0f) =>
        Track(scene, new Vector2(fromX, y), new Vector2(toX, y));

    public static RigidBody Box(Scene scene, string name, Vector3 position, float size = 0.5f, float mass = 1f)
    {
        var o = scene.CreateObject(name);
        o.transform.position = position;
        o.AddComponent(new BoxCollider { size = new Vector3(size) });
        var rb = new RigidBody();
        o.AddComponent(rb);
        rb.mass = mass;
        return rb;
    }

    /// <summary>
    /// The trials bike of the notes: a 1.6 x 0.4 m chassis of about 38 kg facing +X (Euler 0, 90, 0),
    /// two wheels of radius 0.35 m (about 15 kg, grip 1.2) on 4 Hz suspension with damping 0.7.
    /// </summary>
    public static Bike Bike(Scene scene, Vector3 position)
    {
        var root = scene.CreateObject("Bike");
        root.tag = "Player";
        root.transform.SetPositionAndRotation(position, Mathx.Euler(0f, 90f, 0f));
        // local Z is the travel direction, local X lies along world -Z
        root.AddComponent(new BoxCollider { size = new Vector3(0.3f, 0.4f, 1.6f) });
        var front = MakeWheel(scene, root, "FrontWheel", 0.65f);
        var rear = MakeWheel(scene, root, "RearWheel", -0.65f);
        var rb = new RigidBody();
        root.AddComponent(rb);
        rb.mass = 38.4f + 2f * 15.4f;
        rb.constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ;
        return new Bike(root, rb, front, rear);
    }

    private static WheelCollider MakeWheel(Scene scene, SceneObject root, string name, float z)
    {
        var o = new SceneObject(name);
        o.SetParent(root, false);
        o.transform.localPosition = new Vector3(0f, -0.3f, z);
        var w = new WheelCollider { radius = 0.35f, mass = 15.4f, spring = 4f, damper = 0.7f, suspensionDistance = 0.3f };
        o.AddComponent(w);
        _ = scene;
        return w;
    }
}

internal sealed record Bike(SceneObject Root, RigidBody Body, WheelCollider Front, WheelCollider Rear)
{
    public void Drive(float torque)
    {
        Front.brakeTorque = Rear.brakeTorque = 0f;
        Front.motorTorque = Rear.motorTorque = torque;
    }

    public void Brake()
    {
        Front.motorTorque = Rear.motorTorque = 0f;
        Front.brakeTorque = Body.mass * 2200f;
        Rear.brakeTorque = Body.mass * 1200f;
    }

    public Vector3 FrontPosition
    {
        get { Front.GetWorldPose(out var p, out _); return p; }
    }

    public Vector3 RearPosition
    {
        get { Rear.GetWorldPose(out var p, out _); return p; }
    }
}

/// <summary>Caps the bike's forward speed each physics step, as the game's rider does.</summary>
internal sealed class SpeedCap : Behaviour
{
    public RigidBody? body;
    public float max = 12f;

    protected internal override void OnPhysicsStep()
    {
        var v = body!.velocity;
        if (v.X > max) body.velocity = new Vector3(max, v.Y, 0f);
    }
}

/// <summary>Writes every contact event it hears as "kind other" lines.</summary>
internal sealed class ContactLog : Behaviour
{
    public readonly List<string> Lines = new();
    public readonly List<CollisionSeen> Collisions = new();
    public Action<ContactLog, string>? onEvent;

    public int Count(string kind) => Lines.Count(l => l.StartsWith(kind + " ", StringComparison.Ordinal));

    private void Add(string kind, Collider other)
    {
        var line = kind + " " + other.gameObject.name;
        Lines.Add(line);
        onEvent?.Invoke(this, line);
    }

    private void Add(string kind, Collision c)
    {
        // reports are reused from step to step: keep what was seen
        Collisions.Add(new CollisionSeen(kind, c.collider, c.thisCollider, c.rigidbody, c.contactCount,
            c.contactCount > 0 ? c.GetContact(0).normal : Vector3.Zero, c.relativeVelocity));
        Add(kind, c.collider);
    }

    protected internal override void OnTriggerEnter(Collider other) => Add("trigger-enter", other);
    protected internal override void OnTriggerStay(Collider other) => Add("trigger-stay", other);
    protected internal override void OnTriggerExit(Collider other) => Add("trigger-exit", other);
    protected internal override void OnCollisionEnter(Collision c) => Add("collision-enter", c);
    protected internal override void OnCollisionStay(Collision c) => Add("collision-stay", c);
    protected internal override void OnCollisionExit(Collision c) => Add("collision-exit", c);
}

internal sealed record CollisionSeen(string Kind, Collider Other, Collider This, RigidBody? OtherBody, int ContactCount, Vector3 Normal, Vector3 RelativeVelocity);

/// <summary>Counts physics steps and runs an action in each.</summary>
internal sealed class StepHook : Behaviour
{
    public int steps;
    public Action<int>? each;

    protected internal override void OnPhysicsStep()
    {
        steps++;
        each?.Invoke(steps);
    }
}
