/*
 * Checks how an AceTweener moves UI panels and world objects, by running the host forward in
 * simulated seconds or single steps and reading the position or scale that results. Most panels
 * come from one helper that gives them a one-second linear slide, so the expected place at a given
 * time is plain proportion. Positions in mid-slide are compared with a range, because the frame
 * that is read need not fall on the exact moment, while end positions are compared exactly. Other
 * tests cover starting a tween by its id, repeats, loops, callbacks and reversal.
 */
using System.Numerics;
using TorqueTrails.Engine;
using TorqueTrails.Game.Tests.Framework;

namespace TorqueTrails.Game.Tests.Tween;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Tween;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters here
/// because a test changes Time.timeScale.
/// </summary>
[Collection("RunState")]
public sealed class TweenerTests : FrameworkTest
{
    /// <summary>
    /// A UI panel resting at <paramref name="rest"/> with a linear one-second slide, configured while
    /// inactive (as content is) and then switched on.
    /// </summary>
    private AceTweener Panel(string name, Vector2 rest, float outX, float outY, Action<AceTweener>? configure = null, bool active = true)
    {
        var o = World.CreateObject(name, Canvas);
        // Switching the object on places the panel at its begin at once, worked out from the rest
        // position and the factors, so all of these must be set while it is still inactive. A
        // caller passing active: false has to switch the object on itself.
        o.SetActive(false);
        o.AddComponent<RectTransform>().anchoredPosition = rest;
        var t = o.AddComponent<AceTweener>();
        t.OutX = outX;
        t.OutY = outY;
        t.ease = Ease.Linear;
        t.timetoFinishTween = 1f;
        configure?.Invoke(t);
        if (active) o.SetActive(true);
        return t;
    }

    private static Vector2 At(AceTweener t) => t.GetComponent<RectTransform>()!.anchoredPosition;

    [Fact]
    public void A_panel_resting_at_the_origin_slides_in_from_a_hundred_times_its_factors()
    {
        var t = Panel("Panel", Vector2.Zero, -10, 0);
        Assert.Equal(new Vector2(-1000, 0), At(t));       // placed at the begin at once, before any frame

        Host.RunSeconds(0.5f);
        // Halfway through a linear slide from -1000 to 0 the panel is near -500; the range allows
        // a tenth of a second either way.
        Assert.InRange(At(t).X, -600, -400);
        Host.RunSeconds(0.6f);
        Assert.Equal(Vector2.Zero, At(t));
        Assert.Equal(new Vector3(-1000, 0, 0), t.tweenBegin);
        Assert.Equal(Vector3.Zero, t.tweenFinish);
    }

    [Fact]
    public void A_panel_away_from_the_origin_begins_at_its_position_times_the_factors()
    {
        var t = Panel("Panel", new Vector2(200, -50), 3, 2);
        // Away from the origin the factors multiply the rest position itself: 200 * 3 = 600 and
        // -50 * 2 = -100. The hundredfold distance is used only where that product would have
        // nothing to multiply.
        Assert.Equal(new Vector2(600, -100), At(t));
        Host.RunSeconds(1.1f);
        Assert.Equal(new Vector2(200, -50), At(t));
    }

    [Fact]
    public void Tween_time_is_game_time_it_stands_still_while_paused_and_resumes()
    {
        var t = Panel("Panel", Vector2.Zero, 10, 0);
        Host.RunSeconds(0.3f);
        var held = At(t);
        Time.timeScale = 0;
        // Two seconds is longer than the whole slide, so a tween that ran on while paused would
        // have finished by now and could not still be at the held position.
        Host.RunSeconds(2f);
        Assert.Equal(held, At(t));
        Time.timeScale = 1;
        Host.RunSeconds(0.3f);
        Assert.True(At(t).X < held.X);
        // The running time now adds up to 0.3 + 0.3 + 0.5 = 1.1 s, just past the one-second slide;
        // the paused seconds do not count.
        Host.RunSeconds(0.5f);
        Assert.Equal(Vector2.Zero, At(t));
    }

