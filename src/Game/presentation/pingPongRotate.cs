using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Presentation;

using TorqueTrails.Game.Framework;

/// <summary>Swings a prop about its z axis, flipping direction on a timer and easing into each new direction.</summary>
public class pingPongRotate : Ace
{
    public Vector2 InvokeTime;
    public float rotateSpeed = 10f;
    public float catchUpSpeed = 1f;
    private float catchUp;
    private Vector3 rotar;

    protected override void OnStart() => InvokeRepeating(nameof(InverseSpeed), InvokeTime.X, InvokeTime.Y);

    public void InverseSpeed()
    {
        rotateSpeed = -rotateSpeed;
        rotar = Vector3.Zero;
    }

    protected override void OnUpdate()
    {
        float dt = Time.deltaTime;
        catchUp = Mathx.Lerp(catchUp, rotateSpeed, dt * catchUpSpeed);
        rotar.Z += catchUp * dt;
        transform.localEulerAngles = rotar;
    }
}
