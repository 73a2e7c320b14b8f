using System.Globalization;
using TorqueTrails.Engine;
using TorqueTrails.Engine.Content;

namespace TorqueTrails.Game.Level;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Riding;
using TorqueTrails.Game.Services;

/// <summary>
/// The in-level head-up display and owner of the level's panels (tutorial, HUD, pause, level complete,
/// game over). It runs the time limit, shows the lives, offers extra time and an extra life for a
/// rewarded video, grants the shield, and handles the pause, restart and sound buttons.
/// </summary>
public sealed class INGameUI : Ace
{
    /// <summary>The HUD's buttons: pause, resume, restart, main menu, settings and the speaker.</summary>
    [MatchesContent(GameContentKinds.Button)]
    public static class Buttons
    {
        public const string Pause = "Pause";
        public const string Resume = "Resume";
        public const string Restart = "Restart";
        public const string Mainmenu = "Mainmenu";
        public const string Settings = "Settings";
        public const string SoundON = "SoundON";
        public const string SoundOFF = "SoundOFF";
    }

    /// <summary>"Retry" does what "Restart" does; the HUD has no button of that name.</summary>
    [MatchesContent(GameContentKinds.Button, InContent = false)]
    public static class Aliases
    {
        public const string Retry = "Retry";
    }

    public const float ShieldSeconds = 5f;
    public const double TimeRewardSeconds = 15;

    /// <summary>Seconds left in the level.</summary>
    public double TimeEnd = 180.0;
    public Button? btnAddHeart;
    public SceneObject? PanelAddTimer;
    public SceneObject? PanelAddHeart;
    private SceneObject? player;
    /// <summary>The HUD of the running level.</summary>
    public static INGameUI? instance;
    public SceneObject? HUD;
    public SceneObject? TutorialMenu;
    public SceneObject? ResumeMenu;
    public SceneObject? LevelCompleteMenu;
    public SceneObject? GameOverMenu;
    /// <summary>The settings panel, opened from the pause menu.</summary>
    public SceneObject? SettingsMenu;
    /// <summary>The continue-by-video panel; a continue reward is handed to it.</summary>
    public WatchVideoToContinueGame? ContinueMenu;
    public AceTimer? MagnetTimer;
    public SceneObject? SpeakerOn;
    public SceneObject? SpeakerOff;
    public Text? RetryCountText;
    public Text? LevelTime;
    /// <summary>Race time of the last completed level, in game seconds.</summary>
    public static float currentRaceTime;
    public float startGameTime;
    private int numberLife;

    // The race is timed in physics steps from the game start, not in frame time: the same ride gives
    // the same time (and so the same score) at any frame rate, headless or in the window.
    [NonSerialized] private int _raceSteps;
    [NonSerialized] private bool _racing;

    [NonSerialized] private EventHandler? _onGameComplete, _onGameStart, _onGameEnd, _onReward, _onVideoClosed;
    [NonSerialized] private int _shieldStepsLeft;
    [NonSerialized] private long _shownTimeSeconds = long.MinValue;
    [NonSerialized] private int _shownLives = int.MinValue;

    /// <summary>Raised as a shield booster begins; a recorded ride keeps the step, and its replay begins the shield there.</summary>
    public static readonly AceEvent shieldStarted = new();

    static INGameUI() => GameRunState.Register(() =>
    {
        instance = null;
        currentRaceTime = 0;
        shieldStarted.Clear();
    });

    private EventHandler GameCompleteHandler => _onGameComplete ??= OnGameComplete;
    private EventHandler GameStartHandler => _onGameStart ??= OnGameStart;
    private EventHandler GameEndHandler => _onGameEnd ??= OnGameEnd;
    private EventHandler RewardHandler => _onReward ??= OnRewardEarned;

    protected override void OnCreate()
    {
        SetShown(TutorialMenu, true);
        disableAllAtaStart();
    }

