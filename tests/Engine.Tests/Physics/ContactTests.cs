/*
 * Checks which contact events reach which objects, how often and in what order. ContactLog
 * components write each event as a line made of its kind and the other object's name, and the
 * tests compare those lines after stepping the host. Triggers are boxes without a body, and the
 * movers are bodies without gravity, so the number of steps spent inside follows from size and
 * speed. The later tests change, disable or destroy colliders while they are being touched, where
 * a pair must still end with one exit.
 */
using System.Numerics;

namespace TorqueTrails.Engine.Tests.PhysicsBridge;

[Collection("Engine")]
public sealed class ContactTests : HostTest
{
    /// <summary>
    /// Returns the object, the collider and the log separately, because the tests switch off the
    /// collider or the object while still reading the log.
    /// </summary>
    private (SceneObject Obj, BoxCollider Col, ContactLog Log) Trigger(string name, Vector3 pos, Vector3 size)
    {
        var o = Scene.CreateObject(name);
        o.transform.position = pos;
        var col = new BoxCollider { isTrigger = true, size = size };
        o.AddComponent(col);
        var log = new ContactLog();
        o.AddComponent(log);
        return (o, col, log);
    }

    /// <summary>
    /// Without gravity the body keeps the given velocity, so the time at which it meets a trigger
    /// can be worked out.
    /// </summary>
    private (RigidBody Body, ContactLog Log) Mover(string name, Vector3 pos, Vector3 velocity)
    {
        var rb = PhysicsRig.Box(Scene, name, pos);
        rb.useGravity = false;
        rb.velocity = velocity;
        var log = new ContactLog();
        rb.gameObject.AddComponent(log);
        return (rb, log);
    }

    /// <summary>
    /// Expects the enter first, the exit last and nothing but stays between. The length check comes
    /// first because it guards the indexing; the 2 stands for the enter and the exit.
    /// </summary>
    private static void AssertEnterStaysExit(List<string> lines, string other, int minStays)
    {
        Assert.True(lines.Count >= minStays + 2, string.Join(", ", lines));
        Assert.Equal("trigger-enter " + other, lines[0]);
        Assert.Equal("trigger-exit " + other, lines[^1]);
        for (int i = 1; i < lines.Count - 1; i++) Assert.Equal("trigger-stay " + other, lines[i]);
    }

