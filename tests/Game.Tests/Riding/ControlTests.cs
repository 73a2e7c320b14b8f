/*
 * Tests the controls of a ride: keys and swipes turned into axes and events, the camera that
 * follows a target, and the pet that flies between waypoints. Input is set on the host, one Step
 * runs a frame, and the public fields or AceEvents are read afterwards; the camera's UpdateCam is
 * called directly. The order of press, step and read matters, because key axes appear a frame late
 * and a swipe belongs to one press. Events and the current pet are static, so both classes are in
 * the RunState collection.
 */
using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.Riding;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Riding;

[Collection("RunState")]
public sealed class InputAndCameraTests : RideTest
{
    private InputController MakeInput()
    {
        var o = World.Scenes.ActiveScene.CreateObject("Input");
        var c = o.AddComponent<InputController>();
        return c;
    }

    // each step: keys pressed (+) or released (-) before the frame, then the axes published after it
    public static TheoryData<string, string> KeyScripts => new()
    {
        // W down for two frames: +1 from the frame after the press until the frame after the release
        { "+W | -- | -W | --", "0,0 | 1,0 | 1,0 | 0,0" },
        // Up and W held, W released: throttle 0 although Up is still held
        { "+Up +W | -- | -W | --", "0,0 | 1,0 | 1,0 | 0,0" },
        // S sets only the throttle, A only the lean
        { "+S | -- | +A | --", "0,0 | -1,0 | -1,0 | -1,-1" },
        { "+D | -- | -D | --", "0,0 | 0,1 | 0,1 | 0,0" },
    };

    /// <summary>
    /// Script and expectation are split at the bars and walked together, one frame per part. The
    /// expected pair is throttle first, then lean.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeyScripts))]
    public void Keys_publish_the_axes_one_frame_later(string script, string expected)
    {
        var input = MakeInput();
        var steps = script.Split('|');
        var want = expected.Split('|');
        for (int i = 0; i < steps.Length; i++)
        {
            foreach (var k in steps[i].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (k == "--") continue;
                // The sign is cut off the front of the token, and Up is the one name that differs
                // from its KeyCode.
                var key = Enum.Parse<KeyCode>(k[1..] switch { "Up" => "UpArrow", var s => s });
                if (k[0] == '+') Host.Input.Press(key); else Host.Input.Release(key);
            }
            Host.Step();
            var parts = want[i].Trim().Split(',');
            Assert.Equal((float.Parse(parts[0]), float.Parse(parts[1])), (input.VerticalAxis, input.horizontalAxis));
        }
    }

    [Fact]
    public void A_swipe_is_reported_once_per_press_and_not_below_the_threshold_or_on_a_diagonal()
    {
        MakeInput();
        int up = 0, right = 0, any = 0;
        AceEvents.OnSwipeUp.Subscribe((_, _) => { up++; any++; });
        AceEvents.OnSwipeRight.Subscribe((_, _) => { right++; any++; });
        AceEvents.OnSwipeLeft.Subscribe((_, _) => any++);
        AceEvents.OnSwipeDown.Subscribe((_, _) => any++);
        // Presses at the first point, takes one frame for each point, then releases for a frame so
        // that the next drag counts as a new press.
        void Drag(params Vector2[] path)
        {
            Host.Input.PointerPosition = path[0];
            Host.Input.IsPointerHeld = true;
            Host.Step();
            foreach (var p in path.Skip(1)) { Host.Input.PointerPosition = p; Host.Step(); }
            Host.Input.IsPointerHeld = false;
            Host.Step();
        }
        // A fifteenth of the screen width of 1280, about 85.3 pixels.
        float threshold = 1280 / 15f;
        Drag(new(500, 300), new(500, 300 + threshold - 1), new(500, 300 + threshold - 1));
        Assert.Equal(0, any);
        // The upward move of 90.3 is reported; the 400 pixels to the right that follow belong to
        // the same press and are not.
        Drag(new(500, 300), new(500, 300 + threshold + 5), new(500 + 400, 300 + threshold + 5));
        Assert.Equal((1, 0, 1), (up, right, any));
        // The diagonal of 100 by 100 raises nothing, and the sideways move after it in the same
        // press raises nothing either, so the total stays 1.
        Drag(new(500, 300), new(600, 400), new(800, 400));
        Assert.Equal(1, any);
    }

