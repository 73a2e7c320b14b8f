using System.Numerics;
using System.Text;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Online;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Level;
using TorqueTrails.Game.Menus;
using TorqueTrails.Game.Riding;

/// <summary>
/// Puts the leaderboard into the game when it is on: records each level's ride for sending, asks for
/// the player's name on the menu, shows the focused level's board on the level lists and the ride's
/// rank on the scorecard. Everything it shows is made by code on canvases of its own, so with no
/// leaderboard nothing of it exists.
/// </summary>
public sealed class LeaderboardRides : IDisposable
{
    private readonly World _world;
    private readonly Leaderboard _board;
    private readonly bool _send;
    private readonly Action<Scene> _onLoaded;
    private readonly EventHandler _onComplete;
    private RideInputRecorder? _recorder;
    private string? _level;

    /// <param name="send">False for a replay (--input): a ride the player did not ride is never sent.</param>
    public LeaderboardRides(World world, Leaderboard board, bool send)
    {
        _world = world;
        _board = board;
        _send = send;
        _onLoaded = OnLoaded;
        _onComplete = (_, _) => Finished();
        world.Scenes.SceneLoaded += _onLoaded;
        AceEvents.OnGameComplete.Subscribe(_onComplete);
    }

    /// <summary>Records kept without growing: 200 s, the longest time limit, of 0.02 s steps.</summary>
    private const int MaxRideSteps = 10_000;

    /// <summary>A name is asked once a run at most: "not now" holds until the next start.</summary>
    internal static bool NameDeclined;

    private void OnLoaded(Scene scene)
    {
        _recorder?.Dispose();
        _recorder = null;
        _level = null;
        if (LevelMap.IsLevelScene(scene.name))
        {
            _level = scene.name;
            _board.ClearRideLine();
            if (_send)
            {
                _recorder = new RideInputRecorder(_world, scene.name);
                // room for the longest time limit up front, so recording never grows the list mid-ride
                _recorder.Recording.Records.Capacity = MaxRideSteps;
            }
            _world.CreateObject("LeaderboardScorecard").AddComponent<LeaderboardScorecard>().board = _board;
        }
        else if (scene.name == GameEnd.MainMenuScene)
        {
            _world.CreateObject("LeaderboardLevelPanel").AddComponent<LeaderboardLevelPanel>().board = _board;
            if (_board.NeedsName && !NameDeclined) _world.CreateObject("LeaderboardNamePrompt").AddComponent<LeaderboardNamePrompt>().board = _board;
        }
    }

    private void Finished()
    {
        if (_recorder == null || _level == null) return;
        var hud = _world.FindObjectOfType<INGameUI>();
        if (hud == null) return;
        // a practice ride (the flag) or a watched replay counts for nothing, online too
        var keeper = BestRunKeeper.Current;
        if (keeper != null && !keeper.Counts) return;
        // the ride goes as its best-run file: its input, the shields it took (which its replay takes
        // again) and its poses, so others can race it as a ghost
        _board.RideFinished(_level, _recorder.Recording, hud.RaceSteps, keeper?.RunOfThisRide(hud.RaceSteps));
    }

    public void Dispose()
    {
        _world.Scenes.SceneLoaded -= _onLoaded;
        AceEvents.OnGameComplete.Unsubscribe(_onComplete);
        _recorder?.Dispose();
    }
}

/// <summary>Canvases and texts made by code for the leaderboard's screens.</summary>
internal static class LeaderboardUi
{
    public static SceneObject Canvas(string name, int order)
    {
        var o = World.Current.CreateObject(name);
        o.AddComponent(new Canvas { sortingOrder = order });
        o.AddComponent(new RectTransform()).Fill();
        return o;
    }

    public static SceneObject Box(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color? fill = null)
    {
        var o = World.Current.CreateObject(name, parent);
        o.AddComponent(new RectTransform { anchorMin = anchor, anchorMax = anchor, anchoredPosition = pos, sizeDelta = size });
        if (fill is Color c) o.AddComponent(new Image { color = c, sprite = Sprite.Named("rounded"), raycastTarget = false });
        return o;
    }

