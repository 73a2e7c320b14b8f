using TorqueTrails.Engine;

namespace TorqueTrails.Game.Level;

using TorqueTrails.Game.Riding;

/// <summary>Which pair of the rider input's operations an on-screen hold button drives.</summary>
public enum HoldOperation
{
    Throttle = 0,
    Reverse = 1,
    LeanForward = 2,
    LeanBack = 3,
}

/// <summary>
/// An on-screen hold button of the HUD: pointer down and pointer up drive the scene's rider input,
/// which lives in the level scene rather than in the HUD, so it is found when pressed.
/// </summary>
public sealed class HoldButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public HoldOperation operation;

    [NonSerialized] private InputController? _held;

    public bool IsHeld => _held != null;

    public void OnPointerDown(PointerEventData e)
    {
        var input = Objects.IsGone(InputController.Static) ? Objects.FindObjectOfType<InputController>() : InputController.Static;
        if (input == null) return;
        _held = input;
        switch (operation)
        {
            case HoldOperation.Throttle: input.OnUpwardKeyPress(); break;
            case HoldOperation.Reverse: input.OnDownwardKeyPress(); break;
            case HoldOperation.LeanForward: input.OnForwardKeyPress(); break;
            case HoldOperation.LeanBack: input.OnBackWardKeyPress(); break;
        }
    }

    public void OnPointerUp(PointerEventData e) => Release();

    // it is held with the pointer; the keyboard has riding keys of its own, so the focus passes it by
    protected override void OnCreate()
    {
        var control = GetComponent<Selectable>();
        if (control != null) control.navigation = NavigationMode.None;
    }

    // a button hidden while held (pause, ride end) gets no pointer up: let go of the axis here
    protected override void OnDisable() => Release();

    private void Release()
    {
        var input = _held;
        _held = null;
        if (Objects.IsGone(input)) return;
        switch (operation)
        {
            case HoldOperation.Throttle:
            case HoldOperation.Reverse:
                input!.OnUpwardAndDownwardKeyRelease();
                break;
            case HoldOperation.LeanForward:
            case HoldOperation.LeanBack:
                input!.OnForwardOrBackwardKeyRelease();
                break;
        }
    }
}
