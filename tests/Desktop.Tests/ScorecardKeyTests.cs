using TorqueTrails.Engine;
using TorqueTrails.Engine.Desktop;
using TorqueTrails.Game;
using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Level;

namespace TorqueTrails.Desktop.Tests;

/// <summary>One key from a finished level to the next ride, in the window, as a player at a keyboard goes on.</summary>
[Collection("InProcessWorld")]
public sealed class ScorecardKeyTests
{
    [SkippableFact]
    public void Enter_on_the_scorecard_rides_the_next_level()
    {
        Display.Require();
        Log.ToConsole = false;
        var options = GameWorld.Options();
        GameWorld.SkipStartPanel(options);
        var clock = new HandTimeSource();
        options.Time = clock;
        using var host = new HeadlessHost(options);
        var world = host.World;
        world.Services.Ads = null;    // no interstitial in the way: this is about the key
        using var platform = DesktopPlatform.Open(new DesktopOptions { Title = "scorecard key test", Audio = false, Resizable = false });
        platform.PaceFrames = false;
        platform.Attach(world);
        var input = new InjectedInput();
        Assert.True(world.Scenes.LoadNow("AirportLevel1"));
        world.Input.Source = input;

        void Frames(int n)
        {
            for (int i = 0; i < n; i++) { clock.Advance(1 / 50.0); platform.RunFrame(world); }
        }

        Frames(30);
        AceEvents.OnGameComplete.Raise(null);
        Frames(40);
        Assert.Equal("NextLevel", world.UI.Focused?.name);
        input.Press(KeyCode.Return);
        Frames(1);
        input.Release(KeyCode.Return);
        for (int i = 0; i < 300 && world.Scenes.ActiveScene.name != "AirportLevel2"; i++) Frames(1);
        Assert.Equal("AirportLevel2", world.Scenes.ActiveScene.name);
        Frames(5);
        // the next ride is on: its HUD is up and the start panel did not wait for taps
        Assert.NotNull(INGameUI.instance);
        Assert.True(INGameUI.instance!.HUD!.activeInHierarchy);
    }
}
