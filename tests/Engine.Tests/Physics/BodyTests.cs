/*
 * Checks rigid bodies against a planar solver that sits behind three-dimensional poses: X, Y and
 * the turn about Z meet contacts in the plane, while movement along Z carries a body out of it.
 * Tests place bodies and tracks in the scene, advance Host by fixed steps of 0.02 s and compare
 * poses and velocities with values worked out by hand. Where something must happen or be sampled
 * during a step, a StepHook component runs it. Some tests run a control beside the real case, to
 * show that the setup could fail.
 */
using System.Numerics;
using Settings = nkast.Aether.Physics2D.Settings;

namespace TorqueTrails.Engine.Tests.PhysicsBridge;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because a test
/// below changes a process-wide solver setting.
/// </summary>
[Collection("Engine")]
public sealed class BodyTests : HostTest
{
    [Fact]
    public void A_box_falls_onto_a_static_track_and_comes_to_rest_on_it()
    {
        PhysicsRig.FlatTrack(Scene);
        var box = PhysicsRig.Box(Scene, "Box", new Vector3(0f, 5f, 0f));
        // Half a second of free fall is about 1.2 m, which takes the box from 5 to roughly 3.8.
        Host.Step(25);
        Assert.True(box.transform.position.Y < 4f, "falls under gravity: " + box.transform.position);
        Host.Step(175);
        var p = box.transform.position;
        // The box has a side of 0.5, so its centre rests 0.25 above the track; the range leaves
        // room for the solver's small contact gap.
        Assert.InRange(p.Y, 0.24f, 0.27f);
        Assert.InRange(p.X, -0.01f, 0.01f);
        Assert.True(box.velocity.Length() < 0.01f, "at rest: " + box.velocity);
        // the transform is what the body says
        Assert.Equal(box.position, p);
        Assert.True(Quaternion.Dot(box.transform.rotation, Quaternion.Identity) > 0.9999f);
    }

    [Theory]
    [InlineData(CollisionDetectionMode.Discrete, true)]
    [InlineData(CollisionDetectionMode.Continuous, true)]
    [InlineData(CollisionDetectionMode.Continuous, false)] // control: without sweeping the box does pass through
    public void A_box_at_60_metres_per_second_does_not_tunnel_through_a_thin_track(CollisionDetectionMode mode, bool sweeping)
    {
        // The setting is static and outlives the scene, so the old value is kept and put back in
        // the finally block even when an assertion throws. Without that, later tests would run
        // with sweeping switched off.
        bool old = Settings.ContinuousPhysics;
        Settings.ContinuousPhysics = sweeping;
        try
        {
            PhysicsRig.FlatTrack(Scene);
            var box = PhysicsRig.Box(Scene, "Box", new Vector3(0f, 20.13f, 0f), 0.3f);
            box.collisionDetectionMode = mode;
            // At 60 m/s the box moves 1.2 m a step, four times its own side of 0.3, so it can be
            // above the track at one step and wholly below it at the next.
            box.velocity = new Vector3(0f, -60f, 0f);
            float lowest = float.MaxValue;
            // Samples the height at every step, because a box that sank through and was pushed
            // back up would end at the right height all the same.
            box.gameObject.AddComponent(new StepHook { each = _ => lowest = MathF.Min(lowest, box.position.Y) });
            Host.Step(100);
            if (sweeping)
            {
                // Half the side of 0.3 is 0.15, the resting height.
                Assert.InRange(box.position.Y, 0.13f, 0.17f);
                Assert.True(lowest > 0f, "went below the track: " + lowest);
            }
            else Assert.True(box.position.Y < -1f, "without sweeping the control should pass through: " + box.position.Y);
        }
        finally { Settings.ContinuousPhysics = old; }
    }

