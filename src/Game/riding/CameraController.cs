/*
 * Each UpdateCam call puts the camera at the target plus offset, easing only the height, then sets
 * the field of view from the target's height and turns toward a yaw picked by the vertical axis.
 * followPlayer gates that work and is shared with the respawn handler, which sets it back to
 * Follow. OnStart finds the input component; without one the axis counts as 0.
 */
using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Riding;

using TorqueTrails.Game.Framework;

/// <summary>
/// The side-on follow camera. The rider moves it once per frame through <see cref="UpdateCam"/>; it
/// widens its view as the rider climbs and stops following once it sinks below a set height.
/// </summary>
public class CameraController : Ace
{
    public Vector3 offset = new(0, 2, -12);
    public followplayerState followPlayer = followplayerState.Stop;
    public Transform? target;
    public float followY;
    public float HeightToStop = -1.3f;
    public float backRotation = 28f;
    public float FrontRotation = 28f;
    public float IdleRotation = 28f;
    public InputController? inputControl;
    public float rotAngle = 34f;

    [NonSerialized] private EventHandler? _respawn;
    [NonSerialized] private Camera? _camera;

    // kept out of the screens' button dispatch on purpose: no base steps
    protected override void OnEnable() => AceEvents.OnPlayerRespawn.Subscribe(_respawn ??= OnPlayerRespawn);

    protected override void OnDisable() => AceEvents.OnPlayerRespawn.Unsubscribe(_respawn);

    protected override void OnStart()
    {
        inputControl = Objects.FindObjectOfType<InputController>();
        followPlayer = followplayerState.Follow;
        transform.localEulerAngles = new Vector3(0, 34, 0);
    }

    public void OnPlayerRespawn(object? obj, EventArgs args) => followPlayer = followplayerState.Follow;

    public void UpdateCam()
    {
        if (target == null || !target.gameObject.IsAlive) return;
        var camPos = transform.position;
        if (followPlayer == followplayerState.Stop)
        {
            if (camPos.Y > HeightToStop) followPlayer = followplayerState.Follow;
            return;
        }
        // Only the state changes here, and the rest of the call still moves the camera. After a
        // respawn this one pass can lift a low camera above HeightToStop, so the next call keeps
        // following.
        if (camPos.Y < HeightToStop) followPlayer = followplayerState.Stop;
        float dt = Time.deltaTime;
        var t = target.position;
        followY = Mathx.Lerp(followY, t.Y + offset.Y, dt * 100f);
        transform.position = new Vector3(t.X + offset.X, followY, t.Z + offset.Z);

        var cam = Objects.IsGone(_camera) ? (_camera = Camera.main) : _camera;
        // Height 0 to 15 maps to 55 to 70 degrees: 7.5 gives 62.5.
        if (cam != null) cam.fieldOfView = t.Y.Remap(0f, 15f, 55f, 70f, true);

        float v = inputControl != null ? inputControl.VerticalAxis : 0f;
        rotAngle = v < -0.1f ? backRotation : v > 0.1f ? FrontRotation : IdleRotation;
        // A 0.02 s frame covers a tenth of the remaining turn; from 0.2 s up the clamp lands
        // exactly on it.
        transform.localRotation = Quaternion.Slerp(transform.localRotation, Mathx.Euler(0, rotAngle, 0), Math.Clamp(dt * 5f, 0f, 1f));
    }
}
