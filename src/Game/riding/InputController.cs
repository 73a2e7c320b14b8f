using TorqueTrails.Engine;

namespace TorqueTrails.Game;

/// <summary>
/// Turns keys and the HUD's hold buttons into the two ride axes, published once per frame, and
/// recognises pointer swipes. Keys pressed during a frame show in the axes from the next frame.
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

    static InputController() => GameRunState.Register(() => Static = null);

    protected override void OnStart()
    {
        Static = this;
        swipe_Initial_X = swipe_Final_X = swipe_Initial_Y = swipe_Final_Y = 0;
        present_Input_X = present_Input_Y = 0;
    }

    protected override void OnUpdate()
    {
        horizontalAxis = targetHorizontalAxis;
        VerticalAxis = targetVerticalAxis;

        if (Input.GetKeyDown(KeyCode.UpArrow) || Input.GetKeyDown(KeyCode.W)) targetVerticalAxis = 1;
        if (Input.GetKeyDown(KeyCode.DownArrow) || Input.GetKeyDown(KeyCode.S)) targetVerticalAxis = -1;
        if (Input.GetKeyDown(KeyCode.RightArrow) || Input.GetKeyDown(KeyCode.D)) targetHorizontalAxis = 1;
        if (Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetKeyDown(KeyCode.A)) targetHorizontalAxis = -1;

        if (Input.GetKeyUp(KeyCode.UpArrow) || Input.GetKeyUp(KeyCode.DownArrow) || Input.GetKeyUp(KeyCode.W) || Input.GetKeyUp(KeyCode.S))
            targetVerticalAxis = 0;
        if (Input.GetKeyUp(KeyCode.LeftArrow) || Input.GetKeyUp(KeyCode.RightArrow) || Input.GetKeyUp(KeyCode.D) || Input.GetKeyUp(KeyCode.A))
            targetHorizontalAxis = 0;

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
    /// Sets both ride axes at once, published now and kept as the targets, so the bike reads them in
    /// the next physics step whatever the keys do (replays, riding bots, tests).
    /// </summary>
    public void SetAxes(float throttle, float lean)
    {
        VerticalAxis = targetVerticalAxis = throttle;
        horizontalAxis = targetHorizontalAxis = lean;
    }

    public void OnUpwardKeyPress() => targetVerticalAxis = 1;
    public void OnDownwardKeyPress() => targetVerticalAxis = -1;
    public void OnUpwardAndDownwardKeyRelease() => targetVerticalAxis = 0;
    public void OnForwardKeyPress() => targetHorizontalAxis = 1;
    public void OnBackWardKeyPress() => targetHorizontalAxis = -1;
    public void OnForwardOrBackwardKeyRelease() => targetHorizontalAxis = 0;
}
