using System.Globalization;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Level;

using TorqueTrails.Game.Economy;
using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Presentation;
using TorqueTrails.Game.Riding;

/// <summary>What a ride in a level is: a ride that counts, a practice ride (the flag was used), or a replay of the best run being watched.</summary>
public enum RideKind { Ride, Practice, Watch }

/// <summary>How a completed ride stands against the level's best: its time, the best before it, and whether it replaced it.</summary>
public sealed record RideResult(RideKind Kind, int Milliseconds, int PreviousBestMilliseconds, bool NewBest);

/// <summary>
/// The level's best run, one per level scene: it records every ride, races the best run's ghost beside
/// the player, shows the split against it at each checkpoint, and keeps a completed ride that beats the
/// best time as the new best run. A practice ride (the flag, <see cref="PracticeFlag"/>) keeps nothing.
/// When the level list asked to watch the best run, the level replays it instead and goes back to the
/// list when it ends or Escape is pressed.
/// </summary>
public sealed partial class BestRunKeeper : Behaviour
{
    /// <summary>Seconds a split stays on the HUD.</summary>
    public const float SplitSeconds = 2f;

    public static readonly Color Ahead = new(0.35f, 0.95f, 0.4f);
    public static readonly Color Behind = new(1f, 0.35f, 0.3f);
    public static readonly Color Notice = new(1f, 0.82f, 0.3f);

    /// <summary>The keeper of the running level.</summary>
    public static BestRunKeeper? Current { get; private set; }

    [NonSerialized] private string _level = "";
    [NonSerialized] private BestRunRecorder? _recorder;
    [NonSerialized] private GhostRider? _ghost;
    [NonSerialized] private HudFlash? _flash;
    [NonSerialized] private EventHandler? _onComplete, _onEnd;

    static BestRunKeeper() => GameRunState.Register(() => Current = null);

    public RideKind Kind { get; private set; } = RideKind.Ride;

    /// <summary>Whether the ride counts for the best time, stars, best run and coins.</summary>
    public bool Counts => Kind == RideKind.Ride;

    /// <summary>A ride by the player (not a replay being watched) that has not ended yet.</summary>
    public bool Riding => Kind != RideKind.Watch && Result == null && !_ended;

    /// <summary>The best run the ride races (the run being watched, when watching); null when the level has none, or only one ridden on its track as it was before a change.</summary>
    public BestRun? Best { get; private set; }

    /// <summary>The level's best time in milliseconds as the level started (0: none).</summary>
    public int BestMsAtStart { get; private set; }

    /// <summary>The completed ride against the best; null until the ride completes.</summary>
    public RideResult? Result { get; private set; }

    /// <summary>Where this ride's new best run was written; null when it kept none.</summary>
    public string? SavedTo { get; private set; }

    public GhostRider? Ghost => Objects.IsGone(_ghost) ? null : _ghost;

    [NonSerialized] private bool _ended;

    /// <summary>Made by the level controller as the level is created, before the rider and the HUD.</summary>
    public static BestRunKeeper AddTo(World world) => world.CreateObject("BestRun").AddComponent<BestRunKeeper>();

    protected override void OnCreate()
    {
        Current = this;
        _level = SceneLoader.GetActiveScene().name;
        var watched = BestRunWatch.Take(_level);
        if (watched != null)
        {
            StartWatching(watched);
            return;
        }
        gameObject.AddComponent<PracticeFlag>();
        // a test ride rides the editor's draft as it stands, which has no file to keep a run for
        if (Objects.FindObjectOfType<GameController>() is { testRide: true }) return;
        BestMsAtStart = BestRunStore.ReadBestMs(_level);
        // the level list may have asked to race the online record instead of the player's own best
        Best = RecordRace.Take(_level) ?? BestRunStore.Load(_level);
        // a run ridden on a track that has changed since is no one to race: no ghost, no splits
        if (Best != null && !RideBuild.SameTrack(Best.Build, RideBuild.Of(_level)))
        {
            Log.Info("the best run of " + _level + " was ridden on the level as it was before; it is not raced");
            Best = null;
        }
        _recorder = new BestRunRecorder(World.Current, _level);
        _recorder.SplitReached += OnSplit;
    }

    protected override void OnEnable()
    {
        AceEvents.OnGameComplete.Subscribe(_onComplete ??= OnGameComplete);
        AceEvents.OnGameEnd.Subscribe(_onEnd ??= OnGameEnd);
    }

    protected override void OnDisable()
    {
        AceEvents.OnGameComplete.Unsubscribe(_onComplete);
        AceEvents.OnGameEnd.Unsubscribe(_onEnd);
    }

    protected override void OnStart()
    {
        _flash = FindFlash();
        if (Kind == RideKind.Watch)
        {
            Flash(WatchingText(Best!), Notice, 0);
            return;
        }
        _settings = GameSettings.Current;
        _settings.Changed += _onSettings ??= FollowGhostSetting;
        FollowGhostSetting();
    }

    [NonSerialized] private GameSettings? _settings;
    [NonSerialized] private Action? _onSettings;

