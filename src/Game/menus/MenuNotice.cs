using System.Collections;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Menus;

/// <summary>
/// A short notice at the top of the menu: shows a message for a few seconds and fades away. It tells
/// the player when a scene could not be loaded (the details are in the log).
/// </summary>
public sealed class MenuNotice : Behaviour
{
    public Text? message;
    public float seconds = 5f;

    [NonSerialized] private Action<string, string>? _onLoadFailed;
    [NonSerialized] private Routine? _hide;

    /// <summary>The text on show, or null when the notice is hidden.</summary>
    public string? Showing { get; private set; }

    protected override void OnEnable()
    {
        World.Current.Scenes.LoadFailed += _onLoadFailed ??= OnLoadFailed;
        Fade(0, 0);
        Showing = null;
    }

    protected override void OnDisable() => World.Current.Scenes.LoadFailed -= _onLoadFailed;

    private void OnLoadFailed(string scene, string error) =>
        Show("Could not open " + scene + ". The details are in game.log.");

    public void Show(string text)
    {
        if (message != null) message.text = text;
        Showing = text;
        Fade(1, 0.15f);
        StopRoutine(_hide);
        _hide = StartRoutine(HideLater());
    }

    private IEnumerator HideLater()
    {
        // real time: a notice also goes while the game is paused
        yield return new WaitForSecondsRealtime(seconds);
        Fade(0, 0.6f);
        Showing = null;
        _hide = null;
    }

    private void Fade(float alpha, float duration)
    {
        foreach (var g in GetComponentsInChildren<Graphic>())
            g.CrossFadeAlpha(alpha, duration, true);
    }
}
