using TorqueTrails.Engine;

namespace TorqueTrails.Game.Level;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Riding;

/// <summary>
/// The start gate of every level: the player's first five level starts wait for seven taps on a
/// tap panel (Space, Enter or the pad's A count as taps); later starts begin the ride at once. It is
/// what raises the game start, but in a replay of a ride that began after the panel had waited: that
/// replay starts the ride itself, at the step it began then, and the panel stays out of it.
/// </summary>
public sealed class Tutorial : Ace
{
    /// <summary>Level starts that show the tap panel.</summary>
    public const int ShownStarts = 5;

    public SceneObject? HudMenu;
    public SceneObject? TutorialContainer;
    public Image? progressFill;
    /// <summary>The start panel's heading: it names the level when the level has a title.</summary>
    public Text? levelTitleText;
    /// <summary>The start panel's line of riding keys: it names the keys the player has bound.</summary>
    public Text? keysText;

    private float tapCount;

    [NonSerialized] private EventHandler? _onGameStart;

    private EventHandler GameStartHandler => _onGameStart ??= OnGameStart;

    protected override void OnCreate() => GameRestart = false;

    // no button dispatch here: the base steps are left out on purpose
    protected override void OnEnable() => AceEvents.OnGameStart += GameStartHandler;

    protected override void OnDisable() => AceEvents.OnGameStart -= GameStartHandler;

    protected override void OnStart()
    {
        if (levelTitleText != null && Objects.FindObjectOfType<GameController>() is { levelTitle.Length: > 0 } level)
            levelTitleText.text = level.levelTitle;
        if (keysText != null)
        {
            keysText.text = GameSettings.Current.Keys.RideHint();
            // long key names (L-SHIFT, R-CTRL) keep the line on one row
            if (keysText.text.Length > LongestHint) keysText.fontSize = Math.Max(14, keysText.fontSize * LongestHint / keysText.text.Length);
        }
        int shown = PlayerPrefs.GetInt(PrefKeys.AlreadyShownCount, 0);
        // a replay that starts the ride itself neither waits for taps nor starts at once
        if (!ReplayStart.Holds(gameObject.World))
        {
            if (shown < ShownStarts)
            {
                if (TutorialContainer != null) TutorialContainer.SetActive(true);
            }
            else AceEvents.OnGameStart.Raise(null);
        }
        PlayerPrefs.SetInt(PrefKeys.AlreadyShownCount, shown + 1);
    }

    /// <summary>The letters the keys' line holds at its font size.</summary>
    private const int LongestHint = 72;

    /// <summary>Taps that start the ride.</summary>
    public const int TapsToStart = 7;

    protected override void OnUpdate()
    {
        if (ReplayStart.Holds(gameObject.World)) return;
        // a tap anywhere; at a keyboard, Space or Enter; on a pad, A. Several in one frame count as one.
        if (Input.GetMouseButtonDown(0) || Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(KeyCode.Return) || Input.GetPadButtonDown(PadButton.A)) tapCount += 1;
        // the bar is full at the tap that starts the ride, not one tap before it
        if (progressFill != null) progressFill.fillAmount = tapCount.Remap(0, TapsToStart, 0, 1, false);
        if (tapCount >= TapsToStart) AceEvents.OnGameStart.Raise(null);
    }

    public void OnGameStart(object? obj, EventArgs args)
    {
        GameRestart = false;
        if (HudMenu != null) HudMenu.SetActive(true);
        gameObject.SetActive(false);
    }
}
