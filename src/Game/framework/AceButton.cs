/*
 * Turns a press on a UI control into a broadcast by name, and then into one configured action. A
 * pointer release or Press raises the static buttonUp event, to which each enabled button
 * subscribes, so a button reacts to its own release through the same route as to another's. The
 * handler, onButtonDown, compares names and schedules ButtonAction, while OnSubmit calls that
 * handler directly and skips the broadcast. ButtonAction first asks SetUpProblem whether the
 * chosen kind can run, then plays the click, acts and vibrates.
 */
using System.Globalization;
using TorqueTrails.Engine;
using TorqueTrails.Engine.Content;

namespace TorqueTrails.Game.Framework;

/// <summary>
/// A clickable control. Its release is broadcast by name to every enabled screen and button through
/// <see cref="buttonUp"/>; every button whose name is contained in the released name then performs
/// its own kind of action, after <see cref="DelayInAction"/> seconds of game time.
/// </summary>
public sealed class AceButton : Behaviour, IPointerDownHandler, IPointerUpHandler, ISubmitHandler
{
    /// <summary>The click every press plays.</summary>
    [MatchesContent(GameContentKinds.Sound)]
    public static class Sounds
    {
        public const string Click = "Click";
    }

    public ButtonType SelectedButtonType = ButtonType.EventGenerator;
    public SceneObject? ObjectToActivate;
    public SceneObject? ObjectToDeActivate;
    public Behaviour? behaviour;
    /// <summary>
    /// The PlayerPrefs key written by SetPlayerPrefence and SetPlayerPrefenceInt; the value stored
    /// under it comes from levelToLoad.
    /// </summary>
    public string stringValue = PrefKeys.PlayerIndex;
    public float DelayInAction;
    /// <summary>
    /// Holds a scene name for LoadLevel, the text to store for SetPlayerPrefence and the digits to
    /// parse for SetPlayerPrefenceInt. The content check treats it as a scene name only for the
    /// first of these.
    /// </summary>
    [NamesContent(ContentKinds.Scene, When = nameof(LoadsLevelByName))]
    public string levelToLoad = "";
    [NamesContent(GameContentKinds.Action, When = nameof(CallsAction))]
    [NamesContent(GameContentKinds.Tween, When = nameof(CallsTween))]
    public string aceActionScriptIDName = "";
    /// <summary>
    /// Gates the click sound as well as the vibration, so clearing it makes the button silent too.
    /// </summary>
    public bool canVibrate = true;

    /// <summary>A pointer went down on an active button; the sender is its name.</summary>
    public static AceEvent buttonDown = new();

    /// <summary>A pointer was released on an active button; the sender is its name.</summary>
    public static AceEvent buttonUp = new();

    [NonSerialized] private EventHandler? _onButtonDown;

    // what the two texts mean depends on the kind of button: the content check asks
    private bool LoadsLevelByName => SelectedButtonType == ButtonType.LoadLevel;
    private bool CallsAction => SelectedButtonType == ButtonType.AceActionScriptCall;
    private bool CallsTween => SelectedButtonType == ButtonType.AceTweenScriptCall;

    /// <summary>
    /// Creates the delegate on first use and hands out the same one afterwards, so switching the
    /// button on and off allocates no new handler.
    /// </summary>
    private EventHandler ButtonDownHandler => _onButtonDown ??= onButtonDown;

    protected override void OnCreate()
    {
        // Reports a missing reference early, at creation, but does not stop the button. The `when`
        // condition covers both kinds joined by `or`. SetUpProblem checks again at click time,
        // including ObjectToDeActivate.
        switch (SelectedButtonType)
        {
            case ButtonType.TargetActiveDeactiveParent or ButtonType.TargetActiveOnly when ObjectToActivate == null:
                Log.Error(name + " plz give reference to ObjectToActivate variable");
                break;
            case ButtonType.ScriptActive or ButtonType.ScriptDisable when behaviour == null:
                Log.Error(name + " plz give reference to behaviour variable");
                break;
        }
    }

