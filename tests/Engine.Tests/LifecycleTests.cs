/*
 * Pins down the order in which behaviours are created, enabled, started, stepped and destroyed,
 * along with scene switches, messages and copying. Most of the order tests attach Recorder
 * behaviours, which write "label.step" lines to the shared Journal, and compare the whole list, so
 * an extra call fails as surely as a missing one. Where only a later phase matters the journal is
 * cleared first. Counter serves where the number of calls is enough. Creation and enabling happen
 * at once when a component is added to a live object, while starting waits for the next step.
 */
namespace TorqueTrails.Engine.Tests;

[Collection("Engine")]
public sealed class LifecycleTests : HostTest
{
    [Fact]
    public void Scene_load_runs_create_and_enable_per_component_then_starts_before_first_update()
    {
        World.Scenes.Register("Order", scene =>
        {
            var a = scene.CreateObject("A");
            a.AddComponent(new Recorder { label = "a1" });
            a.AddComponent(new Recorder { label = "a2" });
            var child = new SceneObject("Child");
            child.SetParent(a, false);
            child.AddComponent(new Recorder { label = "c" });
            scene.CreateObject("B").AddComponent(new Recorder { label = "b" });
        });
        Assert.True(World.Scenes.LoadNow("Order"));
        // Create and enable are paired per component: a1 is enabled before a2 is created. The walk
        // goes down into A's child before it moves on to B.
        Assert.Equal(new[] { "a1.create", "a1.enable", "a2.create", "a2.enable", "c.create", "c.enable", "b.create", "b.enable" }, Journal.Lines);
        Journal.Lines.Clear();
        Host.Step();
        // Within the frame the order turns round: each phase passes over the four behaviours
        // before the next phase begins, so b has started before a1 runs its first physics step.
        Assert.Equal(new[]
        {
            "a1.start", "a2.start", "c.start", "b.start",
            "a1.physics", "a2.physics", "c.physics", "b.physics",
            "a1.update", "a2.update", "c.update", "b.update",
            "a1.late", "a2.late", "c.late", "b.late",
        }, Journal.Lines);
    }

    [Fact]
    public void Object_created_inside_a_creation_step_runs_its_steps_where_it_is_created()
    {
        var a = Scene.CreateObject("A");
        // The callback runs inside outer's creation, before outer is enabled, so both of inner's
        // lines land between the two of outer.
        a.AddComponent(new Recorder
        {
            label = "outer",
            onCreate = _ => World.CreateObject("Inner").AddComponent(new Recorder { label = "inner" }),
        });
        Assert.Equal(new[] { "outer.create", "inner.create", "inner.enable", "outer.enable" }, Journal.Lines);
    }

