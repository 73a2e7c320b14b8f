using System.Globalization;
using TorqueTrails.Server.Data;

namespace TorqueTrails.Server.Verify;

/// <summary>Decides a run from its recording; one per worker, called by that worker only.</summary>
public interface IRunVerifier
{
    /// <summary>The verdict, or null when <paramref name="stopping"/> turned true first (the run goes back unjudged).</summary>
    Verdict? Verify(byte[] recording, double? claimedTime, Func<bool> stopping);
}

/// <summary>
/// Replays a run in the worker's sandbox with this server's build and content, and lists it with the
/// time of that replay only when the ride reached the finish; otherwise the verdict says why. A
/// replay stops at the level's time limit in game time and at <see cref="CpuSeconds"/> of processor
/// time, whichever comes first.
/// </summary>
public sealed class ReplayVerifier(ReplaySandbox sandbox, string contentRoot, double cpuSeconds) : IRunVerifier
{
    /// <summary>Two times within half the shown precision are the same time.</summary>
    public const double TimeTolerance = 0.005;

    public double CpuSeconds => cpuSeconds;

    public Verdict? Verify(byte[] recording, double? claimedTime, Func<bool> stopping)
    {
        double start = ThreadCpuClock.Now();
        bool overBudget = false;
        var r = sandbox.Run(recording, contentRoot, () =>
        {
            if (stopping()) return false;
            overBudget = ThreadCpuClock.Now() - start > cpuSeconds;
            return !overBudget;
        });
        string At(double t) => t.ToString("0.00", CultureInfo.InvariantCulture) + " s";
        // a best run kept under another build that no longer rides as it did says why first
        Verdict Refused(string why) => Verdict.Rejected(r.Error != null && r.End != "Unreadable" ? "another version (" + r.Error + "): " + why : why);
        switch (r.End)
        {
            case "Complete":
                double time = Math.Round(r.Time, 2);
                if (claimedTime is double claimed && Math.Abs(claimed - time) > TimeTolerance)
                    return Refused("other time: this build's replay finishes in " + At(time) + ", not in the " + At(claimed) + " sent with it");
                return new Verdict(true, r.Steps, time, null, r.RideHash);
            case "GameOver":
                return Refused("did not finish: the lives ran out at " + At(r.Time));
            case "OutOfTime":
                return Refused("did not finish within the level's time limit of " + r.TimeLimit.ToString("0.##", CultureInfo.InvariantCulture) + " s");
            case "InputEnded":
                return Refused("did not finish: the bike had not reached the finish " + RideReplayAfter + " s after the input ended");
            case "NotALevel":
                return Verdict.Rejected("the recording is not of a level of this build");
            case "Stopped":
                if (!overBudget) return null;
                return Verdict.Rejected("the replay used more than " + cpuSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s of processor time");
            default:
                return Verdict.Rejected("not a recording this build replays: " + r.Error);
        }
    }

    /// <summary>
    /// Replays the committed solution of a level and throws unless it finishes in the table's time: a
    /// worker whose copy of the game does not ride as this build (files replaced under a running
    /// server, say) must not judge anyone's ride. It also loads the sandbox's copy whole, up front.
    /// </summary>
    public void CheckBuild(LeaderboardLevel level)
    {
        var file = Path.Combine(contentRoot, "solutions", level.Scene + ".input");
        var v = Verify(File.ReadAllBytes(file), level.SolutionTime, () => false);
        if (v is not { Verified: true })
            throw new InvalidOperationException("this build does not ride its own solution of " + level.Scene + " in " + level.SolutionTime.ToString("0.00", CultureInfo.InvariantCulture) + " s (" + (v?.Reason ?? "stopped") + ")");
    }

    private static readonly string RideReplayAfter = Game.RideReplay.AfterInputSeconds.ToString(CultureInfo.InvariantCulture);
}
