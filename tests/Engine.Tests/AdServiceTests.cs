/*
 * Runs simulated rewarded videos, interstitials and a banner through the headless host, then
 * checks that work posted from another thread runs in the next frame. An ad test creates its ad
 * from the service, hooks counters to the events, loads it, steps the host so that the load can
 * finish, and only then shows it. Full-screen ads appear as a root object named AdOverlay in
 * World.PersistentScene, which is where the tests look for them. They are dismissed through Click
 * or Tap, and both of these spend two frames, so that time counts in the tight timings.
 */
using System.Numerics;

namespace TorqueTrails.Engine.Tests;

[Collection("Engine")]
public sealed class AdServiceTests : HostTest
{
    /// <summary>
    /// Finds the first RectTransform of that name in the persistent scene, turns it into a screen
    /// rectangle and presses at its centre. The pointer is held for one frame and released for the
    /// next, so that both edges reach the UI. First throws when nothing has the name, so an overlay
    /// that is not up fails the test here.
    /// </summary>
    private void Click(string objectName)
    {
        var o = World.PersistentScene.RootObjects.SelectMany(r => r.GetComponentsInChildren<RectTransform>())
            .First(rt => rt.name == objectName);
        var rect = UiLayout.ScreenRect(o, World.Screen.width, World.Screen.height);
        Host.Input.PointerPosition = rect.center;
        Host.Input.IsPointerHeld = true;
        Host.Step();
        Host.Input.IsPointerHeld = false;
        Host.Step();
    }

    [Fact]
    public void A_rewarded_video_counts_down_in_real_time_while_the_game_is_paused_then_rewards()
    {
        // The load takes 0.1 s and the video 1 s, and the runs below are picked to fall clearly on
        // one side or the other of these.
        var ads = new SimulatedAdService(World) { LoadSeconds = 0.1f, VideoSeconds = 1f };
        bool ready = false;
        ads.Initialize(() => ready = true);
        Host.RunSeconds(0.3f);
        Assert.True(ready);
        var video = ads.CreateRewarded("unit");
        int rewards = 0, closes = 0;
        video.UserEarnedReward += () => rewards++;
        video.Closed += () => closes++;
        video.Show();                 // not loaded yet: nothing
        Assert.Null(World.PersistentScene.RootObjects.FirstOrDefault(r => r.name == "AdOverlay"));
        video.Load();
        Host.RunSeconds(0.2f);
        Assert.True(video.IsLoaded());
        // With the time scale at zero, scaled time stands still, so the reward can only come from
        // a countdown in real time.
        Time.timeScale = 0;
        video.Show();
        // Showing uses up the loaded video at once, before any frame has run.
        Assert.False(video.IsLoaded());
        Host.RunSeconds(0.5f);
        Assert.Equal(0, rewards);
        // 0.5 s and 0.6 s make 1.1 s, just past the end of the 1 s video.
        Host.RunSeconds(0.6f);
        Assert.Equal(1, rewards);
        // A further second with the overlay still up shows that the reward is paid once, not on
        // each frame after the end.
        Host.RunSeconds(1f);
        Assert.Equal(1, rewards);
        Click("Close");
        Assert.Equal(1, closes);
        Host.Step();
        // The IsAlive test accepts an overlay that is destroyed but still listed among the roots.
        Assert.DoesNotContain(World.PersistentScene.RootObjects, r => r.name == "AdOverlay" && r.IsAlive);
    }

    [Fact]
    public void Closing_a_rewarded_video_early_gives_no_reward_and_an_interstitial_reports_its_close()
    {
        var ads = new SimulatedAdService(World) { LoadSeconds = 0f, VideoSeconds = 3f };
        var video = ads.CreateRewarded("unit");
        var full = ads.CreateInterstitial("unit");
        int rewards = 0, videoCloses = 0, fullCloses = 0;
        video.UserEarnedReward += () => rewards++;
        video.Closed += () => videoCloses++;
        full.Closed += () => fullCloses++;
        video.Load();
        full.Load();
        Host.Step(2);
        video.Show();
        // Only 1 s of the 3 s is played before the close.
        Host.RunSeconds(1f);
        Click("Close");
        // Runs well past the moment the video would have ended, so a countdown that outlived the
        // close would show up as a reward.
        Host.RunSeconds(4f);
        Assert.Equal((0, 1), (rewards, videoCloses));

        Assert.True(full.IsLoaded());
        full.Show();
        Host.Step();
        Click("Close");
        Assert.Equal(1, fullCloses);
        Assert.False(full.IsLoaded());
    }

