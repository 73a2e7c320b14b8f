/*
 * Steps small scene components frame by frame and compares their transforms, flags and static
 * values with figures worked out by hand. Most tests create an object, configure its component,
 * then advance the host in steps of 0.02 s, so 50 steps make one second. Where a component takes
 * its settings at its start, the object is switched off while it is built and switched on
 * afterwards. Time.timeScale and JoystickController.axis are static, which is why the class sits
 * in the RunState collection.
 */
using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.Riding;

using TorqueTrails.Game.Presentation;
using TorqueTrails.Game.Riding;

[Collection("RunState")]
public sealed class AmbientAndRagdollTests : RideTest
{
    private SceneObject Obj(string name) => World.Scenes.ActiveScene.CreateObject(name);

    [Fact]
    public void pingPongRotate_flips_after_its_first_delay_then_every_period_and_snaps_back_to_zero()
    {
        var o = Obj("Sock");
        // Switched off until InvokeTime is set, so that the component starts with these delays and
        // not with its defaults.
        o.SetActive(false);
        var p = o.AddComponent<pingPongRotate>();
        // X is the delay before the first flip and Y the period after it: flips fall near 2, 5 and
        // 8 s, and the next, near 11 s, lies beyond the 9 s watched.
        p.InvokeTime = new Vector2(2, 3);
        o.SetActive(true);
        var flips = new List<double>();
        float last = p.rotateSpeed;
        bool justFlipped = false;
        for (int i = 0; i < 50 * 9; i++)
        {
            Host.Step();
            // The angle is checked one step after the flip is seen, since the reset comes after
            // the updates of its own frame.
            if (justFlipped)
            {
                // the flip (after the updates of its frame) zeroed the angle; one frame turns it a little
                float z = o.transform.localEulerAngles.Z;
                // Euler angles wrap at 360, so a small turn backwards reads as just under 360.
                Assert.True(z < 1f || z > 359f, "angle " + z + " after a flip");
                justFlipped = false;
            }
            if (p.rotateSpeed != last)
            {
                flips.Add(Math.Round(Now, 2));
                last = p.rotateSpeed;
                justFlipped = true;
            }
        }
        // counted from the start step in the first frame (0.02 s), to the frame
        Assert.Equal(3, flips.Count);
        // The start step at 0.02 s plus the delay of 2 s gives 2.02; the upper bound allows one
        // more frame. The gaps below may be one frame off 3 s either way.
        Assert.InRange(flips[0], 2.02, 2.041);
        Assert.InRange(flips[1] - flips[0], 2.979, 3.021);
        Assert.InRange(flips[2] - flips[1], 2.979, 3.021);
    }

    [Fact]
    public void pingPongRotate_keeps_flipping_after_it_is_switched_off_and_on()
    {
        var o = Obj("Sock");
        o.SetActive(false);
        var p = o.AddComponent<pingPongRotate>();
        p.InvokeTime = new Vector2(1, 1);
        o.SetActive(true);
        // Ten steps on and ten off take 0.4 s, less than the first delay, so the switch happens
        // while the first flip is still pending.
        Host.Step(10);
        o.SetActive(false);
        Host.Step(10);
        o.SetActive(true);
        int flips = 0;
        float last = p.rotateSpeed;
        for (int i = 0; i < 50 * 4; i++)
        {
            Host.Step();
            if (p.rotateSpeed != last) { flips++; last = p.rotateSpeed; }
        }
        // One flip a second over 4 s gives about four, with one either way for where the window
        // starts. A repeat that ended with the switch-off would give none.
        Assert.InRange(flips, 3, 5);
    }

    [Fact]
    public void TrignometricMovement_on_cosine_starts_a_full_amplitude_up_and_swings_both_ways()
    {
        var o = Obj("Balloon");
        o.transform.position = new Vector3(1, 5, 0);
        o.SetActive(false);
        var m = o.AddComponent<TrignometricMovement>();
        m.MovementDistance = new Vector3(0, 2, 0);
        m.MovementFrequency = new Vector3(0, 1, 0);
        o.SetActive(true);
        Host.Step();
        // Read after the step, so it is the time the movement used in that frame. At t near 0 the
        // height is 5 + 2 = 7.
        float t = Time.time;
        Assert.Equal(5 + 2 * MathF.Cos(t), o.transform.position.Y, 4);
        Assert.Equal(1, o.transform.position.X);
        float lo = float.MaxValue, hi = float.MinValue;
        // Seven seconds cover more than one full swing of 2π, about 6.28 s, so both ends, 3 and 7,
        // are reached.
        for (int i = 0; i < 50 * 7; i++)
        {
            Host.Step();
            lo = Math.Min(lo, o.transform.position.Y);
            hi = Math.Max(hi, o.transform.position.Y);
        }
        Assert.InRange(lo, 3f, 3.01f);
        Assert.InRange(hi, 6.99f, 7f);
    }