    [Fact]
    public void Time_scale_zero_runs_no_physics_steps()
    {
        PhysicsRig.FlatTrack(Scene);
        var box = PhysicsRig.Box(Scene, "Box", new Vector3(0f, 5f, 0f));
        var hook = new StepHook();
        box.gameObject.AddComponent(hook);
        Host.Step(5);
        var before = box.transform.position;
        int steps = hook.steps;
        World.Clock.TimeScale = 0f;
        // The host is still asked for 50 steps. The hook's counter shows that no physics step ran,
        // which an unchanged position alone would not prove.
        Host.Step(50);
        Assert.Equal(before, box.transform.position);
        Assert.Equal(steps, hook.steps);
        World.Clock.TimeScale = 1f;
        // With the scale back at 1 the box must go on falling, so the pause has not left it
        // frozen.
        Host.Step(5);
        Assert.True(box.transform.position.Y < before.Y);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_non_finite_velocity_puts_the_body_back_at_rest_at_its_last_finite_pose(bool withCallback)
    {
        PhysicsRig.FlatTrack(Scene);
        var box = PhysicsRig.Box(Scene, "Box", new Vector3(0f, 3f, 0f));
        var checkpoint = new Vector3(7f, 2f, 0f);
        int calls = 0;
        // The callback moves the body to a checkpoint, so the two rows tell its choice apart from
        // the default return to the last finite pose.
        if (withCallback) box.OnNonFinite = rb => { calls++; rb.position = checkpoint; };
        Host.Step(10);
        // Read just before the step that goes wrong, while the box is still falling at about y =
        // 2.78, so this is the last finite pose.
        var last = box.position;
        var hook = new StepHook();
        box.gameObject.AddComponent(hook);
        // The bad velocity is written from inside a physics step, and just once, so the recovery
        // is not disturbed again.
        hook.each = n => { if (n == 1) box.velocity = new Vector3(float.NaN, 1f, 0f); };
        Host.Step(1);
        Assert.True(Log.Contains("non-finite"), "a line in the log");
        Assert.True(Mathx.IsFinite(box.transform.position), "no NaN in the transform");
        var expected = withCallback ? checkpoint : last;
        // at rest there, then one step of gravity
        Assert.InRange(box.position.X, expected.X - 1e-4f, expected.X + 1e-4f);
        // One step of gravity from rest gives about 0.2 m/s and a drop of 0.004 m, inside both
        // this limit and the -0.25 below.
        Assert.InRange(box.position.Y, expected.Y - 0.01f, expected.Y + 1e-4f);
        Assert.True(MathF.Abs(box.velocity.X) < 1e-4f && box.velocity.Y > -0.25f, "at rest: " + box.velocity);
        Assert.Equal(withCallback ? 1 : 0, calls);
        // Running on until the box lies on the track shows that the recovered body is still
        // simulated and still collides.
        Host.Step(100);
        Assert.True(Mathx.IsFinite(box.transform.position));
        Assert.InRange(box.position.Y, 0.24f, 0.27f);
    }

    [Fact]
    public void Non_finite_forces_and_pose_writes_never_reach_the_transform()
    {
        var box = PhysicsRig.Box(Scene, "Box", new Vector3(1f, 3f, 0f));
        box.useGravity = false;
        Host.Step(2);
        // One bad value goes in as a force and one as a pose. With gravity off nothing else moves
        // the box, so the exact position check at the end exposes any trace of either.
        box.AddForce(new Vector3(float.PositiveInfinity, 0f, 0f));
        box.transform.position = new Vector3(float.NaN, 0f, 0f);
        Host.Step(2);
        Assert.True(Mathx.IsFinite(box.transform.position));
        Assert.True(Mathx.IsFinite(box.velocity));
        Assert.Equal(new Vector3(1f, 3f, 0f), box.position);
    }

    [Fact]
    public void Two_fresh_worlds_with_the_same_inputs_agree_bit_for_bit_after_500_steps()
    {
        // Each run has its own host, and the first is disposed before the second starts, so state
        // left behind by a run would show up as a difference.
        var a = Run();
        var b = Run();
        Assert.Equal(a.Count, b.Count);
        // The values are compared as raw bits without a tolerance, so even 0 and -0 count as
        // different.
        for (int i = 0; i < a.Count; i++) Assert.Equal(a[i], b[i]);

        static List<int> Run()
        {
            using var host = new HeadlessHost();
            var scene = host.World.Scenes.ActiveScene;
            var pts = new List<Vector2>();
            // Points 1 m apart from x = -20 to 180 make waves 0.4 m high; beyond x = 100 (i = 120)
            // the ground also climbs 0.35 per metre.
            for (int i = 0; i <= 200; i++) pts.Add(new Vector2(-20f + i, MathF.Sin(i * 0.3f) * 0.4f + (i > 120 ? (i - 120) * 0.35f : 0f)));
            PhysicsRig.Track(scene, pts.ToArray());
            var bike = PhysicsRig.Bike(scene, new Vector3(0f, 1.2f, 0f));
            bike.Root.AddComponent(new SpeedCap { body = bike.Body });
            var boxes = new List<RigidBody>();
            // The boxes come down between x = 4 and 14.5, in the bike's way, so the comparison
            // also covers collisions between moving bodies.
            for (int i = 0; i < 8; i++) boxes.Add(PhysicsRig.Box(scene, "B" + i, new Vector3(4f + i * 1.5f, 2f + i * 0.3f, 0f), 0.4f, 2f));
            var hook = new StepHook
            {
                each = n =>
                {
                    if (n == 300) bike.Brake();
                    else if (n == 20) bike.Drive(60f);
                    // Every 40th step raises the nose by one degree, which brings rotation writes
                    // in mid-run into the comparison. Neither the drive at 20 nor the brake at 300
                    // falls on such a step.
                    if (n % 40 == 0) bike.Body.rotation = Mathx.Euler(bike.Body.transform.eulerAngles.X - 1f, 90f, 0f);
                },
            };
            bike.Root.AddComponent(hook);
            host.Step(500);
            // Holds 61 numbers: four vectors and one rotation component for the bike, then a
            // position and a velocity for each of the eight boxes.
            var bits = new List<int>();
            void Add(Vector3 v) { bits.Add(BitConverter.SingleToInt32Bits(v.X)); bits.Add(BitConverter.SingleToInt32Bits(v.Y)); bits.Add(BitConverter.SingleToInt32Bits(v.Z)); }
            Add(bike.Root.transform.position);
            Add(bike.Body.velocity);
            Add(bike.FrontPosition);
            Add(bike.RearPosition);
            bits.Add(BitConverter.SingleToInt32Bits(bike.Root.transform.rotation.Z));
            foreach (var b in boxes) { Add(b.transform.position); Add(b.velocity); }
            // Two runs in which nothing moved would also agree, so the bike must have covered some
            // distance.
            Assert.True(bike.Root.transform.position.X > 10f, "the run actually rode somewhere: " + bike.Root.transform.position);
            return bits;
        }
    }

    /// <summary>
    /// The plane leaves one turn free, about world Z. At yaw 0 that is the body's own Z; at yaw 90
    /// the body's X lies along world Z, so the X lock is the one that must stop it.
    /// </summary>
    [Theory]
    [InlineData(0f, RigidbodyConstraints.FreezeRotationZ, true)]
    [InlineData(0f, RigidbodyConstraints.FreezeRotationX, false)]
    [InlineData(90f, RigidbodyConstraints.FreezeRotationZ, false)]   // facing +X, the pitch axis is the body's own X
    [InlineData(90f, RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ, false)]
    [InlineData(90f, RigidbodyConstraints.FreezeRotationX, true)]
    [InlineData(90f, RigidbodyConstraints.FreezeRotation, true)]
    public void Rotation_locks_are_about_the_bodys_own_axes(float yaw, RigidbodyConstraints locks, bool planarTurnLocked)
    {
        var o = Scene.CreateObject("Spinner");
        o.transform.rotation = Mathx.Euler(0f, yaw, 0f);
        o.transform.position = new Vector3(0f, 5f, 0f);
        o.AddComponent(new BoxCollider());
        var rb = new RigidBody { useGravity = false, constraints = locks };
        o.AddComponent(rb);
        Host.Step(1);
        // The torque is given as a velocity change: 5 rad/s over 10 steps, or 0.2 s, is a turn of
        // 1 rad if no lock holds it. The accepted range leaves room for damping.
        rb.AddTorque(new Vector3(0f, 0f, 5f), ForceMode.VelocityChange);
        Host.Step(10);
        // Takes the starting yaw out, so that the turn made in the plane is all that gets
        // measured.
        float turn = MathF.Abs(Planar.TwistZ(o.transform.rotation * Quaternion.Inverse(Mathx.Euler(0f, yaw, 0f))));
        if (planarTurnLocked) Assert.True(turn < 1e-4f, "turned " + turn);
        else Assert.InRange(turn, 0.9f, 1.1f);
    }

    [Fact]
    public void Position_locks_hold_the_body_on_its_axis()
    {
        // The track falls 0.2 per metre and passes through the origin, so without the lock the box
        // would be pushed toward +X.
        PhysicsRig.Track(Scene, new Vector2(-10f, 2f), new Vector2(10f, -2f));
        var rb = PhysicsRig.Box(Scene, "Slider", new Vector3(0f, 3f, 0f));
        rb.constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotationZ;
        Host.Step(150);
        Assert.Equal(0f, rb.position.X);
        // The box stays upright on the slope and touches it with its lower left corner. At x =
        // -0.25 the track is 0.05 high, and half the side adds 0.25, so the centre lies at 0.30.
        Assert.InRange(rb.position.Y, 0.28f, 0.33f);
    }

    [Fact]
    public void A_depth_impulse_carries_a_ball_out_of_the_plane_where_the_track_no_longer_holds_it()
    {
        PhysicsRig.FlatTrack(Scene);
        var inPlane = Ball(new Vector3(0f, 0.5f, 0f));
        var thrown = Ball(new Vector3(3f, 0.5f, 0f));
        Host.Step(20);
        // An impulse of 1500 on 50 kg is 30 m/s along -Z, enough to leave the track's reach within
        // a few steps.
        thrown.AddForce(new Vector3(0f, 0f, -1500f), ForceMode.Impulse);
        Host.Step(1);
        Assert.InRange(thrown.velocity.Z, -1500f / thrown.mass - 0.01f, -1500f / thrown.mass + 0.01f);
        Host.Step(40);
        Assert.True(thrown.transform.position.Z < -5f, "moved along depth: " + thrown.transform.position);
        Assert.True(thrown.transform.position.Y < -1f, "out of reach the track no longer holds it: " + thrown.transform.position);
        // The ball that was not kicked is the control: it still rests at its radius, so the track
        // itself went on holding what lies in the plane.
        Assert.InRange(inPlane.transform.position.Y, 0.45f, 0.55f);

        RigidBody Ball(Vector3 p)
        {
            var o = Scene.CreateObject("Ball");
            o.transform.position = p;
            o.AddComponent(new SphereCollider { radius = 0.5f });
            var rb = new RigidBody();
            o.AddComponent(rb);
            rb.mass = 50f;
            return rb;
        }
    }

    [Fact]
    public void A_ball_without_gravity_waiting_long_enough_to_sleep_still_travels_all_the_way_in_depth_when_kicked()
    {
        // a thrown ball waits behind the track, still in the plane's eyes, until it is kicked across
        var o = Scene.CreateObject("Ball");
        o.transform.position = new Vector3(0f, 1f, 9f);
        o.AddComponent(new SphereCollider { radius = 0.6f });
        var ball = new RigidBody { useGravity = false, drag = 1f };
        o.AddComponent(ball);
        ball.mass = 120f;
        // Four seconds without gravity or contacts let the ball fall asleep, so the kick has to
        // wake it as well as move it.
        Host.Step(200);
        Assert.True(ball.IsSleeping(), "a body at rest in the plane falls asleep");
        ball.AddForce(new Vector3(0f, 0f, -1500f), ForceMode.Impulse);
        var zs = new List<float>();
        for (int i = 0; i < 600; i++)
        {
            Host.Step();
            // Records the transform and not the body, so a pose that stopped being copied across
            // on the way would be noticed.
            zs.Add(o.transform.position.Z);
        }
        // it slows on its drag to a stop about 12.5 m on (1500 / 120 / 1), and its transform follows all the way
        Assert.InRange(zs[^1], 9f - 12.7f, 9f - 12.2f);
        // Exact equality means the ball has come to a full stop, not that it is still creeping on
        // its drag.
        Assert.Equal(zs[^1], zs[^2]);
        // Pairs each sample with the next one. Equal neighbours are allowed because the ball
        // stands still at the end.
        Assert.True(zs.Zip(zs.Skip(1)).All(p => p.Second <= p.First), "never goes back");
        Assert.InRange(ball.position.Y, 0.99f, 1.01f);
    }

    [Fact]
    public void A_static_collider_out_of_reach_of_depth_zero_is_not_in_the_plane()
    {
        var far = PhysicsRig.FlatTrack(Scene, y: 0f);
        // At depth 5 the track is out of reach of a box at depth 0, although the two still cross
        // when seen in X and Y.
        far.transform.position = new Vector3(0f, 0f, 5f);
        var box = PhysicsRig.Box(Scene, "Box", new Vector3(0f, 2f, 0f));
        Host.Step(50);
        Assert.True(box.position.Y < -1f, "fell past the far track: " + box.position);
        // Moving the collider back must bring it into the plane again at run time. The box also
        // gets a fresh start, with the speed of its first fall cleared.
        far.transform.position = Vector3.Zero;
        box.position = new Vector3(0f, 2f, 0f);
        box.velocity = Vector3.Zero;
        Host.Step(100);
        Assert.InRange(box.position.Y, 0.24f, 0.27f);
    }

    [Fact]
    public void Kinematic_bodies_ignore_contacts_and_move_only_when_moved()
    {
        var ball = PhysicsRig.Box(Scene, "Held", new Vector3(0f, 1f, 0f));
        ball.isKinematic = true;
        var hitter = PhysicsRig.Box(Scene, "Hitter", new Vector3(-3f, 1f, 0f));
        hitter.useGravity = false;
        hitter.velocity = new Vector3(10f, 0f, 0f);
        Host.Step(50);
        Assert.Equal(new Vector3(0f, 1f, 0f), ball.position);
        // Had it passed through, a second at 10 m/s would have taken the hitter from -3 to 7.
        Assert.True(hitter.position.X < 0f, "the hitter bounced off: " + hitter.position);
        // The move is carried out by the next physics step, so one step runs before the pose is
        // compared.
        ball.MovePosition(new Vector3(0.5f, 1.2f, 0f));
        Host.Step(1);
        Assert.Equal(new Vector3(0.5f, 1.2f, 0f), ball.transform.position);
        ball.isKinematic = false;
        // In 0.6 s the ball drops about 1.8 m from 1.2, and there is no track in this scene to
        // stop it.
        Host.Step(30);
        Assert.True(ball.position.Y < 0f, "falls once released");
    }

    [Fact]
    public void Explosion_force_pushes_away_from_the_point_and_fades_with_distance()
    {
        var near = PhysicsRig.Box(Scene, "Near", new Vector3(2f, 0f, 0f));
        var far = PhysicsRig.Box(Scene, "Far", new Vector3(8f, 0f, 0f));
        var outside = PhysicsRig.Box(Scene, "Outside", new Vector3(12f, 0f, 0f));
        var centre = PhysicsRig.Box(Scene, "Centre", new Vector3(30f, 0f, 0f));
        foreach (var b in new[] { near, far, outside, centre }) b.useGravity = false;
        Host.Step(1);
        // The push fades in a straight line as 1 - distance / radius: at 2 m of 10 it is 80 of the
        // 100, at 8 m it is 20, and at 12 m nothing. The velocities are read without another step,
        // so they show the impulse alone.
        foreach (var b in new[] { near, far, outside }) b.AddExplosionForce(100f, Vector3.Zero, 10f, 0f, ForceMode.Impulse);
        // With the point on the body's own position there is no direction to push along and no
        // distance to fade over, so the lift of 0.2 decides the direction and the full 100
        // applies.
        centre.AddExplosionForce(100f, centre.position, 20f, 0.2f, ForceMode.Impulse);
        Assert.InRange(near.velocity.X, 79.9f, 80.1f);
        Assert.InRange(far.velocity.X, 19.9f, 20.1f);
        Assert.Equal(Vector3.Zero, outside.velocity);
        // at the centre itself the lift sends it straight up
        Assert.InRange(centre.velocity.Y, 99.9f, 100.1f);
        Assert.InRange(centre.velocity.X, -1e-3f, 1e-3f);
    }

    [Fact]
    public void Raycast_finds_the_nearest_solid_collider_and_skips_triggers_unless_asked()
    {
        PhysicsRig.FlatTrack(Scene);
        var trig = Scene.CreateObject("Trigger");
        trig.transform.position = new Vector3(0f, 2f, 0f);
        trig.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(2f, 1f, 1f) });
        Host.Step(1);
        // The ray passes through the trigger and reaches the track 5 m down. When triggers are
        // asked for, it stops at the trigger's top at y = 2.5, after 2.5 m.
        Assert.True(World.Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, out var hit));
        Assert.Equal("Track", hit.collider.gameObject.name);
        Assert.InRange(hit.distance, 4.99f, 5.01f);
        Assert.InRange(hit.normal.Y, 0.999f, 1.001f);
        Assert.True(World.Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, out hit, hitTriggers: true));
        Assert.Equal("Trigger", hit.collider.gameObject.name);
        Assert.InRange(hit.distance, 2.49f, 2.51f);
        // A ray of 4 m ends 1 m above the track, and the trigger on its way does not count by
        // default.
        Assert.False(TorqueTrails.Engine.Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 4f));
    }

    /// <summary>
    /// Counts in plain integers because a ContactLog builds up lines of text, which would itself
    /// allocate during the measurement.
    /// </summary>
    private sealed class StayCounter : Behaviour
    {
        public int triggers, collisions;
        protected internal override void OnTriggerStay(Collider other) => triggers++;
        protected internal override void OnCollisionStay(Collision collision) => collisions += collision.contactCount > 0 ? 1 : 0;
    }

    [Fact]
    public void A_resting_scene_with_contacts_being_reported_allocates_nothing_per_frame()
    {
        // resting bodies sleep, so the solver allocates nothing either: every byte would be the bridge's
        PhysicsRig.FlatTrack(Scene);
        var counter = new StayCounter();
        // The boxes stand at x = 0, 2 and 4. The pool added below reaches to x = 1.5, so the first
        // box, which carries the counter, is the one inside it.
        for (int i = 0; i < 3; i++)
        {
            var b = PhysicsRig.Box(Scene, "Box" + i, new Vector3(i * 2f, 0.3f, 0f));
            if (i == 0) b.gameObject.AddComponent(counter);
        }
        var pool = Scene.CreateObject("Pool");
        pool.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(3f, 2f, 1f) });
        // Gives the bodies time to settle and fall asleep, and gets first-time costs such as
        // compiling methods and growing buffers out of the way before measuring.
        Host.Step(150);
        int before = counter.triggers;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        Host.Step(100);
        // The difference is taken before any assertion, since the assertions may allocate on this
        // thread too.
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Assert.Equal(before + 100, counter.triggers);
        Assert.True(counter.collisions > 100, "collision stays were reported with their contacts");
        Assert.Equal(0L, bytes);
    }
}
