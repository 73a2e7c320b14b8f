/*
 * Gives the engine tests a fresh headless host and behaviours whose steps can be checked
 * afterwards. A Recorder writes its steps to the static Journal, while a Counter adds them up.
 * HostTest empties the journal and the log before it builds the host, since both outlive a single
 * test.
 */
namespace TorqueTrails.Engine.Tests;

/// <summary>Behaviours that write each step they run into a shared journal.</summary>
public sealed class Journal
{
    public static readonly List<string> Lines = new();
}

public class Recorder : Behaviour
{
    public string label = "";
    public Action<Recorder>? onCreate;
    public Action<Recorder>? onStart;

    private void Add(string step) => Journal.Lines.Add(label + "." + step);

    /// <summary>
    /// Journals before the callback, so steps the callback sets off come later in the list.
    /// </summary>
    protected internal override void OnCreate() { Add("create"); onCreate?.Invoke(this); }
    protected internal override void OnEnable() => Add("enable");
    protected internal override void OnDisable() => Add("disable");
    protected internal override void OnStart() { Add("start"); onStart?.Invoke(this); }
    protected internal override void OnUpdate() => Add("update");
    protected internal override void OnLateUpdate() => Add("late");
    protected internal override void OnPhysicsStep() => Add("physics");
    protected internal override void OnDestroy() => Add("destroy");
}

/// <summary>Counts only; overrides no steps, so the loop must never call it.</summary>
public sealed class Idle : Behaviour { }

public sealed class Counter : Behaviour
{
    public int updates;
    public int calls;
    public int physicsSteps;
    protected internal override void OnUpdate() => updates++;
    protected internal override void OnPhysicsStep() => physicsSteps++;
    public void Tick() => calls++;
}

public abstract class HostTest : IDisposable
{
    protected HostTest()
    {
        Journal.Lines.Clear();
        Log.ToConsole = false;
        Log.Clear();
        Host = new HeadlessHost();
    }

    /// <summary>
    /// A test that needs other options disposes this host and sets a new one; World and Scene
    /// follow because they read through this property.
    /// </summary>
    protected HeadlessHost Host { get; set; }
    protected World World => Host.World;
    protected Scene Scene => Host.World.Scenes.ActiveScene;

    public virtual void Dispose() => Host.Dispose();
}

/// <summary>
/// Journal, Log and Time are static, so classes in this collection must not run beside others.
/// </summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection { }
