using System.Numerics;
using Raylib_cs;

namespace TorqueTrails.Engine.Desktop;

/// <summary>Keyboard and mouse from the raylib window. raylib polls events when a frame is swapped.</summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly KeyboardKey[] Map = BuildMap();
    // keys pressed since the last frame, even if let go again before it: a quick tap still counts
    private readonly bool[] _tapped = new bool[512];
    private readonly List<int> _tappedKeys = new();

    private readonly System.Text.StringBuilder _typing = new();

    public string TypedText { get; private set; } = "";

    public void Poll()
    {
        _typing.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) _typing.Append(char.ConvertFromUtf32(c));
        // no text typed, no string made: most frames
        TypedText = _typing.Length == 0 ? "" : _typing.ToString();
        foreach (int k in _tappedKeys) _tapped[k] = false;
        _tappedKeys.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (k < 0 || k >= _tapped.Length || _tapped[k]) continue;
            _tapped[k] = true;
            _tappedKeys.Add(k);
        }
    }

    public bool IsKeyHeld(KeyCode key)
    {
        int k = (int)key;
        if (k <= 0 || k >= Map.Length) return false;
        var rk = Map[k];
        if (rk == KeyboardKey.Null) return false;
        int code = (int)rk;
        return Raylib.IsKeyDown(rk) || (code < _tapped.Length && _tapped[code]);
    }

    public bool IsPointerHeld => Raylib.IsMouseButtonDown(MouseButton.Left);

    /// <summary>Screen pixels with the origin at the bottom left, as the engine counts them.</summary>
    public Vector2 PointerPosition
    {
        get
        {
            var p = Raylib.GetMousePosition();
            return new Vector2(p.X, Raylib.GetScreenHeight() - p.Y);
        }
    }

    /// <summary>The raylib key for an engine key; every engine key has one.</summary>
    public static KeyboardKey ToRaylib(KeyCode key) => (int)key >= 0 && (int)key < Map.Length ? Map[(int)key] : KeyboardKey.Null;

    private static KeyboardKey[] BuildMap()
    {
        var all = Enum.GetValues<KeyCode>();
        var map = new KeyboardKey[all.Length];
        foreach (var k in all) map[(int)k] = Translate(k);
        return map;
    }

    private static KeyboardKey Translate(KeyCode k)
    {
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
