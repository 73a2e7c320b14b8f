/*
 * Pins down the event list behind the hub: the order of calls, duplicate entries, removal, changes
 * made during a raise and the cost of raising. Some tests use an AceEvent of their own, others the
 * static ones in AceEvents and AceButton. Handlers mostly write labels into a shared list, so a
 * single comparison checks both who was called and in what order. Statics outlive a test, so
 * GameRunState.Reset runs before and after each one; the last test checks that reset itself.
 */
using System.Reflection;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.Framework;

using TorqueTrails.Game.Framework;

[Collection("RunState")]
public sealed class HubTests : IDisposable
{
    private readonly List<string> _calls = new();

    public HubTests() => GameRunState.Reset();

    public void Dispose() => GameRunState.Reset();

    /// <summary>
    /// Each call returns a delegate with its own captured label, so two results are unequal even
    /// for the same text. A test that wants to unsubscribe must keep the delegate it added.
    /// </summary>
    private EventHandler Named(string label) => (_, _) => _calls.Add(label);

    [Fact]
    public void Subscribing_twice_calls_twice_and_unsubscribe_removes_only_the_most_recent_entry()
    {
        var e = new AceEvent();
        var a = Named("a");
        var b = Named("b");
        e += a;
        e += b;
        e += a;
        e.Raise(null);
        Assert.Equal(new[] { "a", "b", "a" }, _calls);

        _calls.Clear();
        e -= a;   // the last "a", not the first
        e.Raise(null);
        Assert.Equal(new[] { "a", "b" }, _calls);

        _calls.Clear();
        e -= Named("not subscribed");
        // The list is a, b at this point; this removes the remaining "a" and leaves b alone.
        e -= a;
        e -= a;   // no longer present: nothing changes
        e.Raise(null);
        Assert.Equal(new[] { "b" }, _calls);
    }

    [Fact]
    public void Unsubscribe_matches_the_same_method_on_the_same_object_only()
    {
        var e = new AceEvent();
        var one = new ProbeTarget("one", _calls);
        var two = new ProbeTarget("two", _calls);
        e += one.Handle;
        e += two.Handle;
        e -= one.Handle;   // a new delegate, equal to the first entry
        e.Raise(null);
        Assert.Equal(new[] { "two" }, _calls);
    }

    /// <summary>
    /// Two instances share one method and one list, so only the object tells their delegates apart.
    /// </summary>
    private sealed class ProbeTarget(string label, List<string> calls)
    {
        public void Handle(object? sender, EventArgs args) => calls.Add(label);
    }

    [Fact]
    public void A_raise_uses_the_list_as_it_stood_when_it_began()
    {
        var e = new AceEvent();
        var late = Named("late");
        // Declared before it is assigned so that the first handler can capture it; the value is
        // read only when that handler runs.
        EventHandler? second = null;
        EventHandler first = (_, _) =>
        {
            _calls.Add("first");
            e -= second;   // removed during the raise: still called by it
            e += late;     // added during the raise: heard from the next raise
        };
        second = Named("second");
        e += first;
        e += second;

        // The raise starts with first, second. While it runs the list becomes first, late, yet
        // second is still called and late is not.
        e.Raise(null);
        Assert.Equal(new[] { "first", "second" }, _calls);

        _calls.Clear();
        // Takes out the handler that edits the list, which would otherwise add late once more;
        // only late is left.
        e -= first;
        e.Raise(null);
        Assert.Equal(new[] { "late" }, _calls);
    }

    [Fact]
    public void A_nested_raise_sees_the_new_list_while_the_outer_raise_keeps_the_old_one()
    {
        var e = new AceEvent();
        var b = Named("b");
        var c = Named("c");
        bool nested = false;
        EventHandler a = (_, _) =>
        {
            _calls.Add(nested ? "a nested" : "a");
            // Stops the recursion: the inner raise calls this same handler again.
            if (nested) return;
            nested = true;
            e -= b;
            e += c;
            e.Raise(null);
        };
        e += a;
        e += b;

        e.Raise(null);

        // The outer raise holds a, b and the inner one a, c. The inner raise finishes inside the
        // first call, so c comes before b.
        Assert.Equal(new[] { "a", "a nested", "c", "b" }, _calls);
    }

