using System.Numerics;

namespace TorqueTrails.Engine;

/// <summary>Keys the game reads.</summary>
public enum KeyCode
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Return, Escape, Backspace, Tab, LeftShift, RightShift, LeftControl, RightControl,
    UpArrow, DownArrow, LeftArrow, RightArrow, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>The buttons of a gamepad, by their place on the common layout (A at the bottom of the four face buttons).</summary>
public enum PadButton
{
    A, B, X, Y, LeftShoulder, RightShoulder, Back, Start, LeftStick, RightStick, DPadUp, DPadDown, DPadLeft, DPadRight,
}

/// <summary>
/// One gamepad as read this frame: its buttons, the left stick (-1 to 1 on each axis, +Y up) and the
/// two triggers (0 released to 1 fully pressed). A pad that is not there reads all zero.
/// </summary>
public readonly record struct PadState
{
    public bool Connected { get; init; }
    /// <summary>The pad's name as the system gives it (for the log).</summary>
    public string? Name { get; init; }
    /// <summary>One bit per <see cref="PadButton"/>.</summary>
    public uint Buttons { get; init; }
    public float LeftX { get; init; }
    public float LeftY { get; init; }
    public float LeftTrigger { get; init; }
    public float RightTrigger { get; init; }

    public bool IsDown(PadButton b) => (Buttons & (1u << (int)b)) != 0;

    /// <summary>The same state with one button down or up.</summary>
    public PadState With(PadButton b, bool down) => this with { Buttons = down ? Buttons | (1u << (int)b) : Buttons & ~(1u << (int)b) };
}

/// <summary>The raw input of one frame, read from a backend or injected by a test.</summary>
public interface IInputSource
{
    /// <summary>Called once at the start of every frame, before any reads.</summary>
    void Poll();
    bool IsKeyHeld(KeyCode key);
    bool IsPointerHeld { get; }
    /// <summary>Pointer position in screen pixels, origin bottom-left.</summary>
    Vector2 PointerPosition { get; }
    /// <summary>The characters typed since the last poll (a text field's input), in order.</summary>
    string TypedText => "";
    /// <summary>The gamepad in use; a source without one reads none.</summary>
    PadState Pad => default;
    /// <summary>How far the mouse wheel turned since the last poll (notches, away from the player positive).</summary>
    float Wheel => 0;
    /// <summary>Files dropped onto the window since the last poll, full paths in order.</summary>
    IReadOnlyList<string> DroppedFiles => [];
}

/// <summary>Input set by hand: tests and recorded replays press and release keys and move the pointer.</summary>
public sealed class InjectedInput : IInputSource
{
    private readonly bool[] _held = new bool[Enum.GetValues<KeyCode>().Length];

    private string _typing = "", _typed = "";

    public void Poll()
    {
        _typed = _typing;
        _typing = "";
        _dropped = _dropping.Count == 0 ? [] : _dropping.ToArray();
        _dropping.Clear();
    }

    public string TypedText => _typed;

    /// <summary>Characters the next frame reads as typed.</summary>
    public void Type(string text) => _typing += text;

    public bool IsKeyHeld(KeyCode key) => _held[(int)key];

    public bool IsPointerHeld { get; set; }

    public Vector2 PointerPosition { get; set; }

    /// <summary>The gamepad as a test sets it (connected or not, buttons, stick, triggers).</summary>
    public PadState Pad { get; set; }

    public void Press(KeyCode key) => _held[(int)key] = true;

    public void Release(KeyCode key) => _held[(int)key] = false;

    /// <summary>The wheel's turn the next frame reads.</summary>
    public float Wheel { get; set; }

    private readonly List<string> _dropping = new();
    private string[] _dropped = [];

    public IReadOnlyList<string> DroppedFiles => _dropped;

    /// <summary>A file the next frame reads as dropped onto the window.</summary>
    public void Drop(string path) => _dropping.Add(path);

    /// <summary>Presses or lets go a pad button (plugging the pad in when needed).</summary>
    public void SetPadButton(PadButton b, bool down) => Pad = Pad.With(b, down) with { Connected = true };

    public void ReleaseAll()
    {
        Array.Clear(_held);
        IsPointerHeld = false;
        Pad = Pad.Connected ? new PadState { Connected = true, Name = Pad.Name } : default;
    }
}

/// <summary>A direction the focus moves in the menus.</summary>
public enum NavDirection { Up, Down, Left, Right }