    public static Text Label(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, int fontSize, TextAnchor align = TextAnchor.MiddleCenter, Color? color = null)
    {
        var o = Box(parent, name, anchor, pos, size);
        return o.AddComponent(new Text { text = "", fontSize = fontSize, alignment = align, color = color ?? Color.white });
    }
}

/// <summary>
/// Asks for the player's name on the board, the first time the menu shows with a leaderboard set:
/// typed letters go into the name (the keyboard is the prompt's alone while it is open), Enter sends
/// it, Escape leaves it for the next start.
/// </summary>
public sealed class LeaderboardNamePrompt : Behaviour
{
    [NonSerialized] public Leaderboard? board;
    [NonSerialized] private Text? _name, _problem;
    [NonSerialized] private SceneObject? _root;
    [NonSerialized] private readonly StringBuilder _typed = new();
    [NonSerialized] private bool _closing;

    protected override void OnStart()
    {
        _root = LeaderboardUi.Canvas("NamePrompt", 850);
        var shade = LeaderboardUi.Box(_root, "Shade", new(0.5f, 0.5f), Vector2.Zero, new(5000, 5000));
        shade.AddComponent(new Image { color = new Color(0.02f, 0.03f, 0.08f, 0.8f) });
        var panel = LeaderboardUi.Box(_root, "Panel", new(0.5f, 0.5f), Vector2.Zero, new(760, 360), new Color(0.1f, 0.13f, 0.24f, 0.98f));
        LeaderboardUi.Label(panel, "Title", new(0.5f, 1), new(0, -50), new(700, 50), 36, color: new Color(1, 0.85f, 0.3f)).text = "Your name on the online leaderboard";
        var field = LeaderboardUi.Box(panel, "Field", new(0.5f, 0.5f), new(0, 30), new(520, 70), new Color(0.02f, 0.03f, 0.08f, 1));
        _name = LeaderboardUi.Label(field, "Name", new(0.5f, 0.5f), Vector2.Zero, new(500, 60), 36);
        LeaderboardUi.Label(panel, "Rules", new(0.5f, 0.5f), new(0, -40), new(700, 36), 22, color: new Color(0.75f, 0.8f, 0.95f)).text =
            PlayerNames.MinLength + " to " + PlayerNames.MaxLength + " letters, digits, spaces, - _ .";
        _problem = LeaderboardUi.Label(panel, "Problem", new(0.5f, 0.5f), new(0, -80), new(700, 36), 22, color: new Color(1, 0.45f, 0.4f));
        LeaderboardUi.Label(panel, "Keys", new(0.5f, 0), new(0, 40), new(700, 36), 24).text = "Enter: save     Escape: not now";
        World.Current.Input.KeyboardOwner = this;
        Show();
    }

    protected override void OnUpdate()
    {
        var input = World.Current.Input;
        if (_closing)
        {
            // the keyboard goes back only once the key that closed the prompt is up, so the menu never sees it
            if (!input.GetKeyFor(this, KeyCode.Return) && !input.GetKeyFor(this, KeyCode.Escape)) Close();
            return;
        }
        bool changed = false;
        foreach (char c in input.inputString)
        {
            if (char.IsControl(c) || _typed.Length >= PlayerNames.MaxLength) continue;
            _typed.Append(c);
            changed = true;
        }
        if (input.GetKeyDownFor(this, KeyCode.Backspace) && _typed.Length > 0)
        {
            _typed.Length--;
            changed = true;
        }
        if (input.GetKeyDownFor(this, KeyCode.Escape))
        {
            LeaderboardRides.NameDeclined = true;
            _closing = true;
        }
        else if (input.GetKeyDownFor(this, KeyCode.Return) && board != null)
        {
            if (board.ChooseName(_typed.ToString())) _closing = true;
            changed = true;
        }
        if (changed) Show();
    }

    private void Show()
    {
        if (_name != null) _name.text = _typed + "_";
        if (_problem != null) _problem.text = board?.NameProblem ?? "";
    }

    private void Close()
    {
        if (ReferenceEquals(World.Current.Input.KeyboardOwner, this)) World.Current.Input.KeyboardOwner = null;
        if (_root != null) Objects.Destroy(_root);
        Objects.Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        if (World.CurrentOrNull is { } w && ReferenceEquals(w.Input.KeyboardOwner, this)) w.Input.KeyboardOwner = null;
    }
}

