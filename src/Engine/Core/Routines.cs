using System.Collections;

namespace TorqueTrails.Engine;

/// <summary>Yield this from a routine to wait seconds of game time (stands still while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this from a routine to wait seconds of real time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this from a routine to wait until a condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running timed routine, owned by the behaviour that started it.</summary>
public sealed class Routine
{
    internal readonly Behaviour Owner;
    internal readonly int Epoch;
    internal readonly Stack<IEnumerator> Stack = new();
    internal double WakeGameTime = double.NegativeInfinity;
    internal double WakeRealTime = double.NegativeInfinity;
    internal long WakeFrame;
    internal Func<bool>? Until;
    internal Routine? WaitingFor;
    /// <summary>The current wait began inside a physics step: it is timed by physics steps (see Scheduler).</summary>
    internal bool PhysicsTimed;
    internal long WakeStep;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Epoch = owner.Epoch;
        Stack.Push(body);
    }

    public bool IsRunning { get; internal set; } = true;

    public void Stop() => IsRunning = false;
}

/// <summary>
/// Delayed calls by method name and timed routines, both in game time. Routines stop when their
/// owner's object is switched off; delayed calls keep running while it is inactive and end only when
/// the behaviour or its object is destroyed or the call is cancelled.
/// </summary>
public sealed class Scheduler
{
    private sealed class Pending
    {
        public Behaviour Owner = null!;
        public string Method = "";
        public Action Call = null!;
        public double Due;
        public float Repeat;
        public bool Cancelled;
        public bool PhysicsTimed;
        public long AfterStep;
    }

    private readonly World _world;
    private readonly List<Pending> _invokes = new();
    private readonly List<Routine> _routines = new();
    private readonly List<Pending> _dueBuffer = new();
    private int _routineCountAtStart;

    internal Scheduler(World world) { _world = world; }

    public int PendingInvokes => _invokes.Count;
    public int RunningRoutines => _routines.Count;

    internal void Invoke(Behaviour owner, string method, float delay, float repeat)
    {
        var m = MessageCalls.Resolve(owner.GetType(), method);
        if (m == null || m.GetParameters().Length != 0)
        {
            Log.Warning("Trying to Invoke method: " + owner.GetType().Name + "." + method + " couldn't be called.");
            return;
        }
        var call = (Action)Delegate.CreateDelegate(typeof(Action), owner, m);
        var clock = _world.Clock;
        bool physics = clock.InPhysicsStep;
        _invokes.Add(new Pending
        {
            Owner = owner, Method = method, Call = call,
            Due = (physics ? clock.FixedTime : clock.GameTime) + Math.Max(0f, delay), Repeat = repeat,
            PhysicsTimed = physics, AfterStep = clock.StepCount,
        });
    }

    internal void CancelInvoke(Behaviour owner, string? method)
    {
        foreach (var p in _invokes)
            if (p.Owner == owner && (method == null || p.Method == method)) p.Cancelled = true;
        _invokes.RemoveAll(p => p.Cancelled);
    }

