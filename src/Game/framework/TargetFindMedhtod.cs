namespace TorqueTrails.Game.Framework;

/// <summary>How an <see cref="AceAction"/> picks the object its task acts on.</summary>
public enum TargetFindMedhtod
{
    thisObject = 0,
    byCollision = 1,
    byTriggered = 2,
    byTag = 3,
    byName = 4,
}
