using System.Globalization;
using TorqueTrails.Engine;
using TorqueTrails.Engine.Content;
using TorqueTrails.Levels;

namespace TorqueTrails.Game.Editor;

using TorqueTrails.Game.Audio;
using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Level;
using TorqueTrails.Game.Menus;
using TorqueTrails.Game.Riding;

/// <summary>
/// The "My tracks" screen: the player's tracks, a page at a time, each with its world, its best time
/// and whether it is a draft, to ride or to edit; the game's own levels on another page, to open in
/// the editor as a copy; and a new track. Rows are the template's clones, filled when shown.
/// </summary>
public sealed class TrackList : Ace
{
    /// <summary>The list's buttons: paging, the shipped levels, a new track, and each row's ride, watch and edit (bound as the rows fill).</summary>
    [MatchesContent(GameContentKinds.Button)]
    public static class Buttons
    {
        public const string TracksPrev = "TracksPrev";
        public const string TracksNext = "TracksNext";
        public const string TracksShipped = "TracksShipped";
        public const string TracksNew = "TracksNew";
        public const string RowPlay = "RowPlay";
        public const string RowEdit = "RowEdit";
        public const string RowWatch = "RowWatch";
    }

    public SceneObject? rowTemplate;
    public Text? pageText;
    public Text? emptyText;
    public Text? shippedLabel;
    [Bounded(1, 20)] public int rowsPerPage = 5;
    /// <summary>Canvas units from one row to the next.</summary>
    public float rowStep = 78;

    public const string MenuName = MenuNames.MyTracks;

    [NonSerialized] private readonly List<SceneObject> _rows = new();
    [NonSerialized] private bool _shipped;
    [NonSerialized] private int _page;

