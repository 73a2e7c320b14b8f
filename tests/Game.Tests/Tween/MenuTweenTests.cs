/*
 * Plays menu slides and UI fades in a headless scene and reads positions and fade factors as time
 * passes. In the menu tests a name raised on AceEvents.PlayMenuTween reaches the MenusTweenHolder,
 * which starts the tweeners of the matching menus. Slide, Holder and Faded build their objects
 * inactive, set the fields and then activate them, so the components wake with their settings in
 * place. The run times are chosen just past a tween's or fade's length, or part of the way through
 * it.
 */
using System.Numerics;
using TorqueTrails.Engine;
using TorqueTrails.Game.Tests.Framework;

namespace TorqueTrails.Game.Tests.Tween;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Tween;

/// <summary>
/// xunit runs the classes of one collection one after another. These tests raise a static event and
/// write the static Time.timeScale, which would disturb tests running beside them.
/// </summary>
[Collection("RunState")]
public sealed class MenuTweenTests : FrameworkTest
{
    /// <summary>
    /// An OutX of 10 puts the far end at 1000 on the anchored position. The linear half-second
    /// slide makes the midpoint easy to predict, and 0.6 seconds outlasts it.
    /// </summary>
    private AceTweener Slide(string name, float outX = 10)
    {
        var o = World.CreateObject(name, Canvas);
        o.SetActive(false);
        o.AddComponent<RectTransform>();
        var t = o.AddComponent<AceTweener>();
        t.OutX = outX;
        t.OutY = 0;
        t.ease = Ease.Linear;
        t.timetoFinishTween = 0.5f;
        o.SetActive(true);
        return t;
    }

    private MenusTweenHolder Holder(params MenuTween[] menus)
    {
        var o = Scene.CreateObject("MenuTweens");
        o.SetActive(false);
        o.AddComponent<MenusTweenHolder>().MenuTweens = menus;
        o.SetActive(true);
        return o.GetComponent<MenusTweenHolder>()!;
    }

    private static MenuTween Menu(string name, params AceTweener?[] tweens) => new() { MenuName = name, tweens = tweens };

    private static float X(AceTweener t) => t.GetComponent<RectTransform>()!.anchoredPosition.X;

    [Fact]
    public void A_request_plays_every_menu_whose_name_contains_it()
    {
        var store = Slide("Store");
        var storeInfo = Slide("StoreInfo");
        var shop = Slide("Shop");
        Holder(Menu("Store", store), Menu("StoreInfo", storeInfo), Menu("Shop", shop));
        Host.RunSeconds(0.6f);

        AceEvents.PlayMenuTween.Raise("Store");
        Host.RunSeconds(0.6f);

        Assert.Equal(1000, X(store));
        Assert.Equal(1000, X(storeInfo));
        Assert.Equal(0, X(shop));
    }

    [Fact]
    public void Two_requests_apart_send_a_menu_out_and_bring_it_back_and_the_holder_knows_where_it_is()
    {
        var a = Slide("A");
        var b = Slide("B", -10);
        var holder = Holder(Menu("Hub", a, b));
        Host.RunSeconds(0.6f);
        Assert.True(holder.IsShown("Hub"));

        AceEvents.PlayMenuTween.Raise("Hub");
        // The holder's state flips with the request, before the slide has moved, so it tells where
        // the menu is heading.
        Assert.False(holder.IsShown("Hub"));
        Host.RunSeconds(0.25f);
        // Half of the 0.5 seconds puts a linear slide near 500; the range allows for whole frames.
        Assert.InRange(X(a), 400, 600);
        Assert.InRange(X(b), -600, -400);
        Host.RunSeconds(0.3f);
        Assert.Equal((1000f, -1000f), (X(a), X(b)));

        AceEvents.PlayMenuTween.Raise("Hub");
        Assert.True(holder.IsShown("Hub"));
        Host.RunSeconds(0.6f);
        Assert.Equal((0f, 0f), (X(a), X(b)));
    }

    [Fact]
    public void A_second_request_within_the_repeat_delay_swaps_the_ends_without_restarting()
    {
        var a = Slide("A");
        Holder(Menu("Hub", a));
        Host.RunSeconds(0.6f);
        AceEvents.PlayMenuTween.Raise("Hub");
        float started = a.startTime;
        Host.Step(2);
        AceEvents.PlayMenuTween.Raise("Hub");
        // The unchanged start time shows that the slide was not restarted, while the swapped ends
        // already show in tweenBegin within the same call.
        Assert.Equal(started, a.startTime);
        Assert.Equal(new Vector3(1000, 0, 0), a.tweenBegin);   // runs back toward the rest from the next frame
        Host.RunSeconds(0.6f);
        Assert.Equal(0, X(a));
    }

