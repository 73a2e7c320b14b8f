using System.Numerics;

namespace TorqueTrails.Engine;

/// <summary>A drawable UI element with a colour; a raycast target receives pointer events.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    public bool raycastTarget = true;

    [NonSerialized] private float _fadeFrom = 1, _fadeTo = 1, _fadeStart, _fadeDuration;
    [NonSerialized] private bool _fadeReal;
    [NonSerialized] private bool _fading;
    [NonSerialized] private float _alphaFactor = 1;

    public RectTransform? rectTransform => gameObject.GetComponent<RectTransform>();

    /// <summary>Multiplier of the colour's alpha set by cross-fades.</summary>
    public float CrossFadeFactor
    {
        get
        {
            if (!_fading) return _alphaFactor;
            var w = World.CurrentOrNull;
            if (w == null) return _fadeTo;
            float now = _fadeReal ? (float)w.Clock.RealTime : (float)w.Clock.GameTime;
            float t = _fadeDuration <= 0 ? 1 : Math.Clamp((now - _fadeStart) / _fadeDuration, 0, 1);
            _alphaFactor = _fadeFrom + (_fadeTo - _fadeFrom) * t;
            if (t >= 1) _fading = false;
            return _alphaFactor;
        }
    }

    /// <summary>Fades the drawn alpha to a value over a duration, in real or game time.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var w = World.Current;
        _fadeFrom = CrossFadeFactor;
        _fadeTo = alpha;
        _fadeReal = ignoreTimeScale;
        _fadeStart = ignoreTimeScale ? (float)w.Clock.RealTime : (float)w.Clock.GameTime;
        _fadeDuration = duration;
        _fading = true;
    }

    /// <summary>The colour as drawn (with the cross-fade applied).</summary>
    public Color DrawColor
    {
        get
        {
            var c = color;
            c.a *= CrossFadeFactor;
            return c;
        }
    }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A UI text.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    public int fontSize = 28;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool bold;
    /// <summary>A thin dark outline drawn behind the text so it reads on any background.</summary>
    public bool outline = true;
    /// <summary>Drawn in capitals whatever its text says (a button label whose text the game also reads).</summary>
    public bool upperCase;

    /// <summary>The text as drawn.</summary>
    public string Shown => upperCase ? text.ToUpperInvariant() : text;

    public Text() { raycastTarget = false; }
}

/// <summary>A simple sprite: a shape the backend draws (rounded panel, circle, coin, heart, star, lock, ...).</summary>
public sealed class Sprite : IAsset
{
    public Sprite(string shape) { Shape = shape; }

    public string Shape { get; }

    private static readonly Dictionary<string, Sprite> Known = new();

    public static Sprite Named(string shape)
    {
        lock (Known)
        {
            if (!Known.TryGetValue(shape, out var s)) Known[shape] = s = new Sprite(shape);
            return s;
        }
    }

    public override string ToString() => Shape;
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A UI image with colour and fill amount.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType imageType = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 left, 1 right. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    public float fillAmount = 1f;
    public bool preserveAspect;
}

/// <summary>Data of a pointer event.</summary>
public sealed class PointerEventData
{
    public Vector2 position;
    public Vector2 pressPosition;
    public Vector2 delta;
    public SceneObject? pointerPress;
    public SceneObject? pointerEnter;
    public bool dragging;
    public int clickCount;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface ISubmitHandler { void OnSubmit(PointerEventData e); }

/// <summary>
/// A control that uses Left and Right itself while it has the focus (a slider, a choice of values):
/// true when it took the move, and the focus then stays on it.
/// </summary>
public interface IMoveHandler { bool OnMove(NavDirection direction); }

/// <summary>A call bound to a UI event in content: a component, a method name and an optional text argument.</summary>
public sealed class PersistentCall
{
    public Component? target;
    public string method = "";
    public string? argument;
}

/// <summary>A button's click event: bound calls from content plus listeners added in code.</summary>
public sealed class UiEvent
{
    public List<PersistentCall> calls = new();
    [NonSerialized] private List<Action>? _listeners;

    public void AddListener(Action a) => (_listeners ??= new()).Add(a);
    public void RemoveListener(Action a) => _listeners?.Remove(a);
    public void RemoveAllListeners() => _listeners?.Clear();

    public void Invoke()
    {
        foreach (var c in calls)
        {
            if (c.target == null || !c.target.IsAlive) continue;
            var m = MessageCalls.Resolve(c.target.GetType(), c.method);
            if (m == null)
            {
                Log.Warning("bound call " + c.target.GetType().Name + "." + c.method + " not found");
                continue;
            }
            var ps = m.GetParameters();
            object?[]? args = ps.Length == 0 ? null : new object?[] { ConvertArg(c.argument, ps[0].ParameterType) };
            m.Invoke(c.target, args);
        }
        if (_listeners != null)
            foreach (var l in _listeners.ToArray()) l();
    }

    private static object? ConvertArg(string? s, Type t)
    {
        if (t == typeof(string)) return s ?? "";
        if (t == typeof(int)) return int.TryParse(s, out var i) ? i : 0;
        if (t == typeof(float)) return float.TryParse(s, System.Globalization.CultureInfo.InvariantCulture, out var f) ? f : 0f;
        if (t == typeof(bool)) return s == "true";
        return null;
    }
}

/// <summary>Whether the keyboard focus can land on a control.</summary>
public enum NavigationMode { Automatic, None }

/// <summary>A control that can be selected and made non-interactable.</summary>
public abstract class Selectable : Behaviour
{
    public bool interactable = true;
    /// <summary>The graphic whose look shows the state (pressed, disabled, hovered, focused).</summary>
    public Graphic? targetGraphic;
    /// <summary>None keeps the keyboard focus off this control.</summary>
    public NavigationMode navigation = NavigationMode.Automatic;
    /// <summary>
    /// The main action of the screen or panel it sits on: the focus goes to it when that screen comes
    /// up, so the first Enter presses it. Where several can be reached, the one drawn last (on top) wins.
    /// </summary>
    public bool mainAction;
    [NonSerialized] internal bool Pressed;
    [NonSerialized] internal bool Hovered;
    [NonSerialized] internal bool FocusShown;

    public bool IsPressed => Pressed;

    /// <summary>The pointer is over it.</summary>
    public bool IsHovered => Hovered;

    /// <summary>It has the keyboard focus and the focus is on show.</summary>
    public bool IsFocusShown => FocusShown;
}

/// <summary>A clickable button.</summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler, IPointerDownHandler, IPointerUpHandler
{
    public UiEvent onClick = new();

    public void OnPointerDown(PointerEventData e) { if (interactable) Pressed = true; }

    public void OnPointerUp(PointerEventData e) => Pressed = false;

    public void OnPointerClick(PointerEventData e)
    {
        if (interactable && isActiveAndEnabled) onClick.Invoke();
    }

    public void OnSubmit(PointerEventData e)
    {
        if (interactable && isActiveAndEnabled) onClick.Invoke();
    }
}