    internal bool IsInvoking(Behaviour owner, string? method)
    {
        foreach (var p in _invokes)
            if (!p.Cancelled && p.Owner == owner && (method == null || p.Method == method) && !CallOwnerGone(owner)) return true;
        return false;
    }

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        _routines.Add(r);
        Advance(r);   // runs at once up to its first wait
        return r;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.IsRunning = false;
    }

    /// <summary>A routine ends when its owner is destroyed or its object was switched off since it began.</summary>
    private static bool OwnerGone(Behaviour owner, int epoch) =>
        owner.Destroyed || owner.Epoch != epoch || !owner.IsAlive;

    /// <summary>A delayed call outlives its object being switched off: only destruction ends it.</summary>
    private static bool CallOwnerGone(Behaviour owner) => owner.Destroyed || !owner.IsAlive;

    /// <summary>
    /// Runs due delayed calls, then due routines. Work added meanwhile waits for the next pass.
    /// Waits that began inside a physics step are timed in physics steps and run at the end of the
    /// step that reaches them, so what they change in the ride happens at the same step whatever the
    /// frame rate (a replay repeats its ride); the frame pass runs the others.
    /// </summary>
    internal void RunDue() => RunDue(physicsPass: false);

    /// <summary>Steps add up in float: a wait that ends on a step must not slip to the next one by rounding.</summary>
    private const double TimeTolerance = 1e-6;

    internal void RunDuePhysics() => RunDue(physicsPass: true);

    private void RunDue(bool physicsPass)
    {
        var clock = _world.Clock;
        double now = physicsPass ? clock.FixedTime : clock.GameTime;
        if (_invokes.Count > 0)
        {
            _dueBuffer.Clear();
            int n = _invokes.Count;
            for (int i = 0; i < n; i++)
            {
                var p = _invokes[i];
                if (p.Cancelled || p.PhysicsTimed != physicsPass || p.Due > now + TimeTolerance) continue;
                if (physicsPass && clock.StepCount <= p.AfterStep) continue;
                _dueBuffer.Add(p);
            }
            foreach (var p in _dueBuffer)
            {
                if (p.Cancelled) continue;
                if (CallOwnerGone(p.Owner)) { p.Cancelled = true; continue; }
                if (p.Repeat > 0) p.Due += p.Repeat; else p.Cancelled = true;
                try { p.Call(); }
                catch (Exception e) when (_world.Caught(e, p.Owner, "delayed call " + p.Method)) { }
            }
            _invokes.RemoveAll(static p => p.Cancelled);
            // drop delayed calls whose owners went away while waiting
            for (int i = _invokes.Count - 1; i >= 0; i--)
                if (CallOwnerGone(_invokes[i].Owner)) _invokes.RemoveAt(i);
        }

        if (_routines.Count > 0)
        {
            _routineCountAtStart = _routines.Count;
            for (int i = 0; i < _routineCountAtStart && i < _routines.Count; i++)
            {
                var r = _routines[i];
                if (!r.IsRunning || OwnerGone(r.Owner, r.Epoch)) { r.IsRunning = false; continue; }
                if (r.PhysicsTimed != physicsPass) continue;
                if (!IsDue(r, now)) continue;
                Advance(r);
            }
            _routines.RemoveAll(static r => !r.IsRunning);
        }
    }

    private bool IsDue(Routine r, double now)
    {
        if (r.PhysicsTimed) { if (_world.Clock.StepCount < r.WakeStep) return false; }
        else if (_world.Clock.FrameCount < r.WakeFrame) return false;
        if (now + TimeTolerance < r.WakeGameTime) return false;
        if (_world.Clock.RealTime < r.WakeRealTime) return false;
        if (r.WaitingFor != null && r.WaitingFor.IsRunning) return false;
        if (r.Until != null && !r.Until()) return false;
        return true;
    }

    /// <summary>Runs a routine to its next wait; a routine that throws is logged (the game) and stops.</summary>
    private void Advance(Routine r)
    {
        try { Step(r); }
        catch (Exception e) when (_world.Caught(e, r.Owner, "routine")) { r.IsRunning = false; }
    }

    private void Step(Routine r)
    {
        r.Until = null;
        r.WaitingFor = null;
        r.WakeGameTime = double.NegativeInfinity;
        r.WakeRealTime = double.NegativeInfinity;
        r.PhysicsTimed = false;
        while (r.IsRunning && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            if (!top.MoveNext())
            {
                r.Stack.Pop();
                continue;
            }
            var y = top.Current;
            long next = _world.Clock.FrameCount + 1;
            switch (y)
            {
                case null:
                    r.WakeFrame = next;
                    return;
                case WaitForSeconds ws:
                    r.WakeFrame = next;
                    if (_world.Clock.InPhysicsStep)
                    {
                        r.PhysicsTimed = true;
                        r.WakeStep = _world.Clock.StepCount + 1;
                        r.WakeGameTime = _world.Clock.FixedTime + ws.Seconds;
                    }
                    else r.WakeGameTime = _world.Clock.GameTime + ws.Seconds;
                    return;
                case WaitForSecondsRealtime wr:
                    r.WakeFrame = next;
                    r.WakeRealTime = _world.Clock.RealTime + wr.Seconds;
                    return;
                case WaitUntil wu:
                    r.WakeFrame = next;
                    r.Until = wu.Condition;
                    return;
                case Routine other:
                    r.WakeFrame = next;
                    r.WaitingFor = other;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                default:
                    r.WakeFrame = next;
                    return;
            }
        }
        r.IsRunning = false;
    }

    internal void Clear()
    {
        _invokes.Clear();
        _routines.Clear();
    }
}
