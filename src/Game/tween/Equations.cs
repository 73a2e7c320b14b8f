/*
 * Computes the in-between value of a move at a given moment. ChangeVector and ChangeFloat pick a
 * curve from one static table by its Ease value and call it with time, begin, change and duration.
 * AceTweener calls ChangeVector on updates while a move is running, passing finish minus begin as
 * the change, and applies the finish value itself once the duration is over. The functions keep no
 * state between calls, so moments may be asked for in any order. They do not clamp time: the
 * curves are meant for t from 0 to d, with d above zero.
 */
using System.Numerics;

namespace TorqueTrails.Game.Tween;

/// <summary>An easing curve: the value at time <c>t</c> of a move from <c>b</c> by <c>c</c> over <c>d</c>.</summary>
public delegate float EaseFunction(float t, float b, float c, float d);

/// <summary>
/// Robert Penner's easing equations, with the OutIn variants and the corrected exponential curves of
/// the Tweener library. Every function takes the time since the move began (t), the begin value (b),
/// the change (c) and the duration (d).
/// </summary>
public static class Equations
{
    private const float HalfPi = MathF.PI / 2f;
    private const float TwoPi = MathF.PI * 2f;
    /// <summary>
    /// Sets how far the back curves overrun: with this value EaseInBack is lowest about 0.42 of the
    /// way through, near b - 0.1c.
    /// </summary>
    private const float BackOvershoot = 1.70158f;

    /// <summary>The curves indexed by <see cref="Ease"/> value; built once.</summary>
    public static readonly EaseFunction[] methods =
    {
        EaseNone,
        EaseInQuad, EaseOutQuad, EaseInOutQuad, EaseOutInQuad,
        EaseInCubic, EaseOutCubic, EaseInOutCubic, EaseOutInCubic,
        EaseInQuart, EaseOutQuart, EaseInOutQuart, EaseOutInQuart,
        EaseInQuint, EaseOutQuint, EaseInOutQuint, EaseOutInQuint,
        EaseInSine, EaseOutSine, EaseInOutSine, EaseOutInSine,
        EaseInExpo, EaseOutExpo, EaseInOutExpo, EaseOutInExpo,
        EaseInCirc, EaseOutCirc, EaseInOutCirc, EaseOutInCirc,
        EaseInElastic, EaseOutElastic, EaseInOutElastic, EaseOutInElastic,
        EaseInBack, EaseOutBack, EaseInOutBack, EaseOutInBack,
        EaseInBounce, EaseOutBounce, EaseInOutBounce, EaseOutInBounce,
    };

    /// <summary>Eases x, y and z separately; a component that comes out as not-a-number is written as 0.</summary>
    public static Vector3 ChangeVector(float t, Vector3 b, Vector3 c, float d, Ease ease)
    {
        // The enum value is the table index, so the table and Ease must keep the same order:
        // EaseOutBounce is 1 + 4 x 9 + 1 = 38 in both. A value outside the enum throws here.
        var f = methods[(int)ease];
        float x = f(t, b.X, c.X, d), y = f(t, b.Y, c.Y, d), z = f(t, b.Z, c.Z, d);
        // Not-a-number arises from 0 / 0 (t and d both zero) or from the circular curves' square
        // root when t is beyond d. The replacement is a plain 0, not the begin value; infinities
        // pass through.
        return new Vector3(float.IsNaN(x) ? 0 : x, float.IsNaN(y) ? 0 : y, float.IsNaN(z) ? 0 : z);
    }

    /// <summary>
    /// Returns the curve's result as it is, without the not-a-number replacement that ChangeVector
    /// makes.
    /// </summary>
    public static float ChangeFloat(float t, float b, float c, float d, Ease ease) => methods[(int)ease](t, b, c, d);

    // ---- linear and powers ----

    public static float EaseNone(float t, float b, float c, float d) => c * t / d + b;

    public static float EaseInQuad(float t, float b, float c, float d)
    {
        // From here t is the fraction of the move done; halfway, 0.5 squared gives a quarter of
        // the change.
        t /= d;
        return c * t * t + b;
    }

