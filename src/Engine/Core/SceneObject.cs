using System.Reflection;

namespace TorqueTrails.Engine;

/// <summary>An object of a scene: a name, a tag, an active flag, a transform, components and children.</summary>
public sealed class SceneObject
{
    private bool _activeSelf = true;
    internal readonly List<Component> ComponentList = new();
    internal readonly List<SceneObject> ChildList = new();
    internal SceneObject? ParentObject;
    internal Scene? OwnerScene;        // set on roots only
    /// <summary>
    /// Read through the root, like the scene; SetParent clears it on an object that gains a parent.
    /// </summary>
    internal World? OwnerWorld;
    internal bool Alive = true;
    internal bool PendingDestroy;
    internal bool IsPrototype;         // a template: never active, runs no steps

    public SceneObject(string name = "Object")
    {
        this.name = name;
        transform = new Transform(this);
    }

    public string name { get; set; }

    public string tag { get; set; } = Untagged;

    /// <summary>The tag of an object that has none.</summary>
    public const string Untagged = "Untagged";

    public Transform transform { get; }

    public SceneObject? Parent => ParentObject;

    public IReadOnlyList<SceneObject> Children => ChildList;

    public IReadOnlyList<Component> Components => ComponentList;

    /// <summary>False once destroyed (at the end of the frame of the destroy).</summary>
    public bool IsAlive => Alive;

    public World? World => Root.OwnerWorld;

