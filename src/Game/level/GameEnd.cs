using System.Globalization;
using TorqueTrails.Engine;
using TorqueTrails.Engine.Content;

namespace TorqueTrails.Game.Level;

using TorqueTrails.Game.Audio;
using TorqueTrails.Game.Framework;

/// <summary>
/// The scorecard on the level-complete panel: turns the race time into a score and a coin award, keeps
/// the level's best score, reveals the results one line per frame, pays the coins and then offers its
/// buttons.
/// </summary>
public sealed class GameEnd : Ace
{
    /// <summary>The scorecard's buttons.</summary>
    [MatchesContent(GameContentKinds.Button)]
    public static class Buttons
    {
        public const string PlayAgain = "PlayAgain";
        public const string MainMenu = "MainMenu";
    }

    public const string MainMenuScene = Menus.Scene;

    public Text? finalScore;
    public Text? bestScore;
    public Text? ErnedCurrencyText;
    public Text? LevelTime;
    public Text? Retrytext;
    public SceneObject? buttonGroup;
    public SceneObject? newSticker;
    /// <summary>The next-level control, hidden on the last level of the build, which has no next level.</summary>
    public SceneObject? nextLevelButton;
    /// <summary>The earned-star marks, one per star; as many are shown as the ride earned.</summary>
    public List<SceneObject?> Stars = new();
    /// <summary>What the stars mean, or what to beat for more.</summary>
    public Text? starsText;
    /// <summary>The ride against the level's best time ("-1.32" ahead, "+0.40" behind), or what a practice ride does not count for.</summary>
    public Text? bestRunText;
    /// <summary>The stars' target times.</summary>
    public Text? targetTimesText;
    public scorecardstates presentstate;

    private bool isAchivedNewBest;
    private int highScore;
    private float RaceScore;
    private int EarnedCurrency;
    private readonly float ScoreMultiplier = 1000;

    [NonSerialized] private float _raceTime;
    [NonSerialized] private int _stars;
    [NonSerialized] private GameController? _level;
    [NonSerialized] private RideResult? _result;

    public const string PracticeNote = "Practice ride: no best time, stars or coins";
    public const string TestRideNote = "Test ride: no best time, stars or coins";

    protected override void OnEnable() => base.OnEnable();

    protected override void OnDisable() => base.OnDisable();

    protected override void OnStart()
    {
        presentstate = scorecardstates.show_LevelTime;
        if (buttonGroup != null) buttonGroup.SetActive(false);
        if (newSticker != null) newSticker.SetActive(false);
        foreach (var star in Stars)
            if (!Objects.IsGone(star)) star!.SetActive(false);
        AceEvents.PlaySingleShotSound.Raise(SingleShotSounds.GameEnd);
        _raceTime = INGameUI.currentRaceTime;
        _result = BestRunKeeper.Current?.Result;
        // the level controller has recorded this completion by now, with the stars it earned
        _level = Objects.FindObjectOfType<GameController>();
        CalculateScore();
        // a practice ride counts for nothing; a player's track pays no coins
        if (_result?.Kind == RideKind.Practice) EarnedCurrency = 0;
        else
        {
            if (_level != null && _level.playerTrack) EarnedCurrency = 0;
            HighScore();
        }
        _stars = _level?.starsEarned ?? 0;
        StopLoopSpound(LoopSounds.EngineSound);
    }

    private void CalculateScore()
    {
        float t = _raceTime;
        if (!(t > 0))
        {
            // only a panel shown without a finished ride gets here; score nothing rather than divide by zero
            Log.Warning("Scorecard shown with a race time of " + t.ToString(CultureInfo.InvariantCulture) + " s: no score");
            RaceScore = 0;
            EarnedCurrency = 0;
            return;
        }
        // nearest whole numbers, halves to the even one
        RaceScore = (float)Math.Round((double)(ScoreMultiplier / t), MidpointRounding.ToEven);
        EarnedCurrency = (int)Math.Round((double)(RaceScore / t), MidpointRounding.ToEven);
    }

    private void HighScore()
    {
        string key = PrefKeys.BestScore(SceneLoader.GetActiveScene().name);
        highScore = PlayerPrefs.GetInt(key, 0);
        if (RaceScore > highScore)
        {
            PlayerPrefs.SetInt(key, (int)RaceScore);
            isAchivedNewBest = true;
            highScore = (int)RaceScore;
        }
    }

