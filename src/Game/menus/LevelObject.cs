using TorqueTrails.Engine;

namespace TorqueTrails.Game.Menus;

/// <summary>Marks an object as a level button of a list.</summary>
public sealed class LevelObject : Behaviour
{
}
