using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tween;

using TorqueTrails.Game.Framework;

/// <summary>
/// The menu scene's list of named menus. A <see cref="AceEvents.PlayMenuTween"/> request plays every
/// menu whose name contains the requested text, so the same request alternately brings a menu in and
/// sends it away. Enabling the holder also resumes a paused game.
/// </summary>
public sealed class MenusTweenHolder : Behaviour
{
    public MenuTween[] MenuTweens = Array.Empty<MenuTween>();

    [NonSerialized] private EventHandler? _playMenuTween;

    protected override void OnEnable()
    {
        AceEvents.PlayMenuTween.Subscribe(_playMenuTween ??= PlayMenuTween);
        Time.timeScale = 1;
    }

    protected override void OnDisable() => AceEvents.PlayMenuTween.Unsubscribe(_playMenuTween);

    public void PlayMenuTween(object? obj, EventArgs args)
    {
        var name = AceEvents.SenderText(obj);
        bool played = false;
        foreach (var menu in MenuTweens)
        {
            if (menu?.MenuName == null || !menu.MenuName.Contains(name, StringComparison.Ordinal)) continue;
            menu.PlayTween();
            played = true;
        }
        if (!played) Log.Warning("PlayMenuTween \"" + name + "\": no menu of this scene has that name; nothing moved");
    }

    /// <summary>The menu named exactly so, or null.</summary>
    public MenuTween? Find(string menuName)
    {
        foreach (var menu in MenuTweens)
            if (menu != null && string.Equals(menu.MenuName, menuName, StringComparison.Ordinal)) return menu;
        return null;
    }

    /// <summary>Whether the menu named exactly so is on screen (or sliding in).</summary>
    public bool IsShown(string menuName) => Find(menuName)?.IsShown ?? false;
}