    /// <summary>
    /// Despite the handler's name it listens to buttonUp: the action follows the release, and
    /// buttonDown only informs other listeners.
    /// </summary>
    protected override void OnEnable() => buttonUp += ButtonDownHandler;

    protected override void OnDisable() => buttonUp -= ButtonDownHandler;

    public void OnPointerDown(PointerEventData e)
    {
        if (gameObject.activeSelf) buttonDown.Raise(name);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (buttonUp.HasHandlers && gameObject.activeSelf) buttonUp.Raise(name);
    }

    /// <summary>A press made without the pointer (a keyboard shortcut): down and released at once, as a click is.</summary>
    public void Press()
    {
        if (!gameObject.activeSelf) return;
        buttonDown.Raise(name);
        if (buttonUp.HasHandlers) buttonUp.Raise(name);
    }

    /// <summary>Keyboard confirm: performs this button's action without telling the screens.</summary>
    public void OnSubmit(PointerEventData e)
    {
        // Uses the name of the selected object, or this button's own when nothing is selected. The
        // name test in onButtonDown still applies, so a selected object whose name does not
        // contain this one triggers nothing.
        var selected = World.Current.UI.currentSelectedGameObject?.name ?? name;
        Log.Info(selected);
        onButtonDown(selected, EventArgs.Empty);
    }

    public void onButtonDown(object? obj, EventArgs args)
    {
        if (!gameObject.activeSelf) return;
        // The test is case-sensitive and one-way: releasing "PlayAgain" also triggers a button
        // named "Play", but releasing "Play" does not trigger "PlayAgain". Keep this in mind when
        // naming buttons that are enabled together.
        if (!AceEvents.SenderText(obj).Contains(name, StringComparison.Ordinal)) return;
        // a delayed call, so every screen has heard the release before the action runs
        Invoke(nameof(ButtonAction), DelayInAction);
    }

    public void ButtonAction()
    {
        // Checked when the delay has run out, not at the click, because a referenced object may
        // have gone in between. A problem returns before the sound, so a refused click gives no
        // feedback but the log line.
        var problem = SetUpProblem(out int intValue);
        if (problem != null)
        {
            Log.Warning(name + ": " + problem);
            return;
        }

        if (canVibrate && AceEvents.PlaySingleShotSound.HasHandlers) AceEvents.PlaySingleShotSound.Raise(Sounds.Click);

        switch (SelectedButtonType)
        {
            // Needs no work here: the release already reached the listeners through buttonUp.
            case ButtonType.EventGenerator:
                break;
            case ButtonType.TargetActiveDeactiveParent:
                ObjectToActivate!.SetActive(true);
                ObjectToDeActivate!.SetActive(false);
                break;
            case ButtonType.TargetActiveOnly:
                ObjectToActivate!.SetActive(true);
                break;
            case ButtonType.ScriptActive:
                behaviour!.enabled = true;
                break;
            case ButtonType.ScriptDisable:
                behaviour!.enabled = false;
                break;
            case ButtonType.SetPlayerPrefence:
                Log.Info("pasing value " + levelToLoad);
                PlayerPrefs.SetString(stringValue, levelToLoad ?? "");
                Log.Info(PlayerPrefs.GetString(stringValue, levelToLoad ?? ""));
                break;
            case ButtonType.SetPlayerPrefenceInt:
                // SetUpProblem parsed this number from levelToLoad; text that does not parse never
                // gets this far.
                PlayerPrefs.SetInt(stringValue, intValue);
                break;
            case ButtonType.OpenUrl:
                OpenUrl();
                break;
            case ButtonType.ApplicationQuit:
                Application.Quit();
                Log.Info("Exit");
                break;
            case ButtonType.LoadNextLevel:
                // SetUpProblem has already made sure that the next index exists in the build.
                SceneLoader.LoadSceneAsync(SceneLoader.GetActiveScene().buildIndex + 1);
                break;
            case ButtonType.LoadLevel:
                SceneLoader.LoadSceneAsync(levelToLoad ?? "");
                break;
            case ButtonType.LoadedLevel:
                // Loads the active scene again by its name, which restarts the level.
                SceneLoader.LoadScene(SceneLoader.GetActiveScene().name);
                break;
            case ButtonType.GamePaused:
                AceEvents.MuteSound.Raise(null);
                Time.timeScale = 0;
                break;
            // DelayInAction counts game time, which stands still while timeScale is 0, so a resume
            // button needs a delay of zero.
            case ButtonType.Gameresumed:
                AceEvents.playSound.Raise(null);
                Time.timeScale = 1;
                break;
            case ButtonType.FbLike:
                FbLike();
                break;
            case ButtonType.StopMusic:
                AceEvents.MuteSound.Raise(null);
                break;
            case ButtonType.StartMusic:
                AceEvents.playSound.Raise(null);
                break;
            case ButtonType.PramoteGame:
                GameLink();
                break;
            case ButtonType.OpenReview:
                OutsideLinks.Open(OutsideLinks.StoreDetails(Application.identifier));
                break;
            case ButtonType.AceActionScriptCall:
                AceEvents.AceActionCall.Raise(aceActionScriptIDName);
                break;
            case ButtonType.AceTweenScriptCall:
                TweenCalls.PlayById(aceActionScriptIDName);
                break;
        }

        if (canVibrate) Vibration.Vibrate(5);
    }

