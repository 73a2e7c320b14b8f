namespace TorqueTrails.Game.Tween;

/// <summary>What a tween animates.</summary>
public enum TweenerType
{
    /// <summary>The world position; for a UI element its anchored position instead.</summary>
    Position = 0,
    /// <summary>The local scale.</summary>
    Scale = 1,
    /// <summary>Nothing: no property is written for this kind.</summary>
    UIPosition = 2,
}
