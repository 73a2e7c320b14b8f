using TorqueTrails.Engine;

namespace TorqueTrails.Game.Presentation;

/// <summary>A sample for the developer slider panel: a few fields of each kind it lists.</summary>
public sealed class ReflectionTargetToParse : Behaviour
{
    public int integer = 3;
    public int integer2 = 4;
    public int integer3 = 6;
    public float float1 = 0.2f;
    public float float2 = 0.5f;
    public float float3 = 0.7f;
    public bool boolVal;
}
