namespace TorqueTrails.Game.Presentation;

/// <summary>Whether an <see cref="ObjectCreatorOnScene"/> recycles a pool of pieces or makes new ones.</summary>
public enum Generationtype
{
    poolBased = 0,
    NewObjectEveryTime = 1,
}
