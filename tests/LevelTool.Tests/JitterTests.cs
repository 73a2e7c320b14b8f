using TorqueTrails.Game;
using TorqueTrails.Game.Riding;

namespace TorqueTrails.Tools.Tests;

/// <summary>The jitter check's variants: a few key changes moved by at most three steps, nothing else touched.</summary>
public sealed class JitterTests
{
    private static RideRecording Solution()
    {
        var r = new RideRecording("AirportLevel1", 0.02f);
        // throttle all the way, lean back, level, forward, level, each held for 40 steps
        sbyte[] leans = [0, -1, 0, 1, 0, -1, 0, 1, 0, 0];
        foreach (var l in leans)
            for (int i = 0; i < 40; i++) r.Add(1, l);
        return r;
    }

    [Fact]
    public void A_variant_moves_three_to_five_key_changes_by_one_to_three_steps_and_keeps_everything_else_then_holds_the_last_keys()
    {
        var solution = Solution();
        var edges = Enumerable.Range(1, solution.Count - 1).Where(i => solution.Records[i] != solution.Records[i - 1]).ToList();
        var variants = Enumerable.Range(0, 40).Select(s => Jitter.Variant(solution, new Random(s))).ToList();
        foreach (var v in variants)
        {
            // a rider a little behind keeps the last keys down past the solution's end
            Assert.Equal(solution.Count + 250, v.Count);
            Assert.All(v.Records.Skip(solution.Count), r => Assert.Equal(solution.Records[^1], r));
            var changed = Enumerable.Range(0, solution.Count).Where(i => v.Records[i] != solution.Records[i]).ToList();
            // every changed step lies within three steps of a key change and takes a neighbour's keys
            Assert.All(changed, i => Assert.Contains(edges, e => i >= e - Jitter.MaxShift && i < e + Jitter.MaxShift));
            Assert.All(changed, i => Assert.True(v.Records[i] == solution.Records[Math.Max(0, i - Jitter.MaxShift)] || v.Records[i] == solution.Records[Math.Min(solution.Count - 1, i + Jitter.MaxShift)]));
            int moved = edges.Count(e => changed.Any(i => i >= e - Jitter.MaxShift && i < e + Jitter.MaxShift));
            Assert.InRange(moved, 3, 5);
        }
        // the variants differ from one another
        Assert.True(variants.Select(v => string.Join(",", v.Records)).Distinct().Count() > 30);
    }
}
