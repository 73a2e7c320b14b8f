/*
 * Drives a two-wheeled bike through the headless host and checks its pose, wheels, traction and
 * brakes. A test builds a track where it needs one, adds a bike through PhysicsRig, advances Host
 * by fixed steps and then reads the body, the root transform and the wheel positions. The bike
 * faces +X, which is a yaw of 90 degrees, so its pitch is a turn about world Z with the opposite
 * sign: nose down is positive pitch but a negative turn. Expected distances rest on a step of 0.02
 * s.
 */
using System.Numerics;

namespace TorqueTrails.Engine.Tests.PhysicsBridge;

[Collection("Engine")]
public sealed class BikeTests : HostTest
{
    /// <summary>Flat to x = 10, a ramp of slope 0.35 up to x = 30 (7 m higher), then flat.</summary>
    private void RampTrack() =>
        PhysicsRig.Track(Scene, new Vector2(-30f, 0f), new Vector2(10f, 0f), new Vector2(30f, 7f), new Vector2(120f, 7f));

    /// <summary>
    /// Drops Z, so wheel positions are compared in the plane of travel, relative to the body's
    /// origin but still along world axes.
    /// </summary>
    private static Vector2 Offset(Vector3 wheel, Vector3 origin) => new(wheel.X - origin.X, wheel.Y - origin.Y);

