using TorqueTrails.Engine;

namespace TorqueTrails.Game;

/// <summary>
/// Who answers the device back key (Escape). A screen or panel that uses the key adds a claim while
/// it is shown (in its enable step, removed in its disable step), or marks the key handled in the
/// frame it used it. The fallback that quits the program asks <see cref="IsHandledElsewhere"/> at
/// the end of the frame and stays out when anyone answered.
/// </summary>
public static class BackKey
{
    private static readonly List<Func<bool>> Claims = new();
    private static long _handledFrame = -1;

    static BackKey() => GameRunState.Register(Reset);

    /// <summary>
    /// Adds a claim: while it returns true the back key belongs to its owner (a menu not at its top
    /// level, an open panel). Pass the same delegate to <see cref="RemoveClaim"/>.
    /// </summary>
    public static void AddClaim(Func<bool> claim)
    {
        if (!Claims.Contains(claim)) Claims.Add(claim);
    }

    public static void RemoveClaim(Func<bool> claim) => Claims.Remove(claim);

    /// <summary>Says the back key was used in this frame (a panel closed on it).</summary>
    public static void MarkHandled() => _handledFrame = Time.frameCount;

    public static bool HandledThisFrame => _handledFrame == Time.frameCount;

    /// <summary>True when the back key was used this frame or someone claims it now.</summary>
    public static bool IsHandledElsewhere
    {
        get
        {
            if (HandledThisFrame) return true;
            foreach (var c in Claims.ToArray())
                if (c()) return true;
            return false;
        }
    }

    private static void Reset()
    {
        Claims.Clear();
        _handledFrame = -1;
    }
}
