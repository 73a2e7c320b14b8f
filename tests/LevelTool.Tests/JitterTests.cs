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

    /// <summary>The steps at which one key changes, and what it changes to.</summary>
    private static List<(int At, float To)> Changes(RideRecording r, Func<(float Throttle, float Lean), float> key, int count) =>
        Enumerable.Range(1, count - 1).Where(i => key(r.Records[i]) != key(r.Records[i - 1])).Select(i => (i, key(r.Records[i]))).ToList();

    [Fact]
    public void A_human_variant_moves_every_change_of_each_key_on_its_own_by_30_to_80_ms_and_keeps_their_order()
    {
        // the throttle lets go and comes back while the lean rocks back and forth
        var solution = new RideRecording("AirportLevel1", 0.02f);
        for (int i = 0; i < 400; i++) solution.Add(i is >= 100 and < 112 ? 0 : 1, (i / 30) % 3 - 1);
        var keys = new Func<(float Throttle, float Lean), float>[] { r => r.Throttle, r => r.Lean };
        var shifts = new List<int>();
        bool independent = false;
        for (int seed = 0; seed < 30; seed++)
        {
            var v = Jitter.HumanVariant(solution, new Random(seed));
            Assert.Equal(solution.Count + 250, v.Count);
            var moved = new List<int>[2];
            for (int k = 0; k < 2; k++)
            {
                var was = Changes(solution, keys[k], solution.Count);
                var now = Changes(v, keys[k], solution.Count);
                // the same changes in the same order, each 2 to 4 steps (40-80 ms, 30 ms rounds to 40) away
                Assert.Equal(was.Select(c => c.To), now.Select(c => c.To));
                moved[k] = was.Zip(now, (a, b) => b.At - a.At).ToList();
                Assert.All(moved[k], d => Assert.InRange(Math.Abs(d), 2, 4));
                shifts.AddRange(moved[k]);
            }
            // one amount for every change would be a rider who is late throughout, not one who misses each
            independent |= moved[0].Concat(moved[1]).Distinct().Count() > 2;
        }
        // early and late alike, each change by its own amount
        Assert.Contains(shifts, d => d < 0);
        Assert.Contains(shifts, d => d > 0);
        Assert.True(independent);
    }
}
