/*
 * Pins down how waits, delayed calls and physics steps follow the clock. The tests start routines
 * or named calls on a small behaviour, step the host by a set number of frames and compare what
 * was noted. Unless a test sets another frame length, a frame lasts 0.02 s, so Step(10) advances
 * 0.2 s at normal time scale. Tests that need another length replace the inherited host before
 * creating objects.
 */
using System.Collections;

namespace TorqueTrails.Engine.Tests;

[Collection("Engine")]
public sealed class TimingTests : HostTest
{
    /// <summary>
    /// Notes a finished wait or a Ping together with the frame number, so a test can check when it
    /// happened as well: 'done@2' means frame 2.
    /// </summary>
    private sealed class Waiter : Behaviour
    {
        public readonly List<string> Seen = new();
        public int Calls;
        public void Ping() { Calls++; Seen.Add("ping@" + Time.frameCount); }

        public IEnumerator Wait(float s, string tag)
        {
            yield return new WaitForSeconds(s);
            Seen.Add(tag + "@" + Time.frameCount);
        }

        public IEnumerator WaitReal(float s)
        {
            yield return new WaitForSecondsRealtime(s);
            Seen.Add("real@" + Time.frameCount);
        }
    }

    private Waiter NewWaiter() => Scene.CreateObject("W").AddComponent<Waiter>();

    [Fact]
    public void A_zero_wait_routine_finishes_on_the_next_frame_not_at_once()
    {
        var w = NewWaiter();
        Host.Step();
        // One frame has already run, so the wait begins after frame 1; even at zero seconds its
        // end is held back to frame 2.
        w.StartRoutine(w.Wait(0, "done"));
        Assert.Empty(w.Seen);
        Host.Step();
        Assert.Equal(new[] { "done@2" }, w.Seen);
    }

    [Fact]
    public void Time_scale_zero_stops_physics_delayed_calls_and_routines_while_real_time_runs_on()
    {
        var w = NewWaiter();
        var counter = w.gameObject.AddComponent<Counter>();
        Host.Step();
        w.Invoke("Ping", 0.1f);
        w.StartRoutine(w.Wait(0.1f, "game"));
        w.StartRoutine(w.WaitReal(0.1f));
        int steps = counter.physicsSteps;
        float game = Time.time;
        Time.timeScale = 0;
        Host.Step(20);
        Assert.Equal(steps, counter.physicsSteps);
        Assert.Equal(game, Time.time);
        Assert.Equal(0, w.Calls);
        // An exact match: the real-time wait has ended, and neither Ping nor the game-time wait
        // has left an entry.
        Assert.Equal(new[] { "real@7" }, w.Seen);
        Assert.True(Time.realtimeSinceStartup > 0.4f);
        Time.timeScale = 1;
        // Six frames give 0.12 s of game time, enough for the 0.1 s call and wait that stood still
        // during the pause.
        Host.Step(6);
        Assert.Equal(1, w.Calls);
        Assert.Contains(w.Seen, s => s.StartsWith("game@"));
        Assert.True(counter.physicsSteps > steps);
    }

    [Fact]
    public void A_zero_delay_call_runs_even_while_paused()
    {
        var w = NewWaiter();
        Time.timeScale = 0;
        // With the clock standing still a positive delay would not run out, but a delay of zero is
        // already due, so the next frame runs it.
        w.Invoke("Ping", 0);
        Host.Step();
        Assert.Equal(1, w.Calls);
    }

    [Fact]
    public void Delayed_calls_repeat_and_cancel()
    {
        var w = NewWaiter();
        w.InvokeRepeating("Ping", 0.02f, 0.04f);
        Host.Step(9);   // due at 0.02, 0.06, 0.10, 0.14, 0.18
        Assert.Equal(5, w.Calls);
        Assert.True(w.IsInvoking("Ping"));
        w.CancelInvoke("Ping");
        Host.Step(5);
        Assert.Equal(5, w.Calls);
        Assert.False(w.IsInvoking());
    }

