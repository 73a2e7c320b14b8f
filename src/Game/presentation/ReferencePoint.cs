namespace TorqueTrails.Game.Presentation;

/// <summary>How an <see cref="ObjectCreatorOnScene"/> places the next piece.</summary>
public enum ReferencePoint
{
    lastObjectPostion = 0,
    FromPlayer = 1,
    EndObjectPosition = 2,
}
