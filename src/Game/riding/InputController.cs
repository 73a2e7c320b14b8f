using TorqueTrails.Engine;

namespace TorqueTrails.Game.Riding;

using TorqueTrails.Game.Framework;

/// <summary>
/// Turns keys, a gamepad and the HUD's hold buttons into the two ride axes, published once per
/// frame, and recognises pointer swipes. Keys pressed during a frame show in the axes from the next
/// frame. The keys are the player's bindings and set the axes to -1, 0 or 1; the pad's triggers and
/// stick give values in between, on a grid of thousandths so that a recorded ride replays exactly.
/// </summary>
public class InputController : Behaviour
{
    public static InputController? Static;

    public float horizontalAxis;
    public float VerticalAxis;
    public float targetVerticalAxis;
    public float targetHorizontalAxis;
    public float tSensitivity = 15f;
    public float swipe_Initial_X, swipe_Final_X, swipe_Initial_Y, swipe_Final_Y;
    public int toucheCount;
    public float present_Input_X, present_Input_Y;
    public float angle;
    public float swipe_Distance;
    /// <summary>How far the pad's stick may drift from its centre and still read as released.</summary>
    public float stickDeadZone = 0.15f;
    /// <summary>How far a trigger may be touched and still read as released.</summary>
    public float triggerDeadZone = 0.05f;

    [NonSerialized] private GameSettings? _settings;
    [NonSerialized] private float _padThrottle, _padLean;

    static InputController() => GameRunState.Register(() => Static = null);

    protected override void OnStart()
    {
        Static = this;
        swipe_Initial_X = swipe_Final_X = swipe_Initial_Y = swipe_Final_Y = 0;
        present_Input_X = present_Input_Y = 0;
    }

    protected override void OnUpdate()
    {
        horizontalAxis = RideRecording.Quantise(targetHorizontalAxis);
        VerticalAxis = RideRecording.Quantise(targetVerticalAxis);

        var keys = (_settings ??= GameSettings.Current).Keys;
        if (keys.Down(RideAction.Throttle)) targetVerticalAxis = 1;
        if (keys.Down(RideAction.Reverse)) targetVerticalAxis = -1;
        if (keys.Down(RideAction.LeanForward)) targetHorizontalAxis = 1;
        if (keys.Down(RideAction.LeanBack)) targetHorizontalAxis = -1;

        if (keys.Up(RideAction.Throttle) || keys.Up(RideAction.Reverse)) targetVerticalAxis = 0;
        if (keys.Up(RideAction.LeanBack) || keys.Up(RideAction.LeanForward)) targetHorizontalAxis = 0;

        Pad();

        var p = Input.mousePosition;
        if (Input.GetMouseButtonDown(0) && toucheCount == 0)
        {
            swipe_Initial_X = swipe_Final_X = p.X;
            swipe_Initial_Y = swipe_Final_Y = p.Y;
            toucheCount = 1;
        }
        else if (toucheCount == 1)
        {
            swipe_Final_X = p.X;
            swipe_Final_Y = p.Y;
        }
        swipeDirection();
        if (Input.GetMouseButtonUp(0)) toucheCount = 0;
    }

    /// <summary>
    /// The pad: the right trigger or A drives, the left trigger or B reverses, the left stick or the
    /// D-pad leans. Its values are levels, taken whenever they change, so a player can go from the
    /// keys to the pad and back and the last one moved wins; letting go of the pad releases the axis.
    /// </summary>
    private void Pad()
    {
        var pad = Input.pad;
        float forward = MathF.Max(PadCurve(pad.RightTrigger, triggerDeadZone), pad.IsDown(PadButton.A) ? 1f : 0f);
        float backward = MathF.Max(PadCurve(pad.LeftTrigger, triggerDeadZone), pad.IsDown(PadButton.B) ? 1f : 0f);
        float throttle = RideRecording.Quantise(forward - backward);
        float lean = RideRecording.Quantise(pad.IsDown(PadButton.DPadRight) ? 1f : pad.IsDown(PadButton.DPadLeft) ? -1f
            : MathF.Sign(pad.LeftX) * PadCurve(MathF.Abs(pad.LeftX), stickDeadZone));
        if (throttle != _padThrottle)
        {
            _padThrottle = throttle;
            targetVerticalAxis = throttle;
        }
        if (lean != _padLean)
        {
            _padLean = lean;
            targetHorizontalAxis = lean;
        }
    }

    /// <summary>
    /// 0 to 1 from a trigger's or a stick's travel: nothing within the dead zone, then rising so that
    /// half way is half and the end is full.
    /// </summary>
    public static float PadCurve(float travel, float deadZone)
    {
        float v = float.IsFinite(travel) ? Math.Clamp(travel, 0f, 1f) : 0f;
        if (v <= deadZone) return 0f;
        if (v >= 0.5f) return v;
        return 0.5f * (v - deadZone) / (0.5f - deadZone);
    }

    private void swipeDirection()
    {
        if (toucheCount != 1) return;
        present_Input_X = swipe_Final_X - swipe_Initial_X;
        present_Input_Y = swipe_Final_Y - swipe_Initial_Y;
        float dx = present_Input_X, dy = present_Input_Y;
        angle = dy / dx;
        swipe_Distance = MathF.Sqrt(dx * dx + dy * dy);
        if (swipe_Distance <= Screen.width / tSensitivity) return;
        AceEvent? swipe = null;
        if (dy > 0 && (angle > 1 || angle < -1)) swipe = AceEvents.OnSwipeUp;
        else if (dx > 0 && angle > -1 && angle < 1) swipe = AceEvents.OnSwipeRight;
        else if (dx < 0 && angle > -1 && angle < 1) swipe = AceEvents.OnSwipeLeft;
        else if (dy < 0 && (angle < -1 || angle > 1)) swipe = AceEvents.OnSwipeDown;
        if (swipe == null)
        {
            // exactly diagonal: neither direction wins, and this press reports nothing
            toucheCount = 0;
            return;
        }
        if (swipe.HasHandlers) swipe.Raise(null);
        toucheCount = -1;
    }

    /// <summary>
    /// Sets both ride axes at once (to the thousandth), published now and kept as the targets, so the
    /// bike reads them in the next physics step whatever the keys do (replays, riding bots, tests).
    /// </summary>
    public void SetAxes(float throttle, float lean)
    {
        // on the recording's grid, so whatever sets them can be recorded and replayed exactly
        VerticalAxis = targetVerticalAxis = RideRecording.Quantise(throttle);
        horizontalAxis = targetHorizontalAxis = RideRecording.Quantise(lean);
    }

    public void OnUpwardKeyPress() => targetVerticalAxis = 1;
    public void OnDownwardKeyPress() => targetVerticalAxis = -1;
    public void OnUpwardAndDownwardKeyRelease() => targetVerticalAxis = 0;
    public void OnForwardKeyPress() => targetHorizontalAxis = 1;
    public void OnBackWardKeyPress() => targetHorizontalAxis = -1;
    public void OnForwardOrBackwardKeyRelease() => targetHorizontalAxis = 0;
}
