/*
 * Tests AceAction by building small scenes, setting actions off and checking the objects or raised
 * events that result. The Action helper configures a component while its object is off and then
 * turns the object on, so an action left at its default trigger runs before the helper returns.
 * Targets, recorders and listeners therefore have to exist before the action that uses them.
 * Contact and delay tests also need Host.Step to move physics and game time forward, while script
 * calls take effect inside Raise. Time.timeScale and the AceEvents channels are static state
 * shared between tests, and classes in the same xUnit collection do not run in parallel with each
 * other.
 */
using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.Framework;

using TorqueTrails.Game.Framework;

/// <summary>Scripted actions: what sets them off, the contact filter, the target, the spaces of the moves, the delay.</summary>
[Collection("RunState")]
public sealed class AceActionTests : FrameworkTest
{
    /// <summary>An action configured while its object is off, so its creation and enable steps see the set-up.</summary>
    private AceAction Action(string name, Action<AceAction> configure, SceneObject? parent = null, bool active = true)
    {
        var o = parent == null ? Scene.CreateObject(name) : World.CreateObject(name, parent);
        // The object must be off before the component is added; otherwise the action would be
        // enabled with its default settings before configure has filled it in.
        o.SetActive(false);
        var a = o.AddComponent<AceAction>();
        configure(a);
        // Passing active as false leaves the action configured but dormant, so a test can choose
        // the moment of enabling. With true, a WhenEnabled action without a delay has already done
        // its task when this returns.
        o.SetActive(active);
        return a;
    }

    private SceneObject Target(string name, string tag = "Untagged")
    {
        var o = Scene.CreateObject(name);
        o.tag = tag;
        return o;
    }

    /// <summary>
    /// The name must match whole and with the same case. "OpenGate" and "Ope" rule out a substring
    /// test in either direction, unlike the contact filter further down, which accepts fragments.
    /// </summary>
    [Theory]
    [InlineData("Open", true)]
    [InlineData("OpenGate", false)]   // contains the name
    [InlineData("Ope", false)]        // contained in it
    [InlineData("open", false)]
    public void A_script_call_runs_only_for_exactly_its_name(string called, bool runs)
    {
        var gate = Target("Gate");
        Action("Switch", a =>
        {
            a.SelectionState = ActionState.ScriptCall;
            a.ScriptName = "Open";
            a.selectedTask = TaskType.Deactivate;
            a.findMethod = TargetFindMedhtod.byName;
            a.value = "Gate";
        });
        AceEvents.AceActionCall.Raise(called);
        // The gate starts active and the task turns it off, so a call that runs must leave
        // activeSelf false; hence the negation. No step is needed because the listener acts during
        // Raise.
        Assert.Equal(!runs, gate.activeSelf);
    }

    [Fact]
    public void A_script_call_task_calls_the_actions_of_that_name_and_an_action_can_never_call_itself()
    {
        var gate = Target("Gate");
        Action("Listener", a =>
        {
            a.SelectionState = ActionState.ScriptCall;
            a.ScriptName = "Open";
            a.selectedTask = TaskType.Deactivate;
            a.findMethod = TargetFindMedhtod.byName;
            a.value = "Gate";
        });
        // This action both waits for "Open" and would raise "Open", which would set itself off
        // without end. The next check shows that its ScriptName is replaced by DualScriptCallName
        // once it has been set up.
        var loop = Action("Loop", a =>
        {
            a.SelectionState = ActionState.ScriptCall;
            a.ScriptName = "Open";
            a.selectedTask = TaskType.AceActionScriptCall;
        });
        Assert.Equal(AceAction.DualScriptCallName, loop.ScriptName);
        // Recording starts before Caller exists, because Caller raises its event while it is being
        // created.
        var calls = Record(AceEvents.AceActionCall);
        // The same task with a WhenEnabled trigger keeps its ScriptName, since it does not listen
        // for the call it makes.
        Action("Caller", a =>
        {
            a.SelectionState = ActionState.WhenEnabled;
            a.ScriptName = "Open";
            a.selectedTask = TaskType.AceActionScriptCall;
        });
        Assert.False(gate.activeSelf);
        // A single entry shows that Loop did not answer "Open" with a further call.
        Assert.Equal(["Open"], calls.Select(AceEvents.SenderText));
    }

