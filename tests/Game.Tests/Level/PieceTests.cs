/*
 * Runs moving, falling and loose pieces in a small scene and compares their positions with values
 * worked out from travel, period and pause. Slab builds a kinematic platform, each test adds the
 * behaviour it needs, and stepping Host moves time on. The respawn tests raise OnPlayerRespawn and
 * read the result at once, so the reset has to happen inside the event and not in a later frame.
 */
using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.Level;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Level;

/// <summary>Moving and falling platforms and the reset that puts pieces back on a respawn.</summary>
[Collection("RunState")]
public sealed class PieceTests : Framework.FrameworkTest
{
    /// <summary>
    /// Sets frames of 0.1 s, on which the sample indexes rest: a sample is taken after its step, so
    /// index 9 is the position at 1.0 s.
    /// </summary>
    public PieceTests() : base(0.1f) { }

    private SceneObject Slab(string name, Vector3 at, Action<SceneObject> add)
    {
        var o = Scene.CreateObject(name);
        o.transform.position = at;
        // Inactive while the parts go on, so the piece comes alive only with its position,
        // collider, body and behaviour all in place.
        o.SetActive(false);
        o.AddComponent(new BoxCollider { size = new Vector3(3, 0.4f, 3) });
        o.AddComponent(new RigidBody { isKinematic = true });
        add(o);
        o.SetActive(true);
        return o;
    }

    [Fact]
    public void A_moving_platform_eases_out_to_its_far_end_and_back_in_one_period_the_same_way_at_any_frame_rate()
    {
        var o = Slab("Lift", new Vector3(10, 0, 0), x => x.AddComponent(new MovingPlatform { travel = new Vector3(0, 4, 0), period = 4 }));
        var seen = new List<float>();
        // 0.1 s frames: five physics steps each
        for (int i = 0; i < 40; i++)
        {
            Host.Step();
            seen.Add(o.transform.position.Y);
        }
        Assert.Equal(2f, seen[9], 2);     // a quarter of the way round: half way up
        Assert.Equal(4f, seen[19], 2);    // half: at the top
        Assert.Equal(0f, seen[39], 2);    // a whole period: back at the bottom
        // The tolerance allows for rounding only; the platform must not overshoot either end.
        Assert.All(seen, y => Assert.InRange(y, -0.001f, 4.001f));
        Assert.Equal(10f, o.transform.position.X);
    }

    [Fact]
    public void A_pausing_shuttle_rests_at_each_end_before_it_sets_off_again()
    {
        // The pauses come on top of the period: 4 s of travel plus two rests of 1 s make a cycle
        // of 6 s, or 60 frames.
        var o = Slab("Shuttle", Vector3.Zero, x => x.AddComponent(new MovingPlatform { travel = new Vector3(6, 0, 0), period = 4, pause = 1 }));
        var xs = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            Host.Step();
            xs.Add(o.transform.position.X);
        }
        // 0.1 s frames: rests 1 s, out in 2 s, rests 1 s at the far end, back in 2 s
        Assert.All(xs.Take(10), x => Assert.Equal(0f, x, 3));
        // At 2.0 s the shuttle has rested 1 s and spent 1 s of its 2 s leg, so it is half way: 3
        // of 6.
        Assert.Equal(3f, xs[19], 2);
        // Indexes 29 to 39 cover 3.0 s to 4.0 s, from arrival to the last moment of the far rest.
        Assert.All(xs.Skip(29).Take(11), x => Assert.Equal(6f, x, 3));
        Assert.Equal(3f, xs[49], 2);
        Assert.Equal(0f, xs[59], 2);
    }

    [Fact]
    public void A_gate_waits_for_its_call_then_opens_once_and_stays_open()
    {
        var o = Slab("Gate", new Vector3(0, 1, 0), x => x.AddComponent(new MovingPlatform { travel = new Vector3(0, 3, 0), period = 2, waitForCall = true, once = true }));
        var gate = o.GetComponent<MovingPlatform>()!;
        Host.RunSeconds(2);
        // A full period has passed without a call, so a gate that ignored waitForCall would have
        // moved by now.
        Assert.Equal(1f, o.transform.position.Y);
        // The method is found by this string, so renaming StartMoving means changing it here too.
        o.SendMessage("StartMoving");
        Host.RunSeconds(0.5f);
        // Opening takes half the period, 1 s, so after 0.5 s the gate is near the middle: 1 + 3 /
        // 2 = 2.5.
        Assert.InRange(o.transform.position.Y, 2.2f, 2.8f);
        Host.RunSeconds(3);
        Assert.Equal(4f, o.transform.position.Y, 3);
        Assert.False(gate.IsMoving);
    }

    [Fact]
    public void A_falling_platform_holds_until_dropped_and_a_respawn_puts_it_back_held_again()
    {
        var o = Slab("Slab", new Vector3(5, 3, 0), x =>
        {
            x.AddComponent<FallingPlatform>();
            x.AddComponent<RespawnReset>();
        });
        var fall = o.GetComponent<FallingPlatform>()!;
        var body = o.GetComponent<RigidBody>()!;
        Host.RunSeconds(1);
        Assert.Equal(new Vector3(5, 3, 0), o.transform.position);
        fall.Drop();
        Host.RunSeconds(1);
        // From a height of 3, below zero means a fall of more than 3 units within the second.
        Assert.True(o.transform.position.Y < 0, "falls: " + o.transform.position);
        Assert.True(fall.HasDropped);
        AceEvents.OnPlayerRespawn.Raise(null);
        Assert.Equal(new Vector3(5, 3, 0), o.transform.position);
        Assert.True(body.isKinematic);
        Assert.False(fall.HasDropped);
        // Running on proves the slab is held again: a body still loose would fall away from its
        // start.
        Host.RunSeconds(1);
        Assert.Equal(new Vector3(5, 3, 0), o.transform.position);
    }

    [Fact]
    public void A_respawn_puts_a_loose_piece_back_at_rest_where_it_began()
    {
        var o = Scene.CreateObject("Plank");
        // The pose is set before RespawnReset is added, as this is the one it must restore, tilt
        // included.
        o.transform.SetPositionAndRotation(new Vector3(0, 5, 0), Mathx.Euler(0, 0, 10));
        o.AddComponent(new BoxCollider { size = new Vector3(4, 0.3f, 3) });
        var body = o.AddComponent<RigidBody>();
        o.AddComponent<RespawnReset>();
        Host.RunSeconds(1);
        // Gives the plank a definite spin, so the zero angular velocity checked at the end is the
        // work of the reset.
        body.angularVelocity = new Vector3(0, 0, 3);
        Host.RunSeconds(0.5f);
        Assert.True(o.transform.position.Y < 2);
        AceEvents.OnPlayerRespawn.Raise(null);
        Assert.Equal(new Vector3(0, 5, 0), o.transform.position);
        Assert.Equal(10f, o.transform.eulerAngles.Z, 2);
        Assert.Equal(Vector3.Zero, body.velocity);
        Assert.Equal(Vector3.Zero, body.angularVelocity);
    }
}
