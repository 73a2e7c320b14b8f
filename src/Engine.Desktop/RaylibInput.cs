/*
 * Gathers keyboard, mouse and gamepad state from raylib into the form the engine reads. Poll
 * drains raylib's queues of typed characters and pressed keys, reads the pad, wheel and dropped
 * files, and leaves the results in properties that stand until the next Poll replaces them. Held
 * keys and the pointer are asked of raylib at the moment of the call, with the taps Poll noted
 * counted as held. Engine keys reach raylib through a table built once and indexed by the key's
 * number.
 */
using System.Numerics;
using Raylib_cs;

namespace TorqueTrails.Engine.Desktop;

/// <summary>
/// Keyboard, mouse and gamepad from the raylib window. raylib polls events when a frame is swapped;
/// a pad plugged in while the game runs is found at the next frame.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly KeyboardKey[] Map = BuildMap();
    /// <summary>raylib knows this many pads.</summary>
    private const int PadSlots = 4;
    // keys pressed since the last frame, even if let go again before it: a quick tap still counts
    private readonly bool[] _tapped = new bool[512];
    /// <summary>
    /// The indices now set in _tapped, so Poll resets just those instead of sweeping the whole
    /// array. The two must change together, or a tap would stay held.
    /// </summary>
    private readonly List<int> _tappedKeys = new();
    /// <summary>
    /// -1 while no pad is in use.
    /// </summary>
    private int _padSlot = -1;
    private string? _padName;
    // a trigger counts once it has been seen at rest: some drivers read half way before the first touch
    private bool _leftTriggerSeen, _rightTriggerSeen;

    private readonly System.Text.StringBuilder _typing = new();

    public string TypedText { get; private set; } = "";

    public void Poll()
    {
        _typing.Clear();
        // The queue gives 0 once empty. Surrogate values and numbers past 0x10FFFF are dropped
        // because ConvertFromUtf32 throws on them; one above 0xFFFF adds two chars, so 0x1F600
        // becomes D83D DE00.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) _typing.Append(char.ConvertFromUtf32(c));
        // no text typed, no string made: most frames
        TypedText = _typing.Length == 0 ? "" : _typing.ToString();
        foreach (int k in _tappedKeys) _tapped[k] = false;
        _tappedKeys.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            // A key beyond the array has no tap slot and is ignored; one already marked is
            // skipped, which keeps the list free of duplicates.
            if (k < 0 || k >= _tapped.Length || _tapped[k]) continue;
            _tapped[k] = true;
            _tappedKeys.Add(k);
        }
        Pad = ReadPad();
        Wheel = Raylib.GetMouseWheelMove();
        // Without a new drop the list goes back to empty, so a drop is reported for one Poll only.
        DroppedFiles = Raylib.IsFileDropped() ? TakeDroppedFiles() : [];
    }

    private static unsafe string[] TakeDroppedFiles()
    {
        var list = Raylib.LoadDroppedFiles();
        var paths = new string[list.Count];
        // The paths are native memory, so they are copied into managed strings before the list is
        // unloaded below.
        for (int i = 0; i < paths.Length; i++) paths[i] = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]) ?? "";
        Raylib.UnloadDroppedFiles(list);
        return paths;
    }

    public float Wheel { get; private set; }

    public IReadOnlyList<string> DroppedFiles { get; private set; } = [];

    public PadState Pad { get; private set; }

    private PadState ReadPad()
    {
        // The slots are searched only when there is no pad or the current one has gone, so a
        // second pad does not take over from a working one.
        if (_padSlot < 0 || !Raylib.IsGamepadAvailable(_padSlot))
        {
            int found = -1;
            for (int i = 0; i < PadSlots && found < 0; i++)
                if (Raylib.IsGamepadAvailable(i)) found = i;
            // With no pad before or after, both are -1 and nothing is logged, though the search
            // runs at each Poll.
            if (found != _padSlot)
            {
                // Logged before _padName is overwritten, as raylib may no longer know the lost
                // pad.
                if (_padSlot >= 0) Log.Info("gamepad disconnected: " + _padName);
                _padSlot = found;
                _leftTriggerSeen = _rightTriggerSeen = false;
                _padName = found >= 0 ? Raylib.GetGamepadName_(found) : null;
                if (found >= 0) Log.Info("gamepad connected: " + _padName);
            }
            if (_padSlot < 0) return default;
        }
        int p = _padSlot;
        uint buttons = 0;
        // Each button's bit is its PadButton number: number 3 sets 1 << 3 = 8.
        foreach (var (button, raylib) in Buttons)
            if (Raylib.IsGamepadButtonDown(p, raylib)) buttons |= 1u << (int)button;
        return new PadState
        {
            Connected = true,
            Name = _padName,
            Buttons = buttons,
            LeftX = Math.Clamp(Raylib.GetGamepadAxisMovement(p, GamepadAxis.LeftX), -1f, 1f),
            // raylib counts the stick's y downward; the engine upward
            LeftY = -Math.Clamp(Raylib.GetGamepadAxisMovement(p, GamepadAxis.LeftY), -1f, 1f),
            LeftTrigger = Trigger(Raylib.GetGamepadAxisMovement(p, GamepadAxis.LeftTrigger), ref _leftTriggerSeen),
            RightTrigger = Trigger(Raylib.GetGamepadAxisMovement(p, GamepadAxis.RightTrigger), ref _rightTriggerSeen),
        };
    }

    /// <summary>raylib reads a trigger from -1 (released) to 1 (pressed); the engine from 0 to 1.</summary>
    private static float Trigger(float raw, ref bool seenAtRest)
    {
        // NaN would pass through Clamp unchanged and reach the game.
        if (!float.IsFinite(raw)) return 0;
        if (raw <= -0.9f) seenAtRest = true;
        // Until a reading of -0.9 or lower, a raw 0 gives 0; after it, the same 0 gives (0 + 1) /
        // 2 = 0.5.
        return seenAtRest ? Math.Clamp((raw + 1f) / 2f, 0f, 1f) : 0f;
    }

    private static readonly (PadButton, GamepadButton)[] Buttons =
    [
        (PadButton.A, GamepadButton.RightFaceDown),
        (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft),
        (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1),
        (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.Back, GamepadButton.MiddleLeft),
        (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.LeftStick, GamepadButton.LeftThumb),
        (PadButton.RightStick, GamepadButton.RightThumb),
        (PadButton.DPadUp, GamepadButton.LeftFaceUp),
        (PadButton.DPadDown, GamepadButton.LeftFaceDown),
        (PadButton.DPadLeft, GamepadButton.LeftFaceLeft),
        (PadButton.DPadRight, GamepadButton.LeftFaceRight),
    ];

    public bool IsKeyHeld(KeyCode key)
    {
        int k = (int)key;
        if (k <= 0 || k >= Map.Length) return false;
        var rk = Map[k];
        if (rk == KeyboardKey.Null) return false;
        int code = (int)rk;
        // A key pressed and released between two Polls is already up for raylib, so its tap mark
        // reports it held until the next Poll.
        return Raylib.IsKeyDown(rk) || (code < _tapped.Length && _tapped[code]);
    }

    public bool IsPointerHeld => Raylib.IsMouseButtonDown(MouseButton.Left);

    /// <summary>Screen pixels with the origin at the bottom left, as the engine counts them.</summary>
    public Vector2 PointerPosition
    {
        get
        {
            var p = Raylib.GetMousePosition();
            // In a window 720 high, raylib's y of 700 becomes 20.
            return new Vector2(p.X, Raylib.GetScreenHeight() - p.Y);
        }
    }

    /// <summary>The raylib key for an engine key; every engine key has one.</summary>
    public static KeyboardKey ToRaylib(KeyCode key) => (int)key >= 0 && (int)key < Map.Length ? Map[(int)key] : KeyboardKey.Null;

    private static KeyboardKey[] BuildMap()
    {
        var all = Enum.GetValues<KeyCode>();
        // Sized by the count of keys and indexed by their values, so KeyCode must run from 0
        // without gaps; a larger value would throw while the class initialises.
        var map = new KeyboardKey[all.Length];
        foreach (var k in all) map[(int)k] = Translate(k);
        return map;
    }

    private static KeyboardKey Translate(KeyCode k)
    {
        // These ranges rely on both enums listing their keys in the same unbroken order: C is A +
        // 2 in each. A key matched nowhere here becomes Null, which IsKeyHeld reports as not held.
        if (k >= KeyCode.A && k <= KeyCode.Z) return KeyboardKey.A + (k - KeyCode.A);
        if (k >= KeyCode.Alpha0 && k <= KeyCode.Alpha9) return KeyboardKey.Zero + (k - KeyCode.Alpha0);
        if (k >= KeyCode.F1 && k <= KeyCode.F12) return KeyboardKey.F1 + (k - KeyCode.F1);
        return k switch
        {
            KeyCode.Space => KeyboardKey.Space,
            KeyCode.Return => KeyboardKey.Enter,
            KeyCode.Escape => KeyboardKey.Escape,
            KeyCode.Backspace => KeyboardKey.Backspace,
            KeyCode.Tab => KeyboardKey.Tab,
            KeyCode.LeftShift => KeyboardKey.LeftShift,
            KeyCode.RightShift => KeyboardKey.RightShift,
            KeyCode.LeftControl => KeyboardKey.LeftControl,
            KeyCode.RightControl => KeyboardKey.RightControl,
            KeyCode.UpArrow => KeyboardKey.Up,
            KeyCode.DownArrow => KeyboardKey.Down,
            KeyCode.LeftArrow => KeyboardKey.Left,
            KeyCode.RightArrow => KeyboardKey.Right,
            _ => KeyboardKey.Null,
        };
    }
}
