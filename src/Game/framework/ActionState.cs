namespace TorqueTrails.Game.Framework;

/// <summary>What sets an <see cref="AceAction"/> off.</summary>
public enum ActionState
{
    WhenEnabled = 0,
    WhenDisabled = 1,
    TriggerEntered = 2,
    TriggerExited = 3,
    CollisionBegan = 4,
    CollisionEnded = 5,
    ScriptCall = 6,
}