/// <summary>
/// On the level lists: the online board of the level whose button has the focus (or the pointer),
/// its first three and the player's place, under the list, and "Race the record", which rides the
/// level with the record's run as the ghost.
/// </summary>
public sealed class LeaderboardLevelPanel : Behaviour
{
    public const string RaceLabel = "Race the record";
    private const float BoardHeight = 22;

    [NonSerialized] public Leaderboard? board;
    [NonSerialized] private Text? _text;
    [NonSerialized] private SceneObject? _root, _box, _race;
    [NonSerialized] private Button? _raceButton;
    [NonSerialized] private string? _level, _shownLevel;
    [NonSerialized] private LoadLevelByMap? _map;
    [NonSerialized] private LevelBoard? _shown;
    [NonSerialized] private string? _problemShown, _note;
    [NonSerialized] private bool _fetching, _dirty;
    [NonSerialized] private Action? _onChanged;

    protected override void OnStart()
    {
        _root = LeaderboardUi.Canvas("LeaderboardPanel", 700);
        // placed over the list's first row once a list is on screen (PlaceOver)
        var box = _box = LeaderboardUi.Box(_root, "Board", new(0.5f, 0), new(0, 600), new(1000, BoardHeight), new Color(0.05f, 0.07f, 0.16f, 0.95f));
        _text = LeaderboardUi.Label(box, "Lines", new(0.5f, 0.5f), new(-95, 0), new(800, BoardHeight), 17);
        _race = LeaderboardUi.Box(box, "RaceRecord", new(0.5f, 0.5f), new(410, 0), new(170, BoardHeight - 2), new Color(0.95f, 0.6f, 0.15f, 1));
        _race.GetComponent<Image>()!.raycastTarget = true;
        _raceButton = _race.AddComponent(new Button());
        _raceButton.onClick.AddListener(Race);
        LeaderboardUi.Label(_race, "Label", new(0.5f, 0.5f), Vector2.Zero, new(166, BoardHeight - 2), 15).text = RaceLabel;
        _root.SetActive(false);
        if (board != null) board.Changed += _onChanged ??= () => _shown = null;
    }

    protected override void OnDestroy()
    {
        if (board != null && _onChanged != null) board.Changed -= _onChanged;
        if (_root != null && _root.IsAlive) Objects.Destroy(_root);
    }

    protected override void OnUpdate()
    {
        if (board == null || _root == null || _text == null || _race == null) return;
        var ui = World.Current.UI;
        var control = ui.Focused ?? ui.Hovered;
        // on the panel's own button the board stays the one of the level it came from
        if (control == null || !ReferenceEquals(control, _raceButton))
        {
            var map = control?.GetComponent<LoadLevelByMap>();
            if (map == null || !control!.gameObject.activeInHierarchy)
            {
                if (_root.activeSelf) _root.SetActive(false);
                _level = null;
                _map = null;
                return;
            }
            string level = LevelMap.SceneFor(map.IndexMap, map.IndexLevel);
            if (level != _level) _note = null;
            if (!ReferenceEquals(map.transform.parent, _map?.transform.parent)) PlaceOver(map.transform.parent);
            _level = level;
            _map = map;
        }
        if (_level == null) return;
        if (!_root.activeSelf) _root.SetActive(true);
        var now = board.Board(_level);
        bool raceable = now is { Top.Count: > 0 };
        if (_race.activeSelf != raceable)
        {
            _race.SetActive(raceable);
            // the line is centred when the button is not beside it
            _text.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(raceable ? -95 : 0, 0);
        }
        if (_level == _shownLevel && ReferenceEquals(now, _shown) && _problemShown == board.NameProblem && !_dirty) return;
        _dirty = false;
        _shownLevel = _level;
        _shown = now;
        _problemShown = board.NameProblem;
        _text.text = _note ?? Lines(_level, now, board.PlayerName);
    }

