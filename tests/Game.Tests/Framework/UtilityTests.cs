/*
 * Covers small helpers (range mapping, random picks, delayed callbacks) and the AceTimer count
 * display. The waiting tests start their work on a ProbeScreen and move game time on with
 * Host.Step or RunSeconds, so the outcome depends on simulated frames. AceTimerFixture builds the
 * display and takes the frame length from its subclass: 0.02 s to look between the seconds, 0.25 s
 * to land exactly on the halves.
 */
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.Framework;

using TorqueTrails.Game.Framework;

[Collection("RunState")]
public sealed class UtilityTests : FrameworkTest
{
    /// <summary>
    /// The mapping is linear: 2 in 0..4 is halfway, so in 10..20 it gives 15. Clamping tests the
    /// first bound and only otherwise the second. With bounds 10..0 the value 5 is raised to 10 and
    /// stays there, giving 0; if the second test ran as well, 10 would drop to 0 and give 1.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 10f, 0f, 1f, false, 0.5f)]
    [InlineData(15f, 0f, 10f, 0f, 1f, true, 1f)]
    [InlineData(15f, 0f, 10f, 0f, 1f, false, 1.5f)]
    [InlineData(-5f, 0f, 10f, 0f, 1f, true, 0f)]
    [InlineData(5f, 10f, 0f, 0f, 1f, true, 0f)]      // reversed bounds: below the first bound, so it becomes 10
    [InlineData(20f, 10f, 0f, 0f, 1f, true, 1f)]     // not below 10, above 0: becomes 0
    [InlineData(5f, 10f, 0f, 0f, 1f, false, 0.5f)]
    [InlineData(2f, 0f, 4f, 10f, 20f, false, 15f)]
    [InlineData(3f, 2f, 2f, 7f, 9f, false, 7f)]      // empty source range maps to the start of the target
    [InlineData(3f, 2f, 2f, 7f, 9f, true, 7f)]
    public void Remap(float value, float from1, float to1, float from2, float to2, bool clamped, float expected)
    {
        Assert.Equal(expected, value.Remap(from1, to1, from2, to2, clamped), 5);
        Assert.Equal(expected, Extensions.Remap(value, from1, to1, from2, to2, clamped), 5);
    }

    /// <summary>
    /// For arrays longer than one the last index is outside the draw, so a pair yields its first
    /// element each time; a single element is still returned. If the draws are even, 400 of them
    /// are near certain to show both "a" and "b".
    /// </summary>
    [Fact]
    public void A_random_pick_never_takes_the_last_element_of_a_longer_array()
    {
        var two = new[] { Sprite.Named("first"), Sprite.Named("second") };
        Assert.All(Enumerable.Range(0, 200), _ => Assert.Same(two[0], AceHelper.GetOneFromArray(two)));

        var one = new[] { Sprite.Named("only") };
        Assert.Same(one[0], AceHelper.GetOneFromArray(one));

        var three = new[] { "a", "b", "c" };
        var picks = Enumerable.Range(0, 400).Select(_ => AceHelper.GetOneFromArray(three)).ToHashSet();
        Assert.Equal(new HashSet<string?> { "a", "b" }, picks);
        Assert.Empty(Logs.Of(LogLevel.Warning));
    }

    [Fact]
    public void A_random_pick_from_an_empty_array_gives_nothing_and_warns()
    {
        Assert.Null(AceHelper.GetOneFromArray(Array.Empty<Sprite>()));
        // The type argument is spelled out because a bare null gives the compiler nothing to infer
        // it from.
        Assert.Null(AceHelper.GetOneFromArray<Sprite>(null));
        Assert.Equal(2, Logs.Of(LogLevel.Warning).Count);
    }

