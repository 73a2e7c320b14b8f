namespace TorqueTrails.Game.Framework;

/// <summary>Whether an <see cref="AceAction"/> performs its task or runs its bound callbacks.</summary>
public enum ActionType
{
    GameEvents = 0,
    BoundEvents = 1,
}
