using System.Numerics;

namespace TorqueTrails.Engine;

/// <summary>
/// The UI event system: finds the topmost raycast target under the pointer and sends it pointer down,
/// up, click and drag; marks the control under the pointer as hovered; and lets the keyboard work the
/// controls: arrow keys and Tab move a visible focus between the controls a click could reach, Enter
/// or Space presses the focused one exactly as the pointer would.
/// </summary>
public sealed class UiEvents
{
    private readonly World _world;
    private readonly PointerEventData _data = new();
    private readonly PointerEventData _keyData = new();
    private SceneObject? _pressHit;
    private SceneObject? _dragTarget;
    private const float DragThreshold = 10f;
    /// <summary>A pointer that moves this far hands the controls back to the mouse: the focus ring hides.</summary>
    private const float PointerMoveHidesFocus = 3f;

    // this frame's raycast targets (topmost last) and focusable controls (hierarchy order), gathered once
    private readonly List<Canvas> _canvases = new();
    private long _canvasesAt = -1;
    private readonly List<(Rect Rect, SceneObject Obj)> _targets = new();
    private readonly List<(Selectable Control, Rect Rect)> _controls = new();
    private long _gatheredAt = -1;

    private Selectable? _hovered;
    private Selectable? _ringOn;
    private SceneObject? _keyPressed;
    private Vector2 _lastPointer = new(float.NaN, float.NaN);
    // a focus lost while panels move is given again once the control it goes to stands still
    private Selectable? _settleCandidate;
    private Rect _settleRect;
    // controls that lost the focus as their screen went away, latest last: coming back to a screen
    // gives the focus back to the control that left it (the button that opened the screen in front)
    private readonly List<Selectable> _left = new(LeftKept);
    private const int LeftKept = 16;
    // the main action that stood on top, and the one on top last frame: one arriving over the focus
    // (a pop-up, an ad) takes it
    private Selectable? _topMain, _pendingMain;
    private Rect _pendingMainRect;

    internal UiEvents(World world) { _world = world; }

    /// <summary>The selected object: the keyboard focus, and the target of submit.</summary>
    public SceneObject? currentSelectedGameObject { get; private set; }

    public void SetSelectedGameObject(SceneObject? o) => currentSelectedGameObject = o;

    /// <summary>
    /// A screen is closed, not left for one in front of it: opened again, it gives the focus to its main
    /// action, not to the control that had it when it closed.
    /// </summary>
    public void Forget(SceneObject screen)
    {
        _left.RemoveAll(c => !c.IsAlive || Within(c.gameObject, screen));
        if (currentSelectedGameObject is { } focus && Within(focus, screen)) currentSelectedGameObject = null;
    }

