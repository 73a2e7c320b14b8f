using System.Numerics;

namespace TorqueTrails.Engine;

/// <summary>The two camera hooks the renderer asks the engine to run.</summary>
public enum CameraHook { PreCull, PreRender }

/// <summary>Draws a world's frame; the headless host has none.</summary>
public interface IFrameRenderer
{
    void Render(World world);
}

/// <summary>
/// One running engine: the clock, the scenes and their objects, the frame loop and the services
/// (input, preferences, physics, UI events, audio, platform services). <see cref="Current"/> is the one
/// the game's components talk to.
/// </summary>
public sealed class World : IDisposable
{
    private static World? _current;

    private readonly BehaviourList _updaters = new(BehaviourList.Kind.Update);
    private readonly BehaviourList _lates = new(BehaviourList.Kind.Late);
    private readonly BehaviourList _physics = new(BehaviourList.Kind.Physics);
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<Behaviour> _startBuffer = new();
    private readonly List<(SceneObject Obj, double Due)> _destroyObjects = new();
    private readonly List<(Component Comp, double Due)> _destroyComponents = new();
    private readonly List<SceneObject> _destroyNow = new();
    private readonly List<Component> _destroyCompNow = new();

    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> _posted = new();

    private static readonly Action<Behaviour> UpdateStep = static b => b.OnUpdate();
    private static readonly Action<Behaviour> LateStep = static b => b.OnLateUpdate();
    private static readonly Action<Behaviour> PhysicsStep = static b => b.OnPhysicsStep();
    private static readonly Action<Behaviour> StartStep = static b => b.OnStart();
    private static readonly Action<Behaviour> CreateStep = static b => b.OnCreate();
    private static readonly Action<Behaviour> EnableStep = static b => b.OnEnable();
    private static readonly Action<Behaviour> DisableStep = static b => b.OnDisable();
    private static readonly Action<Behaviour> DestroyStep = static b => b.OnDestroy();
    private static readonly Action<Behaviour> QuitStep = static b => b.OnApplicationQuit();
    private static readonly Action<Behaviour> PreCullStep = static b => b.OnPreCull();
    private static readonly Action<Behaviour> PreRenderStep = static b => b.OnPreRender();

    public World(ITimeSource time, Prefs prefs, IInputSource? input = null, PlatformServices? services = null)
    {
        Clock = new Clock(time);
        Scheduler = new Scheduler(this);
        Prefs = prefs;
        Input = new InputState(input ?? new InjectedInput());
        Services = services ?? new PlatformServices();
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld(this);
        UI = new UiEvents(this);
        Audio = new AudioSystem(this);
        PersistentScene = new Scene("DontDestroyOnLoad", -1) { IsLive = true };
        _current = this;
    }

    /// <summary>The running world the game's components use.</summary>
    public static World Current => _current ?? throw new InvalidOperationException("no engine world is running");

    public static World? CurrentOrNull => _current;

    public Clock Clock { get; }
    public Scheduler Scheduler { get; }
    public Prefs Prefs { get; }
    /// <summary>The player's settings file; in memory unless the host gives it a data folder.</summary>
    public SettingsFile Settings { get; set; } = new();
    public InputState Input { get; }
    public SceneManager Scenes { get; }
    public PhysicsWorld Physics { get; }
    public UiEvents UI { get; }
    public AudioSystem Audio { get; }
    public PlatformServices Services { get; }
    public ScreenInfo Screen { get; } = new();
    public ApplicationInfo Application { get; } = new();
    public RenderSettings Render { get; } = new();
    public IFrameRenderer? Renderer { get; set; }

    /// <summary>Objects that survive scene loads.</summary>
    public Scene PersistentScene { get; }

    /// <summary>Physics steps allowed in one frame; time beyond them is dropped (the game slows instead of stalling).</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 8;

    /// <summary>When true an exception in a behaviour step is rethrown (tests); otherwise it is logged and the frame goes on.</summary>
    public bool RethrowErrors { get; set; }

    /// <summary>Called at the start of every physics step, before the behaviours' steps (recorded input replays here).</summary>
    public event Action? BeforePhysicsStep;

    /// <summary>Called at the end of every physics step, once its contacts and delayed calls are done.</summary>
    public event Action? AfterPhysicsStep;

    public bool QuitRequested { get; private set; }

