using System.Globalization;
using System.Text;
using TorqueTrails.Engine;

namespace TorqueTrails.Server.Tests.Support;

/// <summary>Recordings for the tests, made from the committed level solutions.</summary>
public static class Rides
{
    public static readonly string Content = ContentLocator.Find() ?? throw new InvalidOperationException("no content folder next to the tests");

    public static string SolutionText(string level) => File.ReadAllText(Path.Combine(Content, "solutions", level + ".input"));

    public static byte[] Solution(string level) => File.ReadAllBytes(Path.Combine(Content, "solutions", level + ".input"));

    /// <summary>The records of a solution (throttle and lean lines, no header).</summary>
    public static List<string> Records(string level) => SolutionText(level).Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(1).ToList();

    public static byte[] File1(string scene, IReadOnlyCollection<string> records, string version = "1", string step = "0.02") =>
        Encoding.ASCII.GetBytes("TorqueTrails-ride-input " + version + " " + scene + " " + step + " " + records.Count.ToString(CultureInfo.InvariantCulture) + "\n" + string.Join("\n", records) + "\n");

    /// <summary>The solution ridden after waiting <paramref name="steps"/> physics steps at the start: a valid, slower ride.</summary>
    public static byte[] Delayed(string level, int steps) => File1(level, Enumerable.Repeat("0 0", steps).Concat(Records(level)).ToList());

    /// <summary>A level's solution as a best-run file that says it took <paramref name="steps"/> steps and was kept under <paramref name="build"/> (this build's when null).</summary>
    public static byte[] BestRunFile(string level, int? steps = null, string? build = null, IReadOnlyCollection<string>? records = null)
    {
        var ride = TorqueTrails.Game.Riding.RideRecording.Parse(records == null ? SolutionText(level) : Encoding.ASCII.GetString(File1(level, records)), "solution");
        var run = new TorqueTrails.Game.Riding.BestRun(level, ride) { Steps = steps ?? ride.Count, Build = build ?? TorqueTrails.Game.Riding.RideBuild.Of(Content, level) };
        for (int i = 0; i < TorqueTrails.Game.Riding.BestRun.PoseCount(run.Steps, run.PoseEvery); i++) run.Poses.Add(default);
        return Encoding.ASCII.GetBytes(run.ToText());
    }

    /// <summary>The solution with records added after its finish: another file of the same ride.</summary>
    public static byte[] WithTail(string level, int extra) => File1(level, Records(level).Concat(Enumerable.Repeat("1 0", extra)).ToList());
}
