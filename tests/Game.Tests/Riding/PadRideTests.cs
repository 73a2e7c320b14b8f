/*
 * Feeds made-up gamepad states to the host's input and checks the throttle and lean that InputCtl
 * gives, and the motor torque at the rear wheel. Set is the way in for a pad state: it replaces
 * the whole state and steps far enough for it to reach the physics. A default PadState counts as
 * an unplugged pad, which is why Pad() sets Connected.
 */
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.Riding;

/// <summary>A gamepad on the ride: analogue triggers and stick, its buttons, and keys and pad side by side.</summary>
[Collection("RunState")]
public sealed class PadRideTests : RideTest
{
    private static PadState Pad() => new() { Connected = true };

    private void Set(PadState p)
    {
        Host.Input.Pad = p;
        // read in one frame, published the next, ridden with in the physics step of the one after
        Host.Step(3);
    }

    /// <summary>
    /// The two numbers are the expected throttle and lean. They are not always the raw input: a
    /// stick at 0.325 gives 0.25, and a left trigger at 0.275 takes 0.25 off a full right one. The
    /// D-pad replaces the stick instead of adding to it, so left with the stick at 0.8 gives -1.
    /// </summary>
    public static TheoryData<string, PadState, float, float> States => new()
    {
        { "half the right trigger", Pad() with { RightTrigger = 0.5f }, 0.5f, 0f },
        { "the whole left trigger", Pad() with { LeftTrigger = 1f }, -1f, 0f },
        { "both triggers", Pad() with { RightTrigger = 1f, LeftTrigger = 0.275f }, 0.75f, 0f },
        { "a trigger barely touched", Pad() with { RightTrigger = 0.04f }, 0f, 0f },
        { "A", Pad().With(PadButton.A, true), 1f, 0f },
        { "B", Pad().With(PadButton.B, true), -1f, 0f },
        { "the stick half right", Pad() with { LeftX = 0.5f }, 0f, 0.5f },
        { "the stick fully left", Pad() with { LeftX = -1f }, 0f, -1f },
        { "the stick drifting", Pad() with { LeftX = 0.12f, LeftY = -0.1f }, 0f, 0f },
        { "the stick a quarter right", Pad() with { LeftX = 0.325f }, 0f, 0.25f },
        { "the D-pad left over the stick", Pad().With(PadButton.DPadLeft, true) with { LeftX = 0.8f }, 0f, -1f },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void A_pad_state_gives_the_ride_axes(string what, PadState pad, float throttle, float lean)
    {
        LoadLevel();
        Host.Step();
        Set(pad);
        Assert.True((throttle, lean) == (InputCtl.VerticalAxis, InputCtl.horizontalAxis),
            what + ": (" + InputCtl.VerticalAxis + ", " + InputCtl.horizontalAxis + ")");
    }

    [Fact]
    public void A_half_pressed_trigger_drives_with_half_the_torque_of_a_full_one()
    {
        LoadLevel();
        Host.Step(5);
        var rear = Bike.wheelColliders[1]!;
        Set(Pad() with { RightTrigger = 1f });
        float full = rear.motorTorque;
        Assert.True(full > 0);
        Set(Pad() with { RightTrigger = 0.5f });
        Assert.Equal(full / 2, rear.motorTorque);
        Set(Pad());
        Assert.Equal(0f, InputCtl.VerticalAxis);
        Assert.Equal(0f, rear.motorTorque);
    }

    /// <summary>
    /// Whichever device changed last decides the throttle. The pad's 0.6 wins over an arrow key
    /// still held at 1; letting the key go is a change as well, so the axis drops to 0 although the
    /// trigger has not moved, until the trigger goes to 0.8.
    /// </summary>
    [Fact]
    public void A_pad_plugged_in_during_the_ride_drives_and_the_keys_and_pad_take_turns()
    {
        LoadLevel();
        Host.Step(10);
        Assert.False(World.Input.Pad.Connected);
        Host.Input.Press(KeyCode.UpArrow);
        Host.Step(2);
        Assert.Equal(1f, InputCtl.VerticalAxis);

        // plugged in with the trigger held: the pad is the last one moved
        Set(Pad() with { RightTrigger = 0.6f });
        Assert.Equal(0.6f, InputCtl.VerticalAxis);
        Host.Input.Release(KeyCode.UpArrow);
        Host.Step(2);
        Assert.Equal(0f, InputCtl.VerticalAxis);
        Set(Pad() with { RightTrigger = 0.8f });
        Assert.Equal(0.8f, InputCtl.VerticalAxis);
        // unplugged: its axes let go
        Set(default);
        Assert.Equal(0f, InputCtl.VerticalAxis);
    }
}
