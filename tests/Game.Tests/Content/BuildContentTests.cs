/*
 * Loads the shipped content in a headless host to show that the build can really be run. The scene
 * list comes from the content's own build list, so a scene added there becomes a further test case
 * without a change here. A second test starts at the splash and waits for the menu to take over.
 */
using TorqueTrails.Engine;
using TorqueTrails.Engine.Content;

namespace TorqueTrails.Game.Tests.Content;

/// <summary>The shipped content: every scene of the build loads whole and runs, and the splash hands over to the menu.</summary>
[Collection("RunState")]
public sealed class BuildContentTests
{
    private static readonly string Root = ContentLocator.Find() ?? throw new InvalidOperationException("content folder not found next to the tests");

    private static HeadlessHost NewHost() => GameWorld.Headless(Root, o => o.Services = new PlatformServices { Ads = new FakeAdService() });

    public static TheoryData<string> BuildScenes()
    {
        var data = new TheoryData<string>();
        foreach (var s in new ContentLibrary(Root).ReadBuildList()) data.Add(s);
        return data;
    }

    [Theory]
    [MemberData(nameof(BuildScenes))]
    public void Every_scene_of_the_build_loads_without_errors_and_runs_a_second(string scene)
    {
        Log.ToConsole = false;
        using var host = NewHost();
        var errors = new List<string>();
        // The lock keeps the list whole should a line be logged from another thread.
        void OnLine(LogLevel level, string text) { if (level == LogLevel.Error) lock (errors) errors.Add(text); }
        // The event is static and outlives this host, so the handler is taken off again in the
        // finally block.
        Log.LineWritten += OnLine;
        try
        {
            Assert.True(host.World.Scenes.LoadNow(scene), "scene " + scene + " did not load");
            host.Step(50);
            Assert.Empty(errors);
        }
        finally { Log.LineWritten -= OnLine; }
    }

    [Fact]
    public void The_build_starts_with_the_splash_then_the_menu_and_level_n_sits_at_index_n_plus_one()
    {
        using var host = NewHost();
        var build = host.World.Scenes.BuildList;
        Assert.Equal("Splash", build[0]);
        Assert.Equal("MainMenu", build[1]);
        // Level 1 sits at 1 + 1 = 2, after the splash and the menu.
        Assert.Equal(2, build.ToList().IndexOf("AirportLevel1"));
        host.World.Scenes.LoadNow(build[0]);
        host.RunUntil(() => host.World.Scenes.ActiveScene.name == "MainMenu", 20);
        Assert.Equal("MainMenu", host.World.Scenes.ActiveScene.name);
        Assert.Equal(-1, host.World.Screen.sleepTimeout);
    }
}
