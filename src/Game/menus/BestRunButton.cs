using TorqueTrails.Engine;

namespace TorqueTrails.Game.Menus;

using TorqueTrails.Game.Audio;
using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Level;
using TorqueTrails.Game.Riding;

/// <summary>
/// The "Watch best run" control of a level button: shown on an open level that has a best run, it
/// replays the run in its level, which comes back to this list at the end. A run kept under another
/// build is replayed in the background first; one that no longer reaches the finish is listed as
/// out of date and cannot be watched.
/// </summary>
public sealed class BestRunButton : Behaviour
{
    public const string WatchText = "Watch best run";
    public const string OutOfDateText = "Best run out of date";

    /// <summary>The control itself (a child of the level button), shown only when the level has a best run.</summary>
    public SceneObject? watchButton;
    public Text? label;
    public LevelSelectScript? levelSelect;

    /// <summary>The state at the last refresh.</summary>
    [NonSerialized] public BestRunState State;

    [NonSerialized] private EventHandler? _onChanged;
    [NonSerialized] private Action? _onClick;
    [NonSerialized] private Button? _button;

    protected override void OnEnable()
    {
        LevelProgress.changed.Subscribe(_onChanged ??= (_, _) => Refresh());
        // after the list has numbered its buttons
        Invoke(nameof(Refresh), 0.2f);
    }

    protected override void OnDisable() => LevelProgress.changed.Unsubscribe(_onChanged);

    /// <summary>The level scene this button's list entry plays, or null when it names none.</summary>
    private string? Scene()
    {
        int level = GetComponent<LoadLevelByMap>()?.IndexLevel ?? 0;
        return level >= 1 && level <= LevelMap.LastLevel ? LevelMap.SceneOf(level) : null;
    }

    public void Refresh()
    {
        if (!IsAlive) return;
        var scene = Scene();
        var level = GetComponent<LoadLevelByMap>();
        bool open = level != null && LevelProgress.IsOpen(level.IndexLevel);
        State = scene != null && open ? BestRunStore.StateOf(scene) : BestRunState.None;
        if (State == BestRunState.Unchecked) BestRunChecks.Request(scene!);
        if (Objects.IsGone(watchButton)) return;
        watchButton!.SetActive(State != BestRunState.None);
        if (label != null) label.text = State == BestRunState.OutOfDate ? OutOfDateText : WatchText;
        if (_button == null && (_button = watchButton.GetComponent<Button>()) != null) _button.onClick.AddListener(_onClick ??= Watch);
    }

    /// <summary>Replays the level's best run; a run out of date (or gone) only says no.</summary>
    public void Watch()
    {
        var scene = Scene();
        if (scene == null || BestRunStore.StateOf(scene, out var run) is BestRunState.None or BestRunState.OutOfDate)
        {
            AceEvents.PlaySingleShotSound.Raise(SingleShotSounds.Denied);
            Refresh();
            return;
        }
        AceEvents.PlaySingleShotSound.Raise(SingleShotSounds.Click);
        BestRunWatch.Request(run!);
        if (!Objects.IsGone(levelSelect)) levelSelect!.SelectLevel(scene);
        else SceneLoader.LoadSceneAsync(scene);
    }
}