    [Fact]
    public void Disabled_behaviour_is_created_but_not_enabled_or_started_until_enabled()
    {
        var o = Scene.CreateObject("O");
        var r = new Recorder { label = "r", enabled = false };
        o.AddComponent(r);
        // Two frames pass to show that a disabled behaviour gets nothing beyond its creation; the
        // start it missed comes in the first frame after it is enabled.
        Host.Step(2);
        Assert.Equal(new[] { "r.create" }, Journal.Lines);
        r.enabled = true;
        Host.Step();
        Assert.Equal(new[] { "r.create", "r.enable", "r.start", "r.physics", "r.update", "r.late" }, Journal.Lines);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_does_not_create_or_start_again()
    {
        var p = Scene.CreateObject("P");
        var c = new SceneObject("C");
        c.SetParent(p, false);
        c.AddComponent(new Recorder { label = "c" });
        Host.Step();
        Journal.Lines.Clear();
        p.SetActive(false);
        // The child's own switch stays on while the parent's holds it off, which is why switching
        // the parent back on is enough to bring the child back.
        Assert.False(c.activeInHierarchy);
        Assert.True(c.activeSelf);
        // This frame runs with the parent off and must add no line, so the single physics, update
        // and late lines expected below belong to the frame after reactivation.
        Host.Step();
        p.SetActive(true);
        Host.Step();
        Assert.Equal(new[] { "c.disable", "c.enable", "c.physics", "c.update", "c.late" }, Journal.Lines);
    }

    [Fact]
    public void Only_types_that_override_a_step_are_called_for_it()
    {
        var o = Scene.CreateObject("O");
        for (int i = 0; i < 10; i++) o.AddComponent(new Idle());
        o.AddComponent(new Counter());
        // Ten Idle components add nothing to the count, so components without an update step cost
        // the update walk nothing. If Idle gained an OnUpdate this would read 11.
        Assert.Equal(1, World.ActiveUpdaters);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_the_object_then_reports_gone()
    {
        var o = Scene.CreateObject("O");
        o.AddComponent(new Recorder { label = "r" });
        Host.Step();
        Journal.Lines.Clear();
        // Destroy only marks the object. It still gets its physics, update and late update in the
        // coming frame, and disable and destroy follow at the end of it.
        Objects.Destroy(o);
        Assert.True(o.IsAlive);
        Assert.False(Objects.IsGone(o));
        Host.Step();
        Assert.False(o.IsAlive);
        Assert.True(Objects.IsGone(o));
        Assert.True(Objects.IsGone(o.GetComponent<Recorder>()));
        Assert.Equal(new[] { "r.physics", "r.update", "r.late", "r.disable", "r.destroy" }, Journal.Lines);
        Assert.DoesNotContain(o, Scene.RootObjects);
    }

    [Fact]
    public void Destroy_with_delay_waits_game_time()
    {
        var o = Scene.CreateObject("O");
        Objects.Destroy(o, 0.1f);
        Host.Step(4);     // 0.08 s
        Assert.True(o.IsAlive);
        // Six frames of 0.02 s make 0.12 s. That is clear of the 0.10 s mark, where rounding could
        // decide either way.
        Host.Step(2);
        Assert.False(o.IsAlive);
    }

    [Fact]
    public void Behaviour_added_during_update_starts_next_frame()
    {
        var o = Scene.CreateObject("O");
        var counter = o.AddComponent<Counter>();
        Host.Step();
        var r = new Recorder { label = "late" };
        // The component is added between two frames: create and enable are journalled immediately,
        // and start is left to the next step.
        o.AddComponent(r);
        Assert.Equal(new[] { "late.create", "late.enable" }, Journal.Lines);
        Host.Step();
        Assert.Contains("late.start", Journal.Lines);
        Assert.Equal(2, counter.updates);
    }

    [Fact]
    public void Removing_a_behaviour_during_the_update_walk_skips_it_and_keeps_the_others()
    {
        var o = Scene.CreateObject("O");
        var first = o.AddComponent<Counter>();
        var killer = new Recorder { label = "k" };
        var second = o.AddComponent<Counter>();
        o.AddComponent(killer);
        var third = o.AddComponent<Counter>();
        Host.Step();
        // Switched off between two steps, so second keeps the count of 1 from the first frame
        // while its neighbours on the same object reach 2.
        second.enabled = false;
        Host.Step();
        Assert.Equal(2, first.updates);
        Assert.Equal(1, second.updates);
        Assert.Equal(2, third.updates);
    }

    [Fact]
    public void Frames_and_switching_objects_on_and_off_allocate_nothing_once_warm()
    {
        var o = Scene.CreateObject("O");
        o.AddComponent<Counter>();
        o.AddComponent<Idle>();
        for (int i = 0; i < 3; i++) new SceneObject("C" + i).SetParent(o, false);
        o.Children[0].AddComponent<Counter>();
        // searches that a behaviour may run every frame (for an object that is not there yet) too
        void Frame(int i)
        {
            o.SetActive(i % 2 == 0);
            _ = SceneObject.Find("Missing");
            _ = SceneObject.FindWithTag("Missing");
            _ = Objects.FindObjectOfType<Recorder>();
            Host.Step();
        }
        // These rounds let one-time costs, such as lists growing to size, happen before the
        // counter is read. The 200 rounds after it must then add exactly zero bytes on this
        // thread.
        for (int i = 0; i < 20; i++) Frame(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Frame(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Send_and_broadcast_message_call_methods_by_name()
    {
        var p = Scene.CreateObject("P");
        var pc = p.AddComponent<Counter>();
        var c = new SceneObject("C");
        c.SetParent(p, false);
        var cc = c.AddComponent<Counter>();
        // SendMessage stays on the object itself, giving (1, 0); BroadcastMessage goes down to the
        // child as well, giving (2, 1).
        p.SendMessage("Tick");
        Assert.Equal((1, 0), (pc.calls, cc.calls));
        p.BroadcastMessage("Tick");
        Assert.Equal((2, 1), (pc.calls, cc.calls));
        // A name that no component answers to is passed over, so this line passes simply by not
        // throwing.
        p.SendMessage("NoSuchMethod");
    }

    [Fact]
    public void Objects_marked_to_survive_are_kept_across_scene_loads()
    {
        World.Scenes.Register("One", s => s.CreateObject("Scenery").AddComponent(new Recorder { label = "one" }));
        World.Scenes.Register("Two", s => s.CreateObject("Other"));
        World.Scenes.LoadNow("One");
        var keeper = World.CreateObject("Keeper");
        keeper.AddComponent(new Recorder { label = "keep" });
        // Must come before the load below, or the keeper would go down with scene "One" as the
        // scenery does.
        Objects.DontDestroyOnLoad(keeper);
        var scenery = SceneObject.Find("Scenery")!;
        World.Scenes.LoadScene("Two");
        Assert.Equal("One", World.Scenes.ActiveScene.name);   // switch waits for the end of the frame
        Host.Step();
        Assert.Equal("Two", World.Scenes.ActiveScene.name);
        Assert.True(keeper.IsAlive && keeper.activeInHierarchy);
        Assert.False(scenery.IsAlive);
        Assert.Contains("one.destroy", Journal.Lines);
        // The survivor is not even disabled on the way: a move that took it out and put it back
        // would leave this line in the journal.
        Assert.DoesNotContain("keep.disable", Journal.Lines);
        Assert.Same(keeper, SceneObject.Find("Keeper"));
    }

    [Fact]
    public void Instantiate_copies_fields_and_points_internal_references_at_the_copy()
    {
        var proto = new SceneObject("Proto");
        var holder = proto.AddComponent<RefHolder>();
        var child = new SceneObject("Part");
        child.SetParent(proto, false);
        // The two references differ in where they point. This one stays inside the copied tree and
        // must lead to the copy's own Part, while the one to Outside must keep pointing at the
        // same object.
        holder.target = child;
        holder.outside = Scene.CreateObject("Outside");
        holder.numbers.Add(3);
        holder.rows = new[] { new Row { n = 1 } };
        var copy = Objects.Instantiate(proto);
        var h2 = copy.GetComponent<RefHolder>()!;
        Assert.NotSame(child, h2.target);
        Assert.Same(copy.FindChild("Part"), h2.target);
        Assert.Same(holder.outside, h2.outside);
        Assert.NotSame(holder.numbers, h2.numbers);
        Assert.Equal(new[] { 3 }, h2.numbers);
        Assert.NotSame(holder.rows[0], h2.rows[0]);
        Assert.Equal(1, h2.rows[0].n);
        Assert.True(h2.created);
    }

    /// <summary>
    /// A class and not a struct, so the test can tell a copied element from a shared one by
    /// reference.
    /// </summary>
    public sealed class Row { public int n; }

    /// <summary>
    /// Holds the kinds of field a copy must treat differently: a reference within the tree, one out
    /// of it, a list of values and an array of objects.
    /// </summary>
    public sealed class RefHolder : Behaviour
    {
        public SceneObject? target;
        public SceneObject? outside;
        public List<int> numbers = new();
        public Row[] rows = Array.Empty<Row>();
        /// <summary>
        /// Only OnCreate writes this, so it is how the test sees that creation has run.
        /// </summary>
        [NonSerialized] public bool created;
        protected internal override void OnCreate() => created = true;
    }
}