    /// <summary>
    /// Positive degrees turn counter-clockwise: (1, 0) by 90 gives (0, 1). Callers holding a pitch
    /// must pass its negative.
    /// </summary>
    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        float a = degrees * Mathx.Deg2Rad, c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2(c * v.X - s * v.Y, s * v.X + c * v.Y);
    }

    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Pitch_of_an_actor_facing_forward_is_its_turn_about_world_z_and_reads_back_as_its_x_euler_angle()
    {
        var bike = PhysicsRig.Bike(Scene, new Vector3(0f, 5f, 0f));
        bike.Body.useGravity = false;
        Host.Step(1);
        Assert.True(MathF.Abs(bike.FrontPosition.Y - bike.RearPosition.Y) < 1e-3f);
        bike.Body.rotation = Mathx.Euler(10f, 90f, 0f);
        Host.Step(1);
        // Euler angles read back in 0 to 360, so a roll of almost nothing may show as just under
        // 360 and both ends have to be accepted.
        var e = bike.Root.transform.eulerAngles;
        Assert.InRange(e.X, 9.99f, 10.01f);
        Assert.InRange(e.Y, 89.99f, 90.01f);
        Assert.True(e.Z < 0.01f || e.Z > 359.99f, "no roll: " + e);
        // nose down: forward tips below the horizon and the front wheel sits lower than the rear
        var fwd = bike.Root.transform.forward;
        Assert.InRange(fwd.Y, -MathF.Sin(10f * Mathx.Deg2Rad) - 1e-4f, -MathF.Sin(10f * Mathx.Deg2Rad) + 1e-4f);
        // With sin 10° about 0.174, a drop of more than 0.2 m needs the wheels to be over 1.15 m
        // apart.
        Assert.True(bike.FrontPosition.Y < bike.RearPosition.Y - 0.2f);
        // the transform's turn about world Z is minus the pitch
        Assert.InRange(Planar.TwistZ(bike.Root.transform.rotation * Quaternion.Inverse(Mathx.Euler(0f, 90f, 0f))), -10.01f * Mathx.Deg2Rad, -9.99f * Mathx.Deg2Rad);
        // spinning about world Z turns the actor's pitch
        bike.Body.angularVelocity = new Vector3(0f, 0f, 1f);
        // Five steps at 1 rad/s are 0.1 rad, or 5.73 degrees. The positive turn lifts the nose, so
        // the pitch falls from 10 to about 4.27.
        Host.Step(5);
        Assert.InRange(bike.Root.transform.eulerAngles.X, 10f - 5.8f, 10f - 5.6f);
    }

    [Fact]
    public void Teleports_carry_the_wheels_along_by_the_same_turn_about_the_body_origin()
    {
        var bike = PhysicsRig.Bike(Scene, new Vector3(0f, 5f, 0f));
        bike.Body.useGravity = false;
        Host.Step(2);
        var origin = bike.Body.position;
        var front = Offset(bike.FrontPosition, origin);
        var rear = Offset(bike.RearPosition, origin);

        // by the body's rotation: nose up 20 degrees is +20 about world Z
        bike.Body.rotation = Mathx.Euler(-20f, 90f, 0f);
        // No step runs between the write and this check, so the wheels must have moved with the
        // write itself.
        Near(Rotate(front, 20f), Offset(bike.FrontPosition, origin));
        Near(Rotate(rear, 20f), Offset(bike.RearPosition, origin));

        // by the transform, position and rotation together
        var to = new Vector3(30f, 9f, 0f);
        bike.Root.transform.SetPositionAndRotation(to, Mathx.Euler(15f, 90f, 0f));
        // The offsets were taken at level pitch, so the expected turn is the whole -15 degrees and
        // not the change from the previous +20.
        Near(Rotate(front, -15f), Offset(bike.FrontPosition, to));
        Near(Rotate(rear, -15f), Offset(bike.RearPosition, to));

        // by the body's position
        bike.Body.position = new Vector3(-4f, 2f, 0f);
        Near(Rotate(front, -15f), Offset(bike.FrontPosition, new Vector3(-4f, 2f, 0f)));

        // pitched a little every step in the air, the wheels stay on their axles
        bike.Body.useGravity = true;
        bike.Body.position = new Vector3(0f, 40f, 0f);
        // Adds 2 degrees to the pitch read back from the transform, or takes 2 away, in
        // alternating runs of 60 steps, so the pose is rewritten while the solver is moving the
        // wheels.
        bike.Root.AddComponent(new StepHook { each = n => bike.Body.rotation = Mathx.Euler(bike.Root.transform.eulerAngles.X + (n % 120 < 60 ? 2f : -2f), 90f, 0f) });
        float worst = 0f;
        for (int i = 0; i < 120; i++)
        {
            Host.Step(1);
            var o = bike.Body.position;
            float angle = -bike.Root.transform.eulerAngles.X;
            // Keeps the largest error over all 120 steps, since a wheel that strayed and came back
            // would pass a check made at the end.
            worst = MathF.Max(worst, Vector2.Distance(Rotate(front, angle), Offset(bike.FrontPosition, o)));
            worst = MathF.Max(worst, Vector2.Distance(Rotate(rear, angle), Offset(bike.RearPosition, o)));
        }
        Assert.True(worst < 0.3f, "a wheel left its suspension travel by " + worst);
        // The scene has no track, so a grounded wheel could only come from a false contact.
        Assert.False(bike.Front.isGrounded);
    }

    [Fact]
    public void The_bike_drives_forward_climbs_a_slope_of_0_35_and_brakes_to_a_stop()
    {
        RampTrack();
        var bike = PhysicsRig.Bike(Scene, new Vector3(0f, 0.8f, 0f));
        bike.Root.AddComponent(new SpeedCap { body = bike.Body });
        var contacts = new ContactLog();
        bike.Root.AddComponent(contacts);
        Host.Step(50);
        Assert.True(bike.Front.isGrounded && bike.Rear.isGrounded, "settled on both wheels");
        Assert.True(MathF.Abs(bike.Body.position.X) < 0.05f, "rests without throttle: " + bike.Body.position);

        bike.Drive(60f);
        // One second at about 4 m/s2 covers half of 4 x 1 squared, or 2 m, the middle of the
        // accepted range.
        Host.Step(50);
        // 2 x 60 N m at 0.35 m on 69 kg, plus the wheels' own inertia (half their mass each): about 4 m/s2
        Assert.InRange(bike.Body.position.X, 1.8f, 2.3f);
        Assert.True(bike.Rear.rpm > 0f && bike.Front.rpm > 0f, "wheels roll forward");

        // Passing x = 36 puts the bike 6 m beyond the top of the ramp. The 600 steps are a limit
        // of 12 s, after which RunUntil gives up and the assertion fails.
        Assert.True(Host.RunUntil(() => bike.Body.position.X > 36f, 600), "climbed the ramp: " + bike.Body.position);
        var p = bike.Body.position;
        Assert.InRange(p.Y, 7.3f, 8.2f);
        // The yaw of 90 degrees is taken out first, which leaves the turn in the plane, in
        // radians; 0.2 is about 11 degrees.
        float pitch = Planar.TwistZ(bike.Root.transform.rotation * Quaternion.Inverse(Mathx.Euler(0f, 90f, 0f)));
        Assert.True(MathF.Abs(pitch) < 0.2f, "upright on top: " + pitch);

        bike.Brake();
        Host.Step(150);
        Assert.True(bike.Body.velocity.Length() < 0.05f, "stopped: " + bike.Body.velocity);
        var stopped = bike.Body.position;
        // A second stretch with the brakes on tells a real stop from a slow creep, which the speed
        // limit above could let through.
        Host.Step(50);
        Assert.True(Vector3.Distance(stopped, bike.Body.position) < 0.01f, "stays stopped");
        Assert.True(bike.Front.isGrounded && bike.Rear.isGrounded);
        // The ramp's normal has a Y of about 0.94 (1 / sqrt(1 + 0.35 squared)), so 0.99 proves the
        // wheel stands on the flat.
        Assert.True(bike.Front.GetGroundHit(out var hit) && hit.normal.Y > 0.99f && hit.collider?.gameObject.name == "Track");
        // the wheels roll on the track without collision reports; the chassis never touched it
        Assert.Empty(contacts.Lines);
    }

    [Fact]
    public void Braked_on_the_ramp_the_bike_holds_its_place()
    {
        RampTrack();
        var bike = PhysicsRig.Bike(Scene, new Vector3(0f, 0.8f, 0f));
        bike.Root.AddComponent(new SpeedCap { body = bike.Body, max = 6f });
        Host.Step(30);
        bike.Drive(60f);
        // At x = 18 the bike is 8 m into the ramp, where the track is 2.8 m high.
        Assert.True(Host.RunUntil(() => bike.Body.position.X > 18f, 600), "reached the ramp: " + bike.Body.position);
        bike.Brake();
        Host.Step(100);
        // Measured after 100 braked steps, so the stopping distance is left out and any later
        // movement is a slide.
        var held = bike.Body.position;
        Assert.True(held.Y > 2.5f, "on the slope: " + held);
        Host.Step(100);
        Assert.True(Vector3.Distance(held, bike.Body.position) < 0.02f, "slid from " + held + " to " + bike.Body.position);
    }

    [Fact]
    public void A_velocity_write_stops_the_whole_bike_wheels_included()
    {
        PhysicsRig.FlatTrack(Scene);
        var bike = PhysicsRig.Bike(Scene, new Vector3(0f, 0.8f, 0f));
        bike.Root.AddComponent(new SpeedCap { body = bike.Body });
        Host.Step(20);
        bike.Drive(60f);
        Host.Step(100);
        Assert.True(bike.Body.velocity.X > 5f);
        // The torque goes to zero before the velocity is cleared; otherwise the motor would add
        // speed in the very step being measured.
        bike.Drive(0f);
        bike.Body.velocity = Vector3.Zero;
        var at = bike.Body.position;
        Host.Step(1);
        // At the earlier speed of over 5 m/s one step would cover more than 0.1 m, twice what is
        // allowed here.
        Assert.True(bike.Body.position.X - at.X < 0.05f, "the wheels did not drag it on: " + (bike.Body.position.X - at.X));
    }
}