    // the setting may change on the pause menu's settings screen, in the middle of the ride
    private void FollowGhostSetting()
    {
        bool wanted = Best != null && Kind != RideKind.Watch && (_settings?.Ghost ?? true);
        if (wanted && Objects.IsGone(_ghost) && RiderTemplate(Best!.Rider) is { } look) _ghost = GhostRider.Create(World.Current, Best, look);
        else if (!wanted && !Objects.IsGone(_ghost))
        {
            _ghost!.Remove();
            _ghost = null;
        }
    }

    protected override void OnUpdate()
    {
        if (Kind == RideKind.Watch) WatchStep();
    }

    protected override void OnDestroy()
    {
        if (_settings != null) _settings.Changed -= _onSettings;
        _recorder?.Dispose();
        _recorder = null;
        StopWatching();
        if (Current == this) Current = null;
    }

    /// <summary>The ride used the practice flag: it counts for nothing from now on.</summary>
    public void MarkPractice()
    {
        if (Kind == RideKind.Ride) Kind = RideKind.Practice;
    }

    /// <summary>A message on the HUD's flash line, for a while (0: until the next one).</summary>
    public void Flash(string message, Color colour, float seconds)
    {
        if (Objects.IsGone(_flash)) _flash = FindFlash();
        _flash?.Show(message, colour, seconds);
    }

    private static HudFlash? FindFlash()
    {
        var hud = INGameUI.instance;
        if (Objects.IsGone(hud)) hud = Objects.FindObjectOfType<INGameUI>();
        return hud?.gameObject.GetComponentInChildren<HudFlash>(true);
    }

    /// <summary>The look of a rider by its index in the level's rider list; the level's own rider when that one is not there.</summary>
    private static SceneObject? RiderTemplate(int rider)
    {
        var level = Objects.FindObjectOfType<GameController>();
        if (level == null || level.PlayerTemplates.Count == 0) return null;
        var t = rider >= 0 && rider < level.PlayerTemplates.Count ? level.PlayerTemplates[rider] : null;
        return t ?? level.PlayerTemplates.FirstOrDefault(p => p != null);
    }

    // ---- splits ----

    private void OnSplit(string checkpoint, int steps)
    {
        if (Best == null || !Riding) return;
        int best = Best.SplitAt(checkpoint);
        if (best < 0) return;
        float delta = (steps - best) * Time.fixedDeltaTime;
        Flash(SplitText(delta), delta < 0 ? Ahead : Behind, SplitSeconds);
    }

    /// <summary>A time difference as the HUD and the scorecard show it: "-1.32" ahead, "+0.40" behind (or level).</summary>
    public static string SplitText(double seconds)
    {
        double r = Math.Round(seconds, 2, MidpointRounding.AwayFromZero);
        return (r < 0 ? "-" : "+") + Math.Abs(r).ToString("0.00", CultureInfo.InvariantCulture);
    }

    // ---- the ride's end ----

    private void OnGameEnd(object? sender, EventArgs args)
    {
        _ended = true;
        if (Kind == RideKind.Watch) EndWatching(finished: false);
    }

    private void OnGameComplete(object? sender, EventArgs args)
    {
        if (Kind == RideKind.Watch)
        {
            EndWatching(finished: true);
            return;
        }
        if (Result != null) return;
        var hud = INGameUI.instance;
        int steps = !Objects.IsGone(hud) ? hud!.RaceSteps : _recorder?.Steps ?? 0;
        int ms = BestRunStore.Milliseconds(steps, Time.fixedDeltaTime);
        if (_recorder == null)
        {
            // a test ride: only a practice ride has something to say on its scorecard
            if (Kind == RideKind.Practice) Result = new RideResult(Kind, ms, 0, false);
            return;
        }
        int previous = BestRunStore.ReadBestMs(_level);
        bool newBest = Counts && steps > 0 && (previous == 0 || ms < previous);
        Result = new RideResult(Kind, ms, previous, newBest);
        if (!newBest) return;
        PlayerPrefs.SetInt(PrefKeys.BestTime(_level), ms);
        SaveBestRun(steps);
    }

    /// <summary>The ride that just completed in <paramref name="steps"/> steps as a best run, whether or not it is one; null for a ride not recorded from its start.</summary>
    public BestRun? RunOfThisRide(int steps)
    {
        if (_recorder == null) return null;
        var level = Objects.FindObjectOfType<GameController>();
        int riders = level?.PlayerTemplates.Count ?? 0;
        int rider = riders > 0 ? RiderTemplates.RiddenIndex(riders, warn: false) : 0;
        var bike = Objects.FindObjectOfType<bikeController>();
        int pet = bike != null && bike.listPets.Length > 0 ? ShopController.StoredPet(bike.listPets.Length) : 0;
        return _recorder.Finish(steps, rider, pet);
    }

    private void SaveBestRun(int steps)
    {
        var run = RunOfThisRide(steps);
        if (run == null)
        {
            Log.Warning("the new best time of " + _level + " has no recording from the ride's start; no best run is kept");
            return;
        }
        if (!BestRunStore.Save(run, out var path)) return;
        SavedTo = path;
        Best = run;
        Log.Info("best run of " + _level + " saved to " + path + " (" + run.Seconds.ToString("0.00", CultureInfo.InvariantCulture) + " s)");
    }
}
