using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Presentation;

/// <summary>
/// The rider's pose from the animator's parameters: the body leans with "posex", crouches a little on
/// throttle ("posey"), and a "FootDown" trigger puts the leg down for a moment.
/// </summary>
public class RiderPose : Behaviour
{
    public Animator? animator;
    public Transform? body;
    public Transform? head;
    public Transform? arms;
    public Transform? leg;
    /// <summary>Degrees the body leans at full lean.</summary>
    public float leanAngle = 25f;
    /// <summary>How far (local units) the body slides forward or back at full lean.</summary>
    public float leanShift = 0.15f;
    /// <summary>Degrees the body tucks in at full throttle.</summary>
    public float crouchAngle = 8f;
    /// <summary>Degrees the leg swings down for a foot-down.</summary>
    public float footAngle = -55f;
    public float footSeconds = 0.8f;
    /// <summary>How quickly the pose follows its parameters (per second).</summary>
    public float sharpness = 10f;

    [NonSerialized] private float _lean, _crouch, _foot, _footLeft;
    [NonSerialized] private bool _rest;
    [NonSerialized] private Quaternion _bodyRot, _headRot, _armsRot, _legRot;
    [NonSerialized] private Vector3 _bodyPos;

    protected override void OnStart()
    {
        animator ??= GetComponent<Animator>();
        CaptureRest();
    }

    private void CaptureRest()
    {
        if (body != null) { _bodyRot = body.localRotation; _bodyPos = body.localPosition; }
        if (head != null) _headRot = head.localRotation;
        if (arms != null) _armsRot = arms.localRotation;
        if (leg != null) _legRot = leg.localRotation;
        _rest = true;
    }

    protected override void OnUpdate()
    {
        if (animator == null || !_rest) return;
        float dt = Time.deltaTime;
        float k = Math.Clamp(dt * sharpness, 0f, 1f);
        _lean += (animator.GetFloat("posex") - _lean) * k;
        _crouch += (Math.Max(0f, animator.GetFloat("posey")) - _crouch) * k;
        if (animator.ConsumeTrigger("FootDown")) _footLeft = footSeconds;
        _footLeft = Math.Max(0f, _footLeft - dt);
        _foot += ((_footLeft > 0 ? 1f : 0f) - _foot) * k;

        float bodyPitch = _lean * leanAngle + _crouch * crouchAngle;
        if (body != null)
        {
            body.localRotation = _bodyRot * Mathx.Euler(bodyPitch, 0, 0);
            body.localPosition = _bodyPos + new Vector3(0, 0, _lean * leanShift);
        }
        if (head != null) head.localRotation = _headRot * Mathx.Euler(-bodyPitch * 0.5f, 0, 0);
        if (arms != null) arms.localRotation = _armsRot * Mathx.Euler(-_lean * leanAngle * 0.6f, 0, 0);
        if (leg != null) leg.localRotation = _legRot * Mathx.Euler(_foot * footAngle, 0, 0);
    }
}
