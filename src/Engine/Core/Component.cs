using System.Numerics;

namespace TorqueTrails.Engine;

/// <summary>A part attached to a scene object.</summary>
public abstract class Component
{
    private SceneObject? _owner;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject gameObject => _owner ?? throw new InvalidOperationException(GetType().Name + " is not attached to a scene object");

    internal void Attach(SceneObject owner) => _owner = owner;

    internal bool IsAttached => _owner != null;

    public Transform transform => gameObject.transform;

    public string name => gameObject.name;

    public string tag => gameObject.tag;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive => _owner != null && !Destroyed && _owner.IsAlive;

    internal bool Destroyed;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type t) => gameObject.GetComponent(t);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool CompareTag(string t) => gameObject.tag == t;

    /// <summary>Called on the copy right after a template or object is cloned, before any lifecycle step.</summary>
    protected internal virtual void OnCloned() { }

    /// <summary>Checks the component's set-up after loading; returns a message for a missing required part, or null.</summary>
    protected internal virtual string? Validate() => null;

    public override string ToString() => (_owner?.Path ?? "?") + "#" + GetType().Name;
}

/// <summary>Helpers shared by all engine objects (instantiate, destroy).</summary>
public static class Objects
{
    /// <summary>Clones an object tree (a template or a live object) into the active scene.</summary>
    public static SceneObject Instantiate(SceneObject original) => World.Current.Instantiate(original, null, null, null);

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation) =>
        World.Current.Instantiate(original, position, rotation, null);

    public static SceneObject Instantiate(SceneObject original, Transform parent) =>
        World.Current.Instantiate(original, null, null, parent.gameObject);

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent) =>
        World.Current.Instantiate(original, position, rotation, parent?.gameObject);

    public static T Instantiate<T>(T original) where T : Component
    {
        var copy = World.Current.Instantiate(original.gameObject, null, null, null);
        return (T)copy.GetComponent(original.GetType())!;
    }

    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj != null) World.Current.Destroy(obj, delay);
    }

    public static void Destroy(Component? component, float delay = 0f)
    {
        if (component != null) World.Current.DestroyComponent(component, delay);
    }

    /// <summary>The "is this gone" test: null, destroyed, or its object destroyed.</summary>
    public static bool IsGone(SceneObject? obj) => obj == null || !obj.IsAlive;

    public static bool IsGone(Component? c) => c == null || !c.IsAlive;

    public static void DontDestroyOnLoad(SceneObject obj) => World.Current.DontDestroyOnLoad(obj);

    public static T? FindObjectOfType<T>() where T : class => World.Current.FindObjectOfType<T>();

    public static T[] FindObjectsOfType<T>() where T : class => World.Current.FindObjectsOfType<T>();
}
