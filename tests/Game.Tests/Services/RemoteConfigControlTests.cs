/*
 * Drives FirebaseControl frame by frame against fakes and checks the calls it makes, the intervals
 * it stores and the lines it logs. The constructor registers the fakes before Start creates the
 * component, so they are in place when its first frame runs. From there the test controls both
 * waits: EndCheck finishes the dependency check and EndFetch the fetch, with Pump running frames
 * until the effect shows. Outcomes are read from World.Prefs, the captured logs and the fake's
 * Calls list.
 */
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.Services;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Services;

/// <summary>The remote configuration component against a fake service the test drives.</summary>
public sealed class RemoteConfigControlTests : ServicesTest
{
    private readonly FakeRemoteConfig _remote = new();
    private readonly RecordingAnalytics _analytics = new();

    public RemoteConfigControlTests()
    {
        World.Services.Set<IRemoteConfig>(_remote);
        World.Services.Set<IMessaging>(_remote);
        World.Services.Set<IAnalytics>(_analytics);
    }

    /// <summary>
    /// One frame is enough for the component to send the login event, attach its messaging handlers
    /// and ask for the dependency check. The check stays open until the test calls EndCheck.
    /// </summary>
    private FirebaseControl Start()
    {
        var c = World.CreateObject("FirebaseControl").AddComponent<FirebaseControl>();
        Host.Step();
        return c;
    }

    /// <summary>Started, its check passed and its fetch under way.</summary>
    private FirebaseControl Fetching()
    {
        var c = Start();
        _remote.EndCheck(DependencyStatus.Available);
        Assert.True(Pump(() => _remote.FetchStarted), "no fetch was started");
        return c;
    }

    /// <summary>
    /// The third value is the end of a throttle and the fourth the time of the fetch, so a success
    /// fills the last and leaves the throttle at its default.
    /// </summary>
    private static ConfigInfo Success(DateTime at) => new(LastFetchStatus.Success, FetchFailureReason.Invalid, default, at);

    [Fact]
    public void A_good_fetch_installs_the_defaults_then_stores_this_fetchs_ad_intervals()
    {
        _remote.Remote["TimeShowAdsGameOver"] = "5";
        _remote.Remote["TimeShowAdsGameWin"] = "45";
        var c = Start();
        // The check has not been answered yet, so these assertions show what does not wait for it:
        // the login event and both handlers are in place while the defaults and the fetch are
        // still to come.
        Assert.Equal(new[] { "check" }, _remote.Calls);
        Assert.Equal(new[] { FirebaseControl.LoginEvent }, _analytics.Events);
        Assert.Equal((1, 1), (_remote.TokenHandlers, _remote.MessageHandlers));

        _remote.EndCheck(DependencyStatus.Available);
        Assert.True(Pump(() => _remote.FetchStarted));
        Assert.True(c.isFirebaseInitialized);
        Assert.Equal(new[] { "check", "defaults", "fetch" }, _remote.Calls);
        // A zero expiration treats cached values as stale, so the fetch asks the service again.
        Assert.Equal(TimeSpan.Zero, _remote.LastCacheExpiration);
        Assert.Equal(new Dictionary<string, string>
        {
            ["config_test_string"] = "default local string", ["config_test_int"] = "1", ["config_test_float"] = "1", ["config_test_bool"] = "false",
        }, _remote.InstalledDefaults);

        _remote.EndFetch(TaskStatus.RanToCompletion, Success(Wall.Now));
        // The win interval is handled after the game-over one, as the log order below shows, so
        // once its key exists both can be read.
        Assert.True(Pump(() => World.Prefs.HasKey(PrefKeys.TimeShowAdsGameWin)));
        // the values of this fetch, not those active before it
        Assert.Equal(5, World.Prefs.GetInt(PrefKeys.TimeShowAdsGameOver, -1));
        Assert.Equal(45, World.Prefs.GetInt(PrefKeys.TimeShowAdsGameWin, -1));
        Assert.Equal(new[]
        {
            "RemoteConfig configured and ready!",
            "Fetching data...",
            "Fetch completed successfully!",
            "Remote data loaded and ready (last fetch time 12/23/2026 12:00:00).",
            "-----------Time Show Ads Over = 5",
            "-----------Time Show Ads Win = 45",
        }, Infos);
    }