    /// <summary>
    /// Even a zero wait yields once: the callback must not run inside StartRoutine. The five
    /// further frames show that it does not repeat.
    /// </summary>
    [Fact]
    public void Wait_then_callback_of_zero_calls_back_on_the_next_frame_once()
    {
        var host = MakeScreen<ProbeScreen>("Host");
        int calls = 0;
        host.StartRoutine(AceHelper.waitThenCallback(0, () => calls++));
        Assert.Equal(0, calls);
        Host.Step();
        Assert.Equal(1, calls);
        Host.Step(5);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// 0.4 s pass before the freeze and 0.2 s after it, which makes 0.6 s and passes the 0.5 s
    /// wait. Were the five frozen seconds counted, both callbacks would already have run at the
    /// first check.
    /// </summary>
    [Fact]
    public void Waits_count_game_time_and_stand_still_while_the_time_scale_is_zero()
    {
        var host = MakeScreen<ProbeScreen>("Host");
        int helper = 0, timer = 0;
        host.StartRoutine(AceHelper.waitThenCallback(0.5f, () => helper++));
        Timer.Schedule(host, 0.5f, () => timer++);
        Assert.Same(host, Timer.behaviour);

        Host.RunSeconds(0.4f);
        Time.timeScale = 0;
        Host.RunSeconds(5f);
        Assert.Equal((0, 0), (helper, timer));

        Time.timeScale = 1;
        Host.RunSeconds(0.2f);
        Assert.Equal((1, 1), (helper, timer));
    }

    /// <summary>
    /// Switching the host on again does not revive its task. The other task runs on its own host
    /// and is untouched, and Timer.behaviour names only the host of the latest Schedule call.
    /// </summary>
    [Fact]
    public void A_scheduled_task_is_dropped_when_its_host_is_switched_off()
    {
        var host = MakeScreen<ProbeScreen>("Host");
        var other = MakeScreen<ProbeScreen>("Other");
        int dropped = 0, kept = 0;
        Timer.Schedule(host, 0.2f, () => dropped++);
        Timer.Schedule(other, 0.2f, () => kept++);
        Assert.Same(other, Timer.behaviour);
        host.gameObject.SetActive(false);
        host.gameObject.SetActive(true);

        Host.RunSeconds(0.5f);

        Assert.Equal(0, dropped);
        Assert.Equal(1, kept);
    }
}

/// <summary>A timer display on the canvas: a panel holding the count text and the fill image.</summary>
public abstract class AceTimerFixture : FrameworkTest
{
    protected readonly SceneObject _container;
    protected readonly Text _count;
    protected readonly Image _fill;

    protected AceTimerFixture(float frameSeconds) : base(frameSeconds)
    {
        _container = World.CreateObject("TimerPanel", Canvas);
        _count = World.CreateObject("Count", _container).AddComponent<Text>();
        _fill = World.CreateObject("Fill", _container).AddComponent<Image>();
    }

    protected AceTimer MakeTimer(bool inverse)
    {
        var o = Scene.CreateObject("Timer");
        // Kept inactive until the fields are set, because the timer hides its Container as soon as
        // it is enabled and needs the reference by then.
        o.SetActive(false);
        var t = o.AddComponent<AceTimer>();
        t.Container = _container;
        t.Count = _count;
        t.fillImage = _fill;
        t.isInverse = inverse;
        o.SetActive(true);
        return t;
    }
}

[Collection("RunState")]
public sealed class AceTimerTests : AceTimerFixture
{
    public AceTimerTests() : base(0.02f) { }

    /// <summary>
    /// The text is the time left rounded to the nearest second, neither cut off nor rounded up:
    /// 2.98 shows 3, 2.4 and 1.6 both show 2, and 1.2 shows 1. The fill is the share left, 2.4 / 3
    /// = 0.8.
    /// </summary>
    [Fact]
    public void Counting_down_three_seconds_shows_three_then_two_after_six_tenths()
    {
        var timer = MakeTimer(inverse: false);
        Assert.False(_container.activeSelf);   // hidden when enabled

        timer.StartTimer(3);
        Assert.True(_container.activeSelf);
        Host.Step();
        Assert.Equal("3", _count.text);
        Assert.InRange(_fill.fillAmount, 0.99f, 1f);

        Host.Step(29);   // 0.6 s: 2.4 left
        Assert.Equal("2", _count.text);
        Assert.InRange(_fill.fillAmount, 0.79f, 0.81f);

        Host.Step(40);   // 1.4 s: 1.6 left
        Assert.Equal("2", _count.text);
        Host.Step(20);   // 1.8 s: 1.2 left
        Assert.Equal("1", _count.text);
    }

