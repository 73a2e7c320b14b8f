namespace TorqueTrails.Engine;

/// <summary>
/// A size, mass or radius: content that sets it to zero or less (or any part of a vector), or past
/// <see cref="ContentLimits.MaxScale"/>, is refused at load, naming the file and the field, since the
/// physics cannot simulate it nor the renderer draw it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class PositiveAttribute : Attribute { }

/// <summary>
/// A number content may set only from <see cref="Min"/> to <see cref="Max"/> (every part of a vector):
/// a count of things made at load, say, whose every unit costs memory.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class BoundedAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;
}

/// <summary>
/// How far content may place, scale and size things: far past any level (about a kilometre long, its
/// scenery a few hundred metres deep), well within what the game can draw. The loader refuses a
/// number past these, naming the file, the object and the field.
/// </summary>
public static class ContentLimits
{
    /// <summary>Metres from the origin an object may be placed, in every axis, in its parent and in the world.</summary>
    public const float MaxCoordinate = 10_000f;

    /// <summary>Largest scale in every axis, in its parent and in the world; largest size, mass or radius.</summary>
    public const float MaxScale = 10_000f;

    /// <summary>Metres from the origin a drawn mesh may reach: its place plus its scaled size.</summary>
    public const float MaxReach = 20_000f;

    /// <summary>Most points of one strip (a track outline: a level's longest has about 400).</summary>
    public const int MaxStripPoints = 20_000;
}