    [Fact]
    public void A_body_passing_through_a_trigger_gets_one_enter_stays_while_inside_and_one_exit_on_both_sides()
    {
        var trig = Trigger("Gate", new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 1f));
        var (body, log) = Mover("Rider", new Vector3(-4f, 1f, 0f), new Vector3(5f, 0f, 0f));
        // Two seconds at 5 m/s take the rider from -4 to about 6, clear of the gate on the far
        // side.
        Host.Step(100);
        Assert.True(body.position.X > 4f);
        // inside while its centre is within 1.25 m of the gate's: 2.5 m at 5 m/s, 25 steps
        AssertEnterStaysExit(log.Lines, "Gate", 22);
        AssertEnterStaysExit(trig.Log.Lines, "Rider", 22);
        // About 25 steps inside, with the enter among them and the exit after, give some 26 lines.
        // The range allows for a step more or less at the edges.
        Assert.InRange(log.Lines.Count, 24, 27);
        Assert.Equal(log.Lines.Count, trig.Log.Lines.Count);
    }

    [Fact]
    public void Staying_in_a_trigger_for_many_steps_reports_one_enter_and_a_stay_every_later_step()
    {
        PhysicsRig.FlatTrack(Scene);
        var trig = Trigger("Pool", new Vector3(0f, 1f, 0f), new Vector3(6f, 4f, 1f));
        var rb = PhysicsRig.Box(Scene, "Sitter", new Vector3(0f, 0.5f, 0f));
        var log = new ContactLog();
        rb.gameObject.AddComponent(log);
        // The box starts inside the pool, so the first step reports the enter and the other 199
        // report stays. Sleeping must not interrupt them.
        Host.Step(200);
        Assert.True(rb.IsSleeping(), "the body fell asleep on the track and still counts as inside");
        Assert.Equal(1, log.Count("trigger-enter"));
        Assert.Equal(199, log.Count("trigger-stay"));
        Assert.Equal(0, log.Count("trigger-exit"));
        Assert.Equal(1, trig.Log.Count("trigger-enter"));
        Assert.Equal(199, trig.Log.Count("trigger-stay"));
    }

    [Fact]
    public void Collisions_reach_the_collider_object_the_body_object_and_the_static_side()
    {
        var floor = PhysicsRig.FlatTrack(Scene);
        floor.gameObject.name = "Floor";
        var floorLog = new ContactLog();
        floor.gameObject.AddComponent(floorLog);
        var crate = Scene.CreateObject("Crate");
        crate.transform.position = new Vector3(0f, 1f, 0f);
        // The collider sits on a child and the body on the parent, so the two objects can be told
        // apart in the logs. Parenting with false keeps the child's local pose, which places it at
        // the crate's own position.
        var shell = new SceneObject("Shell");
        shell.SetParent(crate, false);
        shell.AddComponent(new BoxCollider { size = new Vector3(0.5f) });
        var shellLog = new ContactLog();
        shell.AddComponent(shellLog);
        var crateLog = new ContactLog();
        crate.AddComponent(crateLog);
        var rb = new RigidBody();
        crate.AddComponent(rb);

        Host.Step(60);
        Assert.Equal(1, floorLog.Count("collision-enter"));
        Assert.Equal(1, shellLog.Count("collision-enter"));
        Assert.Equal(1, crateLog.Count("collision-enter"));
        // The floor hears the name of the object holding the collider, Shell, and not that of the
        // body's object, Crate.
        Assert.Equal("collision-enter Shell", floorLog.Lines[0]);
        Assert.Equal("collision-enter Floor", shellLog.Lines[0]);
        Assert.Equal("collision-enter Floor", crateLog.Lines[0]);
        Assert.True(shellLog.Count("collision-stay") > 20);

        // Each side sees the contact from its own place: the normal points toward the listener,
        // and the relative velocity is the other's minus its own. Falling 0.75 m gives about 3.8
        // m/s, positive for the crate and negative for the floor.
        var crateSide = crateLog.Collisions[0];
        Assert.Same(floor, crateSide.Other);
        Assert.Null(crateSide.OtherBody);
        Assert.True(crateSide.ContactCount >= 1);
        Assert.InRange(crateSide.Normal.Y, 0.99f, 1.01f);                // from the floor toward the crate
        Assert.InRange(crateSide.RelativeVelocity.Y, 3f, 4.5f);           // the floor comes at it at about 3.8 m/s
        var floorSide = floorLog.Collisions[0];
        Assert.Same(rb, floorSide.OtherBody);
        Assert.InRange(floorSide.Normal.Y, -1.01f, -0.99f);
        Assert.InRange(floorSide.RelativeVelocity.Y, -4.5f, -3f);

        // Lifting the body away by a position write must end the contact in the next step, with
        // one exit for each listener.
        rb.position = new Vector3(0f, 3f, 0f);
        Host.Step(1);
        Assert.Equal("collision-exit Floor", crateLog.Lines[^1]);
        Assert.Equal("collision-exit Floor", shellLog.Lines[^1]);
        Assert.Equal("collision-exit Shell", floorLog.Lines[^1]);
        Assert.Equal(1, crateLog.Count("collision-exit"));
    }

    public enum Removal { DisableCollider, DeactivateObject, DestroyObject }

    [Theory]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.DeactivateObject)]
    [InlineData(Removal.DestroyObject)]
    public void Removing_a_trigger_while_inside_sends_one_exit_to_the_live_side_and_nothing_after(Removal how)
    {
        var trig = Trigger("Pad", new Vector3(0f, 1f, 0f), new Vector3(4f, 4f, 1f));
        var (_, log) = Mover("Rider", new Vector3(0f, 1f, 0f), Vector3.Zero);
        Host.Step(10);
        Assert.Equal(1, log.Count("trigger-enter"));
        switch (how)
        {
            case Removal.DisableCollider: trig.Col.enabled = false; break;
            case Removal.DeactivateObject: trig.Obj.SetActive(false); break;
            default: Objects.Destroy(trig.Obj); break;
        }
        // Counted after the removal but before the next step, so that the limit below allows at
        // most one more stay.
        int stays = log.Count("trigger-stay");
        Host.Step(20);
        Assert.Equal(1, log.Count("trigger-exit"));
        Assert.Equal("trigger-exit Pad", log.Lines[^1]);
        Assert.InRange(log.Count("trigger-stay"), stays, stays + 1);
        // the trigger's own side heard the exit only if its object is still running
        Assert.Equal(how == Removal.DisableCollider ? 1 : 0, trig.Log.Count("trigger-exit"));
        // A destroyed object cannot be switched on again, so the return check applies to the other
        // two cases.
        if (how == Removal.DestroyObject) return;
        if (how == Removal.DisableCollider) trig.Col.enabled = true;
        else trig.Obj.SetActive(true);
        // The rider has not moved, yet the returning trigger must count as a new contact and bring
        // a second enter.
        Host.Step(2);
        Assert.Equal(2, log.Count("trigger-enter"));
    }

    [Fact]
    public void A_trigger_switched_off_by_its_enter_handler_is_heard_once_though_several_colliders_entered_together()
    {
        PhysicsRig.FlatTrack(Scene);
        var finish = Trigger("LevelComplete", new Vector3(20f, 1.5f, 0f), new Vector3(4f, 3f, 4f));
        var bike = PhysicsRig.Bike(Scene, new Vector3(0f, 0.8f, 0f));
        var log = new ContactLog
        {
            onEvent = (_, line) => { if (line == "trigger-enter LevelComplete") finish.Col.enabled = false; },
        };
        bike.Root.AddComponent(log);
        // The bike settles at x = 0, well short of the trigger, which begins at x = 18.
        Host.Step(20);
        // chassis and both wheels land inside it in the same step
        bike.Body.position = new Vector3(20f, 0.8f, 0f);
        Host.Step(10);
        // Comparing the whole list also proves that standing on the track added no collision
        // lines.
        Assert.Equal(new[] { "trigger-enter LevelComplete", "trigger-exit LevelComplete" }, log.Lines);
        Assert.Equal(new[] { "trigger-enter Bike", "trigger-exit Bike" }, finish.Log.Lines);
    }

    [Fact]
    public void Making_a_solid_collider_a_trigger_at_run_time_lets_bodies_through_and_reports_them()
    {
        var shelf = Scene.CreateObject("Shelf");
        var col = new BoxCollider { size = new Vector3(4f, 0.5f, 1f) };
        shelf.AddComponent(col);
        var rb = PhysicsRig.Box(Scene, "Load", new Vector3(0f, 1f, 0f));
        var log = new ContactLog();
        rb.gameObject.AddComponent(log);
        Host.Step(100);
        // The shelf's top is at 0.25, and half the box adds another 0.25.
        Assert.InRange(rb.position.Y, 0.49f, 0.52f);
        Assert.Equal(1, log.Count("collision-enter"));
        col.isTrigger = true;
        Host.Step(30);
        // The shelf's underside is at -0.25, so below -0.5 the box has left it completely and the
        // trigger exit must have come too.
        Assert.True(rb.position.Y < -0.5f, "falls through: " + rb.position);
        Assert.Equal(1, log.Count("collision-exit"));
        Assert.Equal(1, log.Count("trigger-enter"));
        Assert.Equal(1, log.Count("trigger-exit"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Events_of_one_step_come_in_the_order_the_colliders_were_made(bool bFirst)
    {
        // Both triggers have the same place and size, so the order in which they are made is the
        // one thing that differs. Swapping the names shows that the order does not come from them.
        if (bFirst) { Trigger("B", new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 1f)); Trigger("A", new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 1f)); }
        else { Trigger("A", new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 1f)); Trigger("B", new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 1f)); }
        var (_, log) = Mover("Rider", new Vector3(0f, 1f, 0f), Vector3.Zero);
        Host.Step(2);
        // The first step brings both enters and the second both stays, in the same order each
        // time.
        var expected = bFirst
            ? new[] { "trigger-enter B", "trigger-enter A", "trigger-stay B", "trigger-stay A" }
            : new[] { "trigger-enter A", "trigger-enter B", "trigger-stay A", "trigger-stay B" };
        Assert.Equal(expected, log.Lines);
    }
}