    protected override void OnCreate()
    {
        if (rowTemplate == null) return;
        var origin = rowTemplate.GetComponent<RectTransform>()?.anchoredPosition ?? default;
        _rows.Add(rowTemplate);
        for (int i = 1; i < rowsPerPage; i++)
        {
            var row = Objects.Instantiate(rowTemplate, rowTemplate.Parent!.transform);
            row.name = "Row" + i.ToString(CultureInfo.InvariantCulture);
            var rt = row.GetComponent<RectTransform>();
            if (rt != null) rt.anchoredPosition = origin - new System.Numerics.Vector2(0, rowStep * i);
            _rows.Add(row);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Fill();
    }

    public override void OnButtonClick(object? obj, EventArgs args)
    {
        switch (AceEvents.SenderText(obj))
        {
            case Buttons.TracksPrev: _page--; Fill(); break;
            case Buttons.TracksNext: _page++; Fill(); break;
            case Buttons.TracksShipped: _shipped = !_shipped; _page = 0; Fill(); break;
            case Buttons.TracksNew: Create("Airport"); break;
        }
    }

    /// <summary>A new level from nothing in the editor.</summary>
    public static void Create(string world)
    {
        EditorSession.Open(TrackEditor.NewDraft(world), saved: false);
        SceneLoader.LoadScene(EditorSession.EditorScene);
    }

    /// <summary>Opens one of the player's tracks in the editor.</summary>
    public static bool Edit(string name)
    {
        var draft = TrackFiles.Open(TrackFiles.DataDir, name, out var why);
        if (draft == null)
        {
            Notify("Cannot open " + name + ": " + why);
            return false;
        }
        EditorSession.Open(draft, saved: true);
        SceneLoader.LoadScene(EditorSession.EditorScene);
        return true;
    }

    /// <summary>Opens a level of the game's in the editor, as a new track of the player's (the level itself is never written).</summary>
    public static bool EditShipped(string scene)
    {
        var root = World.Current.Scenes.Library?.Root;
        if (root == null) return false;
        var draft = TrackFiles.ReadOutside(LevelSet.DescriptionPath(root, scene), out var why);
        if (draft == null)
        {
            Notify("Cannot open " + scene + ": " + why);
            return false;
        }
        var name = TrackFiles.FreeName(TrackFiles.DataDir, draft.World + "Track1", TrackEditor.IsShippedScene);
        EditorSession.Open(LevelDraft.FromText(J.Text(draft.Renamed(name)), name), saved: false);
        SceneLoader.LoadScene(EditorSession.EditorScene);
        return true;
    }

    /// <summary>Rides one of the player's tracks; a draft with problems opens in the editor instead, showing them.</summary>
    public static void Ride(string name)
    {
        var info = TrackFiles.Info(TrackFiles.DataDir, name);
        if (!info.Readable || info.Problems > 0)
        {
            Edit(name);
            return;
        }
        SceneLoader.LoadScene(name);
    }

    /// <summary>The best time of a track or level in seconds, or 0 for none.</summary>
    public static float BestTime(string scene) => BestRunStore.ReadBestMs(scene) / 1000f;

    /// <summary>Replays the best run of a track (its ghost's ride); false when it has none that can be watched.</summary>
    public static bool Watch(string scene)
    {
        if (BestRunStore.StateOf(scene, out var run) is BestRunState.None or BestRunState.OutOfDate || run == null)
        {
            AceEvents.PlaySingleShotSound.Raise(SingleShotSounds.Denied);
            return false;
        }
        BestRunWatch.Request(run);
        Menus.OpenTracksOnArrival = true;
        SceneLoader.LoadScene(scene);
        return true;
    }

    private void Fill()
    {
        if (_rows.Count == 0) return;
        var names = _shipped ? ShippedLevels() : TrackFiles.Names(TrackFiles.DataDir);
        int pages = Math.Max(1, (names.Count + _rows.Count - 1) / _rows.Count);
        _page = Math.Clamp(_page, 0, pages - 1);
        if (pageText != null) pageText.text = (_page + 1).ToString(CultureInfo.InvariantCulture) + " / " + pages.ToString(CultureInfo.InvariantCulture);
        if (shippedLabel != null) shippedLabel.text = _shipped ? "MY TRACKS" : "GAME LEVELS";
        if (emptyText != null)
        {
            emptyText.text = names.Count == 0 ? "No tracks yet: press NEW TRACK, or drop a track file onto the window" : "";
            emptyText.gameObject.SetActive(names.Count == 0);
        }
        for (int i = 0; i < _rows.Count; i++)
        {
            int at = _page * _rows.Count + i;
            var row = _rows[i];
            row.SetActive(at < names.Count);
            if (at >= names.Count) continue;
            string name = names[at];
            SetText(row, "Name", name);
            SetText(row, "Detail", _shipped ? ShippedDetail(name) : Detail(name));
            Bind(row, Buttons.RowPlay, () => { if (_shipped) SceneLoader.LoadScene(name); else Ride(name); });
            // a best run to race has a ghost; it can be watched from here too
            var state = BestRunStore.StateOf(name);
            if (state == BestRunState.Unchecked) BestRunChecks.Request(name);
            row.FindDeep(Buttons.RowWatch)?.SetActive(state is BestRunState.Ready or BestRunState.Unchecked);
            Bind(row, Buttons.RowWatch, () => Watch(name));
            Bind(row, Buttons.RowEdit, () => { if (_shipped) EditShipped(name); else Edit(name); });
        }
    }

    private static string Detail(string name)
    {
        var info = TrackFiles.Info(TrackFiles.DataDir, name);
        if (!info.Readable) return "cannot be read (open it to see why)";
        string best = BestTime(name) is > 0 and var t ? "best " + t.ToString("0.00", CultureInfo.InvariantCulture) + " s" + (BestRunStore.StateOf(name) == BestRunState.None ? "" : ", ghost") : "not ridden yet";
        string state = info.Problems > 0 ? "DRAFT: " + info.Problems.ToString(CultureInfo.InvariantCulture) + (info.Problems == 1 ? " problem" : " problems") : best;
        return info.World + (info.Title.Length > 0 ? "   \"" + info.Title + "\"" : "") + "   " + state;
    }

    private static string ShippedDetail(string scene)
    {
        string best = BestTime(scene) is > 0 and var t ? "best " + t.ToString("0.00", CultureInfo.InvariantCulture) + " s" : "not ridden yet";
        return "the game's level   " + best + "   EDIT opens a copy";
    }

    private static IReadOnlyList<string> ShippedLevels() =>
        World.Current.Scenes.BuildList.Where(LevelMap.IsLevelScene).ToArray();

    private static void SetText(SceneObject row, string child, string text)
    {
        var t = row.FindDeep(child)?.GetComponent<Text>();
        if (t != null) t.text = text;
    }

    private static void Bind(SceneObject row, string child, Action press)
    {
        var b = row.FindDeep(child)?.GetComponent<Button>();
        if (b == null) return;
        b.onClick.RemoveAllListeners();
        b.onClick.AddListener(press);
    }

    /// <summary>Says something on the screen in front (the menu's notice, or the editor's foot line) and in the log.</summary>
    public static void Notify(string text)
    {
        Log.Warning(text);
        var editor = Objects.FindObjectOfType<TrackEditor>();
        if (editor != null) editor.Say(text);
        else Objects.FindObjectOfType<MenuNotice>()?.Show(text);
    }
}
