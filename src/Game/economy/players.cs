#pragma warning disable CS8981 // the lower-case name is the game's own
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Economy;

/// <summary>One rider of the selection: display model, price, stat bars and info lines.</summary>
public sealed class players
{
    public SceneObject? playerObject;
    public int price;
    /// <summary>The rider's stat bars, 0 to 1, one per bar.</summary>
    public float[] percentage = Array.Empty<float>();
    /// <summary>The rider's info texts, one per info line.</summary>
    public string[] info = Array.Empty<string>();
}