    [Fact]
    public void Switching_an_object_off_stops_its_routines_but_not_its_delayed_calls()
    {
        var w = NewWaiter();
        // Two calls to the same method are pending, one due at 0.1 s and one first due at 0.5 s;
        // running the first must leave the second in place.
        w.Invoke("Ping", 0.1f);
        w.InvokeRepeating("Ping", 0.5f, 0.5f);
        w.StartRoutine(w.Wait(0.1f, "r"));
        w.gameObject.SetActive(false);
        Assert.True(w.IsInvoking("Ping"));
        Host.Step(10);   // 0.2 s while switched off: the single call runs, inactive
        Assert.Equal(1, w.Calls);
        w.gameObject.SetActive(true);
        Host.Step(25);   // to 0.7 s: the repeating call has run once more
        Assert.Equal(2, w.Calls);
        // The wait would have ended at 0.1 s; switching the object back on does not resume it.
        Assert.DoesNotContain(w.Seen, s => s.StartsWith("r@"));
    }

    [Fact]
    public void Destroying_the_object_or_the_behaviour_ends_its_delayed_calls()
    {
        var a = NewWaiter();
        var b = NewWaiter();
        a.InvokeRepeating("Ping", 0.02f, 0.02f);
        b.InvokeRepeating("Ping", 0.02f, 0.02f);
        Host.Step(2);
        // One waiter loses its whole object, already inactive, the other just its behaviour; both
        // routes must drop the pending calls.
        a.gameObject.SetActive(false);
        Objects.Destroy(a.gameObject);
        Objects.Destroy(b);
        Host.Step();   // destroying takes effect at the end of this frame
        // Counted after the frame in which the destroying takes effect, because calls due in that
        // frame may still run.
        int ranA = a.Calls, ranB = b.Calls;
        Assert.True(ranA > 0 && ranB > 0);
        Host.Step(10);
        Assert.Equal(ranA, a.Calls);
        Assert.Equal(ranB, b.Calls);
        Assert.False(a.IsInvoking());
        Assert.Equal(0, Host.World.Scheduler.PendingInvokes);
    }

    [Fact]
    public void Unknown_method_name_warns_and_schedules_nothing()
    {
        var w = NewWaiter();
        w.Invoke("Nope", 0);
        Assert.False(w.IsInvoking());
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("Nope"));
    }

    /// <summary>Starts a wait and a delayed call from its 10th physics step and notes the step each ends at.</summary>
    private sealed class StepTimer : Behaviour
    {
        public int StepsRun;
        public int RoutineEndedAt = -1, InvokeRanAt = -1;

        protected internal override void OnPhysicsStep()
        {
            StepsRun++;
            if (StepsRun != 10) return;
            StartRoutine(Wait());
            Invoke(nameof(Ring), 0.5f);
        }

        private IEnumerator Wait()
        {
            yield return new WaitForSeconds(1f);
            RoutineEndedAt = StepsRun;
        }

        public void Ring() => InvokeRanAt = StepsRun;
    }

    /// <summary>
    /// The lengths cover frames shorter than a physics step of 0.02 s, where some frames run no
    /// step, and one of 0.1 s, which holds five. The 2 s run gives about 100 steps, well past the
    /// last expected end at step 60.
    /// </summary>
    [Theory]
    [InlineData(0.02f)]
    [InlineData(1 / 60f)]
    [InlineData(0.007f)]
    [InlineData(0.1f)]
    public void Waits_begun_in_a_physics_step_end_at_the_same_step_whatever_the_frame_rate(float frameSeconds)
    {
        Host.Dispose();
        Host = new HeadlessHost(new HostOptions { FrameSeconds = frameSeconds });
        var t = World.Scenes.ActiveScene.CreateObject("T").AddComponent<StepTimer>();
        Host.RunSeconds(2f);
        // begun at step 10: one second is 50 steps, half a second 25
        Assert.Equal(60, t.RoutineEndedAt);
        Assert.Equal(35, t.InvokeRanAt);
    }

    [Fact]
    public void Physics_steps_follow_scaled_time_at_the_fixed_step()
    {
        Host.Dispose();
        Host = new HeadlessHost(new HostOptions { FrameSeconds = 0.05f });
        var c = World.Scenes.ActiveScene.CreateObject("C").AddComponent<Counter>();
        Host.Step(10);   // 0.5 s
        Assert.Equal(25, c.physicsSteps);
        Time.timeScale = 0.5f;
        // At 0.02 s a step this is 12.5 steps, so 12 or 13 more are accepted on top of the 25.
        Host.Step(10);   // 0.25 s of game time
        Assert.InRange(c.physicsSteps, 37, 38);
    }
}
