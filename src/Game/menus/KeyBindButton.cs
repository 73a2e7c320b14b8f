using TorqueTrails.Engine;

namespace TorqueTrails.Game.Menus;

using TorqueTrails.Game.Framework;

/// <summary>
/// One key of a ride action on the settings screen (its first or second key). Clicked or pressed,
/// it waits for a key: a free one takes the place; a key another action has, or one the game keeps
/// for itself, is refused with the reason on the screen; Esc (or the pad's B) leaves the key as it
/// was. While it waits, the keys move no focus and press nothing; it lets go once the key is up.
/// </summary>
public sealed class KeyBindButton : Behaviour, IPointerClickHandler
{
    public RideAction action;
    /// <summary>0 for the action's first key, 1 for its second.</summary>
    public int slot;
    /// <summary>Shows the key.</summary>
    public Text? label;

    public const string Waiting = "PRESS KEY";

    private enum Phase { Idle, Waiting, Releasing }

    [NonSerialized] private Phase _phase;
    [NonSerialized] private KeyCode _taken;
    [NonSerialized] private Action? _onChanged;

    /// <summary>The button that waits for a key, if any: only one at a time.</summary>
    private static KeyBindButton? _listening;

    static KeyBindButton() => GameRunState.Register(() => _listening = null);

    protected override void OnEnable()
    {
        GameSettings.Current.Changed += _onChanged ??= Show;
        Show();
    }

    protected override void OnDisable()
    {
        if (_onChanged != null) GameSettings.Current.Changed -= _onChanged;
        if (_phase != Phase.Idle) Stop();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (_phase != Phase.Idle) return;
        if (_listening != null && _listening != this && !Objects.IsGone(_listening)) _listening.Stop();
        _listening = this;
        _phase = Phase.Waiting;
        World.Current.UI.KeysCaptured = true;
        if (label != null) label.text = Waiting;
    }

    protected override void OnUpdate()
    {
        switch (_phase)
        {
            case Phase.Waiting:
                Listen();
                break;
            case Phase.Releasing:
                // the key stays held for a moment: nothing else may take its release for a press
                if (!Input.GetKey(_taken)) Stop();
                break;
        }
    }

    private void Listen()
    {
        if (BackKey.Released)
        {
            BackKey.TryClaim(nameof(KeyBindButton));
            Stop();
            return;
        }
        var key = PressedKey();
        if (key == KeyCode.None) return;
        // Esc cancels on its release (above), so the back key's release is not left to the screens
        if (key == BackKey.Key) return;
        var refused = GameSettings.Current.Keys.TryBind(action, slot, key);
        if (refused != null) SettingsMenu.Of(this)?.ShowNotice(refused + ": not changed");
        else GameSettings.Current.Commit(World.Current);
        _taken = key;
        _phase = Phase.Releasing;
        Show();
    }

    private static readonly KeyCode[] AllKeys = Enum.GetValues<KeyCode>();

    private static KeyCode PressedKey()
    {
        foreach (var k in AllKeys)
            if (k != KeyCode.None && Input.GetKeyDown(k)) return k;
        return KeyCode.None;
    }

    private void Stop()
    {
        _phase = Phase.Idle;
        if (_listening == this) _listening = null;
        if (World.CurrentOrNull is { } w) w.UI.KeysCaptured = false;
        Show();
    }

    private void Show()
    {
        if (label == null) return;
        if (_phase == Phase.Waiting)
        {
            label.text = Waiting;
            return;
        }
        var keys = GameSettings.Current.Keys.KeysOf(action);
        label.text = slot < keys.Count ? KeyBindings.KeyName(keys[slot]) : "-";
    }
}
