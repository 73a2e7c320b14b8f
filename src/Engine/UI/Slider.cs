namespace TorqueTrails.Engine;

/// <summary>Listeners of a slider's value.</summary>
public sealed class SliderEvent
{
    [NonSerialized] private List<Action<float>>? _listeners;

    public void AddListener(Action<float> a) => (_listeners ??= new()).Add(a);
    public void RemoveListener(Action<float> a) => _listeners?.Remove(a);
    public void RemoveAllListeners() => _listeners?.Clear();
    public int ListenerCount => _listeners?.Count ?? 0;

    public void Invoke(float value)
    {
        if (_listeners == null) return;
        foreach (var l in _listeners.ToArray()) l(value);
    }
}

/// <summary>
/// A horizontal slider: pressing or dragging on it sets its value from the pointer's place along
/// it; the fill and the handle (child rect transforms) follow the value. The range may run either
/// way (a minimum above the maximum turns it round).
/// </summary>
public sealed class Slider : Selectable, IPointerDownHandler, IDragHandler, IPointerUpHandler, IMoveHandler
{
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    /// <summary>How far Left and Right (keys or pad) move the value while the slider has the focus; 0 leaves them to the focus.</summary>
    public float keyStep;
    /// <summary>Stretched from the left edge to the value.</summary>
    public RectTransform? fillRect;
    /// <summary>Placed at the value.</summary>
    public RectTransform? handleRect;
    public float m_Value;
    public SliderEvent onValueChanged = new();

    public float value
    {
        get => Clamped(m_Value);
        set => Set(value, true);
    }

    /// <summary>Where the value sits in the range, 0 at the minimum and 1 at the maximum.</summary>
    public float normalizedValue
    {
        get => maxValue == minValue ? 0f : Math.Clamp((value - minValue) / (maxValue - minValue), 0f, 1f);
        set => this.value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private float Clamped(float v)
    {
        if (!float.IsFinite(v)) v = minValue;
        float lo = Math.Min(minValue, maxValue), hi = Math.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        float next = Clamped(v);
        bool changed = next != m_Value;
        m_Value = next;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(next);
    }

    protected internal override void OnEnable() => UpdateVisuals();

    public void OnPointerDown(PointerEventData e)
    {
        if (!interactable) return;
        Pressed = true;
        FollowPointer(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (interactable) FollowPointer(e);
    }

    public void OnPointerUp(PointerEventData e) => Pressed = false;

    public bool OnMove(NavDirection direction)
    {
        if (!interactable || keyStep <= 0 || direction is not (NavDirection.Left or NavDirection.Right)) return false;
        // Right always raises the bar's fill, whichever way the range runs
        float sign = (direction == NavDirection.Right ? 1f : -1f) * (maxValue >= minValue ? 1f : -1f);
        value += sign * keyStep;
        return true;
    }

    private void FollowPointer(PointerEventData e)
    {
        var rt = gameObject.GetComponent<RectTransform>();
        var w = gameObject.World;
        if (rt == null || w == null) return;
        var r = UiLayout.ScreenRect(rt, w.Screen.width, w.Screen.height);
        if (r.width <= 0) return;
        normalizedValue = (e.position.X - r.x) / r.width;
    }

    private void UpdateVisuals()
    {
        float n = normalizedValue;
        if (fillRect != null)
        {
            fillRect.anchorMin = new(0, fillRect.anchorMin.Y);
            fillRect.anchorMax = new(n, fillRect.anchorMax.Y);
        }
        if (handleRect != null)
        {
            handleRect.anchorMin = new(n, handleRect.anchorMin.Y);
            handleRect.anchorMax = new(n, handleRect.anchorMax.Y);
        }
    }
}
