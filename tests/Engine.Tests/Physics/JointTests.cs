using System.Numerics;

namespace TorqueTrails.Engine.Tests.PhysicsBridge;

[Collection("Engine")]
public sealed class JointTests : HostTest
{
    private RigidBody Link(string name, Vector3 pos, SceneObject? parent = null)
    {
        var o = parent == null ? Scene.CreateObject(name) : new SceneObject(name);
        if (parent != null) o.SetParent(parent, false);
        o.transform.position = pos;
        o.AddComponent(new BoxCollider { size = new Vector3(0.2f, 0.2f, 0.2f) });
        var rb = new RigidBody();
        o.AddComponent(rb);
        return rb;
    }

    [Theory]
    [InlineData(false, 0f, 0f)]
    [InlineData(true, -30f, 30f)]
    [InlineData(true, -5f, 60f)]
    public void A_hinge_pins_a_pendulum_and_its_limits_bound_the_swing(bool useLimits, float min, float max)
    {
        // a bob 1 m to the right of a pin in the world swings down
        var bob = Link("Bob", new Vector3(1f, 3f, 0f));
        var hinge = new HingeJoint { anchor = new Vector3(-1f, 0f, 0f), axis = Vector3.UnitZ, useLimits = useLimits, limits = new JointLimits { min = min, max = max } };
        bob.gameObject.AddComponent(hinge);
        float lowest = 0f, highest = 0f, worstPin = 0f;
        for (int i = 0; i < 150; i++)
        {
            Host.Step(1);
            lowest = MathF.Min(lowest, hinge.angle);
            highest = MathF.Max(highest, hinge.angle);
            worstPin = MathF.Max(worstPin, MathF.Abs(Vector3.Distance(bob.position, new Vector3(0f, 3f, 0f)) - 1f));
        }
        Assert.True(worstPin < 0.01f, "stays 1 m from the pin: " + worstPin);
        if (!useLimits) Assert.True(lowest < -150f, "swings through the bottom: " + lowest);
        else
        {
            Assert.InRange(lowest, min - 4f, min + 0.5f);
            Assert.True(highest <= max + 4f);
        }
    }

    [Fact]
    public void A_hinge_whose_axis_points_away_counts_its_angle_the_other_way()
    {
        var bob = Link("Bob", new Vector3(1f, 3f, 0f));
        var hinge = new HingeJoint { anchor = new Vector3(-1f, 0f, 0f), axis = -Vector3.UnitZ };
        bob.gameObject.AddComponent(hinge);
        Host.Step(10);
        Assert.True(hinge.angle > 1f, "falling clockwise is positive about -Z: " + hinge.angle);
    }

    [Fact]
    public void A_hinge_between_two_bodies_keeps_them_together_and_comes_back_after_reactivation()
    {
        PhysicsRig.FlatTrack(Scene);
        var torso = Link("Torso", new Vector3(0f, 2f, 0f));
        var arm = Link("Arm", new Vector3(0.4f, 2f, 0f), torso.gameObject);
        var hinge = new HingeJoint { connectedBody = torso, anchor = new Vector3(-0.2f, 0f, 0f), axis = Vector3.UnitZ };
        arm.gameObject.AddComponent(hinge);
        Host.Step(100);
        Assert.True(hinge.IsBuilt);
        Assert.InRange(Vector3.Distance(torso.position, arm.position), 0.38f, 0.42f);
        torso.gameObject.SetActive(false);
        Assert.False(hinge.IsBuilt);
        torso.position = new Vector3(5f, 2f, 0f);
        torso.gameObject.SetActive(true);
        Host.Step(1);
        Assert.True(hinge.IsBuilt);
        Host.Step(100);
        Assert.InRange(Vector3.Distance(torso.position, arm.position), 0.38f, 0.42f);
        Assert.True(torso.position.X > 4f);
    }

    [Fact]
    public void A_fully_frozen_child_body_follows_its_parent_and_falls_freely_once_released()
    {
        RagdollLikeSetup(out var bike, out var bone);
        bike.Drive(60f);
        Host.Step(100);
        var offset = bone.position - bike.Root.transform.TransformPoint(new Vector3(0f, 0.8f, 0f));
        Assert.True(offset.Length() < 0.15f, "moved with the bike: " + offset);
        Assert.True(bike.Body.position.X > 4f);

        bone.constraints = RigidbodyConstraints.None;
        var released = bone.position;
        Host.Step(60);
        Assert.True(bone.position.Y < released.Y - 1f, "falls once free: " + bone.position);
    }

    private void RagdollLikeSetup(out Bike bike, out RigidBody bone)
    {
        PhysicsRig.FlatTrack(Scene);
        bike = PhysicsRig.Bike(Scene, new Vector3(0f, 0.8f, 0f));
        bike.Root.AddComponent(new SpeedCap { body = bike.Body, max = 6f });
        var o = new SceneObject("Bone");
        o.SetParent(bike.Root, false);
        o.transform.localPosition = new Vector3(0f, 0.8f, 0f);
        o.AddComponent(new SphereCollider { radius = 0.15f });
        bone = new RigidBody { detectCollisions = false, constraints = RigidbodyConstraints.FreezeAll };
        o.AddComponent(bone);
        Host.Step(20);
    }
}
