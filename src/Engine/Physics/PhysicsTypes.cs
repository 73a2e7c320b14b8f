namespace TorqueTrails.Engine;

/// <summary>How a force, torque or impulse is applied.</summary>
public enum ForceMode
{
    /// <summary>A continuous force over the physics step (mass-dependent).</summary>
    Force,
    /// <summary>A continuous acceleration over the physics step (mass-independent).</summary>
    Acceleration,
    /// <summary>An instant change of momentum.</summary>
    Impulse,
    /// <summary>An instant change of velocity.</summary>
    VelocityChange,
}

/// <summary>
/// Motion locks of a rigid body. Position locks are along world axes; rotation locks are about the
/// body's own axes (so an actor facing +X pitches about its own X, which lies along world Z).
/// </summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Continuous modes sweep the body each step (a bullet) so it never passes through thin ground.</summary>
public enum CollisionDetectionMode
{
    Discrete,
    Continuous,
    ContinuousDynamic,
}
