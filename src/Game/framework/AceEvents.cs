using System.Reflection;

namespace TorqueTrails.Game.Framework;

/// <summary>
/// The hub through which the game's components meet: named events and two shared flags. Components
/// subscribe in their enable step and unsubscribe the same handlers in their disable step.
/// </summary>
public static class AceEvents
{
    public static bool isEffectsEnabled = true;
    public static AceEvent OnGameStart = new();
    public static AceEvent OnGameEnd = new();
    public static AceEvent OnGamePause = new();
    public static AceEvent OnGameResume = new();
    public static AceEvent OnGameExit = new();
    public static AceEvent OnGameComplete = new();
    public static AceEvent AceActionCall = new();
    public static AceEvent AceTweenCall = new();
    public static AceEvent PlayMenuTween = new();
    public static AceEvent OnBackButtonPress = new();
    public static AceEvent OnPlayerRespawn = new();
    public static AceEvent OnPlayerDead = new();
    public static AceEvent OnPlayerHealthPickup = new();
    public static AceEvent OnPlayerCoinPickup = new();
    public static AceEvent OnPlayerShieldPickup = new();
    public static AceEvent OnPlayerMagnetPickup = new();
    public static AceEvent OnPlayerTimerPickup = new();
    public static AceEvent OnPlayerMultiplerPickup = new();
    public static AceEvent OnPlayerBoostPickup = new();
    public static AceEvent OnSwipeRight = new();
    public static AceEvent OnSwipeLeft = new();
    public static AceEvent OnSwipeUp = new();
    public static AceEvent OnSwipeDown = new();
    public static AceEvent AddScore = new();
    public static AceEvent AddCoins = new();
    public static AceEvent AddDistance = new();
    public static AceEvent AddMutiplier = new();
    public static AceEvent DecreaseHealth = new();
    public static AceEvent playSound = new();
    public static AceEvent MuteSound = new();
    public static AceEvent PlaySingleShotSound = new();
    public static AceEvent PlayLoopSound = new();
    public static AceEvent StopLoopSound = new();
    public static AceEvent OpenReview = new();
    public static AceEvent OpenMoreGames = new();
    public static AceEvent StartADs = new();
    public static AceEvent showAdd = new();
    public static AceEvent showVideo = new();
    public static AceEvent CheckIfVideoAvailable = new();
    public static bool isVideoAvailableToShow = false;
    public static AceEvent silentScoreSubmit = new();
    public static AceEvent displayLeaderBoard = new();

    /// <summary>The sender as text, the way handlers compare names (a text sender is its own text).</summary>
    public static string SenderText(object? sender) => sender as string ?? sender?.ToString() ?? "";

    /// <summary>Empties every slot and puts the flags back to their start values.</summary>
    internal static void Reset()
    {
        foreach (var f in typeof(AceEvents).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (f.FieldType != typeof(AceEvent)) continue;
            if (f.GetValue(null) is AceEvent e) e.Clear();
            else f.SetValue(null, new AceEvent());
        }
        isEffectsEnabled = true;
        isVideoAvailableToShow = false;
    }
}