    /// <summary>
    /// An inverse timer shows the time gone by. After 100 frames of 0.02 s that is 2 s, and the
    /// fill is 2 / 3.
    /// </summary>
    [Fact]
    public void Counting_up_starts_at_zero_and_fills()
    {
        var timer = MakeTimer(inverse: true);
        timer.StartTimer(3);
        Host.Step();
        Assert.Equal("0", _count.text);
        Assert.InRange(_fill.fillAmount, 0f, 0.01f);

        Host.Step(99);   // 2 s
        Assert.Equal("2", _count.text);
        Assert.InRange(_fill.fillAmount, 0.66f, 0.67f);
    }

    [Fact]
    public void The_display_hides_after_its_lifetime_and_keeps_its_last_values()
    {
        var timer = MakeTimer(inverse: false);
        timer.StartTimer(1);
        Host.RunSeconds(0.9f);
        Assert.True(_container.activeSelf);
        string shown = _count.text;
        Host.RunSeconds(0.2f);
        Assert.False(_container.activeSelf);
        Host.Step(10);
        Assert.Equal(shown, _count.text);
    }

    /// <summary>
    /// The second StartTimer does not cancel the hide set by the first, so the panel goes at 2 s
    /// from the first start: shown at 1.9, gone at 2.1. Text and fill go on following the second
    /// run while hidden, with 0.6 of 2 s left giving "1" and a fill of 0.3.
    /// </summary>
    [Fact]
    public void Restarting_keeps_the_first_hide_while_the_display_times_the_second_run()
    {
        var timer = MakeTimer(inverse: false);
        timer.StartTimer(2);
        Host.RunSeconds(1f);
        timer.StartTimer(2);
        double restart = World.Clock.GameTime;

        Host.RunSeconds(0.9f);
        Assert.True(_container.activeSelf);
        Host.RunSeconds(0.2f);   // 2.1 s after the first start
        Assert.False(_container.activeSelf);

        Host.RunSeconds(0.3f);   // 1.4 s into the second run: 0.6 left
        Assert.InRange(World.Clock.GameTime - restart, 1.35, 1.45);
        Assert.Equal("1", _count.text);
        Assert.InRange(_fill.fillAmount, 0.25f, 0.35f);
    }
}

/// <summary>Quarter-second frames land exactly on half seconds.</summary>
[Collection("RunState")]
public sealed class AceTimerRoundingTests : AceTimerFixture
{
    public AceTimerRoundingTests() : base(0.25f) { }

    /// <summary>
    /// A tie goes to the even neighbour: 3.5 shows 4, but 2.5 shows 2 and 0.5 shows 0. Plain
    /// rounding up would show 3 and 1 for the last two.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, "4")]   // 3.5 left
    [InlineData(false, 1.5f, "2")]   // 2.5 left
    [InlineData(false, 3.5f, "0")]   // 0.5 left
    [InlineData(true, 0.5f, "0")]
    [InlineData(true, 1.5f, "2")]
    [InlineData(true, 2.5f, "2")]
    public void Halves_go_to_the_even_second(bool inverse, float after, string shown)
    {
        var timer = MakeTimer(inverse);
        timer.StartTimer(4);
        Host.RunSeconds(after);
        // Exact equality holds because 0.25 has an exact binary form and its sums do not drift, as
        // sums of 0.02 would.
        Assert.Equal(after, Time.time - timer.startTime);
        Assert.Equal(shown, _count.text);
    }
}