    internal World RequireWorld() => World ?? throw new InvalidOperationException(Path + " is not in a running world");

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o.ParentObject != null) o = o.ParentObject;
            return o;
        }
    }

    public Scene? scene => Root.OwnerScene;

    public bool activeSelf => _activeSelf;

    /// <summary>Active by its own flag and all its parents', and part of a running scene.</summary>
    public bool activeInHierarchy
    {
        get
        {
            // Climbs to the root: one cleared flag or dead object on the way gives false, so a
            // child with its own flag set under a switched-off parent is inactive. The root adds
            // the tests of world, scene and prototype.
            for (var o = this; o != null; o = o.ParentObject)
            {
                if (!o._activeSelf || !o.Alive) return false;
                if (o.ParentObject == null) return o.OwnerWorld != null && !o.IsPrototype && o.OwnerScene != null && o.OwnerScene.IsLive;
            }
            // The loop returns at the root at the latest; the compiler still needs this line.
            return false;
        }
    }

    public string Path => ParentObject == null ? "/" + name : ParentObject.Path + "/" + name;

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        SceneGraph.Changed();
        var w = World;
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        if (w == null) return;
        bool isActive = activeInHierarchy;
        if (!wasActive && isActive) w.Activate(this);
        else if (wasActive && !isActive) w.Deactivate(this);
    }

    internal void SetActiveSilently(bool value)
    {
        _activeSelf = value;
        SceneGraph.Changed();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type t) => AddComponent((Component)(Activator.CreateInstance(t) ?? throw new InvalidOperationException("cannot create " + t)));

    /// <summary>Attaches a component; on an active object it runs its creation and enable steps at once.</summary>
    public T AddComponent<T>(T c) where T : Component => (T)AttachComponent(c);

    public Component AddComponent(Component c) => AttachComponent(c);

    private Component AttachComponent(Component c)
    {
        c.Attach(this);
        ComponentList.Add(c);
        SceneGraph.Changed();
        var w = World;
        if (w != null && activeInHierarchy) w.ActivateComponent(c);
        return c;
    }

    internal void RemoveComponentInternal(Component c)
    {
        ComponentList.Remove(c);
        SceneGraph.Changed();
    }

    /// <summary>
    /// Returns the first match in list order. A destroyed component can still be in the list, so it
    /// is passed over.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
            if (type.IsInstanceOfType(c) && !c.Destroyed) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in ComponentList)
            if (c is T t && !c.Destroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Inside a world, an object that is inactive through itself or a parent yields nothing.
        // Prototypes and objects outside a world never count as active, so for them this test is
        // skipped and the children's own flags decide.
        if (!includeInactive && !activeInHierarchy && World != null && !IsPrototypeTree) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in ChildList)
        {
            if (!includeInactive && !ch._activeSelf) continue;
            var r = ch.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        // Tests this object's own flag, not its parents', so a call on an enabled object below a
        // switched-off parent still collects. A cleared flag cuts off the whole subtree.
        if (!includeInactive && !_activeSelf) return;
        foreach (var c in ComponentList)
            if (c is T t && !c.Destroyed) list.Add(t);
        foreach (var ch in ChildList) ch.CollectInChildren(list, includeInactive);
    }

    /// <summary>
    /// Starts with this object itself, then climbs; the active flags are not looked at.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.ParentObject)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    private bool IsPrototypeTree => Root.IsPrototype;

    /// <summary>Finds a descendant by a slash-separated path of child names.</summary>
    public SceneObject? FindChild(string path)
    {
        // Each part moves one level down to the first living child of that name. Empty parts are
        // dropped, so "A//B" equals "A/B" and an empty path returns this object. There is no going
        // back: with two children named A, B is sought under the first.
        var o = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var ch in o.ChildList)
                if (ch.name == part && ch.Alive) { next = ch; break; }
            if (next == null) return null;
            o = next;
        }
        return o;
    }

    /// <summary>Depth-first search of the descendants (and this object) for a name.</summary>
    public SceneObject? FindDeep(string objectName)
    {
        if (name == objectName) return this;
        foreach (var ch in ChildList)
        {
            var r = ch.FindDeep(objectName);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>Re-parents the object, keeping its world pose by default.</summary>
    public void SetParent(SceneObject? newParent, bool worldPositionStays = true)
    {
        if (newParent == ParentObject) return;
        for (var p = newParent; p != null; p = p.ParentObject)
            if (p == this) throw new InvalidOperationException("cannot parent " + Path + " under its own descendant");
        var w = World ?? newParent?.World;
        SceneGraph.Changed();
        bool wasActive = activeInHierarchy;
        var pos = transform.position;
        var rot = transform.rotation;
        var oldScene = scene;
        if (ParentObject != null) ParentObject.ChildList.Remove(this);
        else if (OwnerScene != null) { OwnerScene.Roots.Remove(this); OwnerScene = null; }
        ParentObject = newParent;
        if (newParent != null) { newParent.ChildList.Add(this); OwnerWorld = null; }
        else
        {
            OwnerWorld = w;
            OwnerScene = oldScene;
            oldScene?.Roots.Add(this);
        }
        if (worldPositionStays) transform.SetPositionAndRotation(pos, rot);
        if (w == null) return;
        bool isActive = activeInHierarchy;
        if (!wasActive && isActive) w.Activate(this);
        else if (wasActive && !isActive) w.Deactivate(this);
    }

    // Calls by method name. Methods are found once per type.
    /// <summary>Calls the named method on every behaviour of this object that has it.</summary>
    public void SendMessage(string methodName, object? arg = null) => MessageCalls.Send(this, methodName, arg, false);

    /// <summary>Calls the named method on this object and all its active descendants.</summary>
    public void BroadcastMessage(string methodName, object? arg = null) => MessageCalls.Send(this, methodName, arg, true);

    public override string ToString() => Path;

    /// <summary>Finds an active object by name or path ("/Root/Child").</summary>
    public static SceneObject? Find(string nameOrPath) => World.Current.Find(nameOrPath);

    public static SceneObject? FindWithTag(string t) => World.Current.FindWithTag(t);

    public static SceneObject[] FindGameObjectsWithTag(string t) => World.Current.FindAllWithTag(t);
}

/// <summary>
/// A count of the changes to what a frame walks: objects made, parented, switched on or off and
/// destroyed, components added, removed, enabled or disabled, scenes started and ended. Whoever keeps
/// lists of objects (canvases, renderers) rebuilds them only when the count moved. Process-wide (so
/// counted atomically): a change in another world only costs a rebuild that was not needed.
/// </summary>
public static class SceneGraph
{
    private static long _version;

    public static long Version => Volatile.Read(ref _version);

    internal static void Changed() => Interlocked.Increment(ref _version);
}

/// <summary>Method calls by name, resolved by reflection once per type and method name.</summary>
internal static class MessageCalls
{
    /// <summary>
    /// Failed lookups are stored as null too, so a missing method costs one search per type and
    /// name.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> Cache = new();
    private static readonly object Gate = new();

    public static MethodInfo? Resolve(Type t, string name)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue((t, name), out var m)) return m;
            // Goes from the most derived type to its bases, one type at a time, so an override
            // wins and private methods of base classes are found as well.
            for (var tt = t; tt != null && m == null; tt = tt.BaseType)
            {
                foreach (var cand in tt.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (cand.Name != name) continue;
                    // Methods with two or more parameters are passed over. One with a single
                    // parameter is accepted here, but Scheduler.Invoke then refuses it.
                    if (cand.GetParameters().Length <= 1) { m = cand; break; }
                }
            }
            Cache[(t, name)] = m;
            return m;
        }
    }

    public static void Send(SceneObject obj, string name, object? arg, bool deep)
    {
        if (!obj.Alive) return;
        // Works on a copy, because a called method may add or remove components, which would break
        // a loop over the live list.
        foreach (var c in obj.ComponentList.ToArray())
        {
            if (c is Behaviour b && !b.isActiveAndEnabled) continue;
            var m = Resolve(c.GetType(), name);
            if (m == null) continue;
            var ps = m.GetParameters();
            // A method without parameters is called even when an argument was given; the argument
            // is dropped. Reflection wraps an exception from the method in a
            // TargetInvocationException.
            m.Invoke(c, ps.Length == 0 ? null : new[] { arg });
        }
        if (!deep) return;
        foreach (var ch in obj.ChildList.ToArray())
            if (ch.activeSelf) Send(ch, name, arg, true);
    }
}
