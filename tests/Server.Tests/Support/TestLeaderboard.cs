/*
 * Hosts the leaderboard API inside the test process and drives it over HTTP. StartAsync builds the
 * app from command-line arguments, starts it on loopback and wraps it with an HttpClient and a
 * LogCapture. A test can then create a player, queue a recording with the token it got, and poll
 * for the verdict by run id. RowsAsync bypasses HTTP and counts rows through the app's own
 * Database service. Each instance owns its app and client, so it has to be disposed.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace TorqueTrails.Server.Tests.Support;

/// <summary>Every line the server logged, as formatted, for the checks of what it must never write.</summary>
public sealed class LogCapture : ILoggerProvider
{
    /// <summary>
    /// Concurrent because request and worker threads can log at the same time; entries stay in the
    /// order they were enqueued.
    /// </summary>
    public readonly ConcurrentQueue<string> Lines = new();

    public ILogger CreateLogger(string category) => new Logger(this, category);

    public void Dispose() { }

    private sealed class Logger(LogCapture owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel level) => true;
        /// <summary>
        /// The exception's full text is appended, since formatters commonly leave it out and a
        /// check on the log would miss what it contains.
        /// </summary>
        public void Log<TState>(LogLevel level, EventId id, TState state, Exception? e, Func<TState, Exception?, string> format) =>
            owner.Lines.Enqueue(level + " " + category + ": " + format(state, e) + (e == null ? "" : " " + e));
    }
}

/// <summary>An API instance of the real server on 127.0.0.1 (a port the system picks), on a SQLite folder or a PostgreSQL database.</summary>
public sealed class TestLeaderboard : IAsyncDisposable
{
    private readonly WebApplication _app;

    private TestLeaderboard(WebApplication app, Uri address, LogCapture logs)
    {
        _app = app;
        Address = address;
        Logs = logs;
        Client = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(60) };
    }

    public Uri Address { get; }
    public HttpClient Client { get; }
    public LogCapture Logs { get; }
    public IServiceProvider Services => _app.Services;

    /// <param name="database">A PostgreSQL connection string, or a folder for SQLite.</param>
    public static async Task<TestLeaderboard> StartAsync(string database, bool postgres, int workers = 2, IEnumerable<string>? settings = null, Action<IServiceCollection>? services = null)
    {
        // Port 0 lets the system choose a free port, so several instances can run side by side.
        var args = new List<string> { "--urls", "http://127.0.0.1:0", "--workers", workers.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        args.AddRange(postgres ? ["--postgres", database] : ["--data-dir", database]);
        // the tests send far more than a player would, from one address
        args.AddRange(["--RateLimits:RequestsPerMinutePerAddress=100000", "--RateLimits:RunsPerMinutePerAddress=100000", "--RateLimits:PlayersPerHourPerAddress=100000", "--RateLimits:RunsPerMinutePerToken=100000"]);
        // Added last, so the caller's arguments follow the defaults above on the command line.
        if (settings != null) args.AddRange(settings);
        var o = ServerOptions.Parse(args, out var error) ?? throw new InvalidOperationException(error);
        var logs = new LogCapture();
        var app = LeaderboardServer.BuildApi(o, b =>
        {
            b.Logging.ClearProviders();
            // Trace is the lowest level, so debug output reaches the capture too.
            b.Logging.SetMinimumLevel(LogLevel.Trace);
            b.Logging.AddProvider(logs);
            // Runs while the app is still being built, which lets a test add or replace services
            // before anything resolves them.
            services?.Invoke(b.Services);
        });
        await app.StartAsync();
        // Read only after StartAsync: the port chosen for the 0 above is known once the server is
        // listening.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new TestLeaderboard(app, new Uri(address), logs);
    }

    public async Task<(string Id, string Token)> CreatePlayerAsync(string name)
    {
        using var r = await Client.PostAsync("/api/players", Json("{\"name\": " + JsonSerializer.Serialize(name) + "}"));
        var body = await r.Content.ReadAsStringAsync();
        // The body goes into the failure message, so an unexpected status shows the server's own
        // explanation.
        Assert.True(r.StatusCode == System.Net.HttpStatusCode.Created, "creating " + name + ": " + (int)r.StatusCode + " " + body);
        using var doc = JsonDocument.Parse(body);
        // GetString makes separate strings, so the results outlive the document disposed on
        // return.
        return (doc.RootElement.GetProperty("id").GetString()!, doc.RootElement.GetProperty("token").GetString()!);
    }

    public static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

    /// <summary>
    /// Sends the request without judging the reply, so tests can also look at refusals. A null
    /// token or claimed time leaves its header out altogether. The caller owns the response and
    /// disposes it.
    /// </summary>
    public async Task<HttpResponseMessage> SubmitAsync(string? token, byte[] file, string? claimedTime = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/api/runs") { Content = new ByteArrayContent(file) };
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (claimedTime != null) request.Headers.Add("X-Ride-Time", claimedTime);
        return await Client.SendAsync(request);
    }

    /// <summary>Submits and expects the run to be queued; returns its id.</summary>
    public async Task<string> QueueAsync(string token, byte[] file, string? claimedTime = null)
    {
        using var r = await SubmitAsync(token, file, claimedTime);
        var body = await r.Content.ReadAsStringAsync();
        Assert.True(r.StatusCode == System.Net.HttpStatusCode.Accepted, "submitting: " + (int)r.StatusCode + " " + body);
        using var doc = JsonDocument.Parse(body);
        return doc.RootElement.GetProperty("id").GetString()!;
    }

    /// <summary>Polls a run until it is no longer pending.</summary>
    public async Task<JsonElement> VerdictAsync(string runId, int seconds = 60)
    {
        // The deadline is checked after a read, so even a wait of 0 seconds polls once and can
        // return a finished run.
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var text = await Client.GetStringAsync("/api/runs/" + runId);
            // The document is not disposed here because the returned JsonElement still reads from
            // it.
            var run = JsonDocument.Parse(text).RootElement;
            if (run.GetProperty("status").GetString() != "pending") return run;
            if (DateTime.UtcNow > until) throw new TimeoutException("run " + runId + " still pending after " + seconds + " s");
            await Task.Delay(50);
        }
    }

    /// <summary>Rows of one of the server's tables, read from its database.</summary>
    public async Task<long> RowsAsync(string table)
    {
        // A table name cannot be a SQL parameter and is joined into the text below, so it must be
        // one of these three.
        Assert.Contains(table, new[] { "players", "runs", "bests" });
        var db = Services.GetRequiredService<Data.Database>();
        await using var c = await db.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM " + table;
        return Convert.ToInt64(await cmd.ExecuteScalarAsync());
    }

    public async ValueTask DisposeAsync()
    {
        // The client goes first so that no new request starts, then the app stops before its
        // services are disposed.
        Client.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