    [Fact]
    public void blinkingText_shows_its_texts_half_the_time_and_an_empty_list_does_nothing()
    {
        var o = Obj("Blink");
        var text = o.AddComponent<Text>();
        var b = o.AddComponent<blinkingText>();
        b.targettext.Add(text);
        // A second component with no targets runs through the same frames.
        Obj("Empty").AddComponent<blinkingText>();
        int shown = 0, frames = 50 * 21;
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
            if (text.enabled) shown++;
        }
        // Of 1050 frames, between 473 and 577 must show the text.
        Assert.InRange(shown / (double)frames, 0.45, 0.55);
    }

    [Fact]
    public void Everything_but_the_lean_input_stands_still_at_time_scale_zero()
    {
        var spin = Obj("Coin").AddComponent<RotationItemGold>();
        var rot = Obj("Radar").AddComponent<ObjectRotate>();
        rot.speedVector = new Vector3(0, 90, 0);
        // A few steps first, so both rotators have started before their rotations are taken for
        // comparison.
        Host.Step(5);
        var a = (spin.transform.localRotation, rot.transform.localRotation);
        Time.timeScale = 0;
        Host.Step(20);
        Assert.Equal(a, (spin.transform.localRotation, rot.transform.localRotation));
        Time.timeScale = 1;
        Host.Step();
        Assert.NotEqual(a.Item1, spin.transform.localRotation);
    }

    [Fact]
    public void lerping_leans_up_to_11_degrees_with_the_horizontal_input()
    {
        var l = Obj("Tank").AddComponent<lerping>();
        Host.Input.Press(KeyCode.RightArrow);
        Host.Step(50);
        // One second is enough for the lean to settle at 11 to two decimals. The opposite lean of
        // -11 reads as 349, because Euler angles are reported from 0 to 360.
        Assert.Equal(11f, l.transform.localEulerAngles.X, 2);
        Host.Input.Release(KeyCode.RightArrow);
        Host.Input.Press(KeyCode.LeftArrow);
        Host.Step(50);
        Assert.Equal(360f - 11f, l.transform.localEulerAngles.X, 2);
    }

    [Fact]
    public void A_ragdoll_under_RagDollEnabler_is_held_for_three_seconds_then_falls_freely()
    {
        var root = Obj("Doll");
        // The bone and its body are put under the root while it is off, so they exist when
        // RagDollEnabler starts.
        root.SetActive(false);
        var bone = World.CreateObject("Bone", root);
        bone.transform.position = new Vector3(0, 10, 0);
        var rb = bone.AddComponent<RigidBody>();
        rb.mass = 5;
        bone.AddComponent<BoxCollider>();
        root.AddComponent<RagDollEnabler>();
        root.SetActive(true);
        Host.Step();
        Assert.Equal(RigidbodyConstraints.FreezeAll, rb.constraints);
        Assert.False(rb.detectCollisions);
        // With the first step this makes 2.92 s, just short of the three seconds, so the bone must
        // not have dropped at all.
        Host.RunSeconds(2.9f);
        Assert.Equal(10f, bone.transform.position.Y, 4);
        // A held bone still follows its parent: moving the root by 3 moves it at once, without a
        // step.
        root.transform.position = new Vector3(3, 0, 0);
        Assert.Equal(3f, bone.transform.position.X, 4);
        // Now 3.12 s have passed and the constraints are gone. Collisions stay off even after the
        // release, as the last check shows.
        Host.RunSeconds(0.2f);
        Assert.Equal(RigidbodyConstraints.None, rb.constraints);
        Host.RunSeconds(0.5f);
        Assert.True(bone.transform.position.Y < 9.5f, "it falls once let go");
        Assert.False(rb.detectCollisions);
    }

    /// <summary>
    /// Each row gives the drag from the knob's start and the axis expected. The offset is limited
    /// to 160 and divided by it: 100 / 160 = 0.625, -40 / 160 = -0.25, and 1000 becomes 160 and so
    /// 1. An axis that is not in use stays 0.
    /// </summary>
    [Theory]
    [InlineData(JoystickController.AxisOption.Both, 1000f, 500f, 1f, 1f)]
    [InlineData(JoystickController.AxisOption.Both, 100f, -40f, 0.625f, -0.25f)]
    [InlineData(JoystickController.AxisOption.OnlyHorizontal, 100f, 100f, 0.625f, 0f)]
    [InlineData(JoystickController.AxisOption.OnlyVertical, 100f, 100f, 0f, 0.625f)]
    public void The_joystick_stays_within_an_eighth_of_the_screen_and_releases_to_zero(JoystickController.AxisOption axes, float dx, float dy, float ax, float ay)
    {
        var o = Obj("Knob");
        // Placed before the component starts, because this is the position the knob is measured
        // from and returns to on release.
        o.transform.position = new Vector3(200, 150, 0);
        o.SetActive(false);
        var j = o.AddComponent<JoystickController>();
        j.axesToUse = axes;
        o.SetActive(true);
        Host.Step();
        Assert.Equal(160, j.MovementRange);
        j.OnDrag(new PointerEventData { position = new Vector2(200 + dx, 150 + dy) });
        Assert.Equal(new Vector2(ax, ay), JoystickController.axis);
        Assert.True(Math.Abs(o.transform.position.X - 200) <= 160 && Math.Abs(o.transform.position.Y - 150) <= 160);
        j.OnPointerUp(new PointerEventData());
        Assert.Equal(Vector2.Zero, JoystickController.axis);
        Assert.Equal(new Vector3(200, 150, 0), o.transform.position);
    }
}