    public int ActiveUpdaters => _updaters.Count;

    /// <summary>Makes this world the current one (tests with several hosts).</summary>
    public void MakeCurrent() => _current = this;

    /// <summary>Runs one frame of the loop.</summary>
    public void Frame()
    {
        _current = this;
        Clock.BeginFrame();
        Input.BeginFrame();
        Input.Suppressed = UI.ModalShown;
        // behaviours start before their first physics step as well as before their first update
        RunStarts();

        int steps = 0;
        double fixedStep = Clock.FixedDeltaTime;
        while (Clock.PhysicsAccumulator >= fixedStep - 1e-9)
        {
            if (steps == MaxPhysicsStepsPerFrame) { Clock.PhysicsAccumulator = 0; break; }
            Clock.PhysicsAccumulator -= fixedStep;
            StepPhysics();
            steps++;
        }

        UI.Process();

        RunPosted();
        RunStarts();
        _updaters.Walk(UpdateStep, this, "update");
        Scheduler.RunDue();
        RunStarts();
        _lates.Walk(LateStep, this, "late update");

        Renderer?.Render(this);

        EndOfFrame();
    }

    private void StepPhysics()
    {
        Clock.InPhysicsStep = true;
        Clock.AdvanceFixed();
        try
        {
            if (BeforePhysicsStep is { } before) RunGuarded("before the physics step", before);
            _physics.Walk(PhysicsStep, this, "physics step");
            Physics.Step(Clock.FixedDeltaTime);
            Physics.DispatchContacts();
            Scheduler.RunDuePhysics();
            if (AfterPhysicsStep is { } after) RunGuarded("after the physics step", after);
        }
        finally { Clock.InPhysicsStep = false; }
    }

    /// <summary>Queues work from any thread to run on the main thread in the next frame's update step (platform reports).</summary>
    public void Post(Action work) => _posted.Enqueue(work);

    private void RunPosted()
    {
        while (_posted.TryDequeue(out var work)) RunGuarded("posted work", work);
    }

