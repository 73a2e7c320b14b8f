/*
 * Composes the leaderboard's processes without running them: BuildApi returns a web application,
 * BuildWorkerOnly a plain host, and the caller starts whichever it asked for. Both go through
 * AddCore, which finds the content, loads the level table, picks the database and registers the
 * verification workers, so the two kinds differ only in the HTTP side and the default worker
 * count. SchemaMigrator is registered ahead of VerificationWorkers, and the host starts its
 * services in that order. Mistakes in the setup surface as exceptions, while building or while
 * starting.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using ContentLocator = TorqueTrails.Engine.ContentLocator;
using DataFolder = TorqueTrails.Engine.DataFolder;
using TorqueTrails.Server.Api;
using TorqueTrails.Server.Data;
using TorqueTrails.Server.Verify;

namespace TorqueTrails.Server;

/// <summary>
/// Composes the two kinds of process: an API instance (with or without workers of its own) and a
/// worker-only process. Both bring the database up to the schema first.
/// </summary>
public static class LeaderboardServer
{
    /// <summary>
    /// Names the default folder of the SQLite database when no data directory is given; the usage
    /// text spells the same name out.
    /// </summary>
    public const string DataFolderName = "TorqueTrailsServer";

    /// <summary>An API instance; <paramref name="adjust"/> may replace services (tests).</summary>
    public static WebApplication BuildApi(ServerOptions o, Action<WebApplicationBuilder>? adjust = null)
    {
        var builder = WebApplication.CreateBuilder(o.HostArgs.ToArray());
        Quiet(builder.Logging);
        AddCore(builder.Services, builder.Configuration, o, defaultWorkers: 2);
        RateLimits.Add(builder.Services, Bind<RateLimitSettings>(builder.Configuration, "RateLimits"));
        // Read once here, ahead of adjust, and used twice: for the options below and to decide
        // whether the middleware is added at all.
        var proxies = KnownProxies(builder.Configuration);
        if (proxies.Count > 0)
        {
            builder.Services.Configure<ForwardedHeadersOptions>(f =>
            {
                f.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
                // The framework's defaults accept the loopback address as a proxy. Clearing both
                // lists leaves only the configured addresses able to change the address a request
                // is counted under.
                f.KnownProxies.Clear();
                f.KnownIPNetworks.Clear();
                foreach (var p in proxies) f.KnownProxies.Add(p);
            });
        }
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // Kestrel itself refuses a larger body, so this ceiling holds for each endpoint,
            // whatever smaller limit one applies.
            k.Limits.MaxRequestBodySize = Endpoints.MaxDrainedBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestLineSize = 4 * 1024;
        });
        // Runs after the server's own registrations, so a service added here wins when a single
        // one is resolved, and before Build, after which the collection is fixed. The level table
        // and database have already been created by then, so changing the configuration here does
        // not alter them.
        adjust?.Invoke(builder);

        var app = builder.Build();
        // Must come before the rate limiter: it replaces the connection's address with the
        // forwarded one, and otherwise all players behind one proxy would share that proxy's
        // limits.
        if (proxies.Count > 0) app.UseForwardedHeaders();
        // Placed ahead of the limiter and the endpoints so that it catches what either throws; the
        // client gets a fixed text, not the exception's message.
        app.UseExceptionHandler(e => e.Run(async ctx =>
        {
            ctx.Response.StatusCode = StatusCodes.Status500InternalServerError;
            await ctx.Response.WriteAsJsonAsync(new ApiError("the server failed on this request; try again later")).ConfigureAwait(false);
        }));
        app.UseRateLimiter();
        Endpoints.Map(app);
        app.MapFallback(() => Results.Json(new ApiError("no such address"), statusCode: StatusCodes.Status404NotFound));
        return app;
    }

    /// <summary>A process that only verifies; <paramref name="adjust"/> may replace services (tests).</summary>
    public static IHost BuildWorkerOnly(ServerOptions o, Action<HostApplicationBuilder>? adjust = null)
    {
        var builder = Host.CreateApplicationBuilder(o.HostArgs.ToArray());
        Quiet(builder.Logging);
        AddCore(builder.Services, builder.Configuration, o, defaultWorkers: Environment.ProcessorCount);
        adjust?.Invoke(builder);
        return builder.Build();
    }

    private static void Quiet(ILoggingBuilder logging)
    {
        // the framework's request lines add nothing the server's own lines do not say
        logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.Warning);
    }

    private static void AddCore(IServiceCollection services, IConfiguration config, ServerOptions o, int defaultWorkers)
    {
        // Needed even with no workers, because the level table comes from the content too.
        var content = ContentLocator.Find() ?? throw new InvalidOperationException("no content folder next to the server (" + AppContext.BaseDirectory + "): it replays rides with the game's content");
        var levels = LevelTable.Load(content);
        // The command line wins over the configuration. A blank result selects SQLite, in the
        // given data directory or the default one.
        string? postgres = o.Postgres ?? config.GetConnectionString("Postgres");
        var db = !string.IsNullOrWhiteSpace(postgres)
            ? Database.Postgres(postgres)
            : Database.Sqlite(o.DataDir ?? DataFolder.Default(DataFolderName));
        // Only null takes the default, so an explicit 0 stays 0 and gives an instance without
        // workers.
        var workers = new WorkerSettings { Count = o.Workers ?? defaultWorkers };
        if (o.ReplayCpuSeconds is double cpu) workers.CpuSeconds = cpu;

        services.AddSingleton(levels);
        services.AddSingleton(db);
        services.AddSingleton(TimeProvider.System);
        services.AddSingleton(sp => new LeaderboardStore(sp.GetRequiredService<Database>(), sp.GetRequiredService<TimeProvider>()));
        services.AddSingleton<WorkSignal>();
        services.AddSingleton(workers);
        // First cannot fail here: LevelTable.Load throws when the table lists no levels.
        var check = levels.All.First();
        // Each call builds a verifier with a sandbox of its own, named after n, because the game's
        // statics allow one ride at a time. It is handed out only after replaying a known
        // solution. That check runs under the same processor budget as any run, so a budget too
        // small for the solution makes the factory throw.
        services.AddSingleton<Func<int, IRunVerifier>>(_ => n =>
        {
            var verifier = new ReplayVerifier(new ReplaySandbox("replay-" + n), content, workers.CpuSeconds);
            verifier.CheckBuild(check);
            return verifier;
        });
        // The order matters: the host awaits this service's start before starting the next, so no
        // worker queries tables that do not exist yet.
        services.AddHostedService<SchemaMigrator>();
        services.AddSingleton<VerificationWorkers>();
        // Forwards to the singleton above, so the instance the host runs is the one other services
        // resolve; registering the type directly would create a second.
        services.AddHostedService(sp => sp.GetRequiredService<VerificationWorkers>());
    }

    /// <summary>
    /// Starts from the type's own defaults and overwrites only the keys present in the section, so
    /// a missing section yields the defaults.
    /// </summary>
    private static T Bind<T>(IConfiguration config, string section) where T : new()
    {
        var s = new T();
        config.GetSection(section).Bind(s);
        return s;
    }

    /// <summary>
    /// Reads a comma-separated list; blank text gives an empty list, and spaces and empty items are
    /// dropped. One item that is not an IP address throws, rather than leaving a proxy silently
    /// out.
    /// </summary>
    private static List<IPAddress> KnownProxies(IConfiguration config)
    {
        var list = new List<IPAddress>();
        var text = config["ForwardedFor:KnownProxies"];
        if (string.IsNullOrWhiteSpace(text)) return list;
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            list.Add(IPAddress.TryParse(part, out var ip) ? ip : throw new InvalidOperationException("ForwardedFor:KnownProxies: '" + part + "' is not an IP address"));
        return list;
    }
}

/// <summary>Brings the database up to the schema before the API answers or a worker claims.</summary>
internal sealed class SchemaMigrator(Database db, ILogger<SchemaMigrator> log) : IHostedService
{
    /// <summary>
    /// A failure here, such as a database newer than the server, stops the host from starting.
    /// </summary>
    public async Task StartAsync(CancellationToken ct)
    {
        log.LogInformation("leaderboard database: {Database}", db.Description);
        await Schema.MigrateAsync(db, log, ct).ConfigureAwait(false);
    }

    public Task StopAsync(CancellationToken ct) => Task.CompletedTask;
}
