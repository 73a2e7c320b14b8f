using TorqueTrails.Engine;

namespace TorqueTrails.Game.Presentation;

using TorqueTrails.Game.Framework;

/// <summary>
/// Once per run, picks the render resolution from the screen's size and orientation and decides
/// whether this machine gets the high-quality effects (<see cref="AceEvents.isEffectsEnabled"/>),
/// selecting the quality level to match. Sets the target frame rate whenever it is enabled.
/// </summary>
public sealed class AceResolutionManager : Behaviour
{
    public const int TargetFrameRate = 30;
    /// <summary>Below this much memory (megabytes) the effects stay off.</summary>
    public const int MinEffectsMemory = 2048;

    public static bool OnlyOnce;

    static AceResolutionManager() => GameRunState.Register(() => OnlyOnce = false);

    /// <summary>What the set-up picks for a screen.</summary>
    public readonly record struct Choice(int Width, int Height, bool FullScreen, bool Effects);

    /// <summary>
    /// The resolution and the effects for a screen of w x h pixels in an orientation, on a machine
    /// with the given memory (megabytes).
    /// </summary>
    public static Choice Choose(int w, int h, ScreenOrientation orientation, int memoryMegabytes)
    {
        bool portrait = orientation is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;
        Choice c;
        if (h > 1300 && portrait) c = new Choice(720, 1280, true, true);
        else if (w > 1300 && !portrait) c = new Choice(1280, 720, true, true);
        else c = new Choice((int)(w / 1.25), (int)(h / 1.25), true, false);
        if (memoryMegabytes < MinEffectsMemory) c = c with { Effects = false };
        return c;
    }

    protected override void OnEnable() => Application.targetFrameRate = TargetFrameRate;

    protected override void OnStart()
    {
        if (OnlyOnce) return;
        OnlyOnce = true;
        var screen = Screen.currentResolution;
        var c = Choose(screen.width, screen.height, Screen.orientation, SystemInfo.systemMemorySize);
        Screen.SetResolution(c.Width, c.Height, c.FullScreen);
        SelectQuality(c.Effects);
    }

    /// <summary>
    /// The player changed the quality setting: "auto" chooses by the same rule as the start, a fixed
    /// level is taken as it is, and the scene's effects follow at once.
    /// </summary>
    public static void ApplyQuality()
    {
        var screen = Screen.currentResolution;
        SelectQuality(Choose(screen.width, screen.height, Screen.orientation, SystemInfo.systemMemorySize).Effects);
        foreach (var q in Objects.FindObjectsOfType<QualityManager>()) q.SwitchEffects();
    }

    private static void SelectQuality(bool autoEffects)
    {
        AceEvents.isEffectsEnabled = autoEffects;
        // a machine that cannot draw the effects in time (software rendering) goes without them
        if (QualitySettings.machineLimit is int limit && limit < QualitySettings.High) AceEvents.isEffectsEnabled = false;
        // the player's own choice in the settings wins over the screen rule
        if (QualitySettings.playerChoice is int chosen) AceEvents.isEffectsEnabled = chosen >= QualitySettings.High;
        QualitySettings.SetQualityLevel(AceEvents.isEffectsEnabled ? QualitySettings.High : QualitySettings.Low, true);
        Log.Info("Current QualitySetting level is " + QualitySettings.GetQualityLevel());
    }
}
