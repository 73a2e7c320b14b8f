using TorqueTrails.Engine;

namespace TorqueTrails.Game.Framework;

/// <summary>
/// Base behaviour of screens and actors. While enabled it hears every UI button release through
/// <see cref="OnButtonClick"/>; it also raises the sound, ad and leaderboard events and loads scenes.
/// The order in which the engine calls its steps is set out on <see cref="Behaviour"/>.
/// </summary>
public class Ace : Behaviour
{
    [NonSerialized] private Transform? thisTrans_P;
    [NonSerialized] private RigidBody? rigidBody_P;
    private bool isVideoADDAvailable;

    public static bool GameRestart;
    public static float PlayerHealth;
    public static bool Reverse;
    public static int BounsCoins;
    /// <summary>Respawns used in the current level.</summary>
    public static int RetryCountLeft;
    /// <summary>Lives per level; raised by extra-heart rewards and kept for the whole run.</summary>
    public static int TotalRetryCount = 3;
    public static Transform? PlayerTrans;

    // one delegate for both steps, so the disable step removes exactly what the enable step added
    [NonSerialized] private EventHandler? _buttonClickHandler;

    private EventHandler ButtonClickHandler => _buttonClickHandler ??= OnButtonClick;

    public Transform thisTrans => thisTrans_P ??= transform;

    /// <summary>The rigid body on this object, looked up on first use.</summary>
    public RigidBody? rigidBody
    {
        get
        {
            if (Objects.IsGone(rigidBody_P)) rigidBody_P = GetComponent<RigidBody>();
            return rigidBody_P;
        }
    }

    protected override void OnEnable() => AceButton.buttonUp += ButtonClickHandler;

    protected override void OnDisable() => AceButton.buttonUp -= ButtonClickHandler;

    /// <summary>A button was released; <paramref name="obj"/> is its scene-object name.</summary>
    public virtual void OnButtonClick(object? obj, EventArgs args) { }

    public void PlayerSingleShotSound(string clipName) => AceEvents.PlaySingleShotSound.Raise(clipName);

    public void PlayLoopSpound(string clipName) => AceEvents.PlayLoopSound.Raise(clipName);

    public void StopLoopSpound(string clipName) => AceEvents.StopLoopSound.Raise(clipName);

    private bool CheckAd()
    {
        if (AceEvents.CheckIfVideoAvailable.HasHandlers)
        {
            isVideoADDAvailable = false;
            AceEvents.CheckIfVideoAvailable.Raise(this);
        }
        return isVideoADDAvailable;
    }

    /// <summary>Asks whether a rewarded video is ready; a handler answers by setting it on the sender.</summary>
    public bool IsVideoAdAvailable
    {
        get => CheckAd();
        set => isVideoADDAvailable = value;
    }

    public void showADD() => AceEvents.showAdd.Raise(gameObject.name);

    public void ShowVideoReWard() => AceEvents.showVideo.Raise(gameObject.name);

    public AsyncOperation LoadScene(string sceneName) => SceneLoader.LoadSceneAsync(sceneName);

    public AsyncOperation LoadScene(int sceneNumber) => SceneLoader.LoadSceneAsync(sceneNumber);

    public void SubmitScoreToLeaderBoard(int score) => AceEvents.silentScoreSubmit.Raise(score);

    public void ShowLeaderBoard() => AceEvents.displayLeaderBoard.Raise(null);

    internal static void ResetStatics()
    {
        GameRestart = false;
        PlayerHealth = 0;
        Reverse = false;
        BounsCoins = 0;
        RetryCountLeft = 0;
        TotalRetryCount = 3;
        PlayerTrans = null;
    }
}