    private void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            _startBuffer.Clear();
            _startBuffer.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (var b in _startBuffer)
            {
                b.StartQueued = false;
                if (b.Started || !b.EnabledActive || b.Destroyed) continue;
                b.Started = true;
                RunStep(b, StartStep, "start");
            }
        }
        _startBuffer.Clear();
    }

    // ---- the one guarded path ----
    // Every call the engine makes into a behaviour or into game work (lifecycle steps, delayed calls,
    // routines, contacts, UI events, posted work) goes through here. When errors are logged rather
    // than rethrown (the game), a throw is logged with the behaviour's type, its object's path and the
    // step, and the frame goes on; tests rethrow it.

    internal void RunStep(Behaviour b, Action<Behaviour> step, string stage)
    {
        try { step(b); }
        catch (Exception e) when (Caught(e, b, stage)) { }
    }

    internal void RunStep<T>(Behaviour b, T arg, Action<Behaviour, T> step, string stage)
    {
        try { step(b, arg); }
        catch (Exception e) when (Caught(e, b, stage)) { }
    }

    /// <summary>Runs work that belongs to no behaviour (posted reports, the app's per-step hooks) on the guarded path.</summary>
    internal void RunGuarded(string what, Action work)
    {
        try { work(); }
        catch (Exception e) when (Caught(e, null, what)) { }
    }

    /// <summary>The error policy, as an exception filter: false lets the exception go on (tests), true logs it and the call is over.</summary>
    internal bool Caught(Exception e, Component? c, string stage)
    {
        if (RethrowErrors) return false;
        if (c == null) Log.Error(stage + ": " + e);
        else Log.Error(c.GetType().Name + " on " + (c.IsAttached ? c.gameObject.Path : "?") + " (" + stage + "): " + e);
        return true;
    }

    /// <summary>The camera hooks of the behaviours on a camera's object, before culling and before drawing (the renderer asks).</summary>
    public void RunCameraHooks(Camera camera, CameraHook hook)
    {
        var comps = camera.gameObject.ComponentList;
        var step = hook == CameraHook.PreCull ? PreCullStep : PreRenderStep;
        string stage = hook == CameraHook.PreCull ? "before culling" : "before rendering";
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.Steps.Camera && b.isActiveAndEnabled) RunStep(b, step, stage);
    }

    private void EndOfFrame()
    {
        double now = Clock.GameTime;
        if (_destroyObjects.Count > 0)
        {
            _destroyNow.Clear();
            for (int i = _destroyObjects.Count - 1; i >= 0; i--)
            {
                if (_destroyObjects[i].Due <= now)
                {
                    _destroyNow.Add(_destroyObjects[i].Obj);
                    _destroyObjects.RemoveAt(i);
                }
            }
            for (int i = _destroyNow.Count - 1; i >= 0; i--) DestroyNow(_destroyNow[i]);
        }
        if (_destroyComponents.Count > 0)
        {
            _destroyCompNow.Clear();
            for (int i = _destroyComponents.Count - 1; i >= 0; i--)
            {
                if (_destroyComponents[i].Due <= now)
                {
                    _destroyCompNow.Add(_destroyComponents[i].Comp);
                    _destroyComponents.RemoveAt(i);
                }
            }
            for (int i = _destroyCompNow.Count - 1; i >= 0; i--) DestroyComponentNow(_destroyCompNow[i]);
        }
        Scenes.EndOfFrame();
        Prefs.FlushIfDirty();
        Settings.FlushIfSettled(Clock.RealTime);
    }

    // ---- lifecycle ----

    internal void Activate(SceneObject o)
    {
        if (!o.activeInHierarchy) return;
        // walk snapshots (steps may add or remove components and children); pooled so switching
        // objects on and off allocates nothing
        var comps = Snapshot.Of(o.ComponentList, out int n);
        try
        {
            for (int i = 0; i < n; i++)
            {
                if (!o.activeInHierarchy) return;
                ActivateComponent(comps[i]);
            }
        }
        finally { Snapshot.Return(comps); }
        var children = Snapshot.Of(o.ChildList, out int m);
        try
        {
            for (int i = 0; i < m; i++)
                if (children[i].activeSelf && children[i].activeInHierarchy) Activate(children[i]);
        }
        finally { Snapshot.Return(children); }
    }

    internal void ActivateComponent(Component c)
    {
        if (c is not Behaviour b || b.Destroyed) return;
        if (!b.Created)
        {
            b.Created = true;
            RunStep(b, CreateStep, "creation");
        }
        if (b.enabled && !b.EnabledActive && b.gameObject.activeInHierarchy && !b.Destroyed) EnableBehaviour(b);
    }

    internal void Deactivate(SceneObject o)
    {
        var comps = Snapshot.Of(o.ComponentList, out int n);
        try
        {
            for (int i = 0; i < n; i++)
            {
                if (comps[i] is not Behaviour b) continue;
                b.Epoch++;
                if (b.EnabledActive) DisableBehaviour(b);
            }
        }
        finally { Snapshot.Return(comps); }
        var children = Snapshot.Of(o.ChildList, out int m);
        try
        {
            for (int i = 0; i < m; i++)
                if (children[i].activeSelf) Deactivate(children[i]);
        }
        finally { Snapshot.Return(children); }
    }

    /// <summary>Pooled copies of a list to walk while the list may change.</summary>
    private static class Snapshot
    {
        public static T[] Of<T>(List<T> list, out int count)
        {
            count = list.Count;
            if (count == 0) return Array.Empty<T>();
            var a = System.Buffers.ArrayPool<T>.Shared.Rent(count);
            list.CopyTo(a);
            return a;
        }

        public static void Return<T>(T[] a)
        {
            if (a.Length > 0) System.Buffers.ArrayPool<T>.Shared.Return(a, clearArray: true);
        }
    }

    internal void EnableBehaviour(Behaviour b)
    {
        if (b.EnabledActive) return;
        b.EnabledActive = true;
        if (b.Steps.Update) _updaters.Add(b);
        if (b.Steps.Late) _lates.Add(b);
        if (b.Steps.Physics) _physics.Add(b);
        if (!b.Started && !b.StartQueued) { b.StartQueued = true; _startQueue.Add(b); }
        RunStep(b, EnableStep, "enable");
    }

    internal void DisableBehaviour(Behaviour b)
    {
        if (!b.EnabledActive) return;
        b.EnabledActive = false;
        _updaters.Remove(b);
        _lates.Remove(b);
        _physics.Remove(b);
        RunStep(b, DisableStep, "disable");
    }

    // ---- creation and destruction ----

    /// <summary>Clones an object tree into the active scene (or under a parent) and runs its steps.</summary>
    public SceneObject Instantiate(SceneObject original, Vector3? position, Quaternion? rotation, SceneObject? parent)
    {
        var copy = Cloner.Clone(original);
        copy.SetActiveSilently(original.activeSelf);
        if (position.HasValue) copy.transform.SetLocalSilently(position.Value, rotation ?? Quaternion.Identity);
        else if (rotation.HasValue) copy.transform.SetLocalSilently(copy.transform.localPosition, rotation.Value);
        if (parent != null)
        {
            copy.ParentObject = parent;
            parent.ChildList.Add(copy);
            SceneGraph.Changed();
            if (position.HasValue)
            {
                // position and rotation given in world space
                copy.transform.SetLocalSilently(parent.transform.InverseTransformPoint(position.Value),
                    Quaternion.Inverse(parent.transform.rotation) * (rotation ?? Quaternion.Identity));
            }
        }
        else Scenes.ActiveSceneForCreation.AddRoot(copy, this);
        if (copy.activeInHierarchy) Activate(copy);
        return copy;
    }

    /// <summary>Creates an empty object in the active scene.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) { o.ParentObject = parent; parent.ChildList.Add(o); SceneGraph.Changed(); }
        else Scenes.ActiveSceneForCreation.AddRoot(o, this);
        return o;
    }

    public void Destroy(SceneObject obj, float delay = 0f)
    {
        if (!obj.Alive || obj.PendingDestroy) return;
        if (delay <= 0) obj.PendingDestroy = true;
        _destroyObjects.Add((obj, Clock.GameTime + Math.Max(0, delay)));
    }

    public void DestroyComponent(Component c, float delay = 0f)
    {
        if (c.Destroyed) return;
        _destroyComponents.Add((c, Clock.GameTime + Math.Max(0, delay)));
    }

    /// <summary>Destroys at once: disable steps, then destroy steps, then the object is gone.</summary>
    internal void DestroyNow(SceneObject obj)
    {
        if (!obj.Alive) return;
        if (obj.activeInHierarchy) Deactivate(obj);
        else BumpEpochs(obj);
        CallDestroySteps(obj);
        if (obj.ParentObject != null) obj.ParentObject.ChildList.Remove(obj);
        else if (obj.OwnerScene != null) obj.OwnerScene.Roots.Remove(obj);
        MarkDead(obj);
    }

    private static void BumpEpochs(SceneObject o)
    {
        foreach (var c in o.ComponentList) if (c is Behaviour b) b.Epoch++;
        foreach (var ch in o.ChildList) BumpEpochs(ch);
    }

    private void CallDestroySteps(SceneObject o)
    {
        foreach (var c in o.ComponentList.ToArray())
        {
            if (c is Behaviour b && b.Created && !b.Destroyed) RunStep(b, DestroyStep, "destroy");
        }
        foreach (var ch in o.ChildList.ToArray()) CallDestroySteps(ch);
    }

    private static void MarkDead(SceneObject o)
    {
        o.Alive = false;
        SceneGraph.Changed();
        foreach (var c in o.ComponentList) c.Destroyed = true;
        foreach (var ch in o.ChildList) MarkDead(ch);
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.Destroyed || !c.IsAttached) return;
        if (c is Behaviour b)
        {
            b.Epoch++;
            if (b.EnabledActive) DisableBehaviour(b);
            if (b.Created) RunStep(b, DestroyStep, "destroy");
        }
        c.Destroyed = true;
        c.gameObject.RemoveComponentInternal(c);
    }

    public void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj.Root;
        if (root.OwnerScene == PersistentScene) return;
        root.OwnerScene?.Roots.Remove(root);
        PersistentScene.AddRoot(root, this);
    }

    /// <summary>Tears a scene down at once (scene switch).</summary>
    internal void Unload(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray())
        {
            if (root.activeInHierarchy) Deactivate(root);
        }
        foreach (var root in scene.Roots.ToArray())
        {
            CallDestroySteps(root);
            MarkDead(root);
        }
        scene.Roots.Clear();
        scene.IsLive = false;
        _destroyObjects.RemoveAll(d => !d.Obj.Alive);
        _destroyComponents.RemoveAll(d => d.Comp.Destroyed || !d.Comp.IsAlive);
    }

    /// <summary>Runs the creation and enable steps of a freshly built scene's objects.</summary>
    internal void ActivateScene(Scene scene)
    {
        scene.IsLive = true;
        foreach (var root in scene.Roots.ToArray())
            if (root.activeSelf) Activate(root);
    }

    // ---- queries ----

    /// <summary>The roots of the running scene, then those that survive loads; walking them allocates nothing.</summary>
    internal LiveRootList LiveRoots() => new(Scenes.ActiveScene, PersistentScene);

    internal readonly struct LiveRootList(Scene? first, Scene second)
    {
        public Enumerator GetEnumerator() => new(first, second);

        public SceneObject[] ToArray()
        {
            var list = new List<SceneObject>();
            foreach (var r in this) list.Add(r);
            return list.ToArray();
        }

        public struct Enumerator(Scene? first, Scene second)
        {
            private int _i;
            private bool _onSecond = first == null;
            private SceneObject? _current;

            public readonly SceneObject Current => _current!;

            public bool MoveNext()
            {
                if (!_onSecond)
                {
                    if (_i < first!.Roots.Count) { _current = first.Roots[_i++]; return true; }
                    _onSecond = true;
                    _i = 0;
                }
                if (_i < second.Roots.Count) { _current = second.Roots[_i++]; return true; }
                return false;
            }
        }
    }

    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.StartsWith('/'))
        {
            var parts = nameOrPath.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
            foreach (var r in LiveRoots())
            {
                if (r.name != parts[0]) continue;
                var o = parts.Length > 1 ? r.FindChild(parts[1]) : r;
                if (o != null && o.activeInHierarchy) return o;
            }
            return null;
        }
        foreach (var r in LiveRoots())
        {
            var o = FindActive(r, nameOrPath);
            if (o != null) return o;
        }
        return null;
    }

    private static SceneObject? FindActive(SceneObject o, string n)
    {
        if (!o.activeSelf || !o.Alive) return null;
        if (o.name == n) return o;
        foreach (var ch in o.ChildList)
        {
            var r = FindActive(ch, n);
            if (r != null) return r;
        }
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var r in LiveRoots())
        {
            var o = FindTag(r, tag);
            if (o != null) return o;
        }
        return null;
    }

    private static SceneObject? FindTag(SceneObject o, string tag)
    {
        if (!o.activeSelf || !o.Alive) return null;
        if (o.tag == tag) return o;
        foreach (var ch in o.ChildList)
        {
            var r = FindTag(ch, tag);
            if (r != null) return r;
        }
        return null;
    }

    public SceneObject[] FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var r in LiveRoots()) CollectTag(r, tag, list);
        return list.ToArray();
    }

    private static void CollectTag(SceneObject o, string tag, List<SceneObject> list)
    {
        if (!o.activeSelf || !o.Alive) return;
        if (o.tag == tag) list.Add(o);
        foreach (var ch in o.ChildList) CollectTag(ch, tag, list);
    }

    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var r in LiveRoots())
        {
            var found = FindFirst<T>(r);
            if (found != null) return found;
        }
        return null;
    }

    private static T? FindFirst<T>(SceneObject o) where T : class
    {
        if (!o.activeSelf || !o.Alive) return null;
        foreach (var c in o.ComponentList)
            if (c is T t && !c.Destroyed && (c is not Behaviour b || b.isActiveAndEnabled)) return t;
        foreach (var ch in o.ChildList)
        {
            var found = FindFirst<T>(ch);
            if (found != null) return found;
        }
        return null;
    }

    public T[] FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var r in LiveRoots())
            foreach (var c in r.GetComponentsInChildren<T>())
                if (c is not Behaviour b || b.isActiveAndEnabled) list.Add(c);
        return list.ToArray();
    }

    /// <summary>Asks the loop to stop after this frame.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        foreach (var r in LiveRoots().ToArray())
            foreach (var b in r.GetComponentsInChildren<Behaviour>(true))
                if (b.Created) RunStep(b, QuitStep, "quit");
        // only when something changed: a save of the same state would push the last different one
        // out of the previous generation
        Prefs.FlushIfDirty();
        Settings.Flush();
    }

    public void Dispose()
    {
        Prefs.FlushIfDirty();
        Settings.Flush();
        Audio.Dispose();
        if (_current == this) _current = null;
    }
}