    [Fact]
    public void Raising_with_no_handlers_does_nothing_and_logs_nothing()
    {
        // Listening starts before the raises, and the check covers all log levels.
        using var logs = new LogCapture();
        var fields = typeof(AceEvents).GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.FieldType == typeof(AceEvent));
        foreach (var f in fields) ((AceEvent)f.GetValue(null)!).Raise("x");
        AceButton.buttonUp.Raise("x");
        AceButton.buttonDown.Raise(null);
        Assert.Empty(logs.All);
    }

    [Fact]
    public void Handlers_get_the_sender_and_an_empty_argument_record()
    {
        object? got = null;
        EventArgs? args = null;
        AceEvents.silentScoreSubmit += (s, a) => { got = s; args = a; };
        AceEvents.silentScoreSubmit.Raise(1234);
        Assert.Equal(1234, got);
        // The shared empty instance is expected, so a raise has no need to create an argument
        // object.
        Assert.Same(EventArgs.Empty, args);
    }

    [Fact]
    public void A_raise_allocates_nothing_once_the_list_is_unchanged()
    {
        var e = new AceEvent();
        int hits = 0;
        EventHandler h = (_, _) => hits++;
        e += h;
        e += h;
        e += h;
        // Runs once before measuring, so that first-call costs are not counted. Its 3 hits and the
        // 3 x 10,000 of the loop make 30,003.
        e.Raise("warm");
        // The counter covers only this thread, so work on other threads does not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The sender is a string constant; a number would be boxed and counted as an allocation.
        for (int i = 0; i < 10_000; i++) e.Raise("name");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(30_003, hits);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_hub_declares_its_events_and_flags_in_order()
    {
        string[] expected =
        {
            "isEffectsEnabled", "OnGameStart", "OnGameEnd", "OnGamePause", "OnGameResume", "OnGameExit", "OnGameComplete",
            "AceActionCall", "AceTweenCall", "PlayMenuTween", "OnBackButtonPress", "OnPlayerRespawn", "OnPlayerDead",
            "OnPlayerHealthPickup", "OnPlayerCoinPickup", "OnPlayerShieldPickup", "OnPlayerMagnetPickup",
            "OnPlayerTimerPickup", "OnPlayerMultiplerPickup", "OnPlayerBoostPickup", "OnSwipeRight", "OnSwipeLeft",
            "OnSwipeUp", "OnSwipeDown", "AddScore", "AddCoins", "AddDistance", "AddMutiplier", "DecreaseHealth",
            "playSound", "MuteSound", "PlaySingleShotSound", "PlayLoopSound", "StopLoopSound", "OpenReview",
            "OpenMoreGames", "StartADs", "showAdd", "showVideo", "CheckIfVideoAvailable", "isVideoAvailableToShow",
            "silentScoreSubmit", "displayLeaderBoard",
        };
        // Reflection promises no order, so the fields are sorted by metadata token, which follows
        // their declaration. The 43 names are the 41 events and the 2 flags checked below.
        var fields = typeof(AceEvents).GetFields(BindingFlags.Public | BindingFlags.Static).OrderBy(f => f.MetadataToken).ToArray();
        Assert.Equal(expected, fields.Select(f => f.Name));
        Assert.Equal(41, fields.Count(f => f.FieldType == typeof(AceEvent)));
        Assert.Equal(new[] { "isEffectsEnabled", "isVideoAvailableToShow" }, fields.Where(f => f.FieldType == typeof(bool)).Select(f => f.Name));
    }

    [Fact]
    public void Reset_puts_every_run_wide_static_back_to_its_start_value()
    {
        // Keeps the event objects themselves. Raising these same objects after the reset shows
        // that their lists were emptied, which fetching the fields again would not prove.
        var events = typeof(AceEvents).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.FieldType == typeof(AceEvent)).Select(f => (AceEvent)f.GetValue(null)!)
            .Append(AceButton.buttonDown).Append(AceButton.buttonUp).ToList();
        foreach (var e in events) e.Subscribe((_, _) => _calls.Add("stale"));
        // Every static is moved off its start value first; one left alone would pass even if the
        // reset skipped it.
        AceEvents.isEffectsEnabled = false;
        AceEvents.isVideoAvailableToShow = true;
        Ace.GameRestart = true;
        Ace.PlayerHealth = 5;
        Ace.Reverse = true;
        Ace.BounsCoins = 7;
        Ace.RetryCountLeft = 2;
        Ace.TotalRetryCount = 6;
        // The world is here only to supply a real component and transform for the two statics that
        // hold references.
        using (var host = new HeadlessHost())
        {
            var o = host.World.Scenes.ActiveScene.CreateObject("timer host");
            Timer.behaviour = o.AddComponent<ProbeScreen>();
            Ace.PlayerTrans = o.transform;
        }
        int others = 0;
        // Code outside the hub can register its own reset step; one call to Reset must run it
        // once.
        GameRunState.Register(() => others++);

        GameRunState.Reset();

        foreach (var e in events) e.Raise(null);
        Assert.Empty(_calls);
        Assert.All(events, e => Assert.Equal(0, e.Count));
        Assert.True(AceEvents.isEffectsEnabled);
        Assert.False(AceEvents.isVideoAvailableToShow);
        Assert.False(Ace.GameRestart);
        Assert.Equal(0f, Ace.PlayerHealth);
        Assert.False(Ace.Reverse);
        Assert.Equal(0, Ace.BounsCoins);
        Assert.Equal(0, Ace.RetryCountLeft);
        // Not every start value is zero or false: the retry total returns to 3 and effects return
        // to on.
        Assert.Equal(3, Ace.TotalRetryCount);
        Assert.Null(Ace.PlayerTrans);
        Assert.Null(Timer.behaviour);
        Assert.Equal(1, others);
    }
}
