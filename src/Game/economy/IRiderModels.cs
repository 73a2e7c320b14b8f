using TorqueTrails.Engine;

namespace TorqueTrails.Game.Economy;

/// <summary>A screen that shows rider models: the hub hides them, so no rider stands behind it.</summary>
public interface IRiderModels
{
    IEnumerable<SceneObject?> RiderModels { get; }
}
