using System.Globalization;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Presentation;

/// <summary>
/// A developer overlay: the frame rate over half-second periods of real time (so it goes on while
/// the game is paused), the accelerometer and the screen resolution. Outside a development build it
/// switches its own object off.
/// </summary>
public sealed class FPSCounter : Behaviour
{
    public const float fpsMeasurePeriod = 0.5f;
    public const string display = "{0} FPS";

    [NonSerialized] public int m_FpsAccumulator;
    [NonSerialized] public float m_FpsNextPeriod;
    [NonSerialized] public int m_CurrentFps;
    [NonSerialized] public Text? m_Text;

    protected override void OnEnable()
    {
        if (!Application.isDevelopmentBuild)
        {
            gameObject.SetActive(false);
            return;
        }
        // switched on again after a while: count from now, not from the old period
        m_FpsAccumulator = 0;
        m_FpsNextPeriod = Time.realtimeSinceStartup + fpsMeasurePeriod;
    }

    protected override void OnStart()
    {
        m_FpsNextPeriod = Time.realtimeSinceStartup + fpsMeasurePeriod;
        m_Text = GetComponent<Text>();
    }

    protected override void OnUpdate()
    {
        m_FpsAccumulator++;
        if (Time.realtimeSinceStartup <= m_FpsNextPeriod) return;
        m_CurrentFps = (int)(m_FpsAccumulator / fpsMeasurePeriod);
        m_FpsAccumulator = 0;
        m_FpsNextPeriod += fpsMeasurePeriod;
        if (m_Text == null) return;
        var inv = CultureInfo.InvariantCulture;
        var a = Input.acceleration;
        m_Text.text = string.Format(inv, display, m_CurrentFps)
            + "  Y:   " + a.Y.ToString(inv)
            + "\nres  " + Screen.currentResolution
            + " \n X:    " + a.X.ToString(inv)
            + "\n " + a.ToString(null, inv);
    }
}
