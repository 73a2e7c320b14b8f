using System.Security.Cryptography;
using System.Text;
using TorqueTrails.Engine;
using TorqueTrails.Game;
using TorqueTrails.Game.Riding;

namespace TorqueTrails.Server.Verify;

/// <summary>
/// The one call a worker makes into its own copy of the engine and the game (see
/// <see cref="ReplaySandbox"/>): only types every copy shares (bytes, texts, numbers, a delegate)
/// cross, in and out.
/// </summary>
public static class ReplayEntry
{
    /// <summary>
    /// End: a <see cref="ReplayEnd"/> name, or "Unreadable" with the reader's message as Error. For a
    /// best run kept under another build than this server's, Error says so whatever the end.
    /// </summary>
    public static (string End, int Steps, double Time, double TimeLimit, byte[]? RideHash, string? Error) Run(byte[] file, string contentRoot, Func<bool> keepGoing)
    {
        // the game's log is the player's diagnostics; here it would only repeat every replay's load
        Log.ToConsole = false;
        Log.Clear();
        // a recording, or a best-run file: its ride and the shields it took, which its replay takes again
        RideRecording recording;
        IReadOnlyList<int> shields;
        string? otherBuild = null;
        try
        {
            var text = Encoding.ASCII.GetString(file);
            (recording, shields) = BestRun.ReadRide(text, "recording", Clock.DefaultFixedDeltaTime);
            if (text.StartsWith(BestRun.Magic + " ", StringComparison.Ordinal))
            {
                var run = BestRun.Parse(text, "recording", Clock.DefaultFixedDeltaTime);
                string here = RideBuild.Of(contentRoot, run.Level);
                if (run.Build != here) otherBuild = "kept by game " + run.GameVersion + " under build " + run.Build + ", this server's is " + here;
            }
        }
        catch (Exception e) when (e is RideRecordingException or BestRunException) { return ("Unreadable", 0, 0, 0, null, e.Message); }
        var result = RideReplay.Run(contentRoot, recording, keepGoing, shields);
        var o = result.Outcome;
        int steps = o?.Steps ?? 0;
        byte[]? hash = result.End == ReplayEnd.Complete ? RideHash(recording, result.RecordsUsed, shields) : null;
        return (result.End.ToString(), steps, o?.Time ?? 0, result.TimeLimit, hash, otherBuild);
    }

    /// <summary>
    /// What decides the ride: the level, the step, the upgrades, the records up to the finish and the
    /// shields taken on the way. Two files with the same digest are the same ride, whatever follows the
    /// finish in either.
    /// </summary>
    private static byte[] RideHash(RideRecording r, int records, IReadOnlyList<int> shields)
    {
        if (shields.Any(s => s < records))
        {
            var taken = Encoding.ASCII.GetBytes("shields " + string.Join(" ", shields.Where(s => s < records)) + "\n");
            return SHA256.HashData([.. RideHash(r, records, []), .. taken]);
        }
        var head = Encoding.ASCII.GetBytes(r.Scene + "\n" + r.StepSeconds.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + "\n" + r.Upgrades.ToText() + "\n");
        var ride = r.Head(Math.Min(records, r.Count));
        int n = ride.Count;
        if (ride.WrittenVersion >= RideRecording.AnalogueVersion)
        {
            // a pad's values between, the restarts at a checkpoint and the wait before the start: the ride as its file writes it
            var text = Encoding.ASCII.GetBytes(ride.ToText());
            return SHA256.HashData([.. head, .. text]);
        }
        var bytes = new byte[head.Length + 2 * n];
        head.CopyTo(bytes, 0);
        for (int i = 0; i < n; i++)
        {
            bytes[head.Length + 2 * i] = (byte)(ride.Records[i].Throttle + 1);
            bytes[head.Length + 2 * i + 1] = (byte)(ride.Records[i].Lean + 1);
        }
        return SHA256.HashData(bytes);
    }
}
