/*
 * Checks how screen size, orientation and memory choose the resolution and the effects flag, and
 * how a scene then switches its quality level, fog and far view. One test calls the choice
 * directly; the others load scenes, or build a small one, and read the shared state left behind.
 * The set-up runs once per run, so screen, memory and the player's quality must be set before the
 * first scene loads, and StartHost is what begins a new run.
 */
using TorqueTrails.Engine;
using TorqueTrails.Game.Tests.Services;

namespace TorqueTrails.Game.Tests.Presentation;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Presentation;

/// <summary>The display set-up once per run, and the effects switch of each level.</summary>
public sealed class DisplayQualityTests : ServicesTest
{
    /// <summary>
    /// Large screens get 1280 by 720, turned for portrait; smaller ones get 80 percent of their own
    /// size, so 720 by 1280 becomes 576 by 1024. Effects need a large screen and enough memory:
    /// 2048 is enough and 1536 is not, while 16384 does not help a small screen.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, ScreenOrientation.Portrait, 3072, 720, 1280, true)]
    [InlineData(1080, 1920, ScreenOrientation.PortraitUpsideDown, 1536, 720, 1280, false)]
    [InlineData(1920, 1080, ScreenOrientation.LandscapeLeft, 4096, 1280, 720, true)]
    [InlineData(2560, 1440, ScreenOrientation.LandscapeRight, 1024, 1280, 720, false)]
    [InlineData(720, 1280, ScreenOrientation.Portrait, 4096, 576, 1024, false)]
    [InlineData(1280, 720, ScreenOrientation.LandscapeLeft, 16384, 1024, 576, false)]
    [InlineData(1400, 1400, ScreenOrientation.LandscapeLeft, 4096, 1280, 720, true)]   // tall, but not portrait: the landscape test
    [InlineData(1000, 1400, ScreenOrientation.LandscapeLeft, 4096, 800, 1120, false)]
    [InlineData(1001, 1001, ScreenOrientation.Portrait, 4096, 800, 800, false)]        // cut toward zero
    [InlineData(1920, 1080, ScreenOrientation.LandscapeLeft, 2048, 1280, 720, true)]
    public void The_screen_and_the_memory_choose_the_resolution_and_the_effects(int w, int h, ScreenOrientation o, int memory, int rw, int rh, bool effects)
    {
        var c = AceResolutionManager.Choose(w, h, o, memory);
        Assert.Equal((rw, rh, true, effects), (c.Width, c.Height, c.FullScreen, c.Effects));
    }

    [Theory]
    [InlineData(1920, 1080, 8192, null, true)]
    [InlineData(1280, 720, 8192, null, false)]
    [InlineData(1920, 1080, 1024, null, false)]
    [InlineData(1280, 720, 8192, QualitySettings.High, true)]    // the player's setting wins
    [InlineData(1920, 1080, 8192, QualitySettings.Low, false)]
    public void A_level_switches_quality_fog_and_the_far_view_by_the_screen_or_the_players_choice(int w, int h, int memory, int? chosen, bool effects)
    {
        // All three are set before the load, because the level reads them as it starts.
        World.Screen.currentResolution = new Resolution(w, h);
        World.Application.systemMemorySize = memory;
        World.Render.PlayerQuality = chosen;
        Load("AirportLevel1");
        Assert.Equal(effects, AceEvents.isEffectsEnabled);
        // Quality level 1 goes with the effects and 0 without them.
        Assert.Equal(effects ? 1 : 0, QualitySettings.GetQualityLevel());
        Assert.Equal(effects, World.Render.FogActive);
        Assert.Contains("Current QualitySetting level is " + (effects ? 1 : 0), Infos);
        var cam = Camera.main!;
        Assert.Equal(effects ? 4000f : 400f, cam.farClipPlane);
        Assert.Equal(effects, cam.allowHDR);
        Assert.Equal(QualityManager.TargetFrameRate, Application.targetFrameRate);
        // The player's quality does not touch the resolution: 1280 by 720 with High still asks for
        // 1024 by 576.
        var expect = AceResolutionManager.Choose(w, h, ScreenOrientation.LandscapeLeft, memory);
        Assert.Equal((expect.Width, expect.Height), (World.Screen.RequestedWidth, World.Screen.RequestedHeight));
        // the window's full-screen state stays the player's
        Assert.False(World.Screen.fullScreen);
    }

    [Theory]
    [InlineData("Splash", 30)]
    [InlineData("MainMenu", 40)]       // the menu holds both set-up components: the quality one's rate stands
    [InlineData("AirportLevel1", 40)]
    public void Each_scene_targets_the_frame_rate_the_readme_gives_for_the_game_pacing(string scene, int fps)
    {
        Load(scene);
        Assert.Equal(fps, Application.targetFrameRate);
    }

    [Fact]
    public void The_set_up_runs_once_per_run_while_each_scene_switches_its_own_effects()
    {
        // Large enough for the effects, so the flag starts as true and a later change to false
        // would be noticed.
        World.Screen.currentResolution = new Resolution(1920, 1080);
        Load("Splash");
        Assert.True(AceEvents.isEffectsEnabled);
        Assert.Equal(AceResolutionManager.TargetFrameRate, Application.targetFrameRate);

        // a later scene with the set-up on a smaller screen changes neither the resolution nor the flag
        World.Screen.currentResolution = new Resolution(1024, 768);
        Load("AirportLevel1");
        Assert.True(AceEvents.isEffectsEnabled);
        Assert.Equal((1280, 720), (World.Screen.RequestedWidth, World.Screen.RequestedHeight));
        Assert.Single(Infos, l => l.StartsWith("Current QualitySetting level is", StringComparison.Ordinal));
        // The far view shows that the level did its own switching, using the flag kept from the
        // first scene.
        Assert.Equal(4000f, Camera.main!.farClipPlane);

        // a new run sets up afresh
        StartHost();
        World.Screen.currentResolution = new Resolution(1024, 768);
        Load("AirportLevel1");
        Assert.False(AceEvents.isEffectsEnabled);
        // 80 percent of 1024 by 768 is 819.2 by 614.4, cut to whole pixels.
        Assert.Equal((819, 614), (World.Screen.RequestedWidth, World.Screen.RequestedHeight));
    }

    private sealed class Bloom : Behaviour { }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_scenes_image_effects_follow_the_flag(bool on)
    {
        // Set by hand, as this small scene has no component that chooses it.
        AceEvents.isEffectsEnabled = on;
        var cam = World.CreateObject("Main Camera");
        cam.tag = "MainCamera";
        // 250 differs from the 4000 set with effects, so the test can tell that the camera's own
        // value is left alone without them.
        var camera = cam.AddComponent(new Camera { farClipPlane = 250 });
        // Starts in the opposite state, so the check passes only if the manager really switches
        // it.
        var bloom = cam.AddComponent(new Bloom { enabled = !on });
        var o = World.CreateObject("Quality");
        // Inactive while the manager is added, so its effects list is filled before it starts.
        o.SetActive(false);
        o.AddComponent(new QualityManager { Effects = { bloom } });
        o.SetActive(true);
        Host.Step();
        Assert.Equal(on, bloom.enabled);
        Assert.Equal(on ? 4000f : 250f, camera.farClipPlane);
    }
}