    [Fact]
    public void Enabling_and_disabling_set_off_the_actions_waiting_for_them()
    {
        var a = Target("A");
        var b = Target("B");
        // SelectionState is not set here, so this also pins down that a new action waits for being
        // enabled.
        var onEnable = Action("OnEnable", x => { x.selectedTask = TaskType.Deactivate; x.findMethod = TargetFindMedhtod.byName; x.value = "A"; }, active: false);
        var onDisable = Action("OnDisable", x => { x.SelectionState = ActionState.WhenDisabled; x.selectedTask = TaskType.Deactivate; x.findMethod = TargetFindMedhtod.byName; x.value = "B"; });
        // OnDisable has been switched off and on by the helper at this point, yet B is still
        // active: the switch-off came before the component existed, and enabling must not set it
        // off.
        Assert.True(a.activeSelf && b.activeSelf);
        onEnable.gameObject.SetActive(true);
        Assert.False(a.activeSelf);
        Assert.True(b.activeSelf);
        onDisable.gameObject.SetActive(false);
        Assert.False(b.activeSelf);
    }

    /// <summary>A static trigger volume at the origin with an action on it, and a body that falls into it.</summary>
    private (AceAction Action, RigidBody Body) TriggerScene(string bodyName, string bodyTag, Action<AceAction> configure)
    {
        // The volume spans y from -1 to 1 and the body is a half-unit cube starting at y = 4. They
        // touch once the body's centre reaches 1.25 and part once it drops below -1.25.
        var volume = Scene.CreateObject("Volume");
        volume.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(4, 2, 4) });
        // Same order as in the Action helper: the action is added and configured with the volume
        // off, so enabling it sees the finished settings.
        volume.SetActive(false);
        var action = volume.AddComponent<AceAction>();
        configure(action);
        volume.SetActive(true);
        var o = Scene.CreateObject(bodyName);
        o.tag = bodyTag;
        o.transform.position = new Vector3(0, 4, 0);
        o.AddComponent(new BoxCollider { size = new Vector3(0.5f, 0.5f, 0.5f) });
        var body = o.AddComponent<RigidBody>();
        return (action, body);
    }

    /// <summary>
    /// The object's tag or name must contain the fragment, not the other way round: tag "Player"
    /// passes for "Play", while name "Rider" fails for "Rider2". Each filter looks only at its own
    /// property, and AnyOne passes a crate that has neither a matching name nor tag.
    /// </summary>
    [Theory]
    [InlineData(OtherObject.SpecifiedTag, "Play", "Rider", "Player", true)]   // the tag contains "Play"
    [InlineData(OtherObject.SpecifiedTag, "Player", "Rider", "Untagged", false)]
    [InlineData(OtherObject.SpecifiedName, "Ride", "Rider", "Untagged", true)]
    [InlineData(OtherObject.SpecifiedName, "Rider2", "Rider", "Player", false)]
    [InlineData(OtherObject.AnyOne, "", "Crate", "Untagged", true)]
    public void A_trigger_action_counts_only_the_contacts_its_filter_lets_through(OtherObject filter, string fragment, string name, string tag, bool runs)
    {
        var sound = Record(AceEvents.PlaySingleShotSound);
        TriggerScene(name, tag, a =>
        {
            a.SelectionState = ActionState.TriggerEntered;
            a.SelectedObject = filter;
            a.otherObjectName = fragment;
            a.selectedTask = TaskType.PlaySingleShotSound;
            a.value = "Click";
        });
        Host.Step(60);
        // Expecting exactly one "Click" also checks that staying inside the volume does not repeat
        // the task.
        Assert.Equal(runs ? ["Click"] : Array.Empty<string>(), sound.Select(AceEvents.SenderText));
    }

    [Fact]
    public void A_counted_contact_becomes_the_target_even_when_the_action_waits_for_something_else()
    {
        var (action, body) = TriggerScene("Crate", "Untagged", a =>
        {
            a.SelectionState = ActionState.ScriptCall;
            a.ScriptName = "Drop";
            a.selectedTask = TaskType.Deactivate;
            a.findMethod = TargetFindMedhtod.byTriggered;
        });
        // With byTriggered there is no target until a contact has been counted.
        Assert.Null(action.Target);
        Host.Step(60);
        Assert.Same(body.gameObject, action.Target);
        // The contact only stores the target; the task itself still waits for the "Drop" call.
        Assert.True(body.gameObject.activeSelf);
        AceEvents.AceActionCall.Raise("Drop");
        Assert.False(body.gameObject.activeSelf);
    }

    [Fact]
    public void Leaving_the_volume_sets_off_a_trigger_exit_action()
    {
        var log = Record(AceEvents.PlaySingleShotSound);
        var (_, body) = TriggerScene("Crate", "Untagged", a =>
        {
            a.SelectionState = ActionState.TriggerExited;
            a.selectedTask = TaskType.PlaySingleShotSound;
            a.value = "Out";
        });
        Host.Step(30);
        // Halfway through the run the body has not left the volume, so nothing may have been
        // raised yet.
        Assert.Empty(log);
        // falls through the volume and out of its bottom
        Host.Step(60);
        // Below -1.25 the body is clear of the volume, so -1.5 confirms the exit really took place
        // before the event is checked.
        Assert.True(body.position.Y < -1.5f);
        Assert.Equal(["Out"], log.Select(AceEvents.SenderText));
    }

    /// <summary>
    /// Despite its name, isLocal set to true means world space. The child starts at world (10, 1,
    /// 0). SetPosition to (7, 2, 0) gives that point when set, and 10 + 7 = 17 in x when clear.
    /// Translate by (1, 0, 0) gives x = 11 when set; when clear, the child's x axis points along
    /// the world's -z after the 90° turn, giving (10, 1, -1).
    /// </summary>
    [Theory]
    [InlineData(TaskType.SetPosition, true, 7f, 2f, 0f)]     // set: world coordinates
    [InlineData(TaskType.SetPosition, false, 17f, 2f, 0f)]   // clear: relative to the parent at (10, 0, 0)
    [InlineData(TaskType.Translate, true, 11f, 1f, 0f)]      // set: along the world's axes
    [InlineData(TaskType.Translate, false, 10f, 1f, -1f)]    // clear: along the child's own axes (turned 90° about y)
    public void Moves_work_in_the_world_when_isLocal_is_set_and_in_the_objects_own_frame_when_it_is_clear(TaskType task, bool isLocal, float x, float y, float z)
    {
        var parent = Scene.CreateObject("Parent");
        parent.transform.position = new Vector3(10, 0, 0);
        var child = World.CreateObject("Child", parent);
        child.transform.localPosition = new Vector3(0, 1, 0);
        child.transform.localEulerAngles = new Vector3(0, 90, 0);
        Action("Mover", a =>
        {
            a.selectedTask = task;
            a.isLocal = isLocal;
            a.findMethod = TargetFindMedhtod.byName;
            a.value = "Child";
            a.position = task == TaskType.SetPosition ? new Vector3(7, 2, 0) : new Vector3(1, 0, 0);
        });
        var p = child.transform.position;
        Assert.Equal(x, p.X, 3);
        Assert.Equal(y, p.Y, 3);
        Assert.Equal(z, p.Z, 3);
    }

    [Fact]
    public void Rotations_and_scale_follow_the_same_spaces()
    {
        var parent = Scene.CreateObject("Parent");
        // Parent and child turn about the same axis, so their angles simply add: the world
        // rotation stays at 50, while the local one gives 30 + 50 = 80.
        parent.transform.eulerAngles = new Vector3(0, 0, 30);
        var child = World.CreateObject("Child", parent);
        Action("World", a => { a.selectedTask = TaskType.SetRotation; a.isLocal = true; a.rotation = new Vector3(0, 0, 50); a.findMethod = TargetFindMedhtod.byName; a.value = "Child"; });
        Assert.Equal(50f, child.transform.eulerAngles.Z, 2);
        Action("Local", a => { a.selectedTask = TaskType.SetRotation; a.rotation = new Vector3(0, 0, 50); a.findMethod = TargetFindMedhtod.byName; a.value = "Child"; });
        Assert.Equal(80f, child.transform.eulerAngles.Z, 2);
        Action("Scale", a => { a.selectedTask = TaskType.SetScale; a.Scale = new Vector3(2, 3, 4); a.findMethod = TargetFindMedhtod.byName; a.value = "Child"; });
        Assert.Equal(new Vector3(2, 3, 4), child.transform.localScale);
    }

    [Fact]
    public void A_delay_counts_game_time_and_holds_while_time_stands_still()
    {
        var gate = Target("Gate");
        // Time is stopped before the action is created, so its delay begins while game time stands
        // still.
        Time.timeScale = 0;
        Action("Later", a =>
        {
            a.DelayInAction = 0.5f;
            a.selectedTask = TaskType.Deactivate;
            a.findMethod = TargetFindMedhtod.byName;
            a.value = "Gate";
        });
        Host.Step(100);
        Assert.True(gate.activeSelf, "two seconds of real time with the game stopped");
        Time.timeScale = 1;
        // One step is 0.02 s, so 20 steps make 0.4 s, short of the 0.5 s delay; the next 10 bring
        // it to 0.6 s. Had the stopped steps counted, the gate would already be off here.
        Host.Step(20);
        Assert.True(gate.activeSelf);
        Host.Step(10);
        Assert.False(gate.activeSelf);
    }

    [Theory]
    [InlineData(TaskType.AddCoins, "25", 25)]
    [InlineData(TaskType.AddScore, "-3", -3)]
    [InlineData(TaskType.AddCoins, "2.5", null)]
    [InlineData(TaskType.AddScore, "ten", null)]
    [InlineData(TaskType.AddCoins, null, null)]
    public void Coins_and_score_need_a_whole_number_and_a_bad_one_skips_the_task_with_a_warning(TaskType task, string? value, int? raised)
    {
        // The recorder is attached first because the action raises its event as soon as it is
        // created.
        var seen = Record(task == TaskType.AddCoins ? AceEvents.AddCoins : AceEvents.AddScore);
        Action("Give", a => { a.selectedTask = task; a.value = value; });
        if (raised is int n) Assert.Equal([(object)n], seen);
        else
        {
            Assert.Empty(seen);
            // "2.5", "ten" and null must all end in this warning; a fraction is rejected rather
            // than rounded.
            Assert.Contains(Logs.Of(LogLevel.Warning), l => l.Contains("not a whole number"));
        }
    }

    [Fact]
    public void A_target_that_cannot_be_found_skips_the_task_and_messages_reach_every_receiver()
    {
        // No object in this test carries the tag, so the task has no target and is passed over;
        // the actions after it must still work.
        Action("Missing", a => { a.selectedTask = TaskType.DestroyTarget; a.findMethod = TargetFindMedhtod.byTag; a.value = "NoSuchTag"; });
        var box = Target("Box", "Crates");
        var child = World.CreateObject("Inner", box);
        var outer = box.AddComponent<Receiver>();
        var inner = child.AddComponent<Receiver>();
        Action("Send", a => { a.selectedTask = TaskType.SendMessage; a.functionName = "Ping"; a.findMethod = TargetFindMedhtod.byTag; a.value = "Crates"; });
        // SendMessage reaches the target object alone. The broadcast below also reaches its child,
        // adding one to each count: (1, 0) becomes (2, 1).
        Assert.Equal((1, 0), (outer.Pings, inner.Pings));
        Action("Broadcast", a => { a.selectedTask = TaskType.BroadCastMessage; a.functionName = "Ping"; a.findMethod = TargetFindMedhtod.byTag; a.value = "Crates"; });
        Assert.Equal((2, 1), (outer.Pings, inner.Pings));
        Action("Destroy", a => { a.selectedTask = TaskType.DestroyTarget; a.findMethod = TargetFindMedhtod.byTag; a.value = "Crates"; });
        // The check on destruction is made after a step, not straight after the action.
        Host.Step();
        Assert.False(box.IsAlive);
    }

    [Fact]
    public void Bound_callbacks_run_instead_of_the_task()
    {
        var gate = Target("Gate");
        var r = gate.AddComponent<Receiver>();
        Action("Bound", a =>
        {
            a.SelectionActionType = ActionType.BoundEvents;
            a.selectedTask = TaskType.Deactivate;
            // The callback is stored as an object and a method name, and BoundEvents makes the
            // action invoke it in place of selectedTask.
            a.BoundAction.calls.Add(new PersistentCall { target = r, method = "Ping" });
        });
        Assert.Equal(1, r.Pings);
        Assert.True(gate.activeSelf);
    }

    public sealed class Receiver : Behaviour
    {
        public int Pings;

        /// <summary>
        /// Called by its name through functionName and PersistentCall.method, so renaming it means
        /// changing those strings too; the compiler will not catch a mismatch.
        /// </summary>
        public void Ping() => Pings++;
    }
}