    public static float EaseOutQuad(float t, float b, float c, float d)
    {
        t /= d;
        return -c * t * (t - 2) + b;
    }

    public static float EaseInOutQuad(float t, float b, float c, float d)
    {
        // Counting in half durations makes t run from 0 to 2, so 1 is the midpoint where the two
        // formulas meet, both giving b + c / 2.
        t /= d / 2;
        if (t < 1) return c / 2 * t * t + b;
        t--;
        return -c / 2 * (t * (t - 2) - 1) + b;
    }

    /// <summary>
    /// Each half runs a whole curve at double speed over half the change. With d = 2 and t = 1.5,
    /// the second half calls EaseInQuad at time 1 from b + c / 2, giving b + 0.625c.
    /// </summary>
    public static float EaseOutInQuad(float t, float b, float c, float d) =>
        t < d / 2 ? EaseOutQuad(t * 2, b, c / 2, d) : EaseInQuad(t * 2 - d, b + c / 2, c / 2, d);

    public static float EaseInCubic(float t, float b, float c, float d)
    {
        t /= d;
        return c * t * t * t + b;
    }

    public static float EaseOutCubic(float t, float b, float c, float d)
    {
        // Shifted to run from -1 to 0, so the cube plus one climbs from 0 to 1 and flattens at the
        // end.
        t = t / d - 1;
        return c * (t * t * t + 1) + b;
    }

    public static float EaseInOutCubic(float t, float b, float c, float d)
    {
        t /= d / 2;
        if (t < 1) return c / 2 * t * t * t + b;
        t -= 2;
        return c / 2 * (t * t * t + 2) + b;
    }

    public static float EaseOutInCubic(float t, float b, float c, float d) =>
        t < d / 2 ? EaseOutCubic(t * 2, b, c / 2, d) : EaseInCubic(t * 2 - d, b + c / 2, c / 2, d);

    public static float EaseInQuart(float t, float b, float c, float d)
    {
        t /= d;
        return c * t * t * t * t + b;
    }

    public static float EaseOutQuart(float t, float b, float c, float d)
    {
        t = t / d - 1;
        // An even power loses the sign of t, so it falls from 1 to 0; subtracting 1 and negating c
        // turns that into a rise. Halfway: 1 - 0.0625 = 0.9375 of the change.
        return -c * (t * t * t * t - 1) + b;
    }

    public static float EaseInOutQuart(float t, float b, float c, float d)
    {
        t /= d / 2;
        if (t < 1) return c / 2 * t * t * t * t + b;
        t -= 2;
        return -c / 2 * (t * t * t * t - 2) + b;
    }

    public static float EaseOutInQuart(float t, float b, float c, float d) =>
        t < d / 2 ? EaseOutQuart(t * 2, b, c / 2, d) : EaseInQuart(t * 2 - d, b + c / 2, c / 2, d);

    public static float EaseInQuint(float t, float b, float c, float d)
    {
        t /= d;
        return c * t * t * t * t * t + b;
    }

    public static float EaseOutQuint(float t, float b, float c, float d)
    {
        t = t / d - 1;
        return c * (t * t * t * t * t + 1) + b;
    }

    public static float EaseInOutQuint(float t, float b, float c, float d)
    {
        t /= d / 2;
        if (t < 1) return c / 2 * t * t * t * t * t + b;
        t -= 2;
        return c / 2 * (t * t * t * t * t + 2) + b;
    }

    public static float EaseOutInQuint(float t, float b, float c, float d) =>
        t < d / 2 ? EaseOutQuint(t * 2, b, c / 2, d) : EaseInQuint(t * 2 - d, b + c / 2, c / 2, d);

    // ---- sine ----

    public static float EaseInSine(float t, float b, float c, float d) => -c * MathF.Cos(t / d * HalfPi) + c + b;

    public static float EaseOutSine(float t, float b, float c, float d) => c * MathF.Sin(t / d * HalfPi) + b;

