using TorqueTrails.Engine;

namespace TorqueTrails.Game.Framework;

/// <summary>
/// The back key (Escape on the desktop). A handler that acts on a release claims it, so one release
/// does one thing and a handler of last resort (quit where nothing else takes the back key) can ask
/// afterwards whether anyone did.
/// </summary>
public static class BackKey
{
    public const KeyCode Key = KeyCode.Escape;

    private static long _claimedFrame = -1, _releasedFrame = -1, _reportedFrame = -1;

    static BackKey() => GameRunState.Register(() =>
    {
        _claimedFrame = _releasedFrame = _reportedFrame = -1;
        ClaimedBy = null;
        QuitQuestion = null;
    });

    /// <summary>
    /// Asks the player whether to quit, where a screen can (the menu's hub sets it while it is up):
    /// true when the question was put.
    /// </summary>
    public static Func<bool>? QuitQuestion;

    /// <summary>
    /// The back key was released this frame: Escape, or the pad's B wherever the menus' controls are
    /// worked (while riding, B drives backward).
    /// </summary>
    public static bool Released => Input.GetKeyUp(Key) || (Input.GetPadButtonUp(PadButton.B) && World.Current.UI.NavigationEnabled);

    /// <summary>Someone acted on this frame's release.</summary>
    public static bool ClaimedThisFrame => _claimedFrame == Time.frameCount;

    /// <summary>What claimed the last release (for the log and tests).</summary>
    public static string? ClaimedBy { get; private set; }

    /// <summary>Claims this frame's release; false when there was none or it is already claimed.</summary>
    public static bool TryClaim(string by)
    {
        if (!Released || ClaimedThisFrame) return false;
        _claimedFrame = Time.frameCount;
        ClaimedBy = by;
        return true;
    }

    /// <summary>
    /// For the handler of last resort, called once every frame: true, once, for a release of an
    /// earlier frame that nobody claimed in its frame.
    /// </summary>
    public static bool UnclaimedRelease()
    {
        long frame = Time.frameCount;
        // only the release of the frame just before: one seen before a scene without this handler
        // (the shop) was claimed there, and the claim of a later release must not make it look unclaimed
        bool unclaimed = _releasedFrame >= 0 && _releasedFrame == frame - 1 && _claimedFrame != _releasedFrame && _reportedFrame != _releasedFrame;
        if (unclaimed) _reportedFrame = _releasedFrame;
        if (Released) _releasedFrame = frame;
        return unclaimed;
    }
}