    /// <summary>Counts what the game reads of the keys and the pointer, frame by frame.</summary>
    private sealed class KeyProbe : Behaviour
    {
        /// <summary>
        /// Only ever grows. The test compares it with an earlier reading, not with zero, because
        /// the probe does hear the Return pressed before the ad is up.
        /// </summary>
        public int Seen;

        protected internal override void OnUpdate()
        {
            // Both edges count, so a release that slips through after the ad has taken the press
            // is caught too.
            foreach (var k in new[] { KeyCode.Return, KeyCode.Space, KeyCode.Escape })
                if (Input.GetKeyDown(k) || Input.GetKeyUp(k)) Seen++;
            if (Input.GetMouseButtonDown(0) || Input.GetMouseButtonUp(0)) Seen++;
        }
    }

    /// <summary>
    /// Gives the press and the release a frame each, as Click does for the pointer, so the key is
    /// seen to go down and then up.
    /// </summary>
    private void Tap(KeyCode key)
    {
        Host.Input.Press(key);
        Host.Step();
        Host.Input.Release(key);
        Host.Step();
    }

    /// <summary>
    /// Searches again on every read, so it turns null once the overlay is destroyed, even if the
    /// dead object is still listed.
    /// </summary>
    private SceneObject? Overlay => World.PersistentScene.RootObjects.FirstOrDefault(r => r.name == "AdOverlay" && r.IsAlive);