    /// <summary>
    /// Puts the board just over the first row of a list's buttons, in the margin every list keeps
    /// between its panel's top and its buttons, whatever the list's layout.
    /// </summary>
    private void PlaceOver(Transform? list)
    {
        if (list == null || _box == null || _root == null) return;
        var screen = World.Current.Screen;
        float top = float.NegativeInfinity;
        for (int i = 0; i < list.childCount; i++)
        {
            var child = list.GetChild(i).gameObject;
            if (!child.activeInHierarchy || child.GetComponent<LoadLevelByMap>() == null || child.GetComponent<RectTransform>() is not { } rt) continue;
            var r = UiLayout.ScreenRect(rt, screen.width, screen.height);
            top = MathF.Max(top, r.y + r.height);
        }
        var canvas = _root.GetComponent<Canvas>();
        if (float.IsInfinity(top) || canvas == null) return;
        var area = canvas.AreaFor(screen.width, screen.height);
        float scale = canvas.LayoutScale(screen.width, screen.height);
        // clear of the focus ring that a button of the first row wears (some 8 units round it)
        _box.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, (top - area.y) / scale + 9 + BoardHeight / 2);
    }

    /// <summary>Fetches the record's run and rides the level with it as the ghost.</summary>
    private void Race()
    {
        if (board == null || _level == null || _map == null || _fetching) return;
        if (!LevelProgress.IsOpen(_map.IndexLevel))
        {
            // the level's button says why it is closed
            _map.ChooseLevel();
            return;
        }
        _fetching = true;
        var level = _level;
        var map = _map;
        Say("Fetching the record of " + level + "...");
        board.FetchRecord(level, (run, why) =>
        {
            _fetching = false;
            // the menu may have gone on while the record came
            if (!IsAlive || Objects.IsGone(map)) return;
            if (run == null)
            {
                Say("Cannot race the record: " + why + ".");
                return;
            }
            RecordRace.Request(run);
            map.ChooseLevel();
        });
    }

    private void Say(string note)
    {
        _note = note;
        _dirty = true;
    }

    /// <summary>"Online  1. Ada 33.18 s   2. ...   You: 12th, 45.10 s".</summary>
    public static string Lines(string level, LevelBoard? b, string? me)
    {
        if (b == null) return "Online: asking the leaderboard about " + level + "...";
        if (b.Top.Count == 0) return "Online: no time listed on this level yet";
        var sb = new StringBuilder("Online  ");
        foreach (var e in b.Top) sb.Append(e.Rank).Append(". ").Append(e.Player).Append(' ').Append(Leaderboard.Seconds(e.Time)).Append("    ");
        if (b.Mine != null) sb.Append("You: ").Append(Leaderboard.Ordinal(b.Mine.Rank)).Append(", ").Append(Leaderboard.Seconds(b.Mine.Time));
        else if (me != null) sb.Append("You: no time yet");
        return sb.ToString().TrimEnd();
    }
}

/// <summary>On the scorecard: where the ride just finished stands online, once the server has replayed it.</summary>
public sealed class LeaderboardScorecard : Behaviour
{
    [NonSerialized] public Leaderboard? board;
    [NonSerialized] private Text? _text;
    [NonSerialized] private SceneObject? _root;
    [NonSerialized] private GameEnd? _card;
    [NonSerialized] private string? _shown;

    protected override void OnStart()
    {
        _root = LeaderboardUi.Canvas("LeaderboardScorecard", 700);
        // under the scorecard's buttons, inside its panel: placed from the screen's middle as the panel
        // is, so it stays there whatever strip the banner keeps at the bottom
        var box = LeaderboardUi.Box(_root, "Rank", new(0.5f, 0.5f), new(0, -289), new(720, 40));
        _text = LeaderboardUi.Label(box, "Line", new(0.5f, 0.5f), Vector2.Zero, new(720, 40), 26, color: new Color(1, 0.85f, 0.3f));
        _root.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_root != null && _root.IsAlive) Objects.Destroy(_root);
    }

    protected override void OnUpdate()
    {
        if (board == null || _root == null || _text == null) return;
        // nothing to say while riding: the scorecard is looked for only once there is a line for it
        if (board.RideLine == null && _shown == null) return;
        if (Objects.IsGone(_card)) _card = World.Current.FindObjectOfType<GameEnd>();
        string? line = _card != null && _card.gameObject.activeInHierarchy ? board.RideLine : null;
        if (line == _shown) return;
        _shown = line;
        _root.SetActive(line != null);
        _text.text = line ?? "";
    }
}
