namespace TorqueTrails.Game.Framework;

/// <summary>Number helpers.</summary>
public static class Extensions
{
    /// <summary>
    /// Maps <paramref name="value"/> from the range from1..to1 onto from2..to2, clamped first when asked.
    /// An empty source range (from1 = to1) maps everything to from2 instead of dividing by zero.
    /// </summary>
    public static float Remap(this float value, float from1, float to1, float from2, float to2, bool isClamped)
    {
        if (isClamped)
        {
            if (value < from1) value = from1;
            else if (value > to1) value = to1;
        }
        if (from1 == to1) return from2;
        return (value - from1) / (to1 - from1) * (to2 - from2) + from2;
    }
}
