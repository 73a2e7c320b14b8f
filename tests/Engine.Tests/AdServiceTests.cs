/*
 * Exercises SimulatedAdService and World.Post by stepping the host and looking at the result
 * between frames. The two ad tests create an ad, load it, show it, and end by pressing the
 * overlay's Close button through Click, which goes through pointer input instead of calling the
 * service. The event handlers only bump local counters, so what an assertion sees depends on how
 * much time was run before it. The last test covers work handed over from another thread, which
 * has to wait for a frame.
 */
using System.Numerics;

namespace TorqueTrails.Engine.Tests;

[Collection("Engine")]
public sealed class AdServiceTests : HostTest
{
    /// <summary>
    /// Aims the pointer at the centre of the first RectTransform with that name, then runs one
    /// frame with it held and one with it released, so that press and release each fall in a frame
    /// of their own. First throws if nothing has that name, so the overlay must be up before the
    /// call.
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
        // Game time stands still from here, so only real time can finish the one-second video: 0.5
        // s gives no reward, 1.1 s gives one, and a further second does not give another.
        Time.timeScale = 0;
        video.Show();
        Assert.False(video.IsLoaded());
        Host.RunSeconds(0.5f);
        Assert.Equal(0, rewards);
        Host.RunSeconds(0.6f);
        Assert.Equal(1, rewards);
        Host.RunSeconds(1f);
        Assert.Equal(1, rewards);
        Click("Close");
        Assert.Equal(1, closes);
        Host.Step();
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
        // The close comes after 1 s of a 3 s video. The 4 s that follow outlast the full length,
        // so a countdown that survived the close would show up as a reward.
        Host.RunSeconds(1f);
        Click("Close");
        Host.RunSeconds(4f);
        Assert.Equal((0, 1), (rewards, videoCloses));

        Assert.True(full.IsLoaded());
        full.Show();
        Host.Step();
        Click("Close");
        Assert.Equal(1, fullCloses);
        Assert.False(full.IsLoaded());
    }

    [Fact]
    public async Task Work_posted_from_another_thread_runs_on_the_main_thread_in_the_next_frame()
    {
        int ranOn = -1;
        // Awaiting the task only shows that the work was handed over; ranOn stays -1 until a frame
        // runs it. Nothing is awaited afterwards, so the thread that steps the host is the same
        // one the last assertion compares with.
        await Task.Run(() => World.Post(() => ranOn = Environment.CurrentManagedThreadId));
        Assert.Equal(-1, ranOn);
        Host.Step();
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
        _ = Vector2.Zero;
    }
}
