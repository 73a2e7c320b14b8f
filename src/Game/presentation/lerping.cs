#pragma warning disable CS8981 // the lower-case names are the game's own
using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Presentation;

/// <summary>Leans a part up to 11 degrees with the horizontal input, smoothed over about a tenth of a second.</summary>
public class lerping : Behaviour
{
    public float horizontal;
    private float smoothOutLerp;

    protected override void OnUpdate()
    {
        horizontal = Input.GetAxis("Horizontal");
        smoothOutLerp += (11f * horizontal - smoothOutLerp) * 10f * Time.deltaTime;
        transform.localEulerAngles = new Vector3(smoothOutLerp, 0, 0);
    }
}
