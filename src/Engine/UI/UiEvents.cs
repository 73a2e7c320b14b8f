using System.Numerics;

namespace TorqueTrails.Engine;

/// <summary>
/// The UI event system: finds the topmost raycast target under the pointer and sends it pointer down,
/// up, click and drag; Return submits the selected object.
/// </summary>
public sealed class UiEvents
{
    private readonly World _world;
    private readonly PointerEventData _data = new();
    private SceneObject? _pressHit;
    private SceneObject? _dragTarget;
    private readonly List<Graphic> _hits = new();
    private const float DragThreshold = 10f;

    internal UiEvents(World world) { _world = world; }

    /// <summary>The selected object, the target of submit.</summary>
    public SceneObject? currentSelectedGameObject { get; private set; }

    public void SetSelectedGameObject(SceneObject? o) => currentSelectedGameObject = o;

    /// <summary>True while the pointer went down on a UI element (the ride ignores such touches).</summary>
    public bool PointerOverUi { get; private set; }

    internal void Process()
    {
        var input = _world.Input;
        var pos = input.mousePosition;
        if (input.GetMouseButtonDown(0))
        {
            var hit = Raycast(pos);
            PointerOverUi = hit != null;
            _data.position = pos;
            _data.pressPosition = pos;
            _data.delta = Vector2.Zero;
            _data.dragging = false;
            _data.pointerEnter = hit;
            _pressHit = hit;
            _dragTarget = null;
            if (hit != null)
            {
                var down = Handler<IPointerDownHandler>(hit);
                _data.pointerPress = down ?? Handler<IPointerClickHandler>(hit);
                if (down != null) Send<IPointerDownHandler>(down, static (h, e) => h.OnPointerDown(e));
                var sel = hit.GetComponentInParent<Selectable>();
                if (sel != null) currentSelectedGameObject = sel.gameObject;
            }
            else _data.pointerPress = null;
        }
        else if (input.GetMouseButton(0) && _pressHit != null)
        {
            var delta = pos - _data.position;
            _data.delta = delta;
            _data.position = pos;
            if (!_data.dragging && Vector2.Distance(pos, _data.pressPosition) > DragThreshold)
            {
                _dragTarget = Handler<IDragHandler>(_pressHit) ?? Handler<IBeginDragHandler>(_pressHit);
                if (_dragTarget != null)
                {
                    _data.dragging = true;
                    Send<IBeginDragHandler>(_dragTarget, static (h, e) => h.OnBeginDrag(e));
                }
            }
            if (_data.dragging && _dragTarget != null && delta != Vector2.Zero)
                Send<IDragHandler>(_dragTarget, static (h, e) => h.OnDrag(e));
        }

        if (input.GetMouseButtonUp(0))
        {
            _data.position = pos;
            if (_pressHit != null)
            {
                var up = Handler<IPointerUpHandler>(_pressHit);
                if (up != null) Send<IPointerUpHandler>(up, static (h, e) => h.OnPointerUp(e));
                var hitNow = Raycast(pos);
                var clickNow = hitNow == null ? null : Handler<IPointerClickHandler>(hitNow);
                var clickPressed = Handler<IPointerClickHandler>(_pressHit);
                if (clickNow != null && clickNow == clickPressed && !_data.dragging)
                    Send<IPointerClickHandler>(clickNow, static (h, e) => h.OnPointerClick(e));
                if (_data.dragging && _dragTarget != null)
                    Send<IEndDragHandler>(_dragTarget, static (h, e) => h.OnEndDrag(e));
            }
            _pressHit = null;
            _dragTarget = null;
            _data.dragging = false;
            PointerOverUi = false;
        }

        if (input.GetKeyDown(KeyCode.Return) && currentSelectedGameObject is { } selected && selected.activeInHierarchy)
            Send<ISubmitHandler>(selected, static (h, e) => h.OnSubmit(e));
    }

    private void Send<T>(SceneObject target, Action<T, PointerEventData> call) where T : class
    {
        foreach (var c in target.Components.ToArray())
        {
            if (c is T h && c is Behaviour b && b.isActiveAndEnabled)
            {
                try { call(h, _data); }
                catch (Exception ex) when (_world.Caught(ex, b, "UI event")) { }
            }
        }
    }

    /// <summary>The nearest object from the hit upward with an enabled handler of this kind.</summary>
    private static SceneObject? Handler<T>(SceneObject hit) where T : class
    {
        for (var o = hit; o != null; o = o.Parent)
            foreach (var c in o.Components)
                if (c is T && c is Behaviour b && b.isActiveAndEnabled) return o;
        return null;
    }

    /// <summary>The topmost active raycast target under a screen point, or null.</summary>
    public SceneObject? Raycast(Vector2 screenPoint)
    {
        _hits.Clear();
        var canvases = new List<Canvas>();
        foreach (var r in _world.LiveRoots())
            foreach (var c in r.GetComponentsInChildren<Canvas>())
                if (c.isActiveAndEnabled) canvases.Add(c);
        canvases.Sort((a, b) => a.sortingOrder.CompareTo(b.sortingOrder));
        SceneObject? top = null;
        int w = _world.Screen.width, h = _world.Screen.height;
        foreach (var canvas in canvases)
        {
            foreach (var g in canvas.gameObject.GetComponentsInChildren<Graphic>())
            {
                if (!g.isActiveAndEnabled || !g.raycastTarget) continue;
                var rt = g.rectTransform;
                if (rt == null) continue;
                if (UiLayout.ScreenRect(rt, w, h).Contains(screenPoint)) top = g.gameObject;
            }
        }
        return top;
    }
}
