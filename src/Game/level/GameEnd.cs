using System.Globalization;
using TorqueTrails.Engine;

namespace TorqueTrails.Game;

/// <summary>
/// The scorecard on the level-complete panel: turns the race time into a score and a coin award, keeps
/// the level's best score, reveals the results one line per frame, pays the coins and then offers its
/// buttons.
/// </summary>
public sealed class GameEnd : Ace
{
    public const string MainMenuScene = "MainMenu";

    public Text? finalScore;
    public Text? bestScore;
    public Text? ErnedCurrencyText;
    public Text? LevelTime;
    public Text? Retrytext;
    public SceneObject? buttonGroup;
    public SceneObject? newSticker;
    /// <summary>The next-level control, hidden on the last level of the build, which has no next level.</summary>
    public SceneObject? nextLevelButton;
    public scorecardstates presentstate;

    private bool isAchivedNewBest;
    private int highScore;
    private float RaceScore;
    private int EarnedCurrency;
    private readonly float ScoreMultiplier = 1000;

    [NonSerialized] private float _raceTime;

    protected override void OnEnable() => base.OnEnable();

    protected override void OnDisable() => base.OnDisable();

    protected override void OnStart()
    {
        presentstate = scorecardstates.show_LevelTime;
        if (buttonGroup != null) buttonGroup.SetActive(false);
        if (newSticker != null) newSticker.SetActive(false);
        AceEvents.PlaySingleShotSound.Raise("GameEnd");
        _raceTime = INGameUI.currentRaceTime;
        CalculateScore();
        HighScore();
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
            case "PlayAgain":
                SceneLoader.LoadScene(SceneLoader.GetActiveScene().name);
                gameObject.SetActive(false);
                break;
            case "MainMenu":
                SceneLoader.LoadScene(MainMenuScene);
                break;
        }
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

    /// <summary>True when the build has a level after the running one (the shop scene that ends the build is none).</summary>
    public static bool HasNextLevel()
    {
        int index = SceneLoader.GetActiveScene().buildIndex;
        if (index < 0 || index + 1 >= SceneLoader.sceneCountInBuildSettings) return false;
        var build = World.Current.Scenes.BuildList;
        return index + 1 >= build.Count || build[index + 1] != MainMenu.ShopScene;
    }

    private static string Digits(int n) => n.ToString(CultureInfo.InvariantCulture);
}
