using TorqueTrails.Engine;

namespace TorqueTrails.Game.Riding;

/// <summary>Holds a ball still until the T key launches it along this object's backward axis; then this object goes.</summary>
public class ThrowBall : Behaviour
{
    public RigidBody? Ball;
    public int Force = 90000;

    protected override void OnStart()
    {
        if (Ball != null) Ball.isKinematic = true;
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(KeyCode.T)) Throwball();
    }

    public void Throwball()
    {
        if (Objects.IsGone(Ball)) return;
        Ball!.isKinematic = false;
        Ball.AddForce(transform.forward * -Force, ForceMode.Force);
        Objects.Destroy(gameObject, 5f);
    }
}
