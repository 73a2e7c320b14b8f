/*
 * Pins the easing functions from four sides: the order of the delegate table against the Ease
 * enum, the two ends of the curves, computed values at the half and quarter, and the shape found
 * by sampling. ChangeFloat takes the time, begin value, change and duration, in that order. The
 * third number is thus a distance and not the finish, which is begin plus change. Sweep supplies
 * the lowest and highest value and the direction for the shape tests.
 */
using System.Numerics;

namespace TorqueTrails.Game.Tests.Tween;

using TorqueTrails.Game.Tween;

public sealed class EquationsTests
{
    /// <summary>
    /// The order here and in Variants is part of the check, since an enum value is computed from
    /// the two positions.
    /// </summary>
    private static readonly string[] Families = { "Quad", "Cubic", "Quart", "Quint", "Sine", "Expo", "Circ", "Elastic", "Back", "Bounce" };
    private static readonly string[] Variants = { "In", "Out", "InOut", "OutIn" };

    [Fact]
    public void The_table_holds_each_curve_at_the_value_of_its_name()
    {
        Assert.Equal(41, Enum.GetValues<Ease>().Length);
        Assert.Equal(41, Equations.methods.Length);
        Assert.Equal(nameof(Equations.EaseNone), Equations.methods[(int)Ease.Linear].Method.Name);
        for (int f = 0; f < Families.Length; f++)
        {
            for (int v = 0; v < Variants.Length; v++)
            {
                string name = "Ease" + Variants[v] + Families[f];
                // Linear holds 0 and each family takes four values in a row. EaseInOutCubic has f
                // = 1 and v = 2, so 1 + 4 + 2 = 7; the last is 1 + 36 + 3 = 40, which makes 41
                // entries.
                int value = 1 + 4 * f + v;
                Assert.Equal(name, ((Ease)value).ToString());
                Assert.Equal(name, Equations.methods[value].Method.Name);
            }
        }
    }

    public static TheoryData<Ease> AllCurves()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllCurves))]
    public void Every_curve_begins_at_its_begin_value_and_ends_at_its_finish(Ease ease)
    {
        // a move from 3 to 13 over 2 seconds; the exponential curves carry a correction of a tenth of a percent
        const float b = 3, c = 10, d = 2;
        // The tolerance follows from the change: a correction of 0.001 on a move of 10 is 0.01,
        // just under 0.011.
        Assert.Equal(b, Equations.ChangeFloat(0, b, c, d, ease), 0.011f);
        Assert.Equal(b + c, Equations.ChangeFloat(d, b, c, d, ease), 0.011f);
    }

    /// <summary>
    /// With a unit move the result is the curve's own fraction. EaseInQuad gives 0.5 squared = 0.25
    /// and its out form 1 - 0.25 = 0.75. EaseInBack gives 0.25 (2.70158 x 0.5 - 1.70158) =
    /// -0.0876975, below the start.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5)]
    [InlineData(Ease.EaseInQuad, 0.25)]
    [InlineData(Ease.EaseOutQuad, 0.75)]
    [InlineData(Ease.EaseInOutQuad, 0.5)]
    [InlineData(Ease.EaseInCubic, 0.125)]
    [InlineData(Ease.EaseOutCubic, 0.875)]
    [InlineData(Ease.EaseInQuart, 0.0625)]
    [InlineData(Ease.EaseOutQuart, 0.9375)]
    [InlineData(Ease.EaseInQuint, 0.03125)]
    [InlineData(Ease.EaseOutQuint, 0.96875)]
    [InlineData(Ease.EaseInSine, 0.29289322)]
    [InlineData(Ease.EaseOutSine, 0.70710678)]
    [InlineData(Ease.EaseInOutSine, 0.5)]
    [InlineData(Ease.EaseInExpo, 0.03025)]          // 2^-5 less the 0.001 correction
    [InlineData(Ease.EaseOutExpo, 0.96971875)]      // 1.001 (1 - 2^-5)
    [InlineData(Ease.EaseInCirc, 0.13397460)]
    [InlineData(Ease.EaseOutCirc, 0.86602540)]
    [InlineData(Ease.EaseInElastic, -0.015625)]     // -2^-5 sin(pi/6)
    [InlineData(Ease.EaseOutElastic, 1.015625)]
    [InlineData(Ease.EaseInBack, -0.0876975)]
    [InlineData(Ease.EaseOutBack, 1.0876975)]
    [InlineData(Ease.EaseOutBounce, 0.765625)]
    [InlineData(Ease.EaseInBounce, 0.234375)]
    public void Halfway_values_of_a_unit_move(Ease ease, double expected)
    {
        Assert.Equal(expected, Equations.ChangeFloat(0.5f, 0, 1, 1, ease), 1e-5);
    }

    /// <summary>
    /// In its first half an in-out curve is usually half its in curve at twice the time: quad gives
    /// 0.25 / 2 = 0.125 and expo 0.03025 / 2 = 0.015125. Back and elastic do not follow this: half
    /// of -0.0876975 is about -0.0438, not -0.0997, so their values cannot be derived from the in
    /// curves above.
    /// </summary>
    [Theory]
    [InlineData(Ease.EaseInOutQuad, 0.125)]
    [InlineData(Ease.EaseInOutCubic, 0.0625)]
    [InlineData(Ease.EaseInOutQuart, 0.03125)]
    [InlineData(Ease.EaseInOutQuint, 0.015625)]
    [InlineData(Ease.EaseInOutSine, 0.14644661)]
    [InlineData(Ease.EaseInOutExpo, 0.015125)]
    [InlineData(Ease.EaseInOutCirc, 0.0669873)]
    [InlineData(Ease.EaseInOutElastic, 0.01196944)]
    [InlineData(Ease.EaseInOutBack, -0.09968184)]
    [InlineData(Ease.EaseInOutBounce, 0.1171875)]
    public void Quarter_way_values_of_the_in_out_curves(Ease ease, double expected)
    {
        Assert.Equal(expected, Equations.ChangeFloat(0.25f, 0, 1, 1, ease), 1e-5);
        // symmetric about the middle
        Assert.Equal(1 - expected, Equations.ChangeFloat(0.75f, 0, 1, 1, ease), 1e-4);
    }

    [Theory]
    [InlineData(Ease.EaseOutInQuad, Ease.EaseOutQuad, Ease.EaseInQuad)]
    [InlineData(Ease.EaseOutInExpo, Ease.EaseOutExpo, Ease.EaseInExpo)]
    [InlineData(Ease.EaseOutInElastic, Ease.EaseOutElastic, Ease.EaseInElastic)]
    [InlineData(Ease.EaseOutInBounce, Ease.EaseOutBounce, Ease.EaseInBounce)]
    public void An_out_in_curve_is_its_out_curve_over_the_first_half_and_its_in_curve_over_the_second(Ease outIn, Ease outCurve, Ease inCurve)
    {
        const float b = 2, c = 8, d = 4;
        // Both halves cover half the change at double speed. At t = 1.1 the out curve is read at
        // 2.2 of 4, from 2 by 4; at t = 3 the in curve is read at 2 of 4, from 6 by 4.
        foreach (float t in new[] { 0.3f, 1.1f, 1.9f })
            Assert.Equal(Equations.ChangeFloat(2 * t, b, c / 2, d, outCurve), Equations.ChangeFloat(t, b, c, d, outIn), 5);
        foreach (float t in new[] { 2.1f, 3.0f, 3.9f })
            Assert.Equal(Equations.ChangeFloat(2 * t - d, b + c / 2, c / 2, d, inCurve), Equations.ChangeFloat(t, b, c, d, outIn), 5);
    }

    /// <summary>
    /// Samples 1001 points of a unit move. The first point cannot count as a step back because last
    /// starts at the lowest float, and drops up to 1e-4 are taken as rounding.
    /// </summary>
    private static (float Min, float Max, bool Monotone) Sweep(Ease ease)
    {
        float min = float.MaxValue, max = float.MinValue, last = float.MinValue;
        bool monotone = true;
        for (int i = 0; i <= 1000; i++)
        {
            float v = Equations.ChangeFloat(i / 1000f, 0, 1, 1, ease);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
            if (v < last - 1e-4f) monotone = false;
            last = v;
        }
        return (min, max, monotone);
    }

    [Theory]
    [InlineData(Ease.EaseInBack, true, false)]
    [InlineData(Ease.EaseOutBack, false, true)]
    [InlineData(Ease.EaseInOutBack, true, true)]
    [InlineData(Ease.EaseInElastic, true, false)]
    [InlineData(Ease.EaseOutElastic, false, true)]
    [InlineData(Ease.EaseInOutElastic, true, true)]
    public void The_overshooting_curves_overshoot(Ease ease, bool below, bool above)
    {
        var (min, max, _) = Sweep(ease);
        Assert.Equal(below, min < -0.01f);
        Assert.Equal(above, max > 1.01f);
    }

    [Theory]
    [MemberData(nameof(AllCurves))]
    public void The_other_curves_stay_between_their_ends_and_only_the_bounces_turn_back(Ease ease)
    {
        string n = ease.ToString();
        if (n.Contains("Back") || n.Contains("Elastic")) return;
        var (min, max, monotone) = Sweep(ease);
        // The margins leave room for the 0.001 correction of the exponential curves.
        Assert.InRange(min, -0.0011f, 0.0011f);
        Assert.InRange(max, 0.999f, 1.0011f);
        Assert.Equal(!n.Contains("Bounce"), monotone);
    }

    [Fact]
    public void Out_expo_lands_exactly_on_the_finish_and_only_just_passes_it_before()
    {
        // The exact 7 needs the end handled apart from the formula, since 1.001 (1 - 2^-10) is
        // about 1.0000225 and would overshoot. The next check reads that value just before the
        // end.
        Assert.Equal(7f, Equations.EaseOutExpo(2, 2, 5, 2));
        Assert.Equal(1.0000225, Equations.EaseOutExpo(0.99999f, 0, 1, 1), 6);
    }

    [Fact]
    public void The_vector_form_eases_each_axis_and_writes_not_a_number_as_zero()
    {
        var v = Equations.ChangeVector(1, new Vector3(0, 10, -4), new Vector3(4, -10, 8), 2, Ease.Linear);
        Assert.Equal(new Vector3(2, 5, 0), v);
        // a zero duration without a change divides 0 by 0
        Assert.Equal(Vector3.Zero, Equations.ChangeVector(0, new Vector3(1, 2, 3), Vector3.Zero, 0, Ease.Linear));
        // The scalar form passes the NaN on, so the replacement by zero belongs to the vector
        // form. There the begin value (1, 2, 3) is lost as well.
        Assert.True(float.IsNaN(Equations.ChangeFloat(0, 1, 0, 0, Ease.Linear)));
    }
}
