namespace TorqueTrails.Engine;

/// <summary>The physics of the riding plane. (Filled in by the physics bridge.)</summary>
public sealed class PhysicsWorld
{
    private readonly World _world;

    internal PhysicsWorld(World world) { _world = world; }

    internal void Step(float dt) { _ = _world; _ = dt; }

    internal void DispatchContacts() { }

    /// <summary>Called when the running scene changed (bodies of the old scene are gone).</summary>
    internal void OnSceneSwitched() { }
}
