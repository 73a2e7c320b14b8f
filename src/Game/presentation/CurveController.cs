/*
 * Eases two curvature values toward signed targets and writes them to global shader floats, so one
 * instance bends whatever reads them. OnCreate seeds the values and starts two repeating timers
 * that only flip the targets' signs; OnUpdate does the easing and then turns the main camera to
 * match.
 */
using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Presentation;

using TorqueTrails.Game.Framework;

/// <summary>
/// Bends the world: hands a sideways and a vertical curvature to the world's shaders and lets them
/// drift between their amplitudes, the vertical one four times as often, while the camera rolls with
/// the sideways bend.
/// </summary>
public class CurveController : Behaviour
{
    public const string CurvatureXName = "_CurvatureX", CurvatureYName = "_CurvatureY", DistName = "_Dist";

    public float startX, startY;
    private float CurveX, CurveY;
    public float EndX, EndY;
    public float SpeedToChange;
    public float TimeToChange;
    public float TargetX, TargetY;
    public float Distance;
    private Transform? camTrans;
    /// <summary>
    /// While false, OnUpdate does nothing, though the timers keep flipping the targets.
    /// </summary>
    public bool canUpdate;

    public static CurveController? Static;

    static CurveController() => GameRunState.Register(() => Static = null);

    /// <summary>The curvature now (sideways, vertical).</summary>
    public Vector2 Curve => new(CurveX, CurveY);

    protected override void OnCreate()
    {
        // Random start from -0.002 up to 0.002, so the roll set below (curvature times 2000)
        // starts between -4 and 4.
        startX = (float)(Random.Shared.NextDouble() * 0.004 - 0.002);
        startY = (float)(Random.Shared.NextDouble() * 0.004 - 0.002);
        camTrans = Camera.main?.transform;
        CurveX = TargetX = startX;
        CurveY = TargetY = startY;
        Shader.SetGlobalFloat(CurvatureXName, startX);
        Shader.SetGlobalFloat(CurvatureYName, startY);
        TargetX = EndX;
        TargetY = -EndY;
        // TimeToChange must be set before this runs, as both periods are fixed here; with 5, Y
        // flips every 5 s and X every 20 s.
        InvokeRepeating(nameof(XCurve), 4 * TimeToChange, 4 * TimeToChange);
        InvokeRepeating(nameof(YCurve), TimeToChange, TimeToChange);
        Static = this;
        if (camTrans != null)
        {
            var e = camTrans.localEulerAngles;
            camTrans.localEulerAngles = new Vector3(e.X, e.Y, CurveX * 2000f);
        }
        Shader.SetGlobalFloat(CurvatureXName, TargetX);
        Shader.SetGlobalFloat(CurvatureYName, TargetY);
        Shader.SetGlobalFloat(DistName, Distance);
    }

    public void XCurve() => TargetX = -TargetX;

    public void YCurve() => TargetY = -TargetY;

    protected override void OnUpdate()
    {
        if (!canUpdate) return;
        float dt = Time.deltaTime;
        // Share of the remaining gap closed this frame: speed 0.5 at 0.02 s gives 1%. The clamp
        // stops a long frame overshooting, since the lerp itself has no limit.
        float k = Mathx.Clamp01(SpeedToChange * dt);
        CurveX = Mathx.LerpUnclamped(CurveX, TargetX, k);
        CurveY = Mathx.LerpUnclamped(CurveY, TargetY, k);
        Shader.SetGlobalFloat(CurvatureXName, CurveX);
        Shader.SetGlobalFloat(CurvatureYName, CurveY);
        Shader.SetGlobalFloat(DistName, Distance);
        // The curvature is already written, so the bend goes on without a camera.
        if (Objects.IsGone(camTrans?.gameObject)) return;
        var e = camTrans!.localEulerAngles;
        var wanted = Mathx.Euler(e.X, e.Y, CurveX * 2000f);
        camTrans.localRotation = Quaternion.Slerp(camTrans.localRotation, wanted, Mathx.Clamp01(10f * dt));
    }
}
