using TorqueTrails.Engine;

namespace TorqueTrails.Game.Menus;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Presentation;

/// <summary>
/// A setting of the settings screen with a few values (on or off, the frame cap, the quality): a
/// click or the press key takes the next value, Left and Right (keys or pad) step through them while
/// it has the focus. Each value is applied at once and stored.
/// </summary>
public sealed class SettingChoice : Behaviour, IPointerClickHandler, IMoveHandler
{
    /// <summary>The setting: "fullScreen", "vsync", "frameCap", "quality" or "ghost".</summary>
    public string entry = GameSettings.FullScreenEntry;
    /// <summary>Shows the value.</summary>
    public Text? valueText;

    [NonSerialized] private Action? _onChanged;

    private static readonly string[] OnOff = ["OFF", "ON"];
    private static readonly string[] Caps = ["OFF", "60", "120", "144"];
    private static readonly string[] QualityNames = ["AUTO", "LOW", "HIGH"];

    protected override string? Validate() => Labels.Length > 0 ? null : "a settings choice sets \"" + entry + "\", which has no values to choose";

    private string[] Labels => entry switch
    {
        GameSettings.FullScreenEntry or GameSettings.VSyncEntry or GameSettings.GhostEntry => OnOff,
        GameSettings.FrameCapEntry => Caps,
        GameSettings.QualityEntry => QualityNames,
        _ => [],
    };

    /// <summary>The value now, as an index into its labels.</summary>
    public int Index
    {
        get
        {
            var s = GameSettings.Current;
            return entry switch
            {
                GameSettings.FullScreenEntry => s.FullScreen ? 1 : 0,
                GameSettings.VSyncEntry => s.VSync ? 1 : 0,
                GameSettings.GhostEntry => s.Ghost ? 1 : 0,
                GameSettings.FrameCapEntry => Math.Max(0, Array.IndexOf(GameSettings.FrameCaps, s.FrameCap)),
                _ => Math.Max(0, Array.IndexOf(GameSettings.Qualities, s.Quality)),
            };
        }
    }

    protected override void OnEnable()
    {
        GameSettings.Current.Changed += _onChanged ??= Show;
        Show();
    }

    protected override void OnDisable()
    {
        if (_onChanged != null) GameSettings.Current.Changed -= _onChanged;
    }

    public void OnPointerClick(PointerEventData e) => Step(1);

    public bool OnMove(NavDirection direction)
    {
        if (direction is not (NavDirection.Left or NavDirection.Right)) return false;
        Step(direction == NavDirection.Right ? 1 : -1);
        return true;
    }

    /// <summary>Takes the next (or previous) value, round the list.</summary>
    public void Step(int by)
    {
        var control = GetComponent<Selectable>();
        if (control != null && !control.interactable) return;
        int n = Labels.Length;
        if (n == 0) return;
        int i = ((Index + by) % n + n) % n;
        var s = GameSettings.Current;
        bool quality = false;
        switch (entry)
        {
            case GameSettings.FullScreenEntry: s.FullScreen = i == 1; break;
            case GameSettings.VSyncEntry: s.VSync = i == 1; break;
            case GameSettings.GhostEntry: s.Ghost = i == 1; break;
            case GameSettings.FrameCapEntry: s.FrameCap = GameSettings.FrameCaps[i]; break;
            case GameSettings.QualityEntry:
                s.Quality = GameSettings.Qualities[i];
                quality = true;
                break;
        }
        s.Commit(World.Current, quality);
        if (quality) AceResolutionManager.ApplyQuality();
        // edge smoothing is chosen when the window opens
        if (quality) SettingsMenu.Of(this)?.ShowNotice("Edge smoothing follows at the next start");
    }

    private void Show()
    {
        if (valueText != null && Labels.Length > 0) valueText.text = Labels[Index];
    }
}
