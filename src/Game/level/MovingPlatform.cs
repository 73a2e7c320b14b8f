using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Level;

/// <summary>
/// A kinematic piece that travels between where it was placed and an offset from there, easing in and
/// out: back and forth for ever (a lift, a shuttle), or once when called (a gate that opens). It moves
/// in physics steps, so what rides on it is carried along and a recorded ride meets it at the same
/// place every time.
/// </summary>
public class MovingPlatform : Behaviour
{
    /// <summary>The far end, relative to the start.</summary>
    public Vector3 travel;

    /// <summary>Seconds for a whole trip out and back (for a one-way move: twice its duration).</summary>
    public float period = 4f;

    /// <summary>Where in its cycle the piece starts, 0 to 1 (0.5 starts at the far end).</summary>
    public float phase;

    /// <summary>Seconds it rests at each end before it sets off again, so a rider has time to get on and off.</summary>
    public float pause;

    /// <summary>Waits at the start until <see cref="StartMoving"/> is called (by a scripted action).</summary>
    public bool waitForCall;

    /// <summary>Stops for good at the far end instead of coming back.</summary>
    public bool once;

    [NonSerialized] private Vector3 _start;
    [NonSerialized] private bool _started;
    [NonSerialized] private bool _moving;
    [NonSerialized] private int _steps;
    [NonSerialized] private RigidBody? _body;

    public bool IsMoving => _moving;

    /// <summary>How far along its travel the piece is now: 0 at the start, 1 at the far end.</summary>
    public float Fraction
    {
        get
        {
            float len2 = travel.LengthSquared();
            if (len2 <= 0f || !_started) return 0f;
            return Math.Clamp(Vector3.Dot(transform.position - _start, travel) / len2, 0f, 1f);
        }
    }

    protected override void OnStart()
    {
        if (_started) return;
        _started = true;
        _start = transform.position;
        _body = GetComponent<RigidBody>();
        if (_body != null) _body.isKinematic = true;
        _moving = !waitForCall;
    }

    /// <summary>Sets the piece off (a gate's switch calls this).</summary>
    public void StartMoving()
    {
        OnStart();
        _moving = true;
    }

    /// <summary>Back to the start, waiting again if it waits for a call (the respawn reset calls this).</summary>
    public void OnPieceReset()
    {
        _steps = 0;
        _moving = !waitForCall;
        Place(Offset(0));
    }

    protected override void OnPhysicsStep()
    {
        if (!_moving || period <= 0f) return;
        _steps++;
        float t = _steps * Time.fixedDeltaTime;
        if (once && t >= period / 2f)
        {
            t = period / 2f;
            _moving = false;
        }
        Place(Offset(t));
    }

    /// <summary>The place t seconds into the cycle.</summary>
    public Vector3 Offset(float t)
    {
        float move = MathF.Max(period, 1e-3f) / 2f;
        float rest = once ? 0f : MathF.Max(pause, 0f);
        float length = 2f * (move + rest);
        float tau = t + (once ? 0f : phase) * length;
        tau -= MathF.Floor(tau / length) * length;
        // rest at the start, travel out, rest at the far end, travel back
        float s;
        if (tau < rest) s = 0f;
        else if (tau < rest + move) s = Ease((tau - rest) / move);
        else if (tau < 2f * rest + move) s = 1f;
        else s = 1f - Ease((tau - 2f * rest - move) / move);
        return _start + travel * s;
    }

    private static float Ease(float u) => (1f - MathF.Cos(Math.Clamp(u, 0f, 1f) * MathF.PI)) / 2f;

    private void Place(Vector3 p)
    {
        if (_body != null) _body.MovePosition(p);
        else transform.position = p;
    }
}
