/*
 * Rides the scene described by Ride on a plain solver world, giving figures to set against
 * BridgeRide's. Run builds the bodies, lets Wheel hang each wheel on the chassis, then steps the
 * world by hand, first for warming up and then for the measurement. Sizes, masses, friction and
 * per-step driving have to stay in line with BridgeRide, or the difference between the two no
 * longer shows the bridge's cost.
 */
using System.Diagnostics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace TorqueTrails.Tools;

/// <summary>The same ride built directly on the solver: what the solver costs and allocates by itself.</summary>
internal static class BareRide
{
    public static Sample Run(int warm, int steps)
    {
        // bodies and fixtures in the order the bridge makes them: bodies as their components start,
        // shapes when the first step attaches them
        var world = new World(new AVec(0f, -9.81f));
        world.CreateBody(AVec.Zero, 0f, BodyType.Static);
        var boxes = new Body[Ride.Boxes];
        for (int i = 0; i < Ride.Boxes; i++)
        {
            var p = Ride.BoxAt(i);
            boxes[i] = world.CreateBody(new AVec(p.X, p.Y), 0f, BodyType.Dynamic);
        }
        // The wheels hang 0.3 below the chassis and have a radius of 0.35, so the bike starts
        // about 0.25 above the track and drops onto it.
        var at = new AVec(0f, Ride.TrackY(0f) + 0.9f);
        var chassis = world.CreateBody(at, 0f, BodyType.Dynamic);
        chassis.IsBullet = true;
        var ground = world.CreateBody(AVec.Zero, 0f, BodyType.Static);
        var verts = new Vertices();
        foreach (var p in Ride.Track()) verts.Add(new AVec(p.X, p.Y));
        ground.CreateFixture(new ChainShape(verts, false)).Friction = 0.9f;
        // CreateRectangle takes half sizes: 0.25 makes a box of 0.5 by 0.5, and at density 20 that
        // is a mass of 5, as in BridgeRide.
        foreach (var box in boxes)
            box.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(0.25f, 0.25f), 20f)).Friction = 0.6f;
        chassis.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(0.8f, 0.2f), 60f)).Friction = 0.6f;
        var front = Wheel(world, chassis, at + new AVec(0.65f, -0.3f));
        var rear = Wheel(world, chassis, at + new AVec(-0.65f, -0.3f));
        // The wheels overlap the chassis by construction, so contacts between parts of the bike
        // are refused; otherwise the solver would push them apart.
        world.ContactManager.ContactFilter = (a, b) => !(IsBike(a.Body) && IsBike(b.Body));
        bool IsBike(Body b) => b == chassis || b == front || b == rear;

        long contacts = 0;
        void Step()
        {
            // With y pointing up, a negative torque turns the wheels clockwise and drives the bike
            // towards positive x.
            front.ApplyTorque(-Ride.Torque);
            rear.ApplyTorque(-Ride.Torque);
            var v = chassis.LinearVelocity;
            if (v.X > Ride.MaxSpeed)
            {
                // The chassis comes first because the wheels take their speed from its new motion.
                // Capping the chassis alone would leave the wheels pulling at it through the
                // joints.
                chassis.LinearVelocity = new AVec(Ride.MaxSpeed, v.Y);
                front.LinearVelocity = chassis.GetLinearVelocityFromWorldPoint(front.Position);
                rear.LinearVelocity = chassis.GetLinearVelocityFromWorldPoint(rear.Position);
            }
            contacts += world.ContactCount;
            world.Step(0.02f);
        }

        for (int i = 0; i < warm; i++) Step();
        // Only contacts of the measured steps may count, as the sum is divided by steps alone.
        contacts = 0;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < steps; i++) Step();
        long t1 = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        return new Sample(Ride.Seconds(t1 - t0) * 1e6 / steps, (double)bytes / steps, chassis.Position.X, 0, (double)contacts / steps);
    }

    private static Body Wheel(World world, Body chassis, AVec p)
    {
        var w = world.CreateBody(p, 0f, BodyType.Dynamic);
        w.IsBullet = true;
        w.CreateFixture(new CircleShape(0.35f, 40f)).Friction = 1.2f;
        var axis = new AVec(0f, 1f);
        // The flag tells the joint that the anchor is given in world coordinates.
        world.Add(new WheelJoint(chassis, w, p, axis, true) { Frequency = 4f, DampingRatio = 0.7f });
        // the bridge's travel stops
        world.Add(new RopeJoint(chassis, w, p + axis * 0.6f, p, true) { MaxLength = 0.9f });
        // Each rope starts 0.6 long and may reach 0.9. The one anchored above stops the wheel 0.3
        // below its rest, and this one stops it 0.3 above.
        world.Add(new RopeJoint(chassis, w, p - axis * 0.6f, p, true) { MaxLength = 0.9f });
        return w;
    }
}
