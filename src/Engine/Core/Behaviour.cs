using System.Collections;
using System.Reflection;

namespace TorqueTrails.Engine;

/// <summary>A component with an enabled flag and lifecycle steps. Only the steps a type overrides are called.</summary>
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