    [Theory]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.None)]      // its close button
    public void An_interstitial_is_opaque_and_holds_the_screen_until_a_key_or_a_click_closes_it_unheard_below(KeyCode key)
    {
        var ads = new SimulatedAdService(World) { LoadSeconds = 0f };
        var probe = Scene.CreateObject("Probe").AddComponent<KeyProbe>();
        var full = ads.CreateInterstitial("unit");
        int closes = 0;
        full.Closed += () => closes++;
        full.Load();
        Host.Step(2);

        // a key already down when the ad comes up does not close it on its release
        Host.Input.Press(KeyCode.Return);
        // The press gets its own frame before Show, which makes the key already held when the
        // overlay appears.
        Host.Step();
        full.Show();
        Host.Step();
        Host.Input.Release(KeyCode.Return);
        Host.Step(2);
        Assert.Equal(0, closes);
        // The baseline is taken after the Return has been released, so whatever is added later
        // must come from closing the ad.
        int seenBefore = probe.Seen;

        var shade = Overlay!.FindChild("Shade")!.GetComponent<Image>()!;
        Assert.Equal(1f, shade.color.a);     // nothing of the scene shows through
        Assert.True(World.UI.ModalShown);
        // KeyCode.None is no key to tap here; it marks the case that uses the close button.
        if (key == KeyCode.None) Click("Close");
        else Tap(key);
        Assert.Equal(1, closes);
        // The extra frames let the overlay go and give a late key or pointer edge the chance to
        // reach the probe before it is read.
        Host.Step(2);
        Assert.Null(Overlay);
        Assert.False(World.UI.ModalShown);
        Assert.Equal(seenBefore, probe.Seen);   // the game heard neither the key nor the click
    }

    [Fact]
    public void A_rewarded_video_takes_Enter_only_once_it_has_paid_and_Escape_leaves_it_unpaid()
    {
        var ads = new SimulatedAdService(World) { LoadSeconds = 0f, VideoSeconds = 1f };
        int rewards = 0, closes = 0;
        // Creates, loads and shows a fresh video. Each one adds to the same two counters, so later
        // expectations are running totals: (1, 2) at the end means the second video closed without
        // paying.
        IRewardedAd Video()
        {
            var v = ads.CreateRewarded("unit");
            v.UserEarnedReward += () => rewards++;
            v.Closed += () => closes++;
            v.Load();
            Host.Step(2);
            v.Show();
            return v;
        }

        Video();
        Tap(KeyCode.Return);                 // still playing: Enter does nothing
        Assert.Equal(0, closes);
        Host.RunSeconds(1.2f);
        Tap(KeyCode.Return);
        Assert.Equal((1, 1), (rewards, closes));

        Host.Step(2);
        Video();
        // 0.3 s into a 1 s video, so Escape comes before the reward is due.
        Host.RunSeconds(0.3f);
        Tap(KeyCode.Escape);
        Assert.Equal((1, 2), (rewards, closes));
    }

    [Fact]
    public void A_rewarded_unit_has_no_new_video_for_its_cool_down_and_the_others_are_not_held()
    {
        var ads = new SimulatedAdService(World) { LoadSeconds = 0f, VideoSeconds = 0.1f };
        // Cool-downs are keyed by the unit's name, so "booster", which has no entry, is free to
        // fill at once.
        ads.RewardedCooldowns["coins"] = TimeSpan.FromSeconds(100);
        var coins = ads.CreateRewarded("coins");
        coins.Load();
        Host.Step(2);
        coins.Show();
        Host.RunSeconds(0.3f);
        Tap(KeyCode.Escape);
        // The range leaves up to two seconds for the frames that ran since the cool-down began.
        Assert.InRange(ads.NextFillIn("coins").TotalSeconds, 98, 100);
        Assert.Equal(TimeSpan.Zero, ads.NextFillIn("booster"));

        var next = ads.CreateRewarded("coins");
        var other = ads.CreateRewarded("booster");
        next.Load();
        other.Load();
        Host.RunSeconds(1f);
        Assert.True(other.IsLoaded());
        Assert.False(next.IsLoaded());
        // With the second already run this makes 100.5 s, past the 100 s cool-down. The Load made
        // during the wait is enough: it completes without being asked again.
        Host.RunSeconds(99.5f);
        Assert.True(next.IsLoaded());
        Assert.Equal(TimeSpan.Zero, ads.NextFillIn("coins"));
    }

    [Fact]
    public void A_shown_banner_keeps_its_strip_clear_of_every_other_canvas()
    {
        World.Screen.width = 1280;
        World.Screen.height = 720;
        var canvas = Scene.CreateObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var button = Scene.CreateObject("Button");
        button.SetParent(canvas, false);
        // Anchored to the bottom left corner with its centre 40 up and a height of 80, the button
        // touches the bottom edge of the screen, exactly where the banner will go.
        var rt = button.AddComponent(new RectTransform { anchorMin = Vector2.Zero, anchorMax = Vector2.Zero, anchoredPosition = new Vector2(100, 40), sizeDelta = new Vector2(200, 80) });
        button.AddComponent<Image>();
        button.AddComponent<Button>();
        Assert.Equal(0f, UiLayout.ScreenRect(rt, 1280, 720).y);

        var ads = new SimulatedAdService(World) { LoadSeconds = 0f };
        var banner = ads.CreateBanner("unit");
        banner.Load();
        banner.Show();
        Host.Step(3);
        Assert.Equal(60f, World.UI.ReservedBottom, 3);
        var r = UiLayout.ScreenRect(rt, 1280, 720);
        Assert.Equal(60f, r.y, 3);           // above the strip, scaled to the screen that is left
        // 660 is the 720 of the screen less the 60 of the strip. The canvas scales to that smaller
        // area, so the button's height of 80 shrinks to between 72 and 79.2.
        float scale = canvas.GetComponent<Canvas>()!.ScaleFor(1280, 660);
        Assert.InRange(scale, 0.9f, 0.99f);
        Assert.Equal(80f * scale, r.height, 2);
        // the pointer finds it where it is drawn, and the strip itself takes no click for the game
        Assert.Same(button, World.UI.Raycast(r.center));

        banner.Hide();
        Host.Step(2);
        // Hiding must hand the strip back, or the canvases would stay squeezed with no banner on
        // the screen.
        Assert.Equal(0f, World.UI.ReservedBottom);
        Assert.Equal(0f, UiLayout.ScreenRect(rt, 1280, 720).y);
    }

    [Fact]
    public async Task Work_posted_from_another_thread_runs_on_the_main_thread_in_the_next_frame()
    {
        int ranOn = -1;
        await Task.Run(() => World.Post(() => ranOn = Environment.CurrentManagedThreadId));
        // Posting only queues the work: it has not run even though the posting task is finished.
        // -1 is never a managed thread id, so it safely means "not yet".
        Assert.Equal(-1, ranOn);
        Host.Step();
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
        _ = Vector2.Zero;
    }
}