    protected override void OnUpdate()
    {
        switch (presentstate)
        {
            case scorecardstates.show_LevelTime:
                if (LevelTime != null) LevelTime.text = _raceTime.ToString("G7", CultureInfo.CurrentCulture);
                presentstate = scorecardstates.show_RetryCount;
                break;
            case scorecardstates.show_RetryCount:
                if (RetryCountLeft >= TotalRetryCount) RetryCountLeft = TotalRetryCount;
                if (Retrytext != null) Retrytext.text = Digits(RetryCountLeft);
                presentstate = scorecardstates.show_Score;
                break;
            case scorecardstates.show_Score:
                if (finalScore != null) finalScore.text = Digits((int)RaceScore);
                if (bestScore != null) bestScore.text = Digits(highScore);
                ShowStars();
                ShowAgainstBest();
                presentstate = scorecardstates.show_currency;
                break;
            case scorecardstates.show_currency:
                if (ErnedCurrencyText != null) ErnedCurrencyText.text = Digits(EarnedCurrency);
                presentstate = scorecardstates.show_buttons;
                break;
            case scorecardstates.show_buttons:
                CoinBalance.Deposit(EarnedCurrency);
                if (isAchivedNewBest && newSticker != null) newSticker.SetActive(true);
                if (nextLevelButton != null) nextLevelButton.SetActive(HasNextLevel());
                if (buttonGroup != null) buttonGroup.SetActive(true);
                AceEvents.showAdd.Raise(null);
                presentstate = scorecardstates.None;
                break;
        }
    }

    public override void OnButtonClick(object? obj, EventArgs args)
    {
        switch (AceEvents.SenderText(obj))
        {
            case Buttons.PlayAgain:
                SceneLoader.LoadScene(SceneLoader.GetActiveScene().name);
                gameObject.SetActive(false);
                break;
            case Buttons.MainMenu:
                SceneLoader.LoadScene(MainMenuScene);
                break;
        }
    }

    private void ShowStars()
    {
        for (int i = 0; i < Stars.Count; i++)
            if (!Objects.IsGone(Stars[i])) Stars[i]!.SetActive(i < _stars);
        if (starsText == null) return;
        float gold = _level?.goldTime ?? 0, silver = _level?.silverTime ?? 0;
        starsText.text = _stars switch
        {
            >= 3 => "Gold time!",
            2 => gold > 0 ? "Beat " + LevelProgress.Seconds(gold) + " for the third star" : "",
            1 => silver > 0 ? "Beat " + LevelProgress.Seconds(silver) + " for the next star" : "",
            _ => "",
        };
    }

    /// <summary>The whole ride against the best time it had to beat, and the stars' target times.</summary>
    private void ShowAgainstBest()
    {
        if (bestRunText != null)
        {
            var r = _result;
            if (r == null) bestRunText.text = "";
            else if (r.Kind == RideKind.Practice) { bestRunText.text = _level is { testRide: true } ? TestRideNote : PracticeNote; bestRunText.color = BestRunKeeper.Notice; }
            else if (r.PreviousBestMilliseconds <= 0) { bestRunText.text = "First best time"; bestRunText.color = BestRunKeeper.Ahead; }
            else
            {
                double delta = (r.Milliseconds - r.PreviousBestMilliseconds) / 1000.0;
                bestRunText.text = BestRunKeeper.SplitText(delta) + " on the best time " + LevelProgress.Seconds(r.PreviousBestMilliseconds / 1000f);
                bestRunText.color = delta < 0 ? BestRunKeeper.Ahead : BestRunKeeper.Behind;
            }
        }
        if (targetTimesText != null) targetTimesText.text = TargetTimes(_level?.goldTime ?? 0, _level?.silverTime ?? 0);
    }

    /// <summary>"Gold 36.5 s   Silver 44.8 s"; empty for a level without target times.</summary>
    public static string TargetTimes(float gold, float silver)
    {
        if (gold <= 0 && silver <= 0) return "";
        var parts = new List<string>(2);
        if (gold > 0) parts.Add("Gold " + LevelProgress.Seconds(gold));
        if (silver > 0) parts.Add("Silver " + LevelProgress.Seconds(silver));
        return string.Join("   ", parts);
    }

    /// <summary>Loads the scene after this one in the build.</summary>
    public void PressNextLevel()
    {
        var scene = SceneLoader.GetActiveScene();
        if (!HasNextLevel())
        {
            Log.Warning(scene.name + " has no next level in the build; nothing loaded");
            return;
        }
        SceneLoader.LoadSceneAsync(scene.buildIndex + 1);
    }

    /// <summary>
    /// True when the scene after the running one in the build is a level to go on to: not the scene that
    /// follows the last level (the shop), and not past the sky world's last level.
    /// </summary>
    public static bool HasNextLevel()
    {
        var scene = SceneLoader.GetActiveScene();
        int index = scene.buildIndex;
        if (index < 0 || index + 1 >= SceneLoader.sceneCountInBuildSettings) return false;
        if (!LevelMap.IsLevelScene(World.Current.Scenes.NameAt(index + 1))) return false;
        int level = LevelMap.GlobalLevel(scene.name, index, PlayerPrefs.GetInt(PrefKeys.Area, 0));
        return level != LevelMap.LastLevel && level != LevelMap.LastSceneLevel;
    }

    private static string Digits(int n) => n.ToString(CultureInfo.InvariantCulture);
}
