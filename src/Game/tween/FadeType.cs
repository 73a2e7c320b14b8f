namespace TorqueTrails.Game.Tween;

/// <summary>What a fade does when its object is enabled.</summary>
public enum FadeType
{
    FadeIn = 0,
    FadeOut = 1,
    /// <summary>Near transparent, up to opaque, and back to near transparent a set time after the start.</summary>
    Fade0To1to0 = 2,
}
