namespace TorqueTrails.Engine;

/// <summary>
/// A panel that holds the whole screen (an ad): while it is on, the game reads no keys and no
/// pointer, the keyboard focus stays where it was beneath it, and Enter (or Space) and Escape are
/// its own, each acting on its release after a press made while the panel was up, so a key that
/// closes it never also presses what lies beneath. Its own buttons take the pointer as usual.
/// </summary>
public sealed class ModalPanel : Behaviour
{
    /// <summary>Enter or Space was released; null, or <see cref="confirmAllowed"/> false, ignores the key.</summary>
    [NonSerialized] public Action? onConfirm;
    [NonSerialized] public bool confirmAllowed = true;
    /// <summary>Escape was released.</summary>
    [NonSerialized] public Action? onCancel;

    [NonSerialized] internal bool ConfirmArmed, CancelArmed;

    protected internal override void OnEnable()
    {
        ConfirmArmed = CancelArmed = false;
        World.Current.UI.AddModal(this);
    }

    protected internal override void OnDisable() => World.Current.UI.RemoveModal(this);
}
