/*
 * Selects the branch AceButton takes in its creation check, its set-up check and its action
 * switch. The explicit numbers keep each member's value fixed when members are reordered or
 * inserted.
 */
namespace TorqueTrails.Game.Framework;

/// <summary>The kind of action an <see cref="AceButton"/> performs after broadcasting its release.</summary>
public enum ButtonType
{
    EventGenerator = 0,
    TargetActiveDeactiveParent = 1,
    TargetActiveOnly = 2,
    ScriptActive = 3,
    ScriptDisable = 4,
    SetPlayerPrefence = 5,
    SetPlayerPrefenceInt = 6,
    OpenUrl = 7,
    ApplicationQuit = 8,
    LoadNextLevel = 9,
    LoadLevel = 10,
    LoadedLevel = 11,
    GamePaused = 12,
    Gameresumed = 13,
    FbLike = 14,
    StopMusic = 15,
    StartMusic = 16,
    PramoteGame = 17,
    OpenReview = 18,
    AceActionScriptCall = 19,
    AceTweenScriptCall = 20,
}
