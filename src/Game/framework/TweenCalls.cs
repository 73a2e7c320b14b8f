using TorqueTrails.Engine;

namespace TorqueTrails.Game.Framework;

/// <summary>
/// A tween played by its id through <see cref="AceEvents.AceTweenCall"/>, with a warning when nothing
/// answered it, so a misspelt id in content shows in the log. A tween that plays, or another handler
/// that acts on the call, says so through <see cref="AnswerCall"/>.
/// </summary>
public static class TweenCalls
{
    private static bool _answered;

    static TweenCalls() => GameRunState.Register(() => _answered = false);

    public static void PlayById(string id)
    {
        _answered = false;
        AceEvents.AceTweenCall.Raise(id);
        if (!_answered) Log.Warning("AceTweenCall \"" + id + "\": no enabled tween has this id; nothing played");
    }

    /// <summary>Tells <see cref="PlayById"/> that the call was acted on.</summary>
    public static void AnswerCall() => _answered = true;
}
