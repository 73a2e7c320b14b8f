using TorqueTrails.Engine;
using TorqueTrails.Engine.Content;

namespace TorqueTrails.Game.Menus;

using TorqueTrails.Game.Framework;

/// <summary>
/// The settings screen: volumes, display, quality, the ride's keys and the best-run ghost, each
/// control applying and storing its setting as it changes. The menu opens it from the hub (its back
/// step closes it); a level opens it from the pause menu, which it returns to (<see cref="ReturnTo"/>).
/// A line at its foot says what was refused or what waits for the next start.
/// </summary>
public sealed class SettingsMenu : Ace
{
    /// <summary>The menu name of the screen's slide in the menu scene.</summary>
    public const string MenuName = MenuNames.SettingsMenu;
    public const string BackButton = Buttons.SettingsBack;

    /// <summary>The screen's buttons: back (the menu's back step hears it too) and putting the keys back.</summary>
    [MatchesContent(GameContentKinds.Button)]
    public static class Buttons
    {
        public const string SettingsBack = "SettingsBack";
        public const string ResetKeys = "ResetKeys";
    }

    /// <summary>Real seconds a notice stays.</summary>
    public const float NoticeSeconds = 3f;

    /// <summary>In a level, the pause menu the screen goes back to; in the menu, nothing (the back step closes it).</summary>
    public SceneObject? ReturnTo;
    /// <summary>The line for notices.</summary>
    public Text? Notice;

    [NonSerialized] private double _noticeUntil;

    protected override void OnEnable()
    {
        base.OnEnable();
        ShowNotice(null);
    }

    public override void OnButtonClick(object? obj, EventArgs args)
    {
        if (!gameObject.activeInHierarchy) return;
        switch (AceEvents.SenderText(obj))
        {
            case Buttons.SettingsBack:
                if (ReturnTo != null) Close();
                break;
            case Buttons.ResetKeys:
                var settings = GameSettings.Current;
                settings.Keys.Reset();
                settings.Commit(World.Current);
                ShowNotice("Keys back to the defaults");
                break;
        }
    }

    protected override void OnUpdate()
    {
        if (Notice != null && Notice.text.Length > 0 && Time.realtimeSinceStartup >= _noticeUntil) Notice.text = "";
    }

    /// <summary>In a level the back key (unless a key being bound took it) returns to the pause menu.</summary>
    protected override void OnLateUpdate()
    {
        if (ReturnTo != null && BackKey.Released && !BackKey.ClaimedThisFrame && BackKey.TryClaim(nameof(SettingsMenu))) Close();
    }

    private void Close()
    {
        gameObject.SetActive(false);
        if (!Objects.IsGone(ReturnTo)) ReturnTo!.SetActive(true);
    }

    /// <summary>Shows a notice for a few seconds; null clears it.</summary>
    public void ShowNotice(string? text)
    {
        if (Notice == null) return;
        Notice.text = text ?? "";
        _noticeUntil = Time.realtimeSinceStartup + NoticeSeconds;
    }

    /// <summary>The screen a control sits on, for its notices.</summary>
    public static SettingsMenu? Of(Component control) => control.GetComponentInParent<SettingsMenu>();
}
