using TorqueTrails.Engine;

namespace TorqueTrails.Game;

/// <summary>Marks an object as a level button of a list.</summary>
public sealed class LevelObject : Behaviour
{
}