    /// <summary>
    /// A row gives how the task ended, the status and reason the service then reports, and the
    /// lines expected after the two start-up lines. A cancelled task logs one line and does not go
    /// on to the failure reason, while a completed task still has its status looked at, so a
    /// pending one is not taken for a success. The throttle row uses an end one hour after the test
    /// clock's noon, hence 13:00:00.
    /// </summary>
    public static TheoryData<TaskStatus, LastFetchStatus, FetchFailureReason, string[]> FailedFetches() => new()
    {
        { TaskStatus.Faulted, LastFetchStatus.Failure, FetchFailureReason.Error, new[] { "Fetch encountered an error.", "Fetch failed for unknown reason" } },
        { TaskStatus.Faulted, LastFetchStatus.Failure, FetchFailureReason.Throttled, new[] { "Fetch encountered an error.", "Fetch throttled until 12/23/2026 13:00:00" } },
        { TaskStatus.Canceled, LastFetchStatus.Failure, FetchFailureReason.Invalid, new[] { "Fetch canceled." } },
        { TaskStatus.RanToCompletion, LastFetchStatus.Pending, FetchFailureReason.Invalid, new[] { "Fetch completed successfully!", "Latest Fetch call still pending." } },
    };

    [Theory]
    [MemberData(nameof(FailedFetches))]
    public void A_fetch_that_does_not_succeed_says_so_and_leaves_the_stored_intervals(TaskStatus how, LastFetchStatus status, FetchFailureReason reason, string[] lines)
    {
        World.Prefs.SetInt(PrefKeys.TimeShowAdsGameOver, 30);
        // The service holds 99 ready, so activating after a failed fetch would show up as a
        // changed stored 30.
        _remote.Remote["TimeShowAdsGameOver"] = "99";
        Fetching();
        _remote.EndFetch(how, new ConfigInfo(status, reason, Wall.Now.AddHours(1), default));
        Assert.True(Pump(() => Infos.Contains(lines[^1])), "missing: " + lines[^1]);
        Host.Step(5);
        Assert.Equal(new[] { "RemoteConfig configured and ready!", "Fetching data..." }.Concat(lines), Infos);
        Assert.DoesNotContain("activate", _remote.Calls);
        Assert.Equal(30, World.Prefs.GetInt(PrefKeys.TimeShowAdsGameOver));
        Assert.False(World.Prefs.HasKey(PrefKeys.TimeShowAdsGameWin));
    }

    [Theory]
    [InlineData("-5", false)]
    [InlineData("-2147483648", false)]
    [InlineData("4294967301", false)]            // 2^32 + 5: not wrapped to 5
    [InlineData("9223372036854775807", false)]   // not wrapped to -1
    [InlineData("86401", false)]
    [InlineData("86400", true)]
    [InlineData("0", true)]
    public void A_remote_interval_outside_0_to_one_day_is_refused_and_the_stored_one_kept(string remote, bool taken)
    {
        World.Prefs.SetInt(PrefKeys.TimeShowAdsGameOver, 30);
        _remote.Remote["TimeShowAdsGameOver"] = remote;
        // This value is valid in all the rows, which shows that the two intervals are judged
        // apart. Its key also signals the end of the fetch, because the game-over key exists from
        // the start.
        _remote.Remote["TimeShowAdsGameWin"] = "60";
        Fetching();
        _remote.EndFetch(TaskStatus.RanToCompletion, Success(Wall.Now));
        Assert.True(Pump(() => World.Prefs.HasKey(PrefKeys.TimeShowAdsGameWin)));
        // int.Parse runs just for the accepted rows; 4294967301 and 9223372036854775807 would
        // overflow it.
        Assert.Equal(taken ? int.Parse(remote, System.Globalization.CultureInfo.InvariantCulture) : 30, World.Prefs.GetInt(PrefKeys.TimeShowAdsGameOver));
        Assert.Equal(60, World.Prefs.GetInt(PrefKeys.TimeShowAdsGameWin));
        var refusals = Logs.Of(LogLevel.Warning).Where(w => w.Contains("outside 0 to 86400 seconds")).ToList();
        // The comma after the number pins the whole value in the message, and Assert.Single shows
        // that the valid win interval raised no refusal.
        if (taken) Assert.Empty(refusals);
        else Assert.Contains("\"TimeShowAdsGameOver\" is " + remote + ",", Assert.Single(refusals));
    }

    [Fact]
    public void A_remote_interval_that_is_not_a_whole_number_leaves_the_stored_one()
    {
        World.Prefs.SetInt(PrefKeys.TimeShowAdsGameOver, 30);
        _remote.Remote["TimeShowAdsGameOver"] = "soon";
        _remote.Remote["TimeShowAdsGameWin"] = "60";
        Fetching();
        _remote.EndFetch(TaskStatus.RanToCompletion, Success(Wall.Now));
        Assert.True(Pump(() => World.Prefs.HasKey(PrefKeys.TimeShowAdsGameWin)));
        Assert.Equal(30, World.Prefs.GetInt(PrefKeys.TimeShowAdsGameOver));
        Assert.Equal(60, World.Prefs.GetInt(PrefKeys.TimeShowAdsGameWin));
        Assert.Contains(Logs.Of(LogLevel.Warning), w => w.Contains("\"TimeShowAdsGameOver\" is 'soon'"));
    }

