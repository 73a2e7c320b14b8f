using System.Diagnostics;
using TorqueTrails.Tests.Support;

namespace TorqueTrails.Engine.Tests.Platform;

/// <summary>The desktop's remote configuration against a real HTTP server on 127.0.0.1.</summary>
public sealed class RemoteConfigTests : IDisposable
{
    private const string Good = """
        { "parameters": { "TimeShowAdsGameOver": 4294967301, "config_test_int": 7, "config_test_string": "from the server" },
          "messages": [ { "from": "news" }, { "from": "events" } ] }
        """;

    private readonly TestServer _server = new();
    private readonly ManualLocalClock _clock = new();
    private readonly List<Action> _posted = new();
    private readonly List<string> _warnings = new();

    public RemoteConfigTests()
    {
        Log.ToConsole = false;
        Log.LineWritten += OnLine;
    }

    private void OnLine(LogLevel level, string text)
    {
        if (level == LogLevel.Warning) lock (_warnings) _warnings.Add(text);
    }

    public void Dispose()
    {
        Log.LineWritten -= OnLine;
        _server.Dispose();
    }

    private HttpRemoteConfig Config(string path, double timeoutSeconds = 5)
    {
        var c = new HttpRemoteConfig(new Uri(_server.Url(path)), _clock, a => { lock (_posted) _posted.Add(a); })
        {
            Timeout = TimeSpan.FromSeconds(timeoutSeconds),
        };
        c.SetDefaultsAsync(new Dictionary<string, object> { ["config_test_int"] = 1, ["config_test_string"] = "default local string", ["config_test_bool"] = false });
        return c;
    }

    /// <summary>Runs the reports the service posted for the main thread.</summary>
    private void RunPosted()
    {
        Action[] work;
        lock (_posted) { work = _posted.ToArray(); _posted.Clear(); }
        foreach (var w in work) w();
    }

    private static async Task<Task> Settle(Task t)
    {
        try { await t.WaitAsync(TimeSpan.FromSeconds(20)); }
        catch (Exception e) when (e is RemoteConfigException or OperationCanceledException) { }
        return t;
    }