    protected override void OnEnable()
    {
        AceEvents.OnGameComplete += GameCompleteHandler;
        AceEvents.OnGameStart += GameStartHandler;
        AceEvents.OnGameEnd += GameEndHandler;
        GoogleAdsController.rewardEarned.Subscribe(RewardHandler);
        GoogleAdsController.rewardedClosed.Subscribe(_onVideoClosed ??= OnVideoClosed);
        disableAllAtaStart();
        base.OnEnable();
        Time.timeScale = 1;
        SetShown(TutorialMenu, true);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        AceEvents.OnGameComplete -= GameCompleteHandler;
        AceEvents.OnGameStart -= GameStartHandler;
        AceEvents.OnGameEnd -= GameEndHandler;
        GoogleAdsController.rewardEarned.Unsubscribe(RewardHandler);
        GoogleAdsController.rewardedClosed.Unsubscribe(_onVideoClosed);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private void disableAllAtaStart()
    {
        SetShown(LevelCompleteMenu, false);
        SetShown(HUD, false);
        SetShown(ResumeMenu, false);
    }

    protected override void OnStart()
    {
        startGameTime = Time.timeSinceLevelLoad;
        instance = this;
        ShowTime();
        player = SceneObject.FindWithTag(LevelTags.Player);
        // the speaker controls follow the sound as it is now (a level may start muted)
        bool muted = AudioListener.volume <= 0f;
        SetShown(SpeakerOn, muted);
        SetShown(SpeakerOff, !muted);
    }

    protected override void OnUpdate()
    {
        numberLife = TotalRetryCount - RetryCountLeft;
        if (RetryCountText != null && numberLife != _shownLives)
        {
            _shownLives = numberLife;
            RetryCountText.text = numberLife.ToString(CultureInfo.InvariantCulture);
        }
        if (RetryCountLeft >= TotalRetryCount) SetShown(PanelAddHeart, true);
        if (btnAddHeart != null) btnAddHeart.interactable = numberLife < 3;
        PauseOnFocusLoss();
        PauseKeys();
    }

    [NonSerialized] private bool _hadFocus = true;

    // a ride does not go on behind another window: it pauses, and only the player resumes it
    private void PauseOnFocusLoss()
    {
        bool focused = Application.isFocused;
        bool lost = _hadFocus && !focused;
        _hadFocus = focused;
        if (lost && Shown(HUD) && Time.timeScale > 0)
        {
            Log.Info("the window lost the focus: the ride is paused");
            OnButtonClick(Buttons.Pause, EventArgs.Empty);
        }
    }

    /// <summary>
    /// Escape, the pause key (P unless the player bound another) or the pad's Start pauses the ride as
    /// the pause button does; the same again resumes as the resume button does (with its click). While
    /// the ride runs the arrow keys steer, so the keyboard works the buttons only while the ride stands
    /// still or an offer is up.
    /// </summary>
    private void PauseKeys()
    {
        bool back = BackKey.Released && !BackKey.ClaimedThisFrame;
        bool p = GameSettings.Current.Keys.Up(RideAction.Pause) || Input.GetPadButtonUp(PadButton.Start);
        string? button = !back && !p ? null : Shown(ResumeMenu) ? Buttons.Resume : Shown(HUD) ? Buttons.Pause : null;
        if (button != null)
        {
            if (back) BackKey.TryClaim(nameof(INGameUI));
            var panel = button == Buttons.Resume ? ResumeMenu! : HUD!;
            var control = panel.FindDeep(button)?.GetComponent<AceButton>();
            if (control != null && control.gameObject.activeInHierarchy) control.Press();
            else OnButtonClick(button, EventArgs.Empty);
        }
        // an offer that came up over the ride answers the keyboard too (Enter takes its main action)
        World.Current.UI.NavigationEnabled = !(Shown(HUD) && Time.timeScale > 0) || Shown(PanelAddHeart) || Shown(PanelAddTimer);
    }

    private static bool Shown(SceneObject? o) => o != null && o.IsAlive && o.activeInHierarchy;

    protected override void OnPhysicsStep()
    {
        if (_racing) _raceSteps++;
        Time_IngameCount();
        if (_shieldStepsLeft > 0 && --_shieldStepsLeft == 0) EndShield();
    }

    /// <summary>Game seconds ridden since the game start: whole physics steps, so pauses and frozen videos are left out.</summary>
    public float RaceTime => (float)(_raceSteps * (double)Time.fixedDeltaTime);

    /// <summary>Physics steps ridden since the game start.</summary>
    public int RaceSteps => _raceSteps;

    /// <summary>One countdown step of the time limit (physics steps only, so pausing stops it).</summary>
    private void Time_IngameCount()
    {
        if (TimeEnd <= 0)
        {
            SetShown(PanelAddTimer, true);
            return;
        }
        TimeEnd -= Time.deltaTime;
        ShowTime();
    }

    private void ShowTime()
    {
        if (LevelTime == null) return;
        long ms = (long)Math.Round(TimeEnd * 1000.0, MidpointRounding.AwayFromZero);
        long wholeSeconds = ms / 1000;
        // the text changes once a second; rewriting it only then keeps the step free of garbage
        if (wholeSeconds == _shownTimeSeconds) return;
        _shownTimeSeconds = wholeSeconds;
        LevelTime.text = FormatTime(TimeEnd);
    }

    /// <summary>Seconds as "mm:ss", taken to the nearest millisecond first.</summary>
    public static string FormatTime(double seconds)
    {
        // the time left ends a step below zero at most; it reads 00:00 then
        var t = TimeSpan.FromMilliseconds(Math.Max(0, Math.Round(seconds * 1000.0, MidpointRounding.AwayFromZero)));
        return t.Minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + t.Seconds.ToString("00", CultureInfo.InvariantCulture);
    }

    public void OnGameStart(object? obj, EventArgs args)
    {
        SetShown(HUD, true);
        SetShown(LevelCompleteMenu, false);
        SetShown(ResumeMenu, false);
        startGameTime = Time.timeSinceLevelLoad;
        _raceSteps = 0;
        _racing = true;
    }

    public void OnGameComplete(object? obj, EventArgs args)
    {
        Log.Info("yeah");
        SetShown(HUD, false);
        _racing = false;
        currentRaceTime = RaceTime;
        // a best run being watched goes back to the level list instead
        if (BestRunKeeper.Current is not { Kind: RideKind.Watch }) SetShown(LevelCompleteMenu, true);
    }

    public void OnGameEnd(object? obj, EventArgs args)
    {
        _racing = false;
        SetShown(HUD, false);
        SetShown(ResumeMenu, false);
        SetShown(LevelCompleteMenu, false);
        SetShown(GameOverMenu, true);
    }

    public override void OnButtonClick(object? obj, EventArgs args)
    {
        switch (AceEvents.SenderText(obj))
        {
            case Buttons.Pause:
                SetShown(ResumeMenu, true);
                SetShown(HUD, false);
                Time.timeScale = 0;
                break;
            case Buttons.Resume:
                // the next pause opens on RESUME again, whatever had the focus now
                if (ResumeMenu != null) World.Current.UI.Forget(ResumeMenu);
                SetShown(ResumeMenu, false);
                SetShown(HUD, true);
                Time.timeScale = 1;
                break;
            case Buttons.Restart:
            case Aliases.Retry:
                SceneLoader.LoadScene(SceneLoader.GetActiveScene().name);
                GameRestart = true;
                break;
            case Buttons.Mainmenu:
                SceneLoader.LoadScene(GameEnd.MainMenuScene);
                break;
            case Buttons.Settings:
                if (!Shown(ResumeMenu) || SettingsMenu == null) break;
                SetShown(ResumeMenu, false);
                SetShown(SettingsMenu, true);
                break;
            case Buttons.SoundON:
                AceEvents.playSound.Raise(null);
                SetShown(SpeakerOn, false);
                SetShown(SpeakerOff, true);
                break;
            case Buttons.SoundOFF:
                AceEvents.MuteSound.Raise(null);
                SetShown(SpeakerOn, true);
                SetShown(SpeakerOff, false);
                break;
        }
    }

    // ---- rewarded-video boosters ----

    public void PressAddHeart() => AskForVideo(TYPE_REWARD_VIDEO.ADDHEART);

    public void PressAddTimer() => AskForVideo(TYPE_REWARD_VIDEO.ADDTIMER);

    public void PressShield() => AskForVideo(TYPE_REWARD_VIDEO.ADDSHIELD);

    /// <summary>
    /// Asks for a booster video. A video takes the whole screen, so the ride stands still under it,
    /// the shield's included, until the video is closed; the booster starts then. No video to show
    /// leaves the ride running.
    /// </summary>
    private void AskForVideo(TYPE_REWARD_VIDEO kind)
    {
        var ads = GoogleAdsController.instance;
        if (Objects.IsGone(ads))
        {
            // without a controller no video can come, so the game is not frozen waiting for one
            Log.Info("No ad controller: no video for " + kind);
            return;
        }
        ads!.currentTYPE_REWARD_VIDEO = kind;
        ads.ShowRewardedAd();
        if (!ads.IsShowingRewardedAd) return;
        Time.timeScale = 0;
        _frozenForVideo = true;
    }

    [NonSerialized] private bool _frozenForVideo;

    /// <summary>The video this HUD froze the ride for was closed, paid or not: the ride goes on unless the pause menu is up.</summary>
    private void OnVideoClosed(object? kind, EventArgs args)
    {
        if (!_frozenForVideo) return;
        _frozenForVideo = false;
        if (!Shown(ResumeMenu)) Time.timeScale = 1;
    }

    /// <summary>The player declined the offer: the ride ends in game over.</summary>
    public void PressClose()
    {
        Time.timeScale = 1;
        SetShown(PanelAddTimer, false);
        SetShown(PanelAddHeart, false);
        if (Objects.IsGone(player)) return;
        player!.GetComponent<bikeController>()?.SetGameOver();
    }

    /// <summary>A rewarded video the player watched and closed: the booster it was asked for.</summary>
    private void OnRewardEarned(object? kind, EventArgs args)
    {
        switch (kind as TYPE_REWARD_VIDEO?)
        {
            case TYPE_REWARD_VIDEO.ADDHEART: RewardAddHeart(); break;
            case TYPE_REWARD_VIDEO.ADDTIMER: RewardAddTimer(); break;
            case TYPE_REWARD_VIDEO.ADDSHIELD: RewardAddShield(); break;
            case TYPE_REWARD_VIDEO.CONTINUEGAME: RewardContinueGame(); break;
        }
    }

    public void RewardAddHeart()
    {
        Log.Info("Watch Ads Add Heart");
        Time.timeScale = 1;
        SetShown(PanelAddHeart, false);
        if (RetryCountLeft > 0) TotalRetryCount += 1;
    }

    public void RewardAddTimer()
    {
        Log.Info("Watch Ads Add Timer");
        Time.timeScale = 1;
        SetShown(PanelAddTimer, false);
        TimeEnd += TimeRewardSeconds;
    }

    public void RewardAddShield()
    {
        Log.Info("Watch Ads Shield");
        var bike = Bike();
        if (bike == null) return;
        SetShown(bike.effectSheild, true);
        bike.SetColliderObstacle(false);
        // counted in physics steps, so the obstacles come back at the same step when the ride is replayed;
        // a second shield starts the count again
        _shieldStepsLeft = Math.Max(1, (int)Math.Round(ShieldSeconds / Time.fixedDeltaTime));
        shieldStarted.Raise(null);
    }

    private void EndShield()
    {
        var bike = Bike();
        if (bike == null) return;
        SetShown(bike.effectSheild, false);
        bike.SetColliderObstacle(true);
    }

    /// <summary>The continue video was watched: the continue panel closes and the ride goes on.</summary>
    public void RewardContinueGame()
    {
        Log.Info("Watch Ads Continue");
        if (Objects.IsGone(ContinueMenu)) return;
        ContinueMenu!.gameObject.SetActive(false);
        ContinueMenu.afterWatchedVideo();
    }

    public void magnetTimerExample() => MagnetTimer?.StartTimer(20);

    private bikeController? Bike() => Objects.IsGone(player) ? null : player!.GetComponent<bikeController>();

    private static void SetShown(SceneObject? o, bool shown)
    {
        if (o != null && o.IsAlive) o.SetActive(shown);
    }
}
