namespace TorqueTrails.Engine;

/// <summary>
/// A size, mass or radius: content that sets it to zero or less (or any part of a vector) is refused at
/// load, naming the file and the field, since the physics cannot simulate it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class PositiveAttribute : Attribute { }