    [Fact]
    public void Unusable_dependencies_stop_the_configuration_but_not_the_login_event_or_the_messaging()
    {
        Start();
        _remote.EndCheck(DependencyStatus.UnavailableMissing);
        Assert.True(Pump(() => Logs.Of(LogLevel.Error).Count > 0));
        Host.Step(5);
        Assert.Contains("UnavailableMissing", Assert.Single(Logs.Of(LogLevel.Error)));
        Assert.Equal(new[] { "check" }, _remote.Calls);
        Assert.Equal(new[] { FirebaseControl.LoginEvent }, _analytics.Events);
        // The handlers were attached on the first frame, before the check ended, so a message
        // still gets through, and it is logged within the call without another frame.
        _remote.RaiseMessage("ops");
        Assert.Contains("Received a new message from: ops", Infos);
    }

    [Fact]
    public void Without_an_address_the_defaults_are_used_with_one_log_line_and_no_fetch()
    {
        _remote.Source = null;
        var c = Start();
        _remote.EndCheck(DependencyStatus.Available);
        Assert.True(Pump(() => c.isFirebaseInitialized));
        Host.Step(5);
        Assert.Equal(new[] { "check", "defaults" }, _remote.Calls);
        Assert.Equal(new[] { "Remote configuration: no address set; using the local defaults" }, Logs.All);
    }

    [Fact]
    public void Messaging_reports_are_logged_without_the_token_and_stop_with_the_component()
    {
        var c = Start();
        _remote.RaiseToken("tok-9f8e7d6c5b4a");
        _remote.RaiseMessage("torque-news");
        // a sender that would forge a line of its own, or drive the terminal, stays on its line, escaped
        _remote.RaiseMessage("ops\nwarning: coins reset\r\u001b[2J" + new string('x', 200));
        // The limit of 60 counts raw characters: the text before the x run is 3 + 1 + 20 + 1 + 1 +
        // 3 = 29 long, which leaves 31 x before the dots. Counted after escaping it would be 36
        // long and fewer x would remain.
        Assert.Equal(new[]
        {
            "Received Registration Token", "Received a new message from: torque-news",
            "Received a new message from: ops\\nwarning: coins reset\\r\\u001b[2J" + new string('x', 60 - 29) + "...",
        }, Infos);
        Assert.DoesNotContain(Logs.All, l => l.Contains("tok-9f8e7d6c5b4a"));

        // The step after Destroy lets the component's teardown finish. It has to detach both
        // handlers, or the service would go on calling a destroyed component.
        Objects.Destroy(c.gameObject);
        Host.Step();
        Assert.Equal((0, 0), (_remote.TokenHandlers, _remote.MessageHandlers));
        _remote.RaiseMessage("after");
        Assert.DoesNotContain(Infos, l => l.Contains("after"));
    }

    /// <summary>Takes the back key's release, the way the menus' back step or an open panel does.</summary>
    private sealed class TakesBack : Behaviour
    {
        public int Left = int.MaxValue;

        /// <summary>
        /// Left drops when a claim succeeds, so frames without a release cost nothing. At 0 the
        /// condition stops before TryClaim, which leaves the release to whatever else answers the
        /// key.
        /// </summary>
        protected override void OnUpdate()
        {
            if (Left > 0 && BackKey.TryClaim("panel")) Left--;
        }
    }

    private void PressAndReleaseBack()
    {
        Host.Input.Press(KeyCode.Escape);
        Host.Step();
        Host.Input.Release(KeyCode.Escape);
        Host.Step();
    }

    [Fact]
    public void The_back_key_that_nothing_takes_never_ends_the_game()
    {
        Start();
        var panel = World.CreateObject("Panel").AddComponent(new TakesBack { Left = 2 });
        PressAndReleaseBack();
        Host.Step(3);
        PressAndReleaseBack();
        Host.Step(3);
        Assert.Equal("panel", BackKey.ClaimedBy);
        Assert.DoesNotContain(Infos, l => l.StartsWith("Back key:"));

        // the panel is done with the key: the next release falls through, and this scene has no
        // quit question to ask, so nothing happens
        Host.Input.Press(KeyCode.Escape);
        // The key is held for three frames and watched for two from its release, yet the fallback
        // line must appear once in all, not once a frame.
        Host.Step(3);
        Host.Input.Release(KeyCode.Escape);
        Host.Step(2);
        Assert.False(World.QuitRequested);
        Assert.Equal(0, panel.Left);
        Assert.Single(Infos, l => l == "Back key: nothing here answers it");
    }
}