    /// <summary>
    /// The cosine falls from 1 to -1 over the move, so the expression rises from 0 to c.
    /// </summary>
    public static float EaseInOutSine(float t, float b, float c, float d) => -c / 2 * (MathF.Cos(MathF.PI * t / d) - 1) + b;

    public static float EaseOutInSine(float t, float b, float c, float d) =>
        t < d / 2 ? EaseOutSine(t * 2, b, c / 2, d) : EaseInSine(t * 2 - d, b + c / 2, c / 2, d);

    // ---- exponential: the small corrections make the curves meet their ends without a jump ----

    public static float EaseInExpo(float t, float b, float c, float d) =>
        t == 0 ? b : c * MathF.Pow(2, 10 * (t / d - 1)) + b - c * 0.001f;

    /// <summary>
    /// The power still leaves 1/1024 of the change at the end, which the factor 1.001 makes up; the
    /// equality test returns the exact finish.
    /// </summary>
    public static float EaseOutExpo(float t, float b, float c, float d) =>
        t == d ? b + c : c * 1.001f * (-MathF.Pow(2, -10 * t / d) + 1) + b;

    public static float EaseInOutExpo(float t, float b, float c, float d)
    {
        // Both exact tests must come before t is rescaled to half durations, as they compare with
        // the caller's units.
        if (t == 0) return b;
        if (t == d) return b + c;
        t /= d / 2;
        if (t < 1) return c / 2 * MathF.Pow(2, 10 * (t - 1)) + b - c * 0.0005f;
        return c / 2 * 1.0005f * (-MathF.Pow(2, -10 * (t - 1)) + 2) + b;
    }

    public static float EaseOutInExpo(float t, float b, float c, float d) =>
        t < d / 2 ? EaseOutExpo(t * 2, b, c / 2, d) : EaseInExpo(t * 2 - d, b + c / 2, c / 2, d);

    // ---- circular ----

    public static float EaseInCirc(float t, float b, float c, float d)
    {
        t /= d;
        // Needs t within -1 to 1, or the root is not-a-number. At 0.6 the root is 0.8, so a fifth
        // of the change is done.
        return -c * (MathF.Sqrt(1 - t * t) - 1) + b;
    }

    public static float EaseOutCirc(float t, float b, float c, float d)
    {
        t = t / d - 1;
        return c * MathF.Sqrt(1 - t * t) + b;
    }

    public static float EaseInOutCirc(float t, float b, float c, float d)
    {
        t /= d / 2;
        if (t < 1) return -c / 2 * (MathF.Sqrt(1 - t * t) - 1) + b;
        t -= 2;
        return c / 2 * (MathF.Sqrt(1 - t * t) + 1) + b;
    }

    public static float EaseOutInCirc(float t, float b, float c, float d) =>
        t < d / 2 ? EaseOutCirc(t * 2, b, c / 2, d) : EaseInCirc(t * 2 - d, b + c / 2, c / 2, d);

    // ---- elastic: amplitude equal to the change, a period of 0.3 of the duration (0.45 for InOut) ----

    public static float EaseInElastic(float t, float b, float c, float d)
    {
        if (t == 0) return b;
        t /= d;
        if (t == 1) return b + c;
        // s is a quarter period, which puts the sine at -1 when the shifted t is 0, so the wave
        // lands on b + c. d cancels out of the angle, so the number of swings is the same for any
        // duration.
        float p = d * 0.3f, s = p / 4;
        t -= 1;
        return -(c * MathF.Pow(2, 10 * t) * MathF.Sin((t * d - s) * TwoPi / p)) + b;
    }

    public static float EaseOutElastic(float t, float b, float c, float d)
    {
        if (t == 0) return b;
        t /= d;
        if (t == 1) return b + c;
        float p = d * 0.3f, s = p / 4;
        return c * MathF.Pow(2, -10 * t) * MathF.Sin((t * d - s) * TwoPi / p) + c + b;
    }

