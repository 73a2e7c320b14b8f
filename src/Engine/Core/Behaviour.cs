using System.Collections;
using System.Reflection;

namespace TorqueTrails.Engine;

/// <summary>
/// A component with an enabled flag and lifecycle steps. Only the steps a type overrides are called.
/// <para>The order of the steps:</para>
/// <list type="number">
/// <item><see cref="OnCreate"/> then <see cref="OnEnable"/>, component by component, for every object
/// active when its scene loads (an object made inside a creation step runs its own two steps at once,
/// where it is made). An object that becomes active later runs them then (the creation step only the
/// first time); a behaviour switched back on gets its enable step again.</item>
/// <item>Each frame: the input is read; then each physics step while scaled time has gathered one
/// fixed step (none while the time scale is 0): <see cref="OnPhysicsStep"/> on all, the physics
/// world's step, then the contacts, trigger and collision enter, stay and exit, sent to both sides;
/// then the UI events (pointer and submit).</item>
/// <item>Then <see cref="OnStart"/> for each behaviour that has not started (so after every creation
/// and enable step of its scene's load, before its first update), <see cref="OnUpdate"/>, due delayed
/// calls and timed routines, and <see cref="OnLateUpdate"/>.</item>
/// <item>The frame is drawn (a camera's object hears <see cref="OnPreCull"/> and <see cref="OnPreRender"/>
/// first); at its end come the deferred destroys, a pending scene switch and the one write of the
/// preferences.</item>
/// <item><see cref="OnDisable"/> when the behaviour is disabled or its object deactivated (and before
/// its destroy); <see cref="OnDestroy"/> when it goes, at the end of the frame it is destroyed in
/// (or once the delay it was given has passed).</item>
/// </list>
/// A handler subscribed in <see cref="OnEnable"/> is removed in <see cref="OnDisable"/>, so a disabled
/// behaviour hears nothing.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Created;
    internal bool Started;
    internal bool StartQueued;
    internal bool EnabledActive;      // OnEnable ran and OnDisable has not
    internal int Epoch;               // bumped when the object is deactivated or destroyed: stops its timed routines
    internal int UpdateSlot = -1, LateSlot = -1, PhysicsSlot = -1;
    internal readonly StepFlags Steps;

    protected Behaviour() { Steps = StepFlags.For(GetType()); }

    /// <summary>Enabled behaviours on active objects run their steps.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneGraph.Changed();
            if (!IsAttached || Destroyed) return;
            var w = gameObject.World;
            if (w == null || !gameObject.activeInHierarchy || !Created) return;
            if (value) w.EnableBehaviour(this); else w.DisableBehaviour(this);
        }
    }

    internal void enabledSilently(bool value)
    {
        _enabled = value;
        SceneGraph.Changed();
    }

    /// <summary>True when enabled and its object is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && IsAttached && gameObject.activeInHierarchy && !Destroyed;

    // Lifecycle steps.
    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    /// <summary>Camera hook, before the scene is culled for a camera on this object.</summary>
    protected internal virtual void OnPreCull() { }
    /// <summary>Camera hook, before the scene is drawn for a camera on this object.</summary>
    protected internal virtual void OnPreRender() { }
    protected internal virtual void OnApplicationQuit() { }

    // Delayed calls by method name (game time, owned by this behaviour).
    public void Invoke(string methodName, float delay) => gameObject.RequireWorld().Scheduler.Invoke(this, methodName, delay, -1f);
    public void InvokeRepeating(string methodName, float delay, float repeatRate) => gameObject.RequireWorld().Scheduler.Invoke(this, methodName, delay, repeatRate);
    public void CancelInvoke() => gameObject.World?.Scheduler.CancelInvoke(this, null);
    public void CancelInvoke(string methodName) => gameObject.World?.Scheduler.CancelInvoke(this, methodName);
    public bool IsInvoking(string methodName) => gameObject.World?.Scheduler.IsInvoking(this, methodName) ?? false;
    public bool IsInvoking() => gameObject.World?.Scheduler.IsInvoking(this, null) ?? false;

    // Timed routines.
    /// <summary>Starts a routine: it runs at once up to its first wait, then in the update step of later frames.</summary>
    public Routine StartRoutine(IEnumerator routine) => gameObject.RequireWorld().Scheduler.Start(this, routine);
    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopAllRoutines() => gameObject.World?.Scheduler.StopAll(this);
}

/// <summary>Which lifecycle steps a behaviour type overrides; found once per type.</summary>
internal sealed class StepFlags
{
    private static readonly Dictionary<Type, StepFlags> Cache = new();
    private static readonly object Gate = new();

    public bool Update, Late, Physics, Trigger, Collision, Camera;

    public static StepFlags For(Type t)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(t, out var f)) return f;
            f = new StepFlags
            {
                Update = Overrides(t, nameof(Behaviour.OnUpdate)),
                Late = Overrides(t, nameof(Behaviour.OnLateUpdate)),
                Physics = Overrides(t, nameof(Behaviour.OnPhysicsStep)),
                Trigger = Overrides(t, nameof(Behaviour.OnTriggerEnter)) || Overrides(t, nameof(Behaviour.OnTriggerStay)) || Overrides(t, nameof(Behaviour.OnTriggerExit)),
                Collision = Overrides(t, nameof(Behaviour.OnCollisionEnter)) || Overrides(t, nameof(Behaviour.OnCollisionStay)) || Overrides(t, nameof(Behaviour.OnCollisionExit)),
                Camera = Overrides(t, nameof(Behaviour.OnPreCull)) || Overrides(t, nameof(Behaviour.OnPreRender)),
            };
            Cache[t] = f;
            return f;
        }
    }

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