    private static bool Within(SceneObject o, SceneObject screen)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == screen) return true;
        return false;
    }

    /// <summary>
    /// Pixels at the bottom of the screen kept clear for a banner: every canvas but the banner's lays
    /// out above them, so nothing of the game sits under it.
    /// </summary>
    public float ReservedBottom { get; set; }

    /// <summary>True while the pointer went down on a UI element (the ride ignores such touches).</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>
    /// When false the keyboard does not work the controls (the ride's keys are its own) and no focus
    /// is shown. Every scene starts with it on.
    /// </summary>
    public bool NavigationEnabled { get; set; } = true;

    /// <summary>
    /// When true Left and Right do not move the focus: a screen in front pages with them (a carousel,
    /// shop pages). The screen sets it while it is in front; every scene starts with it off.
    /// </summary>
    public bool HorizontalKeysTaken { get; set; }

    /// <summary>
    /// A control takes the keys for itself (a key being bound): while true the focus does not move and
    /// nothing is pressed by a key. Every scene starts with it off.
    /// </summary>
    public bool KeysCaptured { get; set; }

    /// <summary>The focus ring shows: the keyboard was used for the controls since the pointer last moved.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>The control that has the keyboard focus, or null.</summary>
    public Selectable? Focused => currentSelectedGameObject == null ? null : ControlOn(currentSelectedGameObject);

    /// <summary>The control under the pointer, or null.</summary>
    public Selectable? Hovered => _hovered;

    // panels that hold the screen, latest on top
    private readonly List<ModalPanel> _modals = new(2);

    internal void AddModal(ModalPanel m)
    {
        if (!_modals.Contains(m)) _modals.Add(m);
    }

    internal void RemoveModal(ModalPanel m) => _modals.Remove(m);

    /// <summary>A panel holds the screen: the game's input is held back for the frame (see <see cref="ModalPanel"/>).</summary>
    public bool ModalShown
    {
        get
        {
            for (int i = _modals.Count - 1; i >= 0; i--)
                if (_modals[i].IsAlive && _modals[i].isActiveAndEnabled) return true;
            return false;
        }
    }

    internal void Process()
    {
        var input = _world.Input;
        // the UI itself reads the input a panel holding the screen keeps from the game
        bool suppressed = input.Suppressed;
        input.Suppressed = false;
        try { ProcessInput(input); }
        finally { input.Suppressed = suppressed; }
    }

    private void ProcessInput(InputState input)
    {
        var pos = input.mousePosition;
        _gatheredAt = -1;
        if (input.GetMouseButtonDown(0))
        {
            var hit = Hit(pos);
            PointerOverUi = hit != null;
            _data.position = pos;
            _data.pressPosition = pos;
            _data.delta = Vector2.Zero;
            _data.dragging = false;
            _data.pointerEnter = hit;
            _pressHit = hit;
            _dragTarget = null;
            FocusVisible = false;
            if (hit != null)
            {
                var down = Handler<IPointerDownHandler>(hit);
                _data.pointerPress = down ?? Handler<IPointerClickHandler>(hit);
                if (down != null) Send<IPointerDownHandler>(down, _data, static (h, e) => h.OnPointerDown(e));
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
                    Send<IBeginDragHandler>(_dragTarget, _data, static (h, e) => h.OnBeginDrag(e));
                }
            }
            if (_data.dragging && _dragTarget != null && delta != Vector2.Zero)
                Send<IDragHandler>(_dragTarget, _data, static (h, e) => h.OnDrag(e));
        }

        if (input.GetMouseButtonUp(0))
        {
            _data.position = pos;
            if (_pressHit != null)
            {
                var up = Handler<IPointerUpHandler>(_pressHit);
                if (up != null) Send<IPointerUpHandler>(up, _data, static (h, e) => h.OnPointerUp(e));
                var hitNow = Hit(pos);
                var clickNow = hitNow == null ? null : Handler<IPointerClickHandler>(hitNow);
                var clickPressed = Handler<IPointerClickHandler>(_pressHit);
                if (clickNow != null && clickNow == clickPressed && !_data.dragging)
                    Send<IPointerClickHandler>(clickNow, _data, static (h, e) => h.OnPointerClick(e));
                if (_data.dragging && _dragTarget != null)
                    Send<IEndDragHandler>(_dragTarget, _data, static (h, e) => h.OnEndDrag(e));
            }
            _pressHit = null;
            _dragTarget = null;
            _data.dragging = false;
            PointerOverUi = false;
        }

        if (!float.IsNaN(_lastPointer.X) && Vector2.Distance(pos, _lastPointer) > PointerMoveHidesFocus) FocusVisible = false;
        _lastPointer = pos;
        SetHovered(ControlAt(pos));
        if (TopModal() is { } modal) ModalKeys(input, modal);
        else Keyboard(input);
        ShowRing(FocusVisible && NavigationEnabled ? Focused : null);
    }

    // ---- keyboard ----

    private ModalPanel? TopModal()
    {
        for (int i = _modals.Count - 1; i >= 0; i--)
            if (_modals[i].IsAlive && _modals[i].isActiveAndEnabled) return _modals[i];
        return null;
    }

    /// <summary>Enter, Space and Escape belong to the panel holding the screen; a release counts only after a press made while it was up.</summary>
    private void ModalKeys(InputState input, ModalPanel modal)
    {
        ReleaseKeyPress();
        // the pad's A and B are Enter and Escape here too
        if (input.SubmitDown) modal.ConfirmArmed = true;
        if (input.GetKeyDown(KeyCode.Escape) || input.GetPadButtonDown(PadButton.B)) modal.CancelArmed = true;
        if (modal.ConfirmArmed && input.SubmitUp)
        {
            modal.ConfirmArmed = false;
            if (modal.confirmAllowed) Call(modal, modal.onConfirm);
        }
        if (modal.CancelArmed && (input.GetKeyUp(KeyCode.Escape) || input.GetPadButtonUp(PadButton.B)))
        {
            modal.CancelArmed = false;
            Call(modal, modal.onCancel);
        }
    }

    private void Call(ModalPanel modal, Action? a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception ex) when (_world.Caught(ex, modal, "UI event")) { }
        _gatheredAt = -1;
    }

    private enum Move { None, Up, Down, Left, Right, Next, Previous }

    private void Keyboard(InputState input)
    {
        if (!NavigationEnabled || KeysCaptured)
        {
            ReleaseKeyPress();
            return;
        }
        // the arrow keys, the pad's D-pad and its stick move the focus; Enter, Space and the pad's A press
        var move = input.GetKeyDown(KeyCode.Tab)
            ? (input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift) ? Move.Previous : Move.Next)
            : input.GetNavigate(NavDirection.Up) ? Move.Up
            : input.GetNavigate(NavDirection.Down) ? Move.Down
            : !HorizontalKeysTaken && input.GetNavigate(NavDirection.Left) ? Move.Left
            : !HorizontalKeysTaken && input.GetNavigate(NavDirection.Right) ? Move.Right
            : Move.None;
        bool pressDown = input.SubmitDown;
        bool pressUp = input.SubmitUp;

        var focus = Focused;
        Gather();
        bool reachable = focus != null && IsReachableGathered(focus);
        if (!reachable && focus != null && _keyPressed == null)
        {
            // its screen went away: remembered, so coming back finds it
            Remember(focus);
            currentSelectedGameObject = null;
            focus = null;
        }
        if (move != Move.None || pressDown)
        {
            FocusVisible = true;
            if (!reachable)
            {
                // panels still moving: the key goes to where the focus is going
                Focus(Candidate());
                return;
            }
            if (move is Move.Left or Move.Right && Moved(focus!, move == Move.Left ? NavDirection.Left : NavDirection.Right)) return;
            if (move != Move.None)
            {
                var next = move is Move.Next or Move.Previous ? Step(focus!, move == Move.Next) : Nearest(focus!, move);
                if (next != null) Focus(next);
                return;
            }
            PressDown(focus!);
        }
        if (pressUp) ReleaseKeyPress();

        if (_keyPressed != null) return;
        if (!reachable) Settle();
        TrackMain(reachable ? focus : null);
    }

    /// <summary>Where the focus goes when it has none: back to a control that left it, else the main action on top, else the first control.</summary>
    private Selectable? Candidate()
    {
        for (int i = _left.Count - 1; i >= 0; i--)
        {
            var c = _left[i];
            if (c.IsAlive && IsReachableGathered(c)) return c;
        }
        return TopMain() ?? FirstReachable();
    }

    private Selectable? TopMain()
    {
        Selectable? top = null;
        foreach (var (c, _) in _controls)
            if (c.mainAction && IsReachableGathered(c)) top = c;
        return top;
    }

    /// <summary>
    /// A screen that comes up over the focused control (a pop-up, an ad) takes the focus to its main
    /// action once that stands still. Only a main action that newly came on top counts, so the focus
    /// the player moved by hand stays where it was put.
    /// </summary>
    private void TrackMain(Selectable? focus)
    {
        var top = TopMain();
        var rect = top == null ? default : RectOf(top);
        bool still = top != null && top == _pendingMain && SameRect(rect, _pendingMainRect);
        _pendingMain = top;
        _pendingMainRect = rect;
        if (!still || top == _topMain) return;
        _topMain = top;
        if (focus == null || focus == top || IndexOf(top!) < IndexOf(focus)) return;
        Remember(focus);
        Focus(top);
        FocusVisible = true;
    }

    private int IndexOf(Selectable c)
    {
        for (int i = 0; i < _controls.Count; i++)
            if (_controls[i].Control == c) return i;
        return -1;
    }

    private void Remember(Selectable c)
    {
        _left.Remove(c);
        if (_left.Count == LeftKept) _left.RemoveAt(0);
        _left.Add(c);
    }

    /// <summary>Offers a sideways move to the focused control (a slider steps its value); true when it took it.</summary>
    private bool Moved(Selectable control, NavDirection d)
    {
        var comps = control.gameObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IMoveHandler h && comps[i] is Behaviour b && b.isActiveAndEnabled)
            {
                bool took = false;
                try { took = h.OnMove(d); }
                catch (Exception ex) when (_world.Caught(ex, b, "UI event")) { }
                _gatheredAt = -1;
                if (took) return true;
            }
        }
        return false;
    }

    private void PressDown(Selectable control)
    {
        var o = control.gameObject;
        _keyData.position = _keyData.pressPosition = CentreOf(control);
        _keyData.delta = Vector2.Zero;
        _keyData.dragging = false;
        _keyData.pointerEnter = o;
        var down = Handler<IPointerDownHandler>(o);
        var up = Handler<IPointerUpHandler>(o);
        var click = Handler<IPointerClickHandler>(o);
        _keyData.pointerPress = down ?? click;
        if (down == null && up == null && click == null)
        {
            // a control that only knows submit
            Send<ISubmitHandler>(o, _keyData, static (h, e) => h.OnSubmit(e));
            return;
        }
        if (down != null) Send<IPointerDownHandler>(down, _keyData, static (h, e) => h.OnPointerDown(e));
        _keyPressed = o;
    }

    /// <summary>The key went up: the press ends as a pointer release and, on a control still on, a click.</summary>
    private void ReleaseKeyPress()
    {
        var o = _keyPressed;
        if (o == null) return;
        _keyPressed = null;
        if (!o.IsAlive) return;
        var up = Handler<IPointerUpHandler>(o);
        if (up != null) Send<IPointerUpHandler>(up, _keyData, static (h, e) => h.OnPointerUp(e));
        var click = Handler<IPointerClickHandler>(o);
        if (click != null && o.activeInHierarchy) Send<IPointerClickHandler>(click, _keyData, static (h, e) => h.OnPointerClick(e));
    }

    private void Focus(Selectable? control)
    {
        currentSelectedGameObject = control?.gameObject;
        _settleCandidate = null;
        if (control == null) return;
        // given back: the controls remembered after it belonged to screens now gone
        int at = _left.IndexOf(control);
        if (at >= 0) _left.RemoveRange(at, _left.Count - at);
    }

    /// <summary>Gives the focus to its candidate once that stands still (its panel has stopped sliding).</summary>
    private void Settle()
    {
        var next = Candidate();
        if (next == null)
        {
            _settleCandidate = null;
            return;
        }
        var rect = RectOf(next);
        if (next == _settleCandidate && SameRect(rect, _settleRect))
        {
            Focus(next);
            FocusVisible = true;
            // the screen that now has the focus came with its main action: that is no arrival
            _topMain = TopMain();
        }
        else
        {
            _settleCandidate = next;
            _settleRect = rect;
        }
    }

    private static bool SameRect(Rect a, Rect b) =>
        MathF.Abs(a.x - b.x) < 0.5f && MathF.Abs(a.y - b.y) < 0.5f && MathF.Abs(a.width - b.width) < 0.5f && MathF.Abs(a.height - b.height) < 0.5f;

    private Selectable? FirstReachable()
    {
        Gather();
        foreach (var (c, _) in _controls)
            if (IsReachableGathered(c)) return c;
        return null;
    }

    /// <summary>The next (or previous) reachable control in hierarchy order, wrapping round.</summary>
    private Selectable? Step(Selectable from, bool forward)
    {
        Gather();
        int n = _controls.Count, at = -1;
        for (int i = 0; i < n; i++)
            if (_controls[i].Control == from) { at = i; break; }
        for (int k = 1; k <= n; k++)
        {
            int i = ((at + (forward ? k : -k)) % n + n) % n;
            var c = _controls[i].Control;
            if (c != from && IsReachableGathered(c)) return c;
        }
        return null;
    }

    /// <summary>The reachable control that lies most nearly in the direction, closer ones first.</summary>
    private Selectable? Nearest(Selectable from, Move move)
    {
        Gather();
        var dir = move switch { Move.Up => Vector2.UnitY, Move.Down => -Vector2.UnitY, Move.Left => -Vector2.UnitX, _ => Vector2.UnitX };
        var c0 = CentreOf(from);
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var (c, r) in _controls)
        {
            if (c == from || !IsReachableGathered(c)) continue;
            var d = r.center - c0;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        return best;
    }

    /// <summary>A control the keyboard may focus: on, interactable, inside the screen, and what a click at its centre would reach.</summary>
    public bool IsReachable(Selectable control)
    {
        _gatheredAt = -1;
        Gather();
        return IsReachableGathered(control);
    }

    private bool IsReachableGathered(Selectable c)
    {
        if (!c.interactable || c.navigation == NavigationMode.None || !c.isActiveAndEnabled) return false;
        Rect r = default;
        bool found = false;
        foreach (var (control, rect) in _controls)
            if (control == c) { r = rect; found = true; break; }
        if (!found) return false;
        var p = r.center;
        if (p.X < 0 || p.Y < 0 || p.X > _world.Screen.width || p.Y > _world.Screen.height) return false;
        var hit = HitGathered(p);
        return hit != null && ControlOn(hit) == c;
    }

    private Vector2 CentreOf(Selectable c) => RectOf(c).center;

    private Rect RectOf(Selectable c)
    {
        Gather();
        foreach (var (control, rect) in _controls)
            if (control == c) return rect;
        var rt = c.gameObject.GetComponent<RectTransform>();
        return rt == null ? default : UiLayout.ScreenRect(rt, _world.Screen.width, _world.Screen.height);
    }

    // ---- hover and the focus ring ----

    private Selectable? ControlAt(Vector2 p)
    {
        var hit = Hit(p);
        var c = hit == null ? null : ControlOn(hit);
        return c != null && c.interactable ? c : null;
    }

    /// <summary>The enabled control on this object or the nearest parent that has one.</summary>
    private static Selectable? ControlOn(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var comps = p.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Selectable s && s.enabled && !s.Destroyed) return s;
        }
        return null;
    }

    private void SetHovered(Selectable? c)
    {
        if (c == _hovered) return;
        if (_hovered != null) _hovered.Hovered = false;
        _hovered = c;
        if (c != null) c.Hovered = true;
    }

    private void ShowRing(Selectable? c)
    {
        if (c == _ringOn) return;
        if (_ringOn != null) _ringOn.FocusShown = false;
        _ringOn = c;
        if (c != null) c.FocusShown = true;
    }

    /// <summary>A new scene: nothing is pressed, hovered or focused, and the keyboard works the controls again.</summary>
    internal void OnSceneSwitched()
    {
        SetHovered(null);
        ShowRing(null);
        currentSelectedGameObject = null;
        _pressHit = _dragTarget = _keyPressed = null;
        _settleCandidate = null;
        _left.Clear();
        _topMain = _pendingMain = null;
        _modals.RemoveAll(static m => !m.IsAlive);
        PointerOverUi = false;
        NavigationEnabled = true;
        HorizontalKeysTaken = false;
        KeysCaptured = false;
        _gatheredAt = -1;
    }

    // ---- raycasts ----

    private void Send<T>(SceneObject target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        foreach (var c in target.Components.ToArray())
        {
            if (c is T h && c is Behaviour b && b.isActiveAndEnabled)
            {
                try { call(h, data); }
                catch (Exception ex) when (_world.Caught(ex, b, "UI event")) { }
            }
        }
        // what the event changed may change what lies where
        _gatheredAt = -1;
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
        _gatheredAt = -1;
        return Hit(screenPoint);
    }

    private SceneObject? Hit(Vector2 p)
    {
        Gather();
        return HitGathered(p);
    }

    private SceneObject? HitGathered(Vector2 p)
    {
        for (int i = _targets.Count - 1; i >= 0; i--)
            if (_targets[i].Rect.Contains(p)) return _targets[i].Obj;
        return null;
    }

    /// <summary>
    /// Collects the raycast targets and controls of every canvas, once per frame and again after an
    /// event was sent: canvases by sorting order, inside each the hierarchy order in which they are drawn.
    /// </summary>
    private void Gather()
    {
        long frame = _world.Clock.FrameCount;
        if (_gatheredAt == frame) return;
        _gatheredAt = frame;
        _targets.Clear();
        _controls.Clear();
        // the canvases stay the same until an object or component comes, goes or is switched
        long graph = SceneGraph.Version;
        if (graph != _canvasesAt)
        {
            _canvasesAt = graph;
            _canvases.Clear();
            foreach (var r in _world.LiveRoots()) FindCanvases(r);
        }
        // insertion sort: stable, and allocation-free for the few canvases a scene has
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].sortingOrder > c.sortingOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        int w = _world.Screen.width, h = _world.Screen.height;
        foreach (var canvas in _canvases)
        {
            var area = canvas.AreaFor(w, h);
            float scale = canvas.LayoutScale(w, h);
            var full = new Rect(0, 0, area.width / scale, area.height / scale);
            Walk(canvas.gameObject, full, full, scale, area.y);
        }
    }

    private void FindCanvases(SceneObject o)
    {
        if (!o.activeSelf || !o.Alive) return;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Canvas c && c.enabled && !c.Destroyed && o.activeInHierarchy)
            {
                _canvases.Add(c);
                return;   // a canvas inside a canvas is drawn as part of it
            }
        }
        var ch = o.ChildList;
        for (int i = 0; i < ch.Count; i++) FindCanvases(ch[i]);
    }

    /// <summary>Walks a canvas tree with each parent's rectangle (canvas units) at hand, as <see cref="UiLayout.ScreenRect"/> lays it out.</summary>
    private void Walk(SceneObject o, Rect parent, Rect canvasFull, float scale, float bottom)
    {
        RectTransform? rt = null;
        bool isCanvas = false;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is RectTransform r && !r.Destroyed && rt == null) rt = r;
            else if (comps[i] is Canvas) isCanvas = true;
        }
        // an object without a rect transform lays its children out on the whole canvas
        Rect mine = rt == null ? canvasFull : isCanvas ? parent : Scaled(rt, rt.RectInParent(parent));
        if (rt != null)
        {
            var screen = new Rect(mine.x * scale, bottom + mine.y * scale, mine.width * scale, mine.height * scale);
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Graphic g && g.enabled && !g.Destroyed && g.raycastTarget) _targets.Add((screen, o));
                else if (comps[i] is Selectable s && s.enabled && !s.Destroyed) _controls.Add((s, screen));
            }
        }
        var ch = o.ChildList;
        for (int i = 0; i < ch.Count; i++)
            if (ch[i].activeSelf && ch[i].Alive) Walk(ch[i], rt == null ? canvasFull : mine, canvasFull, scale, bottom);
    }

    private static Rect Scaled(RectTransform rt, Rect r)
    {
        var s = rt.transform.localScale;
        if (s.X == 1 && s.Y == 1) return r;
        float px = r.x + rt.pivot.X * r.width, py = r.y + rt.pivot.Y * r.height;
        return new Rect(px - (px - r.x) * s.X, py - (py - r.y) * s.Y, r.width * s.X, r.height * s.Y);
    }
}