    /// <summary>Why the configured action cannot run now, or null. A faulty button does nothing at all.</summary>
    private string? SetUpProblem(out int intValue)
    {
        // An out parameter must be set on every path; only SetPlayerPrefenceInt gives it another
        // value.
        intValue = 0;
        switch (SelectedButtonType)
        {
            case ButtonType.TargetActiveDeactiveParent:
                if (Objects.IsGone(ObjectToActivate)) return "no ObjectToActivate set; the click does nothing";
                if (Objects.IsGone(ObjectToDeActivate)) return "no ObjectToDeActivate set; the click does nothing";
                return null;
            case ButtonType.TargetActiveOnly:
                return Objects.IsGone(ObjectToActivate) ? "no ObjectToActivate set; the click does nothing" : null;
            case ButtonType.ScriptActive:
            case ButtonType.ScriptDisable:
                return Objects.IsGone(behaviour) ? "no behaviour set; the click does nothing" : null;
            case ButtonType.SetPlayerPrefenceInt:
                // Accepts a sign and surrounding spaces, as in " -3 ". Text such as "1.5", an
                // empty value or a number beyond the 32-bit range is refused, and the stored
                // preference stays as it was.
                return int.TryParse(levelToLoad, NumberStyles.Integer, CultureInfo.InvariantCulture, out intValue)
                    ? null
                    : "value \"" + levelToLoad + "\" for key \"" + stringValue + "\" is not a whole number; nothing stored";
            case ButtonType.LoadNextLevel:
            {
                int index = SceneLoader.GetActiveScene().buildIndex;
                if (index < 0) return "the running scene is not in the build, so it has no next level; nothing loaded";
                // With 5 scenes in the build, index 3 passes and loads 4, while index 4 gives 5 >=
                // 5 and is refused.
                if (index + 1 >= SceneLoader.sceneCountInBuildSettings) return "the running scene is the last of the build; nothing loaded";
                return null;
            }
            default:
                return null;
        }
    }

    /// <summary>Opens the maker's developer page, then tells whoever listens.</summary>
    public void OpenUrl()
    {
        OutsideLinks.Open(OutsideLinks.Get(OutsideLinks.DeveloperPage));
        AceEvents.OpenMoreGames.Raise(null);
    }

    public void FbLike() => OutsideLinks.Open(OutsideLinks.Get(OutsideLinks.SocialPage));

    public void GameLink() => OutsideLinks.Open(OutsideLinks.Get(OutsideLinks.StorePage));

    /// <summary>
    /// Called by GameRunState.Reset, since static events outlive the buttons. A button still
    /// enabled at that moment loses its subscription and hears releases again only after its next
    /// OnEnable.
    /// </summary>
    internal static void ResetStatics()
    {
        buttonDown.Clear();
        buttonUp.Clear();
    }
}