    [Fact]
    public void An_unknown_name_moves_nothing_and_is_reported()
    {
        var a = Slide("A");
        Holder(Menu("Hub", a));
        Host.RunSeconds(0.6f);

        AceEvents.PlayMenuTween.Raise("Credits");
        Host.RunSeconds(0.6f);

        Assert.Equal(0, X(a));
        Assert.Contains(Logs.Of(LogLevel.Warning), w => w.Contains("\"Credits\""));
    }

    [Fact]
    public void Empty_and_destroyed_tween_entries_are_reported_and_the_others_still_play()
    {
        var a = Slide("A");
        var gone = Slide("Gone");
        // The two bad entries come before the good one, so the loop has to get past them to reach
        // it. The first is null; the second is a reference whose object is destroyed after the
        // holder took it, and it gets a different warning.
        Holder(Menu("Hub", null, gone, a));
        Objects.Destroy(gone.gameObject);
        Host.RunSeconds(0.6f);

        AceEvents.PlayMenuTween.Raise("Hub");
        Host.RunSeconds(0.6f);

        Assert.Equal(1000, X(a));
        var warnings = Logs.Of(LogLevel.Warning);
        Assert.Contains(warnings, w => w.Contains("\"Hub\"") && w.Contains("tween 0") && w.Contains("not set"));
        Assert.Contains(warnings, w => w.Contains("\"Hub\"") && w.Contains("tween 1") && w.Contains("destroyed"));
    }

    [Fact]
    public void Enabling_the_holder_resumes_a_paused_game()
    {
        Time.timeScale = 0;
        // No frame is stepped, so the time scale must be restored during activation itself, even
        // with no menus.
        Holder();
        Assert.Equal(1f, Time.timeScale);
    }
}

[Collection("RunState")]
public sealed class FadeTests : FrameworkTest
{
    /// <summary>
    /// The label is a child of the faded object, so the text shows whether a fade reaches the
    /// graphics below it.
    /// </summary>
    private (AceUIFadeOutNIn Fade, Image Image, Text Text) Faded(Action<AceUIFadeOutNIn> configure)
    {
        var o = World.CreateObject("Faded", Canvas);
        o.SetActive(false);
        o.AddComponent<RectTransform>();
        var image = o.AddComponent<Image>();
        var child = World.CreateObject("Label", o);
        child.AddComponent<RectTransform>();
        var text = child.AddComponent<Text>();
        var fade = o.AddComponent<AceUIFadeOutNIn>();
        configure(fade);
        o.SetActive(true);
        return (fade, image, text);
    }

    [Fact]
    public void A_fade_in_starts_near_transparent_and_reaches_opaque_over_its_duration()
    {
        var (_, image, text) = Faded(f => { f.fadeType = FadeType.FadeIn; f.TimeDuration = 1; });
        Host.Step();
        Assert.InRange(image.CrossFadeFactor, 0, 0.05f);
        Host.RunSeconds(0.5f);
        Assert.InRange(text.CrossFadeFactor, 0.3f, 0.7f);
        Host.RunSeconds(0.6f);
        Assert.Equal(1f, image.CrossFadeFactor);
        Assert.Equal(1f, text.CrossFadeFactor);
    }

    [Fact]
    public void Fade_in_and_out_drops_back_before_the_fade_in_finished_when_its_stay_is_shorter()
    {
        var (_, image, _) = Faded(f => { f.fadeType = FadeType.Fade0To1to0; f.TimeDuration = 2; f.TimeStayAt1 = 1; });
        Host.RunSeconds(0.9f);
        float rising = image.CrossFadeFactor;
        Assert.InRange(rising, 0.3f, 0.6f);
        // At 0.9 of 2 seconds the factor is about 0.45. At 1.2 the stay of 1, counted from the
        // start of the rise, has passed and the factor is near 0; a gradual fall would still be
        // well above 0.05.
        Host.RunSeconds(0.3f);
        Assert.InRange(image.CrossFadeFactor, 0, 0.05f);
    }

    [Fact]
    public void The_delay_waits_in_game_time_but_the_fade_runs_while_paused()
    {
        var (_, image, _) = Faded(f => { f.fadeType = FadeType.FadeIn; f.TimeDuration = 1; f.Delay = 2; });
        // Five paused seconds leave the 2-second delay untouched, so 2.05 running seconds are
        // still needed to pass it. The game is then paused again, and the 1-second fade finishes
        // within 1.1 seconds of unscaled time.
        Time.timeScale = 0;
        Host.RunSeconds(5);
        Assert.InRange(image.CrossFadeFactor, 0, 0.05f);

        Time.timeScale = 1;
        Host.RunSeconds(2.05f);
        Time.timeScale = 0;
        Host.RunSeconds(1.1f);
        Assert.Equal(1f, image.CrossFadeFactor);
    }
}