    [Fact]
    public void A_second_begin_within_the_repeat_delay_is_ignored()
    {
        var t = Panel("Panel", Vector2.Zero, 10, 0);
        Host.RunSeconds(0.5f);
        float started = t.startTime;
        // Two host steps are 0.04 s, so the first call comes clear of the repeat delay and the
        // second falls well inside it. A change of startTime is the sign that a begin was
        // accepted.
        Host.Step(2);
        t.beginTween();
        Assert.NotEqual(started, t.startTime);     // 0.54 s after the first begin: accepted
        float restarted = t.startTime;
        Host.Step(2);
        t.beginTween();
        Assert.Equal(restarted, t.startTime);      // 0.04 s later: ignored
    }

    [Fact]
    public void A_tween_enabled_as_a_later_scene_loads_still_plays_its_slide()
    {
        // game time runs on across scenes: the begin at load time must not count as "just begun"
        AceTweener? tween = null;
        World.Scenes.Register("Later", scene =>
        {
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            var o = World.CreateObject("Panel", canvas);
            o.AddComponent<RectTransform>();
            tween = o.AddComponent<AceTweener>();
            tween.OutX = 10;
            tween.OutY = 0;
            tween.ease = Ease.Linear;
        });
        // Letting three seconds pass first gives the load a game time well above zero. The panel
        // rests at the origin with factor 10, so half a second into its slide it should be near
        // 500; a begin that was ignored would leave it elsewhere.
        Host.RunSeconds(3f);
        Assert.True(World.Scenes.LoadNow("Later"));
        Host.RunSeconds(0.5f);
        Assert.InRange(At(tween!).X, 400, 600);
    }

    [Fact]
    public void A_call_starts_only_the_tween_whose_id_is_exactly_its_text()
    {
        // "Po" is the start of "Pop" and "Pop" is the start of "PopUp", so a prefix match in
        // either direction would start a wrong tween. With PlayTweenOnStart off beforehand, the
        // flag turning true shows which tween was called.
        var exact = Panel("A", Vector2.Zero, 10, 0, t => { t.ScriptName = "Pop"; t.PlayTweenOnStart = false; });
        var longer = Panel("B", Vector2.Zero, 10, 0, t => { t.ScriptName = "PopUp"; t.PlayTweenOnStart = false; });
        var shorter = Panel("C", Vector2.Zero, 10, 0, t => { t.ScriptName = "Po"; t.PlayTweenOnStart = false; });

        TweenCalls.PlayById("Pop");

        Assert.True(exact.PlayTweenOnStart);
        Assert.False(longer.PlayTweenOnStart);
        Assert.False(shorter.PlayTweenOnStart);
        Assert.Empty(Logs.Of(LogLevel.Warning));

        TweenCalls.PlayById("Popp");
        Assert.Contains(Logs.Of(LogLevel.Warning), w => w.Contains("\"Popp\""));
    }

    [Fact]
    public void A_tween_button_plays_its_tween_and_a_misspelt_id_is_reported()
    {
        var tween = Panel("Pop", Vector2.Zero, 10, 0, t => { t.ScriptName = "PricePopUp"; t.PlayTweenOnStart = false; });
        var good = MakeButton("Show", ButtonType.AceTweenScriptCall, b => b.aceActionScriptIDName = "PricePopUp");
        // The id differs from the tween's only in the case of one letter, so this also holds the
        // lookup to being case-sensitive.
        var bad = MakeButton("Broken", ButtonType.AceTweenScriptCall, b => b.aceActionScriptIDName = "PricePopup");

        Click(good);
        Assert.True(tween.PlayTweenOnStart);
        Click(bad);
        Assert.Contains(Logs.Of(LogLevel.Warning), w => w.Contains("\"PricePopup\""));
    }

    [Fact]
    public void Repeats_play_again_and_call_back_as_the_last_play_starts()
    {
        int calls = 0;
        var t = Panel("Panel", Vector2.Zero, 10, 0, t =>
        {
            t.tweenRepeatCount = 2;
            // Set so that the check on enabled at the end means something: without repeats this
            // flag would switch the tween off.
            t.canDisableScript = true;
            t.BoundAction.AddListener(() => calls++);
        });
        Host.RunSeconds(1.05f);
        Assert.Equal(0, calls);
        // The second play is about 0.05 s old, which puts the panel near 950 on its way from 1000
        // to 0. No callback has come yet, although one play is already complete.
        Assert.InRange(At(t).X, 900, 1000);    // the second play began again from the begin
        Host.RunSeconds(1.0f);
        Assert.Equal(1, calls);
        Host.RunSeconds(3f);
        Assert.Equal(1, calls);
        Assert.Equal(Vector2.Zero, At(t));
        Assert.True(t.enabled);                // switching off applies only without repeats
    }

