using System.Globalization;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Framework;

/// <summary>
/// Every key the game stores, with the defaults its readers pass. Keys are case-sensitive and their
/// spellings are part of players' saved progress: never "fix" one. Composite keys are plain
/// concatenations with the number in decimal digits.
/// </summary>
public static class PrefKeys
{
    // Progress
    public const string LevelPrefix = "Level_";
    public const string nextLevel = "nextLevel";
    public const string nextLevelDefault = "Level_2";
    public const string IndexLevel = "IndexLevel";
    public const string BestScoreSuffix = "BestScore";
    public const string BestTimeSuffix = "BestTime";
    public const string BestRunCheckSuffix = "BestRunCheck";
    public const string AlreadyShownCount = "AlreadyShownCount";

    // Economy
    public const string TotalCurrency = "TotalCurrency";
    public const string IndexPet = "IndexPet";
    public const string UnlockedPetPrefix = "UnlockedPet";
    public const string PlayerIndex = "PlayerIndex";
    /// <summary>The last owned rider stored under <see cref="PlayerIndex"/>: ridden when that key holds a rider not owned.</summary>
    public const string ChosenRider = "ChosenRider";
    public const string PlayerPurchasePrefix = "Player_Pucharse_status_of_";

    // Choices nothing reads back
    public const string Controller = "Controller";
    public const string Area = "Area";
    public const string LevelName = "LevelName";
    public const string NamePanelCharacter = "NamePanelCharacter";

    // Advertising and remote values
    public const string CountShowAds_WinLose = "CountShowAds_WinLose";
    public const string DateCheckAds_WinLose = "DateCheckAds_WinLose";
    /// <summary>How <see cref="DateCheckAds_WinLose"/> is written: local date and time.</summary>
    public const string DateCheckAds_WinLoseFormat = "yyyy-MM-dd hh:mm:ss tt";
    public const string CountShowAds_Win = "CountShowAds_Win";
    public const string CountShowAds_Shop = "CountShowAds_Shop";
    public const string TimeShowAdsGameOver = "TimeShowAdsGameOver";
    public const string TimeShowAdsGameWin = "TimeShowAdsGameWin";
    public const string AdFillTimePrefix = "AdFillTime_";

    // Tools
    public const string number = "number";

    /// <summary>Stars of level n (0 to 3); non-zero also opens level n + 1.</summary>
    public static string Level_(int n) => LevelPrefix + Digits(n);

    /// <summary>Pet i owned (0/1).</summary>
    public static string UnlockedPet(int i) => UnlockedPetPrefix + Digits(i);

    /// <summary>Pet 0 is owned from the start although nothing writes its key.</summary>
    public static int UnlockedPetDefault(int i) => i == 0 ? 1 : 0;

    /// <summary>Rider i owned (0/1).</summary>
    public static string Player_Pucharse_status_of_(int i) => PlayerPurchasePrefix + Digits(i);

    /// <summary>When the desktop's rewarded ad unit has a video again, as local time in ticks (a text: it takes more than an integer).</summary>
    public static string AdFillTime(string unitId) => AdFillTimePrefix + unitId;

    /// <summary>Best race score of a level scene.</summary>
    public static string BestScore(string sceneName) => sceneName + BestScoreSuffix;

    /// <summary>Best race time of a level scene in whole milliseconds (0: none yet).</summary>
    public static string BestTime(string sceneName) => sceneName + BestTimeSuffix;

    /// <summary>What a replay of a level's best run under another build showed: "BUILD ok" or "BUILD stale".</summary>
    public static string BestRunCheck(string sceneName) => sceneName + BestRunCheckSuffix;

    public static int ReadUnlockedPet(int i) => PlayerPrefs.GetInt(UnlockedPet(i), UnlockedPetDefault(i));

    public static string ReadNextLevel() => PlayerPrefs.GetString(nextLevel, nextLevelDefault);

    private static string Digits(int n) => n.ToString(CultureInfo.InvariantCulture);
}
