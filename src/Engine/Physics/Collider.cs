namespace TorqueTrails.Engine;

/// <summary>A collision shape on a scene object. (Filled in by the physics bridge.)</summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger;
}

/// <summary>What a collision step reports about the other side.</summary>
public sealed class Collision
{
    public Collider collider = null!;
    public SceneObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
}
