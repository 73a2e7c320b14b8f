/*
 * Checks that an exception in one behaviour is logged with its stage and object path while the
 * world goes on running frames. Thrower throws in the single step its field names, and the theory
 * gets it there either by plain stepping or through the switch. A Counter on a separate object
 * proves that frames still complete. The last test covers the other mode, RethrowErrors, in which
 * the exception reaches the caller of Step.
 */
using System.Collections;

namespace TorqueTrails.Engine.Tests;

/// <summary>Throws in the one step it is told to.</summary>
public sealed class Thrower : Behaviour
{
    public string step = "";

    /// <summary>
    /// The hooks below pass their own step name here, so one field picks which of them fails and
    /// the rest run without effect.
    /// </summary>
    private void Throw(string s)
    {
        if (step == s) throw new InvalidOperationException("boom in " + s);
    }

    protected internal override void OnCreate() => Throw("creation");
    protected internal override void OnEnable() => Throw("enable");
    protected internal override void OnStart() => Throw("start");
    protected internal override void OnPhysicsStep() => Throw("physics");
    protected internal override void OnUpdate() => Throw("update");
    protected internal override void OnLateUpdate() => Throw("late");
    protected internal override void OnDisable() => Throw("disable");
    protected internal override void OnDestroy() => Throw("destroy");
    protected internal override void OnApplicationQuit() => Throw("quit");
    protected internal override void OnPreCull() => Throw("camera hook");
    /// <summary>
    /// Called by name through Invoke, and that name appears in the log as "delayed call Ring", so
    /// renaming it breaks the expected text.
    /// </summary>
    public void Ring() => Throw("delayed call");

    public IEnumerator Loop()
    {
        // Puts the throw after a resume, so it happens while the world is running the routine and
        // not inside the call that starts it.
        yield return null;
        Throw("routine");
    }
}

[Collection("Engine")]
public sealed class GuardTests : HostTest
{
    /// <summary>
    /// The first value selects where to throw and the second is text the log line must contain.
    /// "destroy" removes the whole object and "component destroy" only the component, yet both are
    /// logged as "(destroy)".
    /// </summary>
    [Theory]
    [InlineData("creation", "(creation)")]
    [InlineData("enable", "(enable)")]
    [InlineData("start", "(start)")]
    [InlineData("physics", "(physics step)")]
    [InlineData("update", "(update)")]
    [InlineData("late", "(late update)")]
    [InlineData("disable", "(disable)")]
    [InlineData("destroy", "(destroy)")]
    [InlineData("component destroy", "(destroy)")]
    [InlineData("quit", "(quit)")]
    [InlineData("delayed call", "(delayed call Ring)")]
    [InlineData("routine", "(routine)")]
    [InlineData("posted", "posted work")]
    [InlineData("before physics", "before the physics step")]
    [InlineData("camera hook", "(before culling)")]
    public void A_step_that_throws_is_logged_with_the_object_path_and_the_frame_goes_on(string step, string stage)
    {
        // The test host starts with rethrowing on, as the last test asserts. With it on, the first
        // throw would leave Step and nothing could be said about the frames after it.
        World.RethrowErrors = false;
        var keeper = Scene.CreateObject("Keeper").AddComponent<Counter>();
        var rig = Scene.CreateObject("Rig");
        var arm = World.CreateObject("Arm", rig);
        arm.SetActive(false);
        var t = arm.AddComponent(new Thrower { step = step == "component destroy" ? "destroy" : step });
        arm.SetActive(true);
        Host.Step();
        // Creation, enable, start, physics, update and late update have already run in the
        // activation and the step above, so they have no case. Those listed need something to set
        // them off.
        switch (step)
        {
            case "disable": arm.SetActive(false); break;
            case "destroy": Objects.Destroy(arm); break;
            case "component destroy": Objects.Destroy(t); break;
            case "quit": World.Quit(); break;
            case "delayed call": t.Invoke(nameof(Thrower.Ring), 0.01f); break;
            case "routine": t.StartRoutine(t.Loop()); break;
            case "posted": World.Post(() => throw new InvalidOperationException("boom in posted")); break;
            case "before physics": World.BeforePhysicsStep += () => throw new InvalidOperationException("boom in before physics"); break;
            case "camera hook": World.RunCameraHooks(arm.AddComponent<Camera>(), CameraHook.PreCull); break;
        }
        // Read after the trigger, so the difference covers exactly the three frames below. In
        // cases such as "update" the Thrower fails again in each of them.
        int updates = keeper.updates;
        Host.Step(3);

        Assert.Equal(updates + 3, keeper.updates);
        var errors = Log.Lines.Where(l => l.Level == LogLevel.Error && l.Text.Contains("boom in")).Select(l => l.Text).ToList();
        Assert.NotEmpty(errors);
        Assert.Contains(stage, errors[0]);
        // Posted work and the physics hook are bare delegates that belong to no object, so their
        // lines carry no path.
        if (step is not ("posted" or "before physics")) Assert.StartsWith("Thrower on /Rig/Arm ", errors[0]);
        // The component must be gone although its OnDestroy threw, and the object it sat on must
        // be untouched.
        if (step == "component destroy") Assert.True(arm.IsAlive && t.gameObject.GetComponent<Thrower>() == null);
    }

    [Fact]
    public void Tests_see_the_exception_itself()
    {
        Assert.True(World.RethrowErrors);
        var t = Scene.CreateObject("O").AddComponent(new Thrower { step = "delayed call" });
        t.Invoke(nameof(Thrower.Ring), 0f);
        Assert.Throws<InvalidOperationException>(() => Host.Step());
    }
}