    public static float EaseInOutElastic(float t, float b, float c, float d)
    {
        if (t == 0) return b;
        t /= d / 2;
        // t counts half durations here, so the end is 2, not 1.
        if (t == 2) return b + c;
        float p = d * 0.45f, s = p / 4;
        t -= 1;
        // After the shift, a negative t is the first half, with the swing growing; from 0 on it
        // decays. Both formulas give b + c / 2 at 0.
        if (t < 0) return -0.5f * (c * MathF.Pow(2, 10 * t) * MathF.Sin((t * d - s) * TwoPi / p)) + b;
        return c * MathF.Pow(2, -10 * t) * MathF.Sin((t * d - s) * TwoPi / p) * 0.5f + c + b;
    }

    public static float EaseOutInElastic(float t, float b, float c, float d) =>
        t < d / 2 ? EaseOutElastic(t * 2, b, c / 2, d) : EaseInElastic(t * 2 - d, b + c / 2, c / 2, d);

    // ---- back: overshoots by about a tenth ----

    public static float EaseInBack(float t, float b, float c, float d)
    {
        const float s = BackOvershoot;
        t /= d;
        // The bracket is negative until t passes s / (s + 1), about 0.63, so the value first backs
        // away from the target.
        return c * t * t * ((s + 1) * t - s) + b;
    }

    public static float EaseOutBack(float t, float b, float c, float d)
    {
        const float s = BackOvershoot;
        t = t / d - 1;
        return c * (t * t * ((s + 1) * t + s) + 1) + b;
    }

    public static float EaseInOutBack(float t, float b, float c, float d)
    {
        // Each half covers only half the change, so the larger constant, about 2.59, keeps the
        // overrun near a tenth of the whole change.
        const float s = BackOvershoot * 1.525f;
        t /= d / 2;
        if (t < 1) return c / 2 * (t * t * ((s + 1) * t - s)) + b;
        t -= 2;
        return c / 2 * (t * t * ((s + 1) * t + s) + 2) + b;
    }

    public static float EaseOutInBack(float t, float b, float c, float d) =>
        t < d / 2 ? EaseOutBack(t * 2, b, c / 2, d) : EaseInBack(t * 2 - d, b + c / 2, c / 2, d);

    // ---- bounce ----

    public static float EaseOutBounce(float t, float b, float c, float d)
    {
        t /= d;
        // 7.5625 is 2.75 squared, so this first fall reaches exactly the full change at t = 1 /
        // 2.75.
        if (t < 1 / 2.75f) return c * (7.5625f * t * t) + b;
        if (t < 2 / 2.75f)
        {
            // Centres t on the lowest point of the rebound, 0.75 of the change. At both edges of
            // this arc t is 0.5 / 2.75 from the centre, adding 0.25, so it joins its neighbours at
            // the full change.
            t -= 1.5f / 2.75f;
            return c * (7.5625f * t * t + 0.75f) + b;
        }
        if (t < 2.5f / 2.75f)
        {
            t -= 2.25f / 2.75f;
            return c * (7.5625f * t * t + 0.9375f) + b;
        }
        // The last arc ends exactly at c: 0.125 squared is 0.015625, plus 0.984375 makes 1.
        t -= 2.625f / 2.75f;
        return c * (7.5625f * t * t + 0.984375f) + b;
    }

    /// <summary>
    /// The Out curve played backwards and taken from c; it is run from 0 so that b is added only
    /// once.
    /// </summary>
    public static float EaseInBounce(float t, float b, float c, float d) => c - EaseOutBounce(d - t, 0, c, d) + b;

    /// <summary>
    /// The halves also start from 0, because the scaling by 0.5 would otherwise halve b as well.
    /// </summary>
    public static float EaseInOutBounce(float t, float b, float c, float d) =>
        t < d / 2 ? EaseInBounce(t * 2, 0, c, d) * 0.5f + b : EaseOutBounce(t * 2 - d, 0, c, d) * 0.5f + c * 0.5f + b;

    public static float EaseOutInBounce(float t, float b, float c, float d) =>
        t < d / 2 ? EaseOutBounce(t * 2, b, c / 2, d) : EaseInBounce(t * 2 - d, b + c / 2, c / 2, d);
}
