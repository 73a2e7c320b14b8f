/*
 * Turns keys, pad and pointer into edits of the LevelDraft held by EditorSession, and shows the
 * result. OnUpdate takes the input first, then rebuilds the EditorModel when the draft's version
 * has moved on, then redraws. Edits go to the draft, while handles, surface heights and problems
 * are read back from the model, so a thing just added has its handle only after the next Refresh.
 * The view, cursor, tool and selection are static in EditorSession and outlive the scene; grabs
 * and drags live here. Metres, canvas units and screen pixels are all in play, and ToView and
 * ToWorld convert between them.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using TorqueTrails.Engine;
using TorqueTrails.Engine.Content;
using TorqueTrails.Levels;

namespace TorqueTrails.Game.Editor;

using TorqueTrails.Game.Audio;
using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Menus.Layout;
using TorqueTrails.Game.Presentation;

/// <summary>
/// The track editor: the riding plane side-on on a grid, worked with the mouse, the keys or a pad.
/// The tools place the track's points, the start, the finish, checkpoints, coins, boost pads,
/// obstacles and pieces; a press on something takes it (a drag moves it), a press on empty ground
/// places the tool's thing there and a drag there pans. Every change is one undo step; the level is
/// checked as the level tool checks it after each one, and its problems are shown on their pieces.
/// </summary>
public sealed class TrackEditor : Ace
{
    /// <summary>The text of a button is its child of this name.</summary>
    [MatchesContent(ContentKinds.ObjectName)]
    public static class Parts
    {
        public const string Label = "Label";
    }

    public LineSet? view;
    public SceneObject? marks;
    public Text? info;
    public SceneObject? problems;
    public Text? problemText;
    public Text? status;
    public SceneObject? toolBar;

    /// <summary>Canvas units the pointer may be from a thing to take it.</summary>
    public const float PickUnits = 16;

    /// <summary>The bars at the top and bottom of the screen, in canvas units: the plan is between them.</summary>
    public const float BarUnits = 70;

    /// <summary>Where the pointer and the keyboard snap to, in metres.</summary>
    public const float Grid = 0.5f;

    /// <summary>
    /// Metres across the view's width; Zoom and ViewAll clamp the span to this range, which also
    /// keeps the divisions by it away from zero.
    /// </summary>
    public const float MinSpan = 8, MaxSpan = 600;

    /// <summary>The time limits the time key steps through, in seconds.</summary>
    public static readonly float[] TimeLimits = [45, 60, 90, 120, 150, 180, 240, 300, 420, 600];

    /// <summary>
    /// How many problems can have their words on the plan at once; the labels are made once in
    /// OnCreate and reused.
    /// </summary>
    private const int MarkLabels = 6;

    [NonSerialized] private readonly EditorModel _model = new();
    /// <summary>
    /// The draft's version at the last Refresh; OnUpdate rebuilds the model when the two differ.
    /// </summary>
    [NonSerialized] private int _modelVersion = -1;
    /// <summary>
    /// Set by the first checked Refresh and not reset, so PlaceMarks shows no words before a check
    /// has run.
    /// </summary>
    [NonSerialized] private bool _checked;
    [NonSerialized] private readonly List<Text> _labels = new();
    [NonSerialized] private string _message = "";
    /// <summary>
    /// On the clock of Time.realtimeSinceStartup, so a message runs out whatever the time scale is.
    /// </summary>
    [NonSerialized] private double _messageUntil;
    [NonSerialized] private bool _toolbarMode;

    // the pointer: what it took, where it went down, whether it pans
    [NonSerialized] private bool _down, _panning, _moved;
    [NonSerialized] private EditorHandle? _drag, _hover;
    /// <summary>
    /// The first two are in screen pixels, but _dragWorld is in metres: the last place a move was
    /// accepted at, from which MoveHandle works out its next step.
    /// </summary>
    [NonSerialized] private Vector2 _downScreen, _lastScreen, _dragWorld;
    /// <summary>
    /// True once the mouse moves, false once the cursor is moved by keys or pad; the T key uses it
    /// to choose between pointer and cursor.
    /// </summary>
    [NonSerialized] private bool _mouseLast;

    // the keyboard's grab (Enter on a thing, arrows move it, Enter puts it down)
    [NonSerialized] private EditorHandle? _keyGrab;
    /// <summary>
    /// Seconds a direction has been held, zero when none is; Arrows tells a fresh press by that
    /// zero.
    /// </summary>
    [NonSerialized] private float _heldFor;
    /// <summary>
    /// Starts true, and blocks panning and cursor steps until a frame finds none of the move keys
    /// held.
    /// </summary>
    [NonSerialized] private bool _heldOnArrival = true;

    // what was drawn last, so an unchanged frame draws nothing new
    [NonSerialized] private int _drawnVersion = -1;
    [NonSerialized] private Vector2 _drawnCentre, _drawnCursor, _drawnSize;
    [NonSerialized] private float _drawnSpan;
    [NonSerialized] private EditorHandle? _drawnHover;
    /// <summary>
    /// List, index and point, as kept in EditorSession. Draw compares these and not a handle, so it
    /// need not search the model on an unchanged frame.
    /// </summary>
    [NonSerialized] private (string, int, int) _drawnSelection;

    /// <summary>
    /// Valid only while EditorSession has a draft. OnCreate sees to that, and OnUpdate checks again
    /// because EditorSession.Clear can set it to null.
    /// </summary>
    public static LevelDraft Draft => EditorSession.Draft!;

    public EditorModel Model => _model;

    /// <summary>The line the editor shows at its foot: what the tool does, or what just happened.</summary>
    public string StatusLine => status?.text ?? "";

    protected override void OnCreate()
    {
        // Only when there is no draft: after a test ride the draft is still in EditorSession and
        // is taken up again. A new one opens as unsaved, so its SavedText is empty.
        if (EditorSession.Draft == null) EditorSession.Open(NewDraft("Airport"), saved: false);
        World.Current.Render.backdrop = null;
        if (marks != null)
        {
            for (int i = 0; i < MarkLabels; i++)
            {
                var o = World.Current.CreateObject("Mark" + i.ToString(CultureInfo.InvariantCulture), marks);
                var rt = o.AddComponent<RectTransform>();
                // Anchored to the bottom left corner, so that anchoredPosition takes the same
                // coordinates ToView gives.
                rt.anchorMin = rt.anchorMax = Vector2.Zero;
                rt.sizeDelta = new Vector2(300, 40);
                var t = o.AddComponent<Text>();
                t.fontSize = 15;
                t.color = EditorModel.Hex("#FFE3E0");
                o.SetActive(false);
                _labels.Add(t);
            }
        }
    }

    protected override void OnStart()
    {
        ApplyWorld();
        if (EditorSession.Notice.Length > 0)
        {
            // Said before the Refresh below, whose ShowStatus keeps a message that is still up.
            // The notice is then emptied so it shows only once.
            Say(EditorSession.Notice);
            EditorSession.Notice = "";
        }
        Refresh(check: true);
    }

    /// <summary>A new level from nothing, under the next free name of the world's.</summary>
    public static LevelDraft NewDraft(string world) =>
        LevelDraft.New(TrackFiles.FreeName(TrackFiles.DataDir, world + "Track1", IsShippedScene), world);

    /// <summary>A scene of the game's own (a shipped level): a track may not take its name.</summary>
    public static bool IsShippedScene(string name) =>
        World.Current.Scenes.BuildList.Contains(name) || LevelMap.IsLevelScene(name);

    // ---- each frame ----

    protected override void OnUpdate()
    {
        if (EditorSession.Draft == null) return;
        var input = World.Current.Input;
        if (Input.GetKeyDown(KeyCode.Tab))
        {
            _toolbarMode = !_toolbarMode;
            Say(_toolbarMode ? "Buttons: arrows choose, Enter presses, Tab or Esc back to the plan" : "Plan");
        }
        if (_toolbarMode)
        {
            // Keys does not run in this mode, so this press of the back key only leaves the
            // buttons and does not also leave the editor.
            if (BackKey.Released && BackKey.TryClaim(nameof(TrackEditor))) _toolbarMode = false;
        }
        else Keys(input);
        // in the plan the arrows are the cursor's; Tab hands them to the buttons
        World.Current.UI.NavigationEnabled = _toolbarMode;
        // Runs in both modes: the mouse works on the plan while the arrows belong to the buttons.
        Pointer(input);
        // After both kinds of input, so their changes share one rebuild. While something is being
        // dragged or carried the level is rebuilt but not checked; putting it down runs the full
        // check.
        if (Draft.Version != _modelVersion) Refresh(check: _drag == null && _keyGrab == null);
        if (_message.Length > 0 && Time.realtimeSinceStartup > _messageUntil)
        {
            _message = "";
            ShowStatus();
        }
        Draw();
    }

    private void Keys(InputState input)
    {
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        // The Ctrl branch returns at its end, so Ctrl+S does not also pan, Ctrl+E does not zoom
        // and Ctrl with an arrow does not move the cursor.
        if (ctrl)
        {
            if (Input.GetKeyDown(KeyCode.Z)) { if (shift) Redo(); else Undo(); }
            if (Input.GetKeyDown(KeyCode.Y)) Redo();
            if (Input.GetKeyDown(KeyCode.S)) Save();
            if (Input.GetKeyDown(KeyCode.E)) Export();
            // Ctrl and the arrows shape the selected piece (its width, height, travel, switch or trigger)
            if (Input.GetKeyDown(KeyCode.RightArrow)) Shape(1, 0);
            if (Input.GetKeyDown(KeyCode.LeftArrow)) Shape(-1, 0);
            if (Input.GetKeyDown(KeyCode.UpArrow)) Shape(0, 1);
            if (Input.GetKeyDown(KeyCode.DownArrow)) Shape(0, -1);
            return;
        }
        if (Input.GetKeyDown(KeyCode.K)) NextKind();
        if (Input.GetKeyDown(KeyCode.V)) ViewAll();
        // Keys 1 to 8 map to the tools by position, so the order of EditorTool, these keys and
        // EditorLayout.Tools must stay the same.
        for (int i = 0; i < 8; i++)
            if (Input.GetKeyDown(KeyCode.Alpha1 + i)) ChooseTool((EditorTool)i);
        if (Input.GetKeyDown(KeyCode.B)) NextWorld();
        if (Input.GetKeyDown(KeyCode.F)) NextSurface();
        if (Input.GetKeyDown(KeyCode.L)) NextTimeLimit(shift ? -1 : 1);
        if (Input.GetKeyDown(KeyCode.R) || Input.GetPadButtonDown(PadButton.Y)) Ride(null);
        // With the mouse used last and over the plan, the ride starts at the thing under the
        // pointer or at the pointer itself; otherwise at the cursor.
        if (Input.GetKeyDown(KeyCode.T)) Ride(_mouseLast && PointerWorld() is Vector2 p ? Picked(p) : EditorSession.Cursor.X);
        // 1.25 and 0.8 are inverses, so Q and then E gives the same span back, unless a limit cut
        // the first one short.
        if (Input.GetKeyDown(KeyCode.Q) || Input.GetPadButtonDown(PadButton.LeftStick)) Zoom(1.25f, null);
        if (Input.GetKeyDown(KeyCode.E) || Input.GetPadButtonDown(PadButton.RightStick)) Zoom(0.8f, null);
        // Adding 7 and wrapping at 8 is one step back without a negative number: from Track (0) it
        // gives 7, Piece.
        if (Input.GetPadButtonDown(PadButton.LeftShoulder)) ChooseTool((EditorTool)(((int)EditorSession.Tool + 7) % 8));
        if (Input.GetPadButtonDown(PadButton.RightShoulder)) ChooseTool((EditorTool)(((int)EditorSession.Tool + 1) % 8));
        if (Input.GetPadButtonDown(PadButton.Back)) Undo();

        // keys still held from the ride (the throttle) move nothing until they are let go
        if (_heldOnArrival && !MoveKeyHeld(input)) _heldOnArrival = false;
        // W, A, S, D pan the view
        var pan = _heldOnArrival ? Vector2.Zero : new Vector2((Input.GetKey(KeyCode.D) ? 1 : 0) - (Input.GetKey(KeyCode.A) ? 1 : 0), (Input.GetKey(KeyCode.W) ? 1 : 0) - (Input.GetKey(KeyCode.S) ? 1 : 0));
        // Six tenths of the view's width a second, so panning feels alike at every zoom: 36 m a
        // second at a span of 60. Unscaled time keeps it free of the time scale.
        if (pan != Vector2.Zero) EditorSession.Centre += pan * EditorSession.Span * 0.6f * Time.unscaledDeltaTime;

        // the arrows (the pad's D-pad or stick) move the cursor, or what it took: a step a press, then on while held
        var step = Arrows(input);
        // Shift makes the step a fifth of the grid.
        if (step != Vector2.Zero) MoveCursor(step * Grid, shift);

        if (input.SubmitDown || Input.GetKeyDown(KeyCode.Space)) Submit(shift);
        if (Input.GetKeyDown(KeyCode.Backspace) || Input.GetKeyDown(KeyCode.X) || Input.GetPadButtonDown(PadButton.X)) DeleteAtCursor();
        // the pad's B is the back key here too (the menus' controls are the buttons', which have the arrows only after Tab)
        if ((BackKey.Released && BackKey.TryClaim(nameof(TrackEditor))) || Input.GetPadButtonUp(PadButton.B))
        {
            // While a thing is carried the back key only puts it down; a second press leaves the
            // editor.
            if (_keyGrab != null) DropGrab();
            else Back();
        }
    }

    /// <summary>
    /// The stick counts only past StickPush, the same threshold Arrows uses, so slight drift does
    /// not hold up the editor on arrival.
    /// </summary>
    private static bool MoveKeyHeld(InputState input) =>
        Input.GetKey(KeyCode.UpArrow) || Input.GetKey(KeyCode.DownArrow) || Input.GetKey(KeyCode.LeftArrow) || Input.GetKey(KeyCode.RightArrow)
        || Input.GetKey(KeyCode.W) || Input.GetKey(KeyCode.A) || Input.GetKey(KeyCode.S) || Input.GetKey(KeyCode.D)
        || new Vector2(input.Pad.LeftX, input.Pad.LeftY).Length() > InputState.StickPush;

    private Vector2 Arrows(InputState input)
    {
        var dir = new Vector2(
            (Input.GetKey(KeyCode.RightArrow) || input.Pad.IsDown(PadButton.DPadRight) ? 1 : 0) - (Input.GetKey(KeyCode.LeftArrow) || input.Pad.IsDown(PadButton.DPadLeft) ? 1 : 0),
            (Input.GetKey(KeyCode.UpArrow) || input.Pad.IsDown(PadButton.DPadUp) ? 1 : 0) - (Input.GetKey(KeyCode.DownArrow) || input.Pad.IsDown(PadButton.DPadDown) ? 1 : 0));
        var stick = new Vector2(input.Pad.LeftX, input.Pad.LeftY);
        // A pushed stick replaces the keys' direction, rounded to whole steps: (0.9, 0.3) becomes
        // (1, 0) and (0.8, 0.7) becomes (1, 1).
        if (stick.Length() > InputState.StickPush) dir = new Vector2(MathF.Round(stick.X), MathF.Round(stick.Y));
        if (dir == Vector2.Zero)
        {
            _heldFor = 0;
            return Vector2.Zero;
        }
        // The direction is dropped before _heldFor grows, so a key held over from the ride does
        // not build up time towards repeating.
        if (_heldOnArrival) return Vector2.Zero;
        // The first frame of a press steps at once; then nothing until 0.25 s have gone by, so a
        // tap gives exactly one step.
        bool first = _heldFor == 0;
        _heldFor += Time.unscaledDeltaTime;
        // after a quarter second held, a step every frame
        return first || _heldFor > 0.25f ? dir : Vector2.Zero;
    }

    private void MoveCursor(Vector2 by, bool fine)
    {
        // Half a metre becomes a tenth.
        if (fine) by *= 0.2f;
        // From here T starts its ride at the cursor, until the mouse moves again.
        _mouseLast = false;
        EditorSession.Cursor += by;
        if (_keyGrab is EditorHandle g) MoveHandle(g, EditorSession.Cursor);
        KeepInView(EditorSession.Cursor);
    }

    private void KeepInView(Vector2 p)
    {
        // The cursor may go 42% of the span from the centre before the view follows, and only as
        // far as needed. At a span of 60 that is 25.2 m: with the centre at 20 and the cursor at
        // 46, the centre moves to 20.8. The height is measured between the bars.
        float span = EditorSession.Span, halfW = span * 0.42f, halfH = span * 0.42f * ViewAspect();
        var c = EditorSession.Centre;
        if (p.X < c.X - halfW) c.X = p.X + halfW;
        if (p.X > c.X + halfW) c.X = p.X - halfW;
        if (p.Y < c.Y - halfH) c.Y = p.Y + halfH;
        if (p.Y > c.Y + halfH) c.Y = p.Y - halfH;
        EditorSession.Centre = c;
    }

    /// <summary>Enter: takes the thing at the cursor, puts down the thing taken, or places the tool's thing.</summary>
    private void Submit(bool newTrack)
    {
        if (_keyGrab != null)
        {
            DropGrab();
            return;
        }
        var at = EditorSession.Cursor;
        // Dividing by units per metre turns the pick distance into metres, so it looks the same at
        // any zoom: 16 units at 21.3 units a metre is 0.75 m.
        if (HandleNear(at, PickUnits / UnitsPerMetre()) is EditorHandle h)
        {
            _keyGrab = h;
            Select(h);
            // The gesture opens before the first move and DropGrab closes it, so the steps in
            // between belong to one gesture.
            Draft.BeginGesture();
            // The cursor jumps onto the thing, so the first arrow step starts from its place and
            // not from up to 16 units beside it.
            EditorSession.Cursor = h.At;
            Say("Moving " + Describe(h) + ": arrows move it, Enter puts it down");
            return;
        }
        // A new thing lands on the grid even when fine steps left the cursor between: from x =
        // 10.3 it goes to 10.5.
        Place(Snap(at), newTrack);
    }

    private void DropGrab()
    {
        _keyGrab = null;
        Draft.EndGesture();
        // The refreshes made while it was carried left out the check, so the problems are brought
        // up to date here.
        Refresh(check: true);
        Say("Put down");
    }

    private void DeleteAtCursor()
    {
        // Putting the carried thing down first refreshes the model, so the handle looked up next
        // has current indices.
        if (_keyGrab != null) DropGrab();
        // The thing near the cursor comes before the selected one, which is only the fallback;
        // with neither, nothing happens.
        var near = HandleNear(EditorSession.Cursor, PickUnits / UnitsPerMetre()) ?? SelectedHandle();
        if (near is EditorHandle h) Delete(h);
    }

    // ---- the pointer ----

    private void Pointer(InputState input)
    {
        var screen = input.mousePosition;
        bool moved = screen != _lastScreen;
        if (moved && !float.IsNaN(_lastScreen.X)) _mouseLast = true;
        // Null over the bars: no press starts there and a drag of a thing pauses there, but a pan
        // goes on, since it works from pixels alone.
        var overPlan = PointerWorld();
        // Each unit of scroll multiplies the span by 0.85, so 60 m becomes 51, and scrolling back
        // by the same amount undoes it within the limits.
        if (input.mouseScrollDelta != 0 && overPlan is Vector2 zoomAt) Zoom(MathF.Pow(0.85f, input.mouseScrollDelta), zoomAt);
        // Left alone while the button is down, so the highlight does not jump to things a drag
        // passes over.
        if (moved && !_down) _hover = overPlan is Vector2 hp ? HandleNear(hp, PickUnits / UnitsPerMetre()) : null;

        if (input.GetMouseButtonDown(0) && overPlan is Vector2 p)
        {
            _down = true;
            _moved = _panning = false;
            _downScreen = screen;
            _drag = HandleNear(p, PickUnits / UnitsPerMetre());
            if (_drag is EditorHandle h)
            {
                Select(h);
                // The drag starts from the thing's own place, not the pointer's, so the first step
                // brings it to the pointer's grid point.
                _dragWorld = h.At;
                Draft.BeginGesture();
            }
        }
        else if (_down && input.GetMouseButton(0))
        {
            // Up to 6 pixels of shake still count as a click; past that it is a drag until the
            // button is let go, even if the pointer comes back.
            if (!_moved && Vector2.Distance(screen, _downScreen) > 6) _moved = true;
            if (_moved && _drag is EditorHandle h && overPlan is Vector2 to)
            {
                var target = Snap(to);
                // Edits only when the snapped point differs from the last accepted one, so moving
                // inside the same half metre leaves the draft alone.
                if (target != _dragWorld) _drag = MoveHandle(h, target);
            }
            else if (_moved && _drag == null)
            {
                _panning = true;
                // The centre moves against the pointer, so the ground under it seems to be pulled
                // along.
                EditorSession.Centre -= (screen - _lastScreen) / ScreenPerMetre();
            }
        }
        else if (_down && input.GetMouseButtonUp(0))
        {
            _down = false;
            // Also reached by a plain click on a thing, which has only selected it; the gesture
            // opened at the press still has to be closed.
            if (_drag != null)
            {
                Draft.EndGesture();
                _drag = null;
                Refresh(check: true);
            }
            else if (!_panning && overPlan is Vector2 at)
            {
                bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
                EditorSession.Cursor = Snap(at);
                Place(Snap(at), shift);
            }
        }
        // Kept to the end, since the move test and the pan above both need last frame's value.
        _lastScreen = screen;
    }

    /// <summary>Moves a thing to a point; gives the handle it has then (a track point keeps its index).</summary>
    private EditorHandle MoveHandle(EditorHandle h, Vector2 to)
    {
        bool ok;
        switch (h.List)
        {
            case "tracks": ok = Draft.MovePoint(h.Index, h.Point, to); break;
            case "spawn": ok = Draft.SetSpawn(to.X); break;
            case "finish": ok = Draft.SetFinish(to.X); break;
            default:
                // lists move by the step, so a piece keeps its shape; things on the surface follow it
                var by = to - _dragWorld;
                // These take their height from the track, so only the x part of the step counts: a
                // step of (0.5, 1) becomes (0.5, 0).
                if (h.List is "checkpoints" or "boosts" or "obstacles") by.Y = 0;
                ok = Draft.Move(h.List, h.Index, by);
                break;
        }
        // A refused move leaves _dragWorld where it was, so the next try covers the whole distance
        // from the last accepted place.
        if (ok) _dragWorld = to;
        return h with { At = to };
    }

    // ---- editing ----

    private void Place(Vector2 p, bool newTrack)
    {
        var d = Draft;
        // The surface height at this x, which decides whether a coin hangs in the air and how high
        // a piece goes.
        float h = _model.H(p.X);
        bool ok = true;
        switch (EditorSession.Tool)
        {
            case EditorTool.Track:
            {
                // Shift or a level without tracks starts a new one; so does -1 from NearestTrack,
                // when the model has no outlines.
                int track = newTrack || d.TrackCount == 0 ? -1 : NearestTrack(p);
                if (track < 0)
                {
                    int t = d.AddTrack(p);
                    ok = t >= 0;
                    // Selects the new track's second point (index 1), ten metres to the right of
                    // the click.
                    if (ok) Select(new EditorHandle("tracks", t, 1, p + new Vector2(10, 0)));
                }
                else
                {
                    // The draft decides where in the track the point goes and gives its index
                    // back; a negative one means it was refused.
                    int at = d.AddPoint(track, p);
                    ok = at >= 0;
                    if (ok) Select(new EditorHandle("tracks", track, at, p));
                }
                break;
            }
            case EditorTool.Spawn: ok = d.SetSpawn(p.X); break;
            case EditorTool.Finish: ok = d.SetFinish(p.X); break;
            case EditorTool.Checkpoint: ok = Added("checkpoints", d.Add("checkpoints", R(p.X))); break;
            case EditorTool.Boost: ok = Added("boosts", d.Add("boosts", R(p.X))); break;
            case EditorTool.Coin:
                // More than 0.4 m above the surface the coin is written with its own x and y;
                // otherwise as a bare x. With the surface at 2, a click at 2.5 hangs in the air
                // and one at 2 lies on the track.
                ok = Added("coins", d.Add("coins", p.Y > h + 0.4f ? new JsonObject { ["at"] = new JsonArray(R(p.X), R(p.Y)) } : R(p.X)));
                break;
            case EditorTool.Obstacle:
            {
                var kinds = LevelWorlds.Obstacles(d.World);
                // Returns before the remainder below, which cannot be taken with a count of zero.
                if (kinds.Count == 0) { Say("This world has no obstacles"); return; }
                ok = Added("obstacles", d.Add("obstacles", new JsonObject { ["kind"] = kinds[EditorSession.ObstacleKind % kinds.Count], ["x"] = R(p.X) }));
                break;
            }
            case EditorTool.Piece:
            {
                var kinds = LevelWorlds.PieceKinds(d.World);
                // PieceKind only counts up while tools are chosen, so the remainder brings it into
                // the list, whose length depends on the world.
                var kind = kinds[EditorSession.PieceKind % kinds.Count];
                // a deck goes where the pointer is when that is above the ground, else a little over it
                var at = new Vector2(p.X, p.Y > h + 0.5f ? p.Y : h + 1.5f);
                // These kinds stand on the surface wherever the click was: with the surface at 2
                // and a click at 5, a block goes to 2 while a platform goes to 5.
                if (kind is "block" or "seesaw" or "gate" or "thrower" or "bridge") at.Y = h;
                ok = Added("pieces", d.Add("pieces", LevelDraft.NewPiece(kind, at)));
                break;
            }
        }
        PlayerSingleShotSound(ok ? "Click" : "Denied");
        if (!ok) Say("Cannot place that there");
    }

    private bool Added(string list, int index)
    {
        if (index < 0) return false;
        SelectSoon(list, index);
        return true;
    }

    private void SelectSoon(string list, int index)
    {
        // Written as list and index because the model has no handle for the new thing yet;
        // SelectedHandle finds it after the next Refresh.
        EditorSession.SelectedList = list;
        EditorSession.SelectedIndex = index;
        EditorSession.SelectedPoint = -1;
    }

    private void Delete(EditorHandle h)
    {
        bool ok = h.List switch
        {
            "tracks" => Draft.DeletePoint(h.Index, h.Point),
            "finish" => Draft.ClearFinish(),
            "spawn" => false,
            _ => Draft.Remove(h.List, h.Index),
        };
        if (ok)
        {
            // Removing an entry shifts the ones behind it, so a kept index could name another
            // thing; the selection and the hover are dropped for that reason.
            EditorSession.SelectedList = "";
            EditorSession.SelectedIndex = EditorSession.SelectedPoint = -1;
            _hover = null;
        }
        PlayerSingleShotSound(ok ? "Click" : "Denied");
        Say(ok ? "Deleted " + Describe(h) : h.List == "spawn" ? "The start stays: move it instead" : "The last track stays");
    }

    private int NearestTrack(Vector2 p)
    {
        int best = -1;
        float bestDist = float.PositiveInfinity;
        foreach (var (t, line) in _model.Outlines)
        {
            // The distance to a track is how far the point lies beyond its ends. Between the ends
            // it is a fifth of the height from the surface, so 10 m above one track (2) beats 4 m
            // past the end of another (4). On a tie the earlier track stays.
            float dx = p.X < line.Points[0].X ? line.Points[0].X - p.X : p.X > line.End.X ? p.X - line.End.X : 0;
            float dy = dx == 0 ? MathF.Abs(p.Y - _model.H(p.X)) * 0.2f : 0;
            if (dx + dy < bestDist) { bestDist = dx + dy; best = t; }
        }
        return best;
    }

    /// <summary>
    /// One step of the selected piece's shape: along x its width (a seesaw's length, a bridge's far end,
    /// a gate's switch, a thrower's trigger, a moving deck's travel), along y its height (a seesaw's tilt,
    /// a moving deck's travel up).
    /// </summary>
    public void Shape(int dx, int dy)
    {
        // The selection can outlive its piece, for example after an undo, so the index is checked
        // against the current count before the piece is read.
        if (EditorSession.SelectedList != "pieces" || EditorSession.SelectedIndex < 0 || EditorSession.SelectedIndex >= Draft.Count("pieces"))
        {
            Say("Select a piece first (Ctrl and the arrows shape it)");
            return;
        }
        int i = EditorSession.SelectedIndex;
        var kind = (string?)Draft.Root["pieces"]![i]!["kind"] ?? "";
        // A press comes as 1 or -1, so x and y are half metres. Heights of blocks and gates take
        // half of that, and a tilt changes by 2 a press.
        float x = dx * Grid, y = dy * Grid;
        // Kinds shaped along x only, the bridge and the thrower, give false for an up or down step
        // and so sound as denied. The limits of a bridge's end and a gate's switch are worked out
        // from the piece's own place.
        bool ok = kind switch
        {
            "block" => dx != 0 ? Draft.Adjust("pieces", i, "w", x, 3, 0.5f) : Draft.Adjust("pieces", i, "h", y / 2, 1, 0.25f),
            "seesaw" => dx != 0 ? Draft.Adjust("pieces", i, "length", x, 8, 2, 30) : Draft.Adjust("pieces", i, "tilt", dy * 2, 12, 0, 40),
            "bridge" => dx != 0 && Draft.Adjust("pieces", i, "to", x, Num(i, "from") + 8, Num(i, "from") + 2),
            "gate" => dx != 0 ? Draft.Adjust("pieces", i, "switch", x, Num(i, "x") - 8, -LevelNumbersMax, Num(i, "x") - 1) : Draft.Adjust("pieces", i, "height", y / 2, 2.6f, 1, 8),
            "thrower" => dx != 0 && Draft.Adjust("pieces", i, "trigger", x, Num(i, "x") - 10),
            "falling" => dx != 0 ? Draft.Adjust("pieces", i, "w", x, 3, 1) : Draft.Adjust("pieces", i, "y", y, 0),
            _ => Draft.AdjustPair("pieces", i, "travel", new Vector2(x, y), kind == "platform" ? new Vector2(6, 0) : Vector2.Zero),
        };
        PlayerSingleShotSound(ok ? "Click" : "Denied");
    }

    private const float LevelNumbersMax = 10_000;

    /// <summary>
    /// A missing field or one that is not a number counts as 0, so the limits in Shape can still be
    /// worked out.
    /// </summary>
    private float Num(int piece, string key) =>
        Draft.Root["pieces"]![piece]![key] is JsonNode n && JsonNumbers.TryGet(n, out var d) ? (float)d : 0;

    /// <summary>K: the next kind of the selected obstacle (the world's), or the tool's next kind.</summary>
    private void NextKind()
    {
        if (EditorSession.SelectedList == "obstacles" && EditorSession.SelectedIndex >= 0 && EditorSession.SelectedIndex < Draft.Count("obstacles"))
        {
            var kinds = LevelWorlds.Obstacles(Draft.World);
            var now = (string?)Draft.Root["obstacles"]![EditorSession.SelectedIndex]!["kind"] ?? "";
            // A kind the world does not know has index -1 and leads to the first; the last wraps
            // round to the first too: with three kinds, (2 + 1 + 3) % 3 is 0.
            var next = kinds[(IndexOf(kinds, now) + 1 + kinds.Count) % kinds.Count];
            Draft.SetKind("obstacles", EditorSession.SelectedIndex, next);
            Say("Obstacle: " + next);
            return;
        }
        // Choosing the tool already in use is what steps its kind, so this goes through
        // ChooseTool.
        if (EditorSession.Tool is EditorTool.Obstacle or EditorTool.Piece) ChooseTool(EditorSession.Tool);
    }

    public void Undo()
    {
        // Lets go of a held thing first, since its index may mean something else in the draft the
        // undo brings back.
        DropGesture();
        Say(Draft.Undo() ? "Undone" : "Nothing to undo");
    }

    public void Redo()
    {
        DropGesture();
        Say(Draft.Redo() ? "Redone" : "Nothing to redo");
    }

    private void DropGesture()
    {
        _keyGrab = null;
        _drag = null;
        // With _down off, the rest of a press still going on neither pans nor places anything.
        _down = false;
    }

    public void ChooseTool(EditorTool tool)
    {
        if (EditorSession.Tool == tool)
        {
            // the same tool again: the next kind of obstacle or piece
            if (tool == EditorTool.Obstacle) EditorSession.ObstacleKind++;
            // The first choice of a tool keeps its last kind; only a repeat moves on. The counter
            // is not wrapped here, so readers take the remainder by the world's number of kinds.
            if (tool == EditorTool.Piece) EditorSession.PieceKind++;
        }
        EditorSession.Tool = tool;
        ShowTools();
        ShowStatus();
    }

    private void NextWorld()
    {
        var looks = LevelWorlds.Looks;
        // A look not in the list counts as the first, so the next one chosen is the second.
        int i = Math.Max(0, IndexOf(looks, Draft.Look));
        if (Draft.SetWorld(looks[(i + 1) % looks.Count])) ApplyWorld();
        Say("World: " + Draft.Look);
    }

    private void NextSurface()
    {
        int track = SelectedTrack();
        if (track < 0) track = NearestTrack(EditorSession.Cursor);
        if (track < 0) return;
        var surfaces = LevelWorlds.Surfaces(Draft.World);
        var now = Draft.Surface(track);
        // An empty surface means the first in the list. An unknown one gives -1 and leads to the
        // first, and the last wraps round to it.
        int i = now.Length == 0 ? 0 : IndexOf(surfaces, now);
        var next = surfaces[(i + 1) % surfaces.Count];
        // the world's usual surface is written as none
        if (next == surfaces[0]) next = "";
        Draft.SetSurface(track, next);
        Say("Track " + (track + 1).ToString(CultureInfo.InvariantCulture) + ": " + (next.Length == 0 ? surfaces[0] : next));
    }

    private void NextTimeLimit(int dir)
    {
        float now = Draft.TimeLimit;
        // Finds the first listed limit at or above the present one, so TimeLimits must stay in
        // rising order.
        int i = Array.FindIndex(TimeLimits, t => t >= now - 0.01f);
        if (i < 0) i = TimeLimits.Length - 1;
        else if (MathF.Abs(TimeLimits[i] - now) > 0.01f && dir > 0) i--;
        i = Math.Clamp(i + dir, 0, TimeLimits.Length - 1);
        Draft.SetTimeLimit(TimeLimits[i]);
        Say("Time limit: " + Seconds(Draft.TimeLimit));
    }

    /// <summary>Rides the level as it stands, from the start or from x.</summary>
    public void Ride(float? from)
    {
        DropGesture();
        // A full check here, since the last refresh may have been one without it during a drag.
        Refresh(check: true);
        // Problems alone do not stop a ride; only a level that cannot be built does. Sharing is
        // stricter and wants none.
        if (!_model.Buildable)
        {
            PlayerSingleShotSound(SingleShotSounds.Denied);
            Say("Cannot ride yet: " + (_model.Problems.Count > 0 ? Short(_model.Problems[0]) : "the level does not build"));
            return;
        }
        if (from is float x && !_model.OnTrack(x))
        {
            PlayerSingleShotSound(SingleShotSounds.Denied);
            Say("No track under the pointer to start from");
            return;
        }
        EditorSession.PrepareRide(from);
        // EditorRideReturn writes "Ride stopped" only into an empty notice, so an old one must not
        // go along.
        EditorSession.Notice = "";
        SceneLoader.LoadScene(EditorSession.RideScene);
    }

    /// <summary>The x to start a ride from: the thing under the pointer's, or the pointer's own.</summary>
    private float Picked(Vector2 p) => HandleNear(p, PickUnits / UnitsPerMetre()) is EditorHandle h ? h.At.X : p.X;

    public void Save()
    {
        if (!TrackFiles.Save(TrackFiles.DataDir, Draft, out var why))
        {
            PlayerSingleShotSound(SingleShotSounds.Denied);
            Say("Not saved: " + why);
            return;
        }
        // Only after a successful write, as EditorSession.Unsaved compares the draft's text with
        // this.
        EditorSession.SavedText = Draft.Text;
        int n = _model.Problems.Count;
        Say(n == 0 ? "Saved " + Draft.Scene : "Saved " + Draft.Scene + " as a draft (" + Count(n, "problem") + ": it cannot be shared yet)");
        ShowInfo();
    }

    /// <summary>Writes the file to share; a level with problems stays a draft.</summary>
    public void Export()
    {
        Refresh(check: true);
        if (_model.Problems.Count > 0)
        {
            PlayerSingleShotSound(SingleShotSounds.Denied);
            Say("Not shared: " + Count(_model.Problems.Count, "problem") + " to mend first (a level with problems is saved as a draft only)");
            return;
        }
        // The player's own copy is saved before the shared file is written; the message about
        // sharing then replaces the one from Save.
        Save();
        var file = TrackFiles.Export(TrackFiles.DataDir, Draft, out var why);
        Say(file != null ? "Shared as " + file + ": send that file" : "Not shared: " + why);
    }

    private void Back()
    {
        if (EditorSession.Unsaved && TrackFiles.DataDir.Length > 0) Save();
        Menus.OpenTracksOnArrival = true;
        SceneLoader.LoadScene(Menus.Scene);
    }

    /// <summary>The game closes with the editor open: a track with changes is kept, saved as it stands.</summary>
    protected override void OnApplicationQuit()
    {
        if (EditorSession.Draft != null && EditorSession.Unsaved && TrackFiles.DataDir.Length > 0 && !TrackFiles.ReadOnly)
            TrackFiles.Save(TrackFiles.DataDir, Draft, out _);
    }

    public override void OnButtonClick(object? obj, EventArgs args)
    {
        var name = AceEvents.SenderText(obj);
        // The tool buttons are matched by name and their position becomes the tool; any other name
        // falls through to the switch, which ignores those it does not know.
        for (int i = 0; i < EditorLayout.Tools.Length; i++)
            if (EditorLayout.Tools[i].Name == name) { ChooseTool((EditorTool)i); return; }
        switch (name)
        {
            case EditorLayout.Buttons.EdUndo: Undo(); break;
            case EditorLayout.Buttons.EdRedo: Redo(); break;
            case EditorLayout.Buttons.EdWorld: NextWorld(); break;
            case EditorLayout.Buttons.EdSurface: NextSurface(); break;
            case EditorLayout.Buttons.EdTime: NextTimeLimit(1); break;
            case EditorLayout.Buttons.EdRide: Ride(null); break;
            // The pointer is on the button at this moment, so the ride starts at the cursor, which
            // a click on empty ground moves as well.
            case EditorLayout.Buttons.EdRideHere: Ride(EditorSession.Cursor.X); break;
            case EditorLayout.Buttons.EdSave: Save(); break;
            case EditorLayout.Buttons.EdExport: Export(); break;
            case EditorLayout.Buttons.EdBack: Back(); break;
        }
    }

    // ---- selection and picking ----

    private void Select(EditorHandle h)
    {
        EditorSession.SelectedList = h.List;
        EditorSession.SelectedIndex = h.Index;
        EditorSession.SelectedPoint = h.Point;
    }

    private EditorHandle? SelectedHandle()
    {
        // All three values have to match. Null is normal here: after a deletion, or before the
        // model has caught up with a new thing.
        foreach (var h in _model.Handles)
            if (h.List == EditorSession.SelectedList && h.Index == EditorSession.SelectedIndex && h.Point == EditorSession.SelectedPoint) return h;
        return null;
    }

    private int SelectedTrack() => EditorSession.SelectedList == "tracks" ? EditorSession.SelectedIndex : -1;

    /// <summary>The thing nearest a point within a distance (metres); a thing placed on the track wins over the track's own point.</summary>
    public EditorHandle? HandleNear(Vector2 p, float within)
    {
        EditorHandle? best = null;
        // Starting from the limit means nothing farther away is taken, and null comes back when
        // nothing is close enough.
        float bestDist = within;
        foreach (var h in _model.Handles)
        {
            // A track point's distance counts 15% more: one at 0.50 m weighs 0.575 and loses to a
            // coin at 0.55. It also shortens the reach for track points, from 16 units to about
            // 13.9.
            float dist = Vector2.Distance(h.At, p) * (h.List == "tracks" ? 1.15f : 1f);
            if (dist <= bestDist) { bestDist = dist; best = h; }
        }
        return best;
    }

    /// <summary>
    /// Numbers shown to the player start at one, so index 2 of "coins" reads "coin 3".
    /// </summary>
    private static string Describe(EditorHandle h) => h.List switch
    {
        "tracks" => "point " + (h.Point + 1).ToString(CultureInfo.InvariantCulture) + " of track " + (h.Index + 1).ToString(CultureInfo.InvariantCulture),
        "spawn" => "the start",
        "finish" => "the finish",
        _ => h.List.TrimEnd('s') + " " + (h.Index + 1).ToString(CultureInfo.InvariantCulture),
    };

    // ---- the view ----

    /// <summary>The plan's size in canvas units (the whole canvas; the bars cover its top and bottom).</summary>
    private Vector2 ViewSize()
    {
        var rt = view?.rectTransform;
        // Without a view the sums still need a size above zero, as UnitsPerMetre and ToWorld
        // divide by what comes from it.
        if (rt == null) return new Vector2(1280, 720);
        var r = UiLayout.ScreenRect(rt, Screen.width, Screen.height);
        float k = CanvasScale();
        // The rectangle is in screen pixels; dividing by the canvas scale gives canvas units.
        return new Vector2(r.width / k, r.height / k);
    }

    private float CanvasScale()
    {
        var canvas = view?.gameObject.GetComponentInParent<Canvas>();
        return canvas?.LayoutScale(Screen.width, Screen.height) ?? 1f;
    }

    private float ViewAspect()
    {
        var s = ViewSize();
        // Height over width of the part between the bars: for 1280 by 720 it is (720 - 140) /
        // 1280, about 0.45.
        return s.X > 0 ? (s.Y - 2 * BarUnits) / s.X : 0.5f;
    }

    public float UnitsPerMetre() => ViewSize().X / EditorSession.Span;

    /// <summary>
    /// Canvas units a metre times pixels a unit, for pointer movement, which is measured in pixels.
    /// </summary>
    private float ScreenPerMetre() => UnitsPerMetre() * CanvasScale();

    /// <summary>A point of the riding plane in the plan's canvas units.</summary>
    public Vector2 ToView(Vector2 p)
    {
        var size = ViewSize();
        float k = size.X / EditorSession.Span;
        // The view's centre lands in the middle of the plan, with y upwards on both sides. At 1280
        // by 720, a span of 64 and the centre at (20, 2), k is 20 and the point (25, 2) lands at
        // (740, 360).
        return (p - EditorSession.Centre) * k + size / 2;
    }

    /// <summary>A screen pixel (origin bottom-left) as a point of the riding plane.</summary>
    public Vector2 ToWorld(Vector2 screen)
    {
        var rt = view?.rectTransform;
        var r = rt != null ? UiLayout.ScreenRect(rt, Screen.width, Screen.height) : new Rect(0, 0, Screen.width, Screen.height);
        float scale = CanvasScale();
        var units = new Vector2((screen.X - r.x) / scale, (screen.Y - r.y) / scale);
        var size = ViewSize();
        // The reverse of ToView, after pixels have become units from the plan's own corner; a
        // change to one needs the same change in the other.
        return (units - size / 2) / (size.X / EditorSession.Span) + EditorSession.Centre;
    }

    /// <summary>The pointer's point of the riding plane, or null when it is over the bars.</summary>
    private Vector2? PointerWorld()
    {
        var screen = World.Current.Input.mousePosition;
        float scale = CanvasScale();
        float y = screen.Y / scale, h = Screen.height / scale;
        if (y < BarUnits || y > h - BarUnits) return null;
        return ToWorld(screen);
    }

    private void Zoom(float factor, Vector2? about)
    {
        float span = Math.Clamp(EditorSession.Span * factor, MinSpan, MaxSpan);
        // Keeps the point under the pointer still by scaling its distance from the centre with the
        // clamped span. About x = 30 with the centre at 20, going from 60 m to 30 moves the centre
        // to 25. It needs the old span, so Span is set afterwards.
        if (about is Vector2 a)
            EditorSession.Centre = a + (EditorSession.Centre - a) * (span / EditorSession.Span);
        EditorSession.Span = span;
    }

    /// <summary>V: the whole level in view.</summary>
    public void ViewAll()
    {
        if (_model.Outlines.Count == 0) return;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var (_, t) in _model.Outlines)
            foreach (var p in t.Points)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        // Keeps the division below away from zero or a negative number when the bars take up
        // nearly the whole height.
        float aspect = MathF.Max(0.1f, ViewAspect());
        // The larger of the width and the width needed to fit the height, plus 8%. A level 200 m
        // long and 14 high at an aspect of 0.45 needs 44 m for its height, so the length decides:
        // 216.
        EditorSession.Span = Math.Clamp(MathF.Max(max.X - min.X, (max.Y - min.Y + 6) / aspect) * 1.08f, MinSpan, MaxSpan);
        EditorSession.Centre = (min + max) / 2 + new Vector2(0, 1);
    }

    /// <summary>
    /// MathF.Round takes an exact half to the even number: 10.3 goes to 10.5, but 10.25 is 20.5
    /// steps and goes down to 10.
    /// </summary>
    public static Vector2 Snap(Vector2 p) => new(MathF.Round(p.X / Grid) * Grid, MathF.Round(p.Y / Grid) * Grid);

    private void ApplyWorld()
    {
        var cam = Camera.main;
        if (cam == null) return;
        cam.skybox = true;
        // The sky look brings its own colours; the others take theirs from the draft's world.
        if (Draft.Look == LevelWorlds.Sky)
        {
            cam.skyTop = SkyWorld.Look.skyTop;
            cam.skyHorizon = SkyWorld.Look.skyHorizon;
        }
        else
        {
            var (top, horizon) = LevelWorlds.SkyColours(Draft.World);
            cam.skyTop = EditorModel.Hex(top);
            cam.skyHorizon = EditorModel.Hex(horizon);
        }
        cam.backgroundColor = cam.skyHorizon;
    }

    // ---- showing it ----

    private void Refresh(bool check)
    {
        _model.Refresh(Draft, check);
        if (check) _checked = true;
        // Noted after the rebuild, so OnUpdate does not do it again for the same version.
        _modelVersion = Draft.Version;
        ApplyWorld();
        ShowTools();
        ShowInfo();
        ShowProblems();
        ShowStatus();
        // Forces a redraw even when the version is unchanged, since a check can bring new problems
        // without any edit.
        _drawnVersion = -1;
    }

    private void Draw()
    {
        if (view == null) return;
        var size = ViewSize();
        var selection = (EditorSession.SelectedList, EditorSession.SelectedIndex, EditorSession.SelectedPoint);
        bool hoverSame = _drawnHover.HasValue == _hover.HasValue && (!_hover.HasValue || _drawnHover!.Value.Same(_hover!.Value));
        // Leaves the line set and the labels as they are when nothing they are drawn from has
        // changed; anything new that the picture depends on has to be compared here too.
        if (_drawnVersion == _modelVersion && _drawnCentre == EditorSession.Centre && _drawnSpan == EditorSession.Span && _drawnCursor == EditorSession.Cursor
            && _drawnSize == size && hoverSame && _drawnSelection == selection) return;
        _drawnVersion = _modelVersion;
        _drawnCentre = EditorSession.Centre;
        _drawnSpan = EditorSession.Span;
        _drawnCursor = EditorSession.Cursor;
        _drawnSize = size;
        _drawnHover = _hover;
        _drawnSelection = selection;
        EditorPlan.Draw(view, this, _model, size, _hover, SelectedHandle(), _keyGrab != null);
        PlaceMarks();
    }

    /// <summary>Each problem's words beside its place on the plan.</summary>
    private void PlaceMarks()
    {
        int n = 0;
        if (_checked)
        {
            var size = ViewSize();
            foreach (var p in _model.Problems)
            {
                if (n >= _labels.Count) break;
                if (p.At is not Vector2 at) continue;
                var v = ToView(at) + new Vector2(0, 46);
                // Only problems whose words would fall between the bars and inside the width use
                // up a label. The clamp that follows keeps 155 units to each side: half a label's
                // width of 300, and 5 to spare.
                if (v.X < 0 || v.X > size.X || v.Y < BarUnits || v.Y > size.Y - BarUnits) continue;
                // the words stay on the screen beside a problem at its edge
                v.X = Math.Clamp(v.X, 155, size.X - 155);
                var label = _labels[n++];
                label.GetComponent<RectTransform>()!.anchoredPosition = v;
                string text = Short(p);
                if (label.text != text) label.text = text;
                label.gameObject.SetActive(true);
            }
        }
        // Labels left over from an earlier, longer set of problems are hidden, not destroyed, so
        // they can be used again.
        for (int i = n; i < _labels.Count; i++)
            if (_labels[i].gameObject.activeSelf) _labels[i].gameObject.SetActive(false);
    }

    private void ShowTools()
    {
        if (toolBar == null) return;
        var d = Draft;
        for (int i = 0; i < EditorLayout.Tools.Length; i++)
        {
            var button = toolBar.FindDeep(EditorLayout.Tools[i].Name);
            if (button == null) continue;
            var image = button.GetComponent<Image>();
            if (image != null) image.color = EditorModel.Hex(i == (int)EditorSession.Tool ? "#E8A317" : "#5A6478");
            var label = button.FindDeep(Parts.Label)?.GetComponent<Text>();
            if (label == null) continue;
            // The obstacle and piece buttons name the kind that would be placed next. In a world
            // without obstacles the pattern does not match and the button keeps its usual label.
            string text = (EditorTool)i switch
            {
                EditorTool.Obstacle when LevelWorlds.Obstacles(d.World) is { Count: > 0 } o => "7 " + o[EditorSession.ObstacleKind % o.Count].ToUpperInvariant(),
                EditorTool.Piece => "8 " + LevelWorlds.PieceKinds(d.World)[EditorSession.PieceKind % LevelWorlds.PieceKinds(d.World).Count].ToUpperInvariant(),
                _ => EditorLayout.Tools[i].Label,
            };
            if (label.text != text) label.text = text;
        }
    }

    private void ShowInfo()
    {
        if (info == null) return;
        var d = Draft;
        var title = d.Root["title"] is JsonValue v && v.TryGetValue<string>(out var s) && s.Length > 0 ? " \"" + s + "\"" : "";
        info.text = d.Scene + title + "   " + d.Look + "   time limit " + Seconds(d.TimeLimit) + "\n"
            + (EditorSession.Unsaved ? "not saved" : "saved") + "   " + (_model.Problems.Count == 0 ? "checks passed: ready to ride and share" : Count(_model.Problems.Count, "problem"));
    }

    private void ShowProblems()
    {
        if (problems == null) return;
        var list = _model.Problems;
        problems.SetActive(list.Count > 0);
        if (problemText == null || list.Count == 0) return;
        var sb = new StringBuilder();
        // Five at most, each cut to 58 characters; with seven problems the last line reads "and 2
        // more".
        for (int i = 0; i < list.Count && i < 5; i++) sb.Append("- ").Append(Short(list[i], 58)).Append('\n');
        if (list.Count > 5) sb.Append("and ").Append(list.Count - 5).Append(" more");
        problemText.text = sb.ToString().TrimEnd('\n');
    }

    private void ShowStatus()
    {
        if (status == null) return;
        // A message covers the tool's hint until OnUpdate clears it.
        status.text = _message.Length > 0 ? _message : Hint(EditorSession.Tool);
    }

    private static string Hint(EditorTool tool) => (tool switch
    {
        EditorTool.Track => "TRACK: click or Enter adds a point, drag moves one (Shift: a new track)",
        EditorTool.Spawn => "START: click where the ride starts",
        EditorTool.Finish => "FINISH: click where the finish line goes",
        EditorTool.Checkpoint => "CHECKPOINT: click on the track",
        EditorTool.Coin => "COIN: click on the track, or above it for a coin in the air",
        EditorTool.Boost => "BOOST: click on the track",
        EditorTool.Obstacle => "OBSTACLE: click on the track (7: next kind, K: the selected one's kind)",
        _ => "PIECE: click to place (8: next kind, Ctrl+arrows: shape the selected one)",
    }) + "   Bksp deletes  Q/E zoom  V all  WASD pans  Tab: buttons";

    public void Say(string message)
    {
        _message = message;
        // Each new message replaces the last and gets its own four seconds.
        _messageUntil = Time.realtimeSinceStartup + 4;
        ShowStatus();
    }

    private static string Short(LevelProblem p, int max = 60)
    {
        var s = (p.Field.Length > 0 ? p.Field + ": " : "") + p.Reason;
        // The dots count towards the limit: at 60, a longer text keeps 57 characters and gets
        // three dots.
        return s.Length <= max ? s : s[..(max - 3)] + "...";
    }

    private static string Seconds(float s) => s.ToString("0.#", CultureInfo.InvariantCulture) + " s";

    private static string Count(int n, string what) => n.ToString(CultureInfo.InvariantCulture) + " " + what + (n == 1 ? "" : "s");

    private static int IndexOf(IReadOnlyList<string> list, string item)
    {
        // An exact comparison, case included; the callers turn the -1 for "not found" into the
        // first entry in their own ways.
        for (int i = 0; i < list.Count; i++) if (list[i] == item) return i;
        return -1;
    }

    /// <summary>
    /// Rounds as a double, so the level's text stays short: the float 10.1 widens to 10.1000003...,
    /// which would otherwise be written out, and becomes 10.1 again.
    /// </summary>
    private static JsonNode R(float v) => JsonValue.Create(Math.Round((double)v, 2));
}