/// <summary>The phase of the first touch (the mouse stands in for it).</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>Input state with per-frame edges, as the game sees it.</summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<KeyCode>().Length;
    private readonly bool[] _now = new bool[KeyCount];
    private readonly bool[] _before = new bool[KeyCount];
    private bool _pointerNow, _pointerBefore;
    private Vector2 _pointerPos, _pointerPrev;
    private PadState _pad, _padBefore;

    /// <summary>How far a stick must be pushed to count as a push (menus, and as use of the pad).</summary>
    public const float StickPush = 0.5f;

    public InputState(IInputSource source) { Source = source; }

    public IInputSource Source { get; set; }

    /// <summary>
    /// While true the game reads no keys and no pointer (nothing held, no edges, axes at 0): a panel
    /// that holds the screen (an ad) has the input to itself. Set for a whole frame at its start.
    /// </summary>
    public bool Suppressed { get; internal set; }

    internal void BeginFrame()
    {
        Source.Poll();
        Array.Copy(_now, _before, KeyCount);
        for (int k = 1; k < KeyCount; k++) _now[k] = Source.IsKeyHeld((KeyCode)k);
        _pointerBefore = _pointerNow;
        _pointerNow = Source.IsPointerHeld;
        _pointerPrev = _pointerPos;
        _pointerPos = Source.PointerPosition;
        inputString = Source.TypedText;
        _padBefore = _pad;
        _pad = Source.Pad;
        if (!_pad.Connected) _pad = default;
        _padUsed = PadInUse();
        mouseScrollDelta = Source.Wheel;
        droppedFiles = Source.DroppedFiles;
    }

    /// <summary>The mouse wheel's turn this frame (0 while the input is held back).</summary>
    public float mouseScrollDelta
    {
        get => Suppressed ? 0 : _wheel;
        private set => _wheel = float.IsFinite(value) ? value : 0;
    }

    private float _wheel;

    /// <summary>Files dropped onto the window this frame.</summary>
    public IReadOnlyList<string> droppedFiles { get; private set; } = [];

    /// <summary>The characters typed this frame.</summary>
    public string inputString { get; private set; } = "";

    /// <summary>
    /// A text field that has the keyboard: while set, every other reader sees no key held or pressed,
    /// so typing a name neither rides, navigates nor goes back; the owner reads through
    /// <see cref="GetKeyDownFor"/>.
    /// </summary>
    public object? KeyboardOwner { get; set; }

    private bool KeysTaken => Suppressed || KeyboardOwner != null;

    public bool GetKey(KeyCode k) => !KeysTaken && _now[(int)k];
    public bool GetKeyDown(KeyCode k) => !KeysTaken && _now[(int)k] && !_before[(int)k];
    public bool GetKeyUp(KeyCode k) => !KeysTaken && !_now[(int)k] && _before[(int)k];

    /// <summary>A key held, as the keyboard's owner reads it (it keeps the keyboard until the keys that closed it are let go).</summary>
    public bool GetKeyFor(object owner, KeyCode k) => ReferenceEquals(owner, KeyboardOwner) && _now[(int)k];

    /// <summary>A key pressed this frame, as the keyboard's owner reads it.</summary>
    public bool GetKeyDownFor(object owner, KeyCode k) => ReferenceEquals(owner, KeyboardOwner) && _now[(int)k] && !_before[(int)k];

    private bool PadInUse()
    {
        if (!_pad.Connected) return false;
        if ((_pad.Buttons & ~_padBefore.Buttons) != 0) return true;
        return MathF.Abs(_pad.LeftX) >= StickPush || MathF.Abs(_pad.LeftY) >= StickPush || _pad.LeftTrigger >= 0.2f || _pad.RightTrigger >= 0.2f;
    }

    private bool _padUsed;

    /// <summary>The pad was used this frame: a button went down, or a stick or trigger is pushed.</summary>
    public bool PadUsed => !Suppressed && _padUsed;

    /// <summary>The gamepad as read this frame (all zero when none is connected, or while the input is held back).</summary>
    public PadState Pad => Suppressed ? default : _pad;

    public bool GetPadButton(PadButton b) => !Suppressed && _pad.IsDown(b);
    public bool GetPadButtonDown(PadButton b) => !Suppressed && _pad.IsDown(b) && !_padBefore.IsDown(b);
    public bool GetPadButtonUp(PadButton b) => !Suppressed && !_pad.IsDown(b) && _padBefore.IsDown(b);

    /// <summary>
    /// The focus moves this frame: an arrow key, the pad's D-pad, or its left stick pushed past
    /// half way (once per push).
    /// </summary>
    public bool GetNavigate(NavDirection d)
    {
        var (key, pad) = d switch
        {
            NavDirection.Up => (KeyCode.UpArrow, PadButton.DPadUp),
            NavDirection.Down => (KeyCode.DownArrow, PadButton.DPadDown),
            NavDirection.Left => (KeyCode.LeftArrow, PadButton.DPadLeft),
            _ => (KeyCode.RightArrow, PadButton.DPadRight),
        };
        if (GetKeyDown(key) || GetPadButtonDown(pad)) return true;
        if (Suppressed) return false;
        float now = StickToward(_pad, d), before = StickToward(_padBefore, d);
        return now >= StickPush && before < StickPush;
    }

    private static float StickToward(PadState p, NavDirection d) => d switch
    {
        NavDirection.Up => p.LeftY,
        NavDirection.Down => -p.LeftY,
        NavDirection.Left => -p.LeftX,
        _ => p.LeftX,
    };

    /// <summary>The press key of the menus went down this frame: Enter, Space or the pad's A.</summary>
    public bool SubmitDown => GetKeyDown(KeyCode.Return) || GetKeyDown(KeyCode.Space) || GetPadButtonDown(PadButton.A);

    /// <summary>The press key of the menus went up this frame.</summary>
    public bool SubmitUp => GetKeyUp(KeyCode.Return) || GetKeyUp(KeyCode.Space) || GetPadButtonUp(PadButton.A);


    public bool GetMouseButton(int b) => !Suppressed && b == 0 && _pointerNow;
    public bool GetMouseButtonDown(int b) => !Suppressed && b == 0 && _pointerNow && !_pointerBefore;
    public bool GetMouseButtonUp(int b) => !Suppressed && b == 0 && !_pointerNow && _pointerBefore;

    public Vector2 mousePosition => _pointerPos;

    public int touchCount => !Suppressed && (_pointerNow || _pointerBefore) ? 1 : 0;

    // what the UI event system reads, a panel that holds the screen included
    internal bool RawKeyDown(KeyCode k) => _now[(int)k] && !_before[(int)k];
    internal bool RawKeyUp(KeyCode k) => !_now[(int)k] && _before[(int)k];

    public Touch GetTouch(int index)
    {
        if (index != 0 || touchCount == 0) throw new ArgumentOutOfRangeException(nameof(index));
        var phase = _pointerNow && !_pointerBefore ? TouchPhase.Began
            : !_pointerNow ? TouchPhase.Ended
            : _pointerPos != _pointerPrev ? TouchPhase.Moved : TouchPhase.Stationary;
        return new Touch { fingerId = 0, position = _pointerPos, deltaPosition = _pointerPos - _pointerPrev, phase = phase };
    }

    /// <summary>The "Horizontal" axis from the arrow keys and A/D; "Vertical" from up/down and W/S. Other names read 0.</summary>
    public float GetAxis(string name) => name switch
    {
        "Horizontal" => (GetKey(KeyCode.RightArrow) || GetKey(KeyCode.D) ? 1f : 0f) - (GetKey(KeyCode.LeftArrow) || GetKey(KeyCode.A) ? 1f : 0f),
        "Vertical" => (GetKey(KeyCode.UpArrow) || GetKey(KeyCode.W) ? 1f : 0f) - (GetKey(KeyCode.DownArrow) || GetKey(KeyCode.S) ? 1f : 0f),
        _ => 0f,
    };

    /// <summary>A desktop has no accelerometer: it reads zero.</summary>
    public Vector3 acceleration => Vector3.Zero;

    public bool anyKeyDown
    {
        get
        {
            if (Suppressed) return false;
            if (KeyboardOwner != null) return GetMouseButtonDown(0);
            for (int k = 1; k < KeyCount; k++) if (_now[k] && !_before[k]) return true;
            return GetMouseButtonDown(0);
        }
    }
}

/// <summary>Input facade for the game's components.</summary>
public static class Input
{
    private static InputState S => World.Current.Input;
    public static bool GetKey(KeyCode k) => S.GetKey(k);
    public static string inputString => S.inputString;
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    public static Vector2 mousePosition => S.mousePosition;
    public static int touchCount => S.touchCount;
    public static Touch GetTouch(int i) => S.GetTouch(i);
    public static float GetAxis(string name) => S.GetAxis(name);
    public static Vector3 acceleration => S.acceleration;
    public static bool anyKeyDown => S.anyKeyDown;
    public static PadState pad => S.Pad;
    public static bool GetPadButton(PadButton b) => S.GetPadButton(b);
    public static bool GetPadButtonDown(PadButton b) => S.GetPadButtonDown(b);
    public static bool GetPadButtonUp(PadButton b) => S.GetPadButtonUp(b);
    public static bool padUsed => S.PadUsed;
    public static float mouseScrollDelta => S.mouseScrollDelta;
    public static IReadOnlyList<string> droppedFiles => S.droppedFiles;
}
