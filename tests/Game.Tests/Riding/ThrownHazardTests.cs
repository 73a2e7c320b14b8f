/*
 * Builds small physics scenes by hand and steps the host to check a trigger volume that kicks a
 * ball, a launcher that holds one until a key press, and a ball that fades as it nears the camera.
 * The helpers place the bodies with known masses and mostly without gravity, so the expected
 * velocities follow from impulse or force divided by mass. Each test sets its scene up completely
 * before the first step and then alternates between changing something and stepping.
 */
using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.Riding;

using TorqueTrails.Game.Presentation;
using TorqueTrails.Game.Riding;

/// <summary>Balls kicked across the track by a thrower volume, and a ball held until the T key throws it.</summary>
[Collection("RunState")]
public sealed class ThrownHazardTests : Framework.FrameworkTest
{
    /// <summary>
    /// Gravity is off unless asked for, so a kick's effect on the velocity can be read alone. The
    /// mass of 100 is the divisor in the expected speeds below.
    /// </summary>
    private RigidBody Ball(Vector3 at, bool gravity = false)
    {
        var o = Scene.CreateObject("Ball");
        o.transform.position = at;
        o.AddComponent(new SphereCollider { radius = 0.5f });
        var rb = new RigidBody { useGravity = gravity };
        o.AddComponent(rb);
        rb.mass = 100f;
        return rb;
    }

    /// <summary>
    /// The tag is what sets the rider apart from any other body; shape and lack of gravity are the
    /// same for both.
    /// </summary>
    private RigidBody Mover(string name, string tag, Vector3 at)
    {
        var o = Scene.CreateObject(name);
        o.tag = tag;
        o.transform.position = at;
        o.AddComponent(new BoxCollider { size = new Vector3(0.6f, 0.6f, 0.6f) });
        var rb = new RigidBody { useGravity = false };
        o.AddComponent(rb);
        return rb;
    }

    /// <summary>
    /// The box is centred on the origin, so a mover waiting at x = -3 is outside it and one put at
    /// x = 0 is inside.
    /// </summary>
    private Thrower Volume(RigidBody ball)
    {
        var o = Scene.CreateObject("Thrower");
        o.transform.position = new Vector3(0, 0, 0);
        o.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(1, 2, 4) });
        var t = new Thrower { BallRigidBody = ball };
        o.AddComponent(t);
        return t;
    }

    [Fact]
    public void Each_entry_of_the_rider_kicks_the_ball_again_and_other_bodies_kick_nothing()
    {
        var ball = Ball(new Vector3(20, 1, 8));
        Volume(ball);
        var crate = Mover("Crate", "Untagged", new Vector3(-3, 0, 0));
        var rider = Mover("Rider", "Player", new Vector3(-3, 0, 0.3f));
        Host.Step(5);

        // Puts the body inside the volume and then back out, keeping its own z. The steps after
        // each move let the physics notice it, and the way out is needed for the next pass to
        // count as a new entry.
        void PassThrough(RigidBody b)
        {
            b.position = new Vector3(0, 0, b.position.Z);
            Host.Step(3);
            b.position = new Vector3(-3, 0, b.position.Z);
            Host.Step(3);
        }

        // The crate goes first, while the ball is still at rest, so a velocity of exactly 0 shows
        // that it kicked nothing.
        PassThrough(crate);
        Assert.Equal(0f, ball.velocity.Z);
        PassThrough(rider);
        float kick = Thrower.Kick.Z / ball.mass;
        Assert.Equal(kick, ball.velocity.Z, 3);
        PassThrough(rider);
        // Kicks add up: with no gravity and nothing in its way the ball keeps the first kick's
        // speed, and the second entry doubles it.
        Assert.Equal(2 * kick, ball.velocity.Z, 3);
    }

    private ThrowBall Holder(RigidBody ball)
    {
        var o = Scene.CreateObject("Launcher");
        // turned half about y: its backward axis points along +z
        o.transform.eulerAngles = new Vector3(0, 180, 0);
        var t = new ThrowBall { Ball = ball };
        o.AddComponent(t);
        return t;
    }

    [Fact]
    public void A_held_ball_stays_where_it_was_placed_even_when_hit_until_the_T_key_throws_it_backward()
    {
        var floor = Scene.CreateObject("Floor");
        floor.AddComponent(new MeshCollider { points = [new Vector2(-50, 0), new Vector2(50, 0)] });
        var ball = Ball(new Vector3(0, 2, 0), gravity: true);
        var launcher = Holder(ball);
        Host.Step();
        Assert.True(ball.isKinematic);
        // something heavy runs into it and it does not budge
        var ram = Mover("Ram", "Untagged", new Vector3(-3, 2, 0));
        ram.mass = 500;
        ram.velocity = new Vector3(8, 0, 0);
        // The ram has about 2.2 units to cover before it touches the ball; 40 steps of 0.02 s at
        // speed 8 would take it 6.4, so the hit falls within this run. The exact comparison also
        // shows that gravity did not pull the held ball down.
        Host.Step(40);
        Assert.Equal(new Vector3(0, 2, 0), ball.position);

        Host.Input.Press(KeyCode.T);
        Host.Step();
        Host.Input.Release(KeyCode.T);
        Host.Step();
        Assert.False(ball.isKinematic);
        // force 90000 N for one 0.02 s step on 100 kg, along the launcher's backward axis (+z here)
        Assert.Equal(90000f * 0.02f / ball.mass, ball.velocity.Z, 2);
        // The launcher is still there 4.5 s after the throw and gone by about 5.1 s. It removes
        // only its own object, so the ball outlives it.
        Host.RunSeconds(4.5f);
        Assert.True(launcher.gameObject.IsAlive);
        Host.RunSeconds(0.6f);
        Assert.False(launcher.gameObject.IsAlive);
        Assert.True(ball.gameObject.IsAlive);
    }

    [Fact]
    public void A_ball_rolling_past_the_track_toward_the_camera_fades_out_and_shows_again_when_put_back_behind_it()
    {
        var ball = Scene.CreateObject("Ball");
        ball.transform.position = new Vector3(0, 1, 9);
        var shell = Host.World.CreateObject("Shell", ball);
        var look = new MeshRenderer { mesh = Mesh.Sphere, sharedMaterial = new Material { color = new Color(1, 0, 0, 0.8f) } };
        // The renderer sits on a child while the fading component sits on the ball, so the fade
        // has to reach renderers further down.
        shell.AddComponent(look);
        ball.AddComponent(new FadeNearCamera { FadeFromZ = 0, HiddenZ = -2 });
        Host.Step();

        (bool Shown, float Alpha) At(float z)
        {
            ball.transform.position = new Vector3(0, 1, z);
            Host.Step();
            return (look.enabled, look.sharedMaterial!.color.a);
        }

        Assert.Equal((true, 0.8f), At(9));
        Assert.Equal((true, 0.8f), At(0));
        var half = At(-1);
        Assert.True(half.Shown);
        // z = -1 is halfway from 0 to -2, so half of the material's own alpha is left: 0.8 * 0.5 =
        // 0.4.
        Assert.Equal(0.4f, half.Alpha, 3);
        // The far end belongs to the hidden range: at exactly -2 the renderer is already off.
        Assert.False(At(-2).Shown);
        Assert.False(At(-6).Shown);
        // a respawn puts it back behind the track: whole again, its own colour unchanged
        Assert.Equal((true, 0.8f), At(9));
    }
}