    [Theory]
    [InlineData("https://config.example.com/torque.json", true)]
    [InlineData("http://127.0.0.1:8080/c.json", true)]
    [InlineData("http://localhost/c.json", true)]
    [InlineData("http://[::1]:9000/", true)]
    [InlineData("http://config.example.com/c.json", false)]
    [InlineData("http://10.0.0.5/c.json", false)]
    [InlineData("ftp://config.example.com/c.json", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("https://admin:secret@config.example.com/c.json", false)]
    [InlineData("config.example.com/c.json", false)]
    [InlineData("", false)]
    public void Addresses_are_used_only_over_https_or_plain_http_on_this_machine(string address, bool used)
    {
        var uri = RemoteAddress.Check(address, out var why);
        Assert.Equal(used, uri != null);
        Assert.Equal(used, why.Length == 0);
    }

    [Theory]
    [InlineData("https://config.example.com/c.json?key=abc123#frag", "https://config.example.com/c.json")]
    [InlineData("https://player:hunter2@config.example.com/c.json?key=abc123", "https://config.example.com/c.json")]
    public void The_log_shows_an_address_without_its_user_part_or_query(string address, string logged)
    {
        Assert.Equal(logged, RemoteAddress.ForLog(new Uri(address)));
    }

    [Theory]
    [InlineData("https://player:hunter2@bad host/c.json?key=abc123", "'https://bad host/c.json' is not an absolute address")]
    [InlineData("config.example.com/c.json?key=abc123\nwarning: forged", "'config.example.com/c.json' is not an absolute address")]
    [InlineData("https://player:hunter2@bad host\u001b[2J/c.json?key=abc123", "'https://bad host\\u001b[2J/c.json' is not an absolute address")]
    public void An_address_that_does_not_parse_is_logged_without_its_user_part_or_query_and_on_one_line(string address, string why)
    {
        Assert.Null(RemoteAddress.Check(address, out var said));
        Assert.Equal(why, said);
    }

    private static HttpRemoteConfig Over(TestServer server, Action<Action> post, System.Security.Cryptography.X509Certificates.X509Certificate2? trusted = null) =>
        new(new Uri(server.Url("/config.json")), new ManualLocalClock(), post) { Timeout = TimeSpan.FromSeconds(5), ExtraTrustedRoot = trusted };

    [Fact]
    public async Task Over_https_the_values_come_from_a_server_whose_certificate_checks_out_and_from_no_other()
    {
        using var cert = TestServer.MakeCertificate();
        using var elsewhere = TestServer.MakeCertificate("config.example.com");
        using var tls = new TestServer(cert) { Answer = _ => TestServer.Json(200, Good) };
        Assert.StartsWith("https://127.0.0.1:", tls.Url("/"));

        using (var c = Over(tls, _ => { }, trusted: cert))
        {
            var fetch = await Settle(c.FetchAsync(TimeSpan.Zero));
            Assert.True(fetch.IsCompletedSuccessfully, string.Join(" | ", _warnings));
            await c.ActivateAsync();
            Assert.Equal(7, c.GetValue("config_test_int").LongValue);
        }
        // the checks stay on: a certificate nobody trusts, and a trusted one for another host, are refused
        using var otherServer = new TestServer(elsewhere) { Answer = _ => TestServer.Json(200, Good) };
        foreach (var c in new[] { Over(tls, _ => { }), Over(otherServer, _ => { }, trusted: elsewhere) })
        {
            using (c)
            {
                var fetch = await Settle(c.FetchAsync(TimeSpan.Zero));
                Assert.True(fetch.IsFaulted);
                Assert.Equal((LastFetchStatus.Failure, FetchFailureReason.Error), (c.Info.LastFetchStatus, c.Info.LastFetchFailureReason));
                await c.ActivateAsync();
                Assert.Equal("", c.GetValue("config_test_int").StringValue);
            }
        }
        Assert.Equal(1, tls.Requests);
        Assert.Equal(0, otherServer.Requests);
    }

    [Fact]
    public async Task A_hostile_answer_reaches_the_log_escaped_and_in_a_bounded_number_of_lines()
    {
        // 40,000 messages whose sender forges a line, parameters with control characters in their
        // names, one that is not UTF-8, a reason phrase nobody checks: about 1 MB in all
        var body = new MemoryStream();
        body.Write("{ \"parameters\": { "u8);
        for (int i = 0; i < 50; i++) body.Write(System.Text.Encoding.UTF8.GetBytes("\"k" + i + "\\u001b[31m\\nerror: forged\": {}, "));
        body.Write("\"bad\": \""u8);
        body.Write([0xFF, 0xFE]);
        body.Write("\", \"config_test_int\": 7 }, \"messages\": ["u8);
        for (int i = 0; i < 40_000; i++) body.Write(i == 0 ? "{\"from\":\"a\\nforged\"}"u8 : ",{\"from\":\"a\\nforged\"}"u8);
        body.Write("] }"u8);
        Assert.InRange(body.Length, 800_000, HttpRemoteConfig.MaxBodyBytes);
        _server.Answer = _ => TestServer.Raw("HTTP/1.1 200 OK\nContent-Length: " + body.Length + "\nConnection: close\n", body.ToArray());

        var lines = new List<string>();
        void Count(LogLevel level, string text) { lock (lines) lines.Add(text); }
        Log.LineWritten += Count;
        var from = new List<string>();
        try
        {
            using var c = Config("/config.json");
            c.MessageReceived += (_, e) => from.Add(e.From);
            var fetch = await Settle(c.FetchAsync(TimeSpan.Zero));
            Assert.True(fetch.IsCompletedSuccessfully, string.Join(" | ", _warnings));
            await c.ActivateAsync();
            Assert.Equal(7, c.GetValue("config_test_int").LongValue);
            RunPosted();
        }
        finally { Log.LineWritten -= Count; }
        Assert.Equal(HttpRemoteConfig.MaxMessagesPerFetch, from.Count);
        Assert.InRange(lines.Count, 1, HttpRemoteConfig.MaxProblemsPerFetch + 2);
        Assert.All(lines, l => Assert.DoesNotMatch("[\\u0000-\\u001f\\u007f]", l));
        Assert.Contains(lines, l => l.Contains("\"k0\\u001b[31m\\nerror: forged\" is object"));
        Assert.Contains(lines, l => l.Contains("46 more problems in the same answer"));
        Assert.Contains(lines, l => l.Contains("lists 40000 messages; only the first 10 are reported"));

        _server.Answer = _ => TestServer.Raw("HTTP/1.1 503 Down\u001b[2J\nContent-Length: 0\nConnection: close\n", []);
        using var again = Config("/config.json");
        await Settle(again.FetchAsync(TimeSpan.Zero));
        Assert.Contains(_warnings, w => w.Contains("answered 503 Down\\u001b[2J"));
    }

    [Fact]
    public async Task Fetched_values_are_read_once_activated_and_the_reports_reach_the_main_thread()
    {
        _server.Answer = _ => TestServer.Json(200, Good);
        using var c = Config("/config.json");
        var tokens = new List<string>();
        var from = new List<string>();
        c.TokenReceived += (_, e) => tokens.Add(e.Token);
        c.MessageReceived += (_, e) => from.Add(e.From);

        var fetch = await Settle(c.FetchAsync(TimeSpan.Zero));
        Assert.True(fetch.IsCompletedSuccessfully);
        Assert.Equal(LastFetchStatus.Success, c.Info.LastFetchStatus);
        Assert.Equal(_clock.Now, c.Info.FetchTime);
        // fetched is not active yet
        Assert.Equal(1, c.GetValue("config_test_int").LongValue);
        Assert.Equal(ValueSource.DefaultValue, c.GetValue("config_test_int").Source);
        Assert.Empty(tokens);

        Assert.True(await c.ActivateAsync());
        Assert.Equal(7, c.GetValue("config_test_int").LongValue);
        Assert.Equal("from the server", c.GetValue("config_test_string").StringValue);
        Assert.Equal(4294967301L, c.GetValue("TimeShowAdsGameOver").LongValue);
        Assert.False(c.GetValue("config_test_bool").BooleanValue);
        Assert.Equal(ValueSource.StaticValue, c.GetValue("never_set").Source);
        Assert.Equal(0, c.GetValue("never_set").LongValue);

        RunPosted();
        Assert.Single(tokens);
        Assert.Equal(32, tokens[0].Length);
        Assert.Equal(new[] { "news", "events" }, from);

        // a second fetch brings the messages again but no second token
        await Settle(c.FetchAsync(TimeSpan.Zero));
        RunPosted();
        Assert.Single(tokens);
        Assert.Equal(4, from.Count);
        Assert.False(await c.ActivateAsync());
    }

    [Fact]
    public async Task A_value_of_the_wrong_kind_keeps_the_current_value_of_its_key()
    {
        _server.Answer = _ => TestServer.Json(200, Good);
        using var c = Config("/config.json");
        await Settle(c.FetchAsync(TimeSpan.Zero));
        await c.ActivateAsync();
        _server.Answer = _ => TestServer.Json(200, """
            { "parameters": { "config_test_int": "seven", "config_test_bool": 1, "config_test_string": 12, "nested": { "a": 1 }, "TimeShowAdsGameOver": [5], "TimeShowAdsGameWin": 30 } }
            """);
        var fetch = await Settle(c.FetchAsync(TimeSpan.Zero));
        Assert.True(fetch.IsCompletedSuccessfully);
        await c.ActivateAsync();
        Assert.Equal(7, c.GetValue("config_test_int").LongValue);              // last good
        Assert.False(c.GetValue("config_test_bool").BooleanValue);             // default
        Assert.Equal(ValueSource.DefaultValue, c.GetValue("config_test_bool").Source);
        Assert.Equal("12", c.GetValue("config_test_string").StringValue);      // a number reads fine as text
        Assert.Equal(ValueSource.StaticValue, c.GetValue("nested").Source);          // never had a value
        Assert.Equal(4294967301L, c.GetValue("TimeShowAdsGameOver").LongValue);  // last good
        Assert.Equal(30, c.GetValue("TimeShowAdsGameWin").LongValue);
        Assert.Contains(_warnings, w => w.Contains("\"config_test_int\" should be a whole number"));
        Assert.Contains(_warnings, w => w.Contains("\"nested\" is object"));
    }

    public static TheoryData<string, Func<TestServer, byte[]?>, string> BadAnswers() => new()
    {
        { "a server error", _ => TestServer.Json(500, "{\"error\": true}"), "answered 500" },
        { "a body that is not JSON", _ => TestServer.Json(200, "<html>maintenance</html>"), "not JSON" },
        { "a JSON list", _ => TestServer.Json(200, "[1, 2, 3]"), "not a JSON object" },
        { "no parameters", _ => TestServer.Json(200, "{\"values\": {}}"), "no \"parameters\" object" },
        { "parameters of the wrong type", _ => TestServer.Json(200, "{\"parameters\": [\"TimeShowAdsGameOver\", 9]}"), "no \"parameters\" object" },
        { "an announced length over 1 MB", _ => TestServer.Raw("HTTP/1.1 200 OK\nContent-Length: 2000000\nConnection: close\n", new byte[1000]), "over 1024 KB" },
        { "a chunked body over 1 MB", _ => TestServer.Chunked(1_200_000), "over 1024 KB" },
        { "a redirect to another host", s => TestServer.Redirect("http://localhost:" + s.Port + "/config.json"), "another host" },
        { "a redirect loop", _ => TestServer.Redirect("/config.json"), "more than 3 redirects" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public async Task A_failed_fetch_reports_a_fault_and_keeps_the_last_good_values(string what, Func<TestServer, byte[]?> answer, string logged)
    {
        _server.Answer = _ => TestServer.Json(200, Good);
        using var c = Config("/config.json");
        await Settle(c.FetchAsync(TimeSpan.Zero));
        await c.ActivateAsync();
        int before = _server.Requests;

        _server.Answer = path => answer(_server);
        var fetch = await Settle(c.FetchAsync(TimeSpan.Zero));
        Assert.True(fetch.IsFaulted, what + ": the fetch did not fail");
        Assert.Equal(LastFetchStatus.Failure, c.Info.LastFetchStatus);
        Assert.Equal(FetchFailureReason.Error, c.Info.LastFetchFailureReason);
        Assert.False(await c.ActivateAsync());
        Assert.Equal(7, c.GetValue("config_test_int").LongValue);
        Assert.Equal(4294967301L, c.GetValue("TimeShowAdsGameOver").LongValue);
        Assert.Contains(_warnings, w => w.Contains(logged) && w.Contains("keeping the current values"));
        if (what.Contains("another host")) Assert.Equal(before + 1, _server.Requests);
    }

    [Fact]
    public async Task Redirects_on_the_same_host_are_followed()
    {
        _server.Answer = path => path == "/old" ? TestServer.Redirect("/new") : TestServer.Json(200, Good);
        using var c = Config("/old");
        var fetch = await Settle(c.FetchAsync(TimeSpan.Zero));
        Assert.True(fetch.IsCompletedSuccessfully);
        await c.ActivateAsync();
        Assert.Equal(7, c.GetValue("config_test_int").LongValue);
        Assert.Equal(2, _server.Requests);
    }

    [Fact]
    public async Task A_server_that_never_answers_is_given_up_at_the_time_limit_without_holding_the_caller()
    {
        _server.Answer = _ => null;
        using var c = Config("/config.json", timeoutSeconds: 0.4);
        var sw = Stopwatch.StartNew();
        var task = c.FetchAsync(TimeSpan.Zero);
        var returned = sw.Elapsed;
        Assert.True(returned < TimeSpan.FromSeconds(0.3), "starting the fetch took " + returned.TotalMilliseconds + " ms");
        Assert.Equal(LastFetchStatus.Pending, c.Info.LastFetchStatus);
        await Settle(task);
        Assert.True(task.IsFaulted);
        Assert.InRange(sw.Elapsed.TotalSeconds, 0.3, 5);
        Assert.Equal(FetchFailureReason.Error, c.Info.LastFetchFailureReason);
        Assert.Equal(1, c.GetValue("config_test_int").LongValue);
        Assert.Contains(_warnings, w => w.Contains("no answer within 0.4 s"));
    }

    [Fact]
    public async Task A_throttling_server_sets_the_time_to_wait_until()
    {
        _server.Answer = _ => TestServer.Json(429, "{}", "Retry-After: 120\n");
        using var c = Config("/config.json");
        var fetch = await Settle(c.FetchAsync(TimeSpan.Zero));
        Assert.True(fetch.IsFaulted);
        Assert.Equal(FetchFailureReason.Throttled, c.Info.LastFetchFailureReason);
        Assert.Equal(_clock.Now.AddSeconds(120), c.Info.ThrottledEndTime);
    }

    [Fact]
    public async Task Closing_the_service_cancels_a_fetch_in_flight()
    {
        _server.Answer = _ => null;
        var c = Config("/config.json");
        var task = c.FetchAsync(TimeSpan.Zero);
        while (_server.Requests == 0) await Task.Delay(5);
        c.Dispose();
        await Settle(task);
        Assert.True(task.IsCanceled);
        Assert.True((await Settle(c.FetchAsync(TimeSpan.Zero))).IsCanceled);
    }

    [Fact]
    public async Task Without_an_address_there_is_nothing_to_fetch()
    {
        using var c = new HttpRemoteConfig(null, _clock, _ => { });
        Assert.Null(c.Source);
        var fetch = await Settle(c.FetchAsync(TimeSpan.Zero));
        Assert.True(fetch.IsFaulted);
        Assert.Equal(0, _server.Requests);
        Assert.Throws<ArgumentException>(() => new HttpRemoteConfig(new Uri("http://example.com/c.json"), _clock, _ => { }));
    }
}
