using TorqueTrails.Engine;

namespace TorqueTrails.Game.Level;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Riding;

// Watching the best run: the level replays it with the HUD and goes back to the level list at its end.
public sealed partial class BestRunKeeper
{
    /// <summary>Seconds the finished replay stays on screen before the level list comes back.</summary>
    public const float WatchEndSeconds = 2f;
    /// <summary>Seconds a replay may go on after its input ran out before it counts as not finishing.</summary>
    public const float WatchGiveUpSeconds = 5f;

    public const string WatchingCaption = "BEST RUN";

    /// <summary>
    /// How many times faster than real time the level runs through the wait before a watched run's
    /// ride began (the start panel's, when it was ridden): the same steps, sooner to the ride.
    /// </summary>
    public const float WaitFastForward = 8f;

    [NonSerialized] private BestRunPlayer? _player;
    [NonSerialized] private float _leaveIn = -1, _pastRecords;
    [NonSerialized] private bool _watchEnded, _waited;

    /// <summary>The watched replay reached the finish (or gave up): the list comes back shortly.</summary>
    public bool WatchEnded => _watchEnded;

    private void StartWatching(BestRun run)
    {
        Kind = RideKind.Watch;
        Best = run;
        _player = new BestRunPlayer(World.Current, run);
        ReplayStart.AddTo(World.Current);
    }

    private static string WatchingText(BestRun run) =>
        WatchingCaption + " " + LevelProgress.Seconds((float)run.Seconds) + "  -  Esc to leave";

    private void WatchStep()
    {
        if (BackKey.Released && BackKey.TryClaim(nameof(BestRunKeeper)))
        {
            LeaveWatching();
            return;
        }
        if (!_waited && _player != null)
        {
            // a run whose wait outlasts the time limit would never start: the limit bounds the wait
            bool givenUp = !_player.Started && INGameUI.instance is { TimeEnd: <= 0 };
            _waited = _player.Started || givenUp;
            Time.timeScale = _waited ? 1 : WaitFastForward;
            if (givenUp) EndWatching(finished: false);
        }
        if (!_watchEnded && _player != null && _player.Finished)
        {
            _pastRecords += Time.deltaTime;
            if (_pastRecords >= WatchGiveUpSeconds) EndWatching(finished: false);
        }
        if (_leaveIn >= 0)
        {
            _leaveIn -= Time.deltaTime;
            if (_leaveIn < 0) LeaveWatching();
        }
    }

    // the time and lives offers mean nothing to a replay
    protected override void OnLateUpdate()
    {
        if (Kind != RideKind.Watch || Objects.IsGone(INGameUI.instance)) return;
        var hud = INGameUI.instance!;
        if (hud.PanelAddHeart is { activeSelf: true } heart) heart.SetActive(false);
        if (hud.PanelAddTimer is { activeSelf: true } time) time.SetActive(false);
    }

    private void EndWatching(bool finished)
    {
        if (_watchEnded || Best == null) return;
        _watchEnded = true;
        // a run kept under another build has now been tried under this one
        if (Best.Build != RideBuild.Of(_level)) BestRunStore.RecordCheck(_level, finished);
        else if (!finished) Log.Warning("the best run of " + _level + " did not reach the finish when replayed under the build it was ridden with");
        _leaveIn = finished ? WatchEndSeconds : 1f;
    }

    /// <summary>Back to the level list the run was chosen from.</summary>
    public void LeaveWatching()
    {
        StopWatching();
        // a player's track was watched from the list of tracks, which the menu opens on (the level controller said so)
        BestRunWatch.ReturnToMap = Objects.FindObjectOfType<GameController>() is { playerTrack: true } ? 0
            : Math.Max(LevelMap.Airport, LevelMap.MapOf(LevelMap.GlobalLevel(_level, SceneLoader.GetActiveScene().buildIndex, PlayerPrefs.GetInt(PrefKeys.Area, 0))));
        Time.timeScale = 1;
        SceneLoader.LoadScene(GameEnd.MainMenuScene);
    }

    private void StopWatching()
    {
        _player?.Dispose();
        _player = null;
    }
}
