/*
 * Runs HttpRemoteConfig against a local server inside the headless menu scene and follows the
 * values through to the stored preferences. A test sets the service in World.Services before
 * loading the scene, because the menu's own FirebaseControl starts the fetch. Values builds the
 * response body, EnterMenuUntilFetched loads the menu and waits for the log line that ends a
 * fetch, and Stored reads both intervals back. Preferences and logs carry over from one load to
 * the next within a test.
 */
using System.Diagnostics;
using TorqueTrails.Engine;
using TorqueTrails.Tests.Support;

namespace TorqueTrails.Game.Tests.Services;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Services;

/// <summary>
/// The menu scene fetching its configuration from a real HTTP server on 127.0.0.1 that answers
/// well, then badly in every way, then well again: the menu starts each time and the stored ad
/// intervals are always the last good ones.
/// </summary>
public sealed class RemoteConfigServerTests : ServicesTest
{
    private readonly TestServer _server = new();

    /// <summary>
    /// The base class disposes the hosts first, so the game has stopped before the server it talks
    /// to goes away.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// The arguments are raw JSON: 45 becomes a number, while a quoted word or [1, 2] becomes a
    /// value of the wrong type.
    /// </summary>
    private static string Values(string over, string win) =>
        "{ \"parameters\": { \"TimeShowAdsGameOver\": " + over + ", \"TimeShowAdsGameWin\": " + win + " } }";

    private (int Over, int Win) Stored => (World.Prefs.GetInt(PrefKeys.TimeShowAdsGameOver, -1), World.Prefs.GetInt(PrefKeys.TimeShowAdsGameWin, -1));

    /// <summary>Enters the menu (its configuration starts fetching) and runs it until the fetch has ended.</summary>
    private void EnterMenuUntilFetched()
    {
        // The log keeps the lines of earlier loads, so a line's presence proves nothing. After one
        // finished fetch the count is 1, and the next fetch has ended when it reaches 2. Success
        // and failure end with different lines, and both are counted.
        int before = Infos.Count(l => l.StartsWith("-----------Time Show Ads Win", StringComparison.Ordinal) || l == "Fetch failed for unknown reason");
        Load("MainMenu");
        Assert.NotNull(Objects.FindObjectOfType<FirebaseControl>());
        Assert.True(Pump(() => Infos.Count(l => l.StartsWith("-----------Time Show Ads Win", StringComparison.Ordinal) || l == "Fetch failed for unknown reason") > before),
            "the fetch did not end: " + string.Join(" | ", Logs.All.TakeLast(5)));
    }

    [Fact]
    public void The_menu_starts_every_time_and_keeps_the_last_good_intervals_whatever_the_server_answers()
    {
        // The half-second timeout lets the unanswered fetch below fail well within Pump's ten
        // seconds.
        using var config = new HttpRemoteConfig(new Uri(_server.Url("/torque.json")), Wall, World.Post) { Timeout = TimeSpan.FromSeconds(0.5) };
        World.Services.Set<IRemoteConfig>(config);
        World.Services.Set<IMessaging>(config);

        _server.Answer = _ => TestServer.Json(200, Values("45", "60"));
        EnterMenuUntilFetched();
        Assert.Equal((45, 60), Stored);

        var bad = new (string What, Func<string, byte[]?> Answer)[]
        {
            ("a server error", _ => TestServer.Json(500, "{}")),
            ("a body that is not JSON", _ => TestServer.Json(200, "Service Unavailable")),
            ("values of the wrong types", _ => TestServer.Json(200, Values("\"soon\"", "[1, 2]"))),
            ("a body over 1 MB", _ => TestServer.Chunked(2_000_000)),
            ("a redirect to another host", _ => TestServer.Redirect("http://localhost:" + _server.Port + "/torque.json")),
        };
        foreach (var (what, answer) in bad)
        {
            _server.Answer = answer;
            EnterMenuUntilFetched();
            Assert.True(Stored == (45, 60), what + ": the stored intervals became " + Stored);
        }

        // a server that never answers: the menu runs on at full speed while the fetch waits
        _server.Answer = _ => null;
        Load("MainMenu");
        var sw = Stopwatch.StartNew();
        Host.Step(100);
        // The bound of 400 ms lies under the 500 ms timeout, so frames that blocked on the fetch
        // would fail here, and the next check can still expect it to be pending.
        Assert.True(sw.ElapsedMilliseconds < 400, "100 menu frames took " + sw.ElapsedMilliseconds + " ms while the fetch waited");
        Assert.True(config.Info.LastFetchStatus == LastFetchStatus.Pending, "the fetch ended early: " + string.Join(" | ", Logs.All.TakeLast(4)));
        Assert.True(Pump(() => config.Info.LastFetchStatus == LastFetchStatus.Failure));
        // The service's status changes before the component reports it, so the log line gets a
        // wait of its own.
        Assert.True(Pump(() => Infos[^1] == "Fetch failed for unknown reason"));
        Assert.Equal((45, 60), Stored);

        _server.Answer = _ => TestServer.Json(200, Values("50", "70"));
        EnterMenuUntilFetched();
        Assert.Equal((50, 70), Stored);
        Assert.Equal("MainMenu", World.Scenes.ActiveScene.name);
    }

    [Fact]
    public void Without_a_server_address_the_menu_uses_the_defaults_and_fetches_nothing()
    {
        using var config = new HttpRemoteConfig(null, Wall, World.Post);
        World.Services.Set<IRemoteConfig>(config);
        Load("MainMenu");
        Assert.True(Pump(() => Infos.Contains("Remote configuration: no address set; using the local defaults")));
        // The extra frames give a stray request time to reach the server, which is running and
        // would count it.
        Host.Step(20);
        Assert.Equal(0, _server.Requests);
        Assert.DoesNotContain("Fetching data...", Infos);
        Assert.False(World.Prefs.HasKey(PrefKeys.TimeShowAdsGameOver));
        Assert.Equal("default local string", config.GetValue("config_test_string").StringValue);
    }
}
