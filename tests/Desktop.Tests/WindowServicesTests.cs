using TorqueTrails.App;
using TorqueTrails.Engine;
using TorqueTrails.Engine.Desktop;
using TorqueTrails.Game;
using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Presentation;

namespace TorqueTrails.Desktop.Tests;

/// <summary>
/// The platform services that need the window: the screenshot keys write PNGs through the
/// renderer into the data folder, the window's options follow the quality rule, and full screen
/// draws the scene at the chosen resolution. One test: the graphics context belongs to its thread;
/// in the collection of the other tests that open the window in this process, as raylib has one.
/// </summary>
[Collection("InProcessWorld")]
public sealed class WindowServicesTests
{
    [SkippableFact]
    public void Screenshots_quality_and_the_render_resolution_in_the_window()
    {
        Display.Require();
        Log.ToConsole = false;
        GameRunState.Reset();
        using var dir = new TempDir();
        var clock = new HandTimeSource();
        using var world = new World(clock, new Prefs(dir.File("prefs.json"))) { RethrowErrors = true };
        world.Application.dataPath = dir.Path;
        world.Scenes.Register("Sky", s =>
        {
            var cam = s.CreateObject("Main Camera");
            cam.tag = "MainCamera";
            cam.AddComponent(new Camera { skyTop = new Color(0.2f, 0.45f, 0.95f), skyHorizon = new Color(0.6f, 0.8f, 1f) });
        });

        var o = CommandLine.Parse(new[] { "--data-dir", dir.Path }, out _)!;
        using var desktop = DesktopServices.Install(world, o, dir.Path, readOnly: false);
        // under the 1280 x 720 virtual screen the rule gives no effects, so no multisampling
        var options = desktop.WindowOptions("window services test");
        Assert.Equal(new Resolution(1280, 720), world.Screen.currentResolution);
        Assert.False(options.Multisample);
        // the player's high multisamples unless the screen is drawn in software, which is asked before
        // the window exists and must name the driver the window then gets
        var before = DisplaySetup.RendererBeforeWindow();
        Assert.NotNull(before);
        bool software = !before.Value.Accelerated || AutoQuality.IsSoftware(before.Value.Name);
        world.Render.PlayerQuality = QualitySettings.High;
        Assert.Equal(!software, desktop.WindowOptions("t").Multisample);
        world.Render.PlayerQuality = null;

        options.Audio = false;
        options.Resizable = false;
        using var platform = DesktopPlatform.Open(options);
        Assert.Equal(platform.Renderer.GlRenderer, before.Value.Name);
        platform.Attach(world);
        desktop.WindowOpened(platform);
        Assert.True(world.Scenes.LoadNow("Sky"));
        var input = new InjectedInput();
        world.Input.Source = input;

        void Frames(int n)
        {
            for (int i = 0; i < n; i++) { clock.Advance(1 / 60.0); world.Frame(); }
        }

        Frames(3);
        input.Press(KeyCode.G);
        Frames(1);
        input.Release(KeyCode.G);
        input.Press(KeyCode.H);
        Frames(1);
        input.Release(KeyCode.H);
        Frames(3);
        string shots = Path.Combine(dir.Path, "screenshots");
        string one = Path.Combine(shots, "Torque Trails_ScreenShot-1280X720-0.png");
        string five = Path.Combine(shots, "Torque Trails_HIGH_ScreenShot-1280X720-1.png");
        var p1 = Picture.Load(one);
        Assert.Equal((1280, 720), (p1.Width, p1.Height));
        Assert.True(p1.Share(0f, 0f, 1f, 1f, Looks.Sky) > 0.9, "the screenshot is not of the sky");
        var p5 = Picture.Load(five);
        Assert.Equal((6400, 3600), (p5.Width, p5.Height));
        // the notice says where the last one went, once the renderer has written it
        var notice = Objects.FindObjectOfType<takeScreenShot>()!.GetComponent<InGameNotice>()!;
        Assert.Equal(("Screenshot saved", five), notice.Current);
        Assert.Equal(2, world.Prefs.GetInt("number"));

        // full screen draws the scene at the chosen resolution's size and scales it up; the capture is still the window's size
        Assert.Equal((1280, 720), (platform.Renderer.LastStats.SceneWidth, platform.Renderer.LastStats.SceneHeight));
        world.Screen.SetResolution(1024, 576, true);
        world.Screen.fullScreen = true;
        Frames(2);
        Assert.Equal((1024, 576), (platform.Renderer.LastStats.SceneWidth, platform.Renderer.LastStats.SceneHeight));
        string scaled = dir.File("scaled.png");
        platform.Renderer.RequestCapture(scaled);
        Frames(1);
        var ps = Picture.Load(scaled);
        Assert.Equal((1280, 720), (ps.Width, ps.Height));
        Assert.True(ps.Share(0f, 0f, 1f, 1f, Looks.Sky) > 0.9, "the scaled-up picture is not of the sky");
        world.Screen.fullScreen = false;
        Frames(1);
        Assert.Equal((1280, 720), (platform.Renderer.LastStats.SceneWidth, platform.Renderer.LastStats.SceneHeight));
    }
}