    [Fact]
    public void A_looping_tween_calls_back_at_the_end_of_every_play()
    {
        int calls = 0;
        Panel("Panel", Vector2.Zero, 10, 0, t =>
        {
            t.loopTween = true;
            t.BoundAction.AddListener(() => calls++);
        });
        // Plays end at about 1, 2 and 3 s; the extra 0.1 s lets the third end be reached without
        // coming near a fourth.
        Host.RunSeconds(3.1f);
        Assert.Equal(3, calls);
    }

    [Fact]
    public void A_tween_that_may_switch_itself_off_does_so_at_its_end_and_calls_back_once()
    {
        int calls = 0;
        var t = Panel("Panel", Vector2.Zero, 10, 0, t =>
        {
            t.canDisableScript = true;
            t.BoundAction.AddListener(() => calls++);
        });
        Host.RunSeconds(1.1f);
        Assert.False(t.enabled);
        Assert.Equal(1, calls);
        Assert.Equal(Vector2.Zero, At(t));
    }

    [Fact]
    public void Reversing_plays_from_the_finish_back_to_the_begin_at_once_without_the_delay()
    {
        var t = Panel("Panel", Vector2.Zero, 10, 0, t => t.delayTime = 0.5f);
        // The delay of 0.5 s and the slide of 1 s end at 1.5 s, so the panel is at rest before it
        // is reversed.
        Host.RunSeconds(1.7f);
        Assert.Equal(Vector2.Zero, At(t));
        t.RevereTween();
        Host.RunSeconds(0.5f);
        // Had the reversed play waited out the delay again, the panel would still be at 0 here
        // instead of near 500.
        Assert.InRange(At(t).X, 400, 600);
        Host.RunSeconds(0.6f);
        Assert.Equal(new Vector2(1000, 0), At(t));
    }

    [Fact]
    public void Scale_and_world_position_tweens_write_their_own_property()
    {
        var scaled = Scene.CreateObject("Scaled");
        scaled.SetActive(false);
        var s = scaled.AddComponent<AceTweener>();
        s.selectedType = TweenerType.Scale;
        // The begin and finish are given outright for a scale, so half a second from 0 to 2 should
        // read about 1.
        s.tweenBegin = Vector3.Zero;
        s.tweenFinish = new Vector3(2, 2, 2);
        s.ease = Ease.Linear;
        scaled.SetActive(true);

        var moved = Scene.CreateObject("Moved");
        moved.transform.position = new Vector3(4, 2, 5);
        moved.SetActive(false);
        var m = moved.AddComponent<AceTweener>();
        m.OutX = 2;
        m.OutY = 0;
        m.ease = Ease.Linear;
        moved.SetActive(true);
        // The begin is (4 * 2, 2 * 0) with z at 0, yet the finish keeps the object's full
        // position, so the depth of 5 is back once the slide ends.
        Assert.Equal(new Vector3(8, 0, 0), moved.transform.position);   // the begin drops depth

        Host.RunSeconds(0.5f);
        Assert.InRange(scaled.transform.localScale.X, 0.9f, 1.1f);
        Host.RunSeconds(0.6f);
        Assert.Equal(new Vector3(2, 2, 2), scaled.transform.localScale);
        Assert.Equal(new Vector3(4, 2, 5), moved.transform.position);
    }

    [Fact]
    public void A_zero_duration_goes_straight_to_the_end_and_completes()
    {
        int calls = 0;
        var t = Panel("Panel", new Vector2(50, 50), 4, 4, t =>
        {
            t.timetoFinishTween = 0;
            t.BoundAction.AddListener(() => calls++);
        });
        // The panel's begin would be (200, 200). With no duration to divide the elapsed time by,
        // it must still reach its rest position within two steps and call back exactly once.
        Host.Step(2);
        Assert.Equal(new Vector2(50, 50), At(t));
        Assert.Equal(1, calls);
    }
}
