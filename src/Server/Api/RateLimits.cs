using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;

namespace TorqueTrails.Server.Api;

/// <summary>
/// How many requests an address and a token may make (each a bucket that refills over time). Set
/// under "RateLimits" in the configuration, e.g. --RateLimits:RunsPerMinutePerToken=20.
/// </summary>
public sealed class RateLimitSettings
{
    /// <summary>Players an address may create in an hour.</summary>
    public int PlayersPerHourPerAddress { get; set; } = 10;
    /// <summary>Runs one token may send in a minute (a game sends one per new best time).</summary>
    public int RunsPerMinutePerToken { get; set; } = 10;
    /// <summary>Runs one address may send in a minute, whatever the tokens.</summary>
    public int RunsPerMinutePerAddress { get; set; } = 60;
    /// <summary>Requests of any kind one address may make in a minute.</summary>
    public int RequestsPerMinutePerAddress { get; set; } = 600;
}

/// <summary>
/// The limits, with ASP.NET Core's rate limiter: per address on every request, per address and per
/// token on the two requests that store something. An address is the connection's (or, behind a
/// configured proxy, the one it forwards); a token is counted under a digest of it, so a wrong token
/// spends the sender's address budget and never the player's whose id it names. The token's limit is
/// asked before the address's, so a token past its own limit does not use up its address's runs.
/// </summary>
public static class RateLimits
{
    private enum Kind { Read, Register, Submit }

    public static void Add(IServiceCollection services, RateLimitSettings s)
    {
        services.AddRateLimiter(o =>
        {
            o.GlobalLimiter = PartitionedRateLimiter.CreateChained(
                PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                    Bucket("any " + Address(ctx), s.RequestsPerMinutePerAddress, TimeSpan.FromMinutes(1))),
                PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                    KindOf(ctx) == Kind.Submit && Auth.BearerToken(ctx.Request) is { } token
                        ? Bucket("token " + PlayerTokens.LimitKey(token), s.RunsPerMinutePerToken, TimeSpan.FromMinutes(1))
                        : RateLimitPartition.GetNoLimiter("")),
                PartitionedRateLimiter.Create<HttpContext, string>(ctx => KindOf(ctx) switch
                {
                    Kind.Register => Bucket("players " + Address(ctx), s.PlayersPerHourPerAddress, TimeSpan.FromHours(1)),
                    Kind.Submit => Bucket("runs " + Address(ctx), s.RunsPerMinutePerAddress, TimeSpan.FromMinutes(1)),
                    _ => RateLimitPartition.GetNoLimiter(""),
                }));
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.OnRejected = async (context, ct) =>
            {
                var response = context.HttpContext.Response;
                int wait = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)) : 60;
                response.Headers.RetryAfter = wait.ToString(CultureInfo.InvariantCulture);
                await response.WriteAsJsonAsync(new ApiError("too many requests: try again in " + wait + " s"), ct).ConfigureAwait(false);
            };
        });
    }

    /// <summary>
    /// A bucket of <paramref name="perPeriod"/> requests that refills evenly over the period, at most
    /// once a second (a faster refill would only add timer ticks).
    /// </summary>
    private static RateLimitPartition<string> Bucket(string key, int perPeriod, TimeSpan period)
    {
        int limit = Math.Max(1, perPeriod);
        var every = period / limit;
        int tokens = 1;
        if (every < TimeSpan.FromSeconds(1))
        {
            every = TimeSpan.FromSeconds(1);
            tokens = (int)Math.Ceiling(limit / period.TotalSeconds);
        }
        return RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = limit,
            TokensPerPeriod = tokens,
            ReplenishmentPeriod = every,
            QueueLimit = 0,
            AutoReplenishment = true,
        });
    }

    private static Kind KindOf(HttpContext ctx)
    {
        if (!HttpMethods.IsPost(ctx.Request.Method)) return Kind.Read;
        var path = ctx.Request.Path;
        if (path.Equals("/api/players", StringComparison.OrdinalIgnoreCase)) return Kind.Register;
        if (path.Equals("/api/runs", StringComparison.OrdinalIgnoreCase)) return Kind.Submit;
        return Kind.Read;
    }

    private static string Address(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";
}