    /// <summary>
    /// The expected angle is 55 plus the height, with the height limited to 0 to 15: 7.5 gives
    /// 62.5, -2 gives 55 and 20 gives 70.
    /// </summary>
    [Theory]
    [InlineData(7.5f, 62.5f)]
    [InlineData(-2f, 55f)]
    [InlineData(0f, 55f)]
    [InlineData(15f, 70f)]
    [InlineData(20f, 70f)]
    public void The_field_of_view_widens_with_the_target_height(float height, float fov)
    {
        var camObj = World.Scenes.ActiveScene.CreateObject("Cam");
        camObj.tag = "MainCamera";
        var cam = camObj.AddComponent<Camera>();
        var ctl = camObj.AddComponent<CameraController>();
        ctl.offset = new Vector3(-3, 2, -14);
        var target = World.Scenes.ActiveScene.CreateObject("Target");
        target.transform.position = new Vector3(10, height, 0);
        ctl.target = target.transform;
        // One frame lets the components start before UpdateCam is called by hand.
        Host.Step();
        ctl.UpdateCam();
        Assert.Equal(fov, cam.fieldOfView, 3);
        // The position is the target plus the offset, 10 - 3 = 7 across and height + 2 up. It is
        // not checked for a target below zero, where only the field of view is.
        if (height >= 0)
            Assert.Equal(new Vector3(7, height + 2, -14), camObj.transform.position);
    }

    [Fact]
    public void The_camera_stops_below_its_height_and_waits_for_a_respawn()
    {
        var camObj = World.Scenes.ActiveScene.CreateObject("Cam");
        camObj.AddComponent<Camera>();
        var ctl = camObj.AddComponent<CameraController>();
        ctl.offset = new Vector3(0, 1, -10);
        var target = World.Scenes.ActiveScene.CreateObject("Target");
        ctl.target = target.transform;
        Host.Step();
        // The target drops below the camera's limit, which puts it in the Stop state; from then on
        // a target moved back up is ignored.
        target.transform.position = new Vector3(0, -5, 0);
        ctl.UpdateCam();
        ctl.UpdateCam();
        Assert.Equal(followplayerState.Stop, ctl.followPlayer);
        var held = camObj.transform.position;
        target.transform.position = new Vector3(30, 8, 0);
        ctl.UpdateCam();
        Assert.Equal(held, camObj.transform.position);
        // Only the respawn event makes the camera follow again, and the next update puts it
        // straight at target plus offset: (30, 8 + 1, -10).
        AceEvents.OnPlayerRespawn.Raise(null);
        ctl.UpdateCam();
        Assert.Equal(new Vector3(30, 9, -10), camObj.transform.position);
    }
}

[Collection("RunState")]
public sealed class PetTests : RideTest
{
    [Fact]
    public void The_pet_flies_at_30_when_more_than_1_behind_its_waypoint_and_at_3_within()
    {
        LoadLevel();
        Host.Step();
        Assert.True(bikeController.PetPresent, "the first pet (index 0) is created at the first frame");
        var pet = bikeController.currentPet!;
        var wp = World.CreateObject("Waypoint");
        wp.transform.position = pet.transform.position + new Vector3(0, 5, 0);
        // The level's own route is replaced by one point and the working list emptied, so no
        // earlier waypoint can draw the pet away.
        Bike.listPointMovePets = [wp.transform];
        Bike.tempPointMovePets.Clear();
        Bike.endPointPet = wp.transform;
        var steps = new List<float>();
        // At 30 the pet covers 0.6 a frame and needs about 7 frames from a distance of 5 to get
        // within 1; at 3 it covers 0.06 and needs about 14 more. Forty frames leave room to arrive
        // and stay.
        for (int i = 0; i < 40; i++)
        {
            var before = pet.transform.position;
            var dist = Vector3.Distance(before, wp.transform.position);
            // Distance and speed are read before the step, since the step moves the pet and may
            // change the speed for the next frame. The move is cut to the distance left, so the
            // pet does not overshoot.
            float speedThisFrame = Bike.speedPet;
            Host.Step();
            float moved = Vector3.Distance(before, pet.transform.position);
            Assert.Equal(Math.Min(dist, speedThisFrame * 0.02f), moved, 3);
            steps.Add(speedThisFrame);
        }
        Assert.Contains(30f, steps);
        Assert.Equal(3f, Bike.speedPet);
        Assert.True(Vector3.Distance(pet.transform.position, wp.transform.position) < 0.001f, "with one waypoint the pet stays on it");
    }
}
