namespace TorqueTrails.Game.Framework;

/// <summary>Which contacts an <see cref="AceAction"/> counts.</summary>
public enum OtherObject
{
    AnyOne = 0,
    SpecifiedName = 1,
    SpecifiedTag = 2,
}
