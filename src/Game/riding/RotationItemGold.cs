using TorqueTrails.Engine;

namespace TorqueTrails.Game.Riding;

/// <summary>Spins a coin; the bike sets <see cref="isShow"/> when it takes the coin, so it counts once.</summary>
public class RotationItemGold : Behaviour
{
    public bool isShow;

    protected override void OnUpdate() => transform.Rotate(new System.Numerics.Vector3(0, 0, 50f * Time.deltaTime));
}
