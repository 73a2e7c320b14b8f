using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using TorqueTrails.Engine;
using TorqueTrails.Game;
using TorqueTrails.Server.Data;
using TorqueTrails.Server.Verify;
using TorqueTrails.Game.Online;
using TorqueTrails.Game.Riding;

namespace TorqueTrails.Server.Api;

/// <summary>
/// The leaderboard's HTTP API. Every answer is JSON but a recording; every refusal is a 4xx with
/// {"error": "..."} and stores nothing. No handler keeps anything between requests: any number of
/// instances can serve one database.
/// </summary>
public static class Endpoints
{
    /// <summary>Largest body of a player's creation.</summary>
    public const int MaxPlayerBodyBytes = 1024;

    /// <summary>
    /// Largest submission taken: a best-run file keeps the bike's poses for its ghost beside the input,
    /// about 100 KB on the longest level and some 250 KB for a ride of a whole 200 s time limit.
    /// </summary>
    public const int MaxRecordingBytes = 1024 * 1024;

    public const int MaxTopCount = 100, DefaultTopCount = 10;

    /// <summary>The header a game sends the time it measured in; a replay that disagrees refuses the run.</summary>
    public const string RideTimeHeader = "X-Ride-Time";

    public static void Map(IEndpointRouteBuilder app)
    {
        var api = app.MapGroup("/api");
        api.MapPost("/players", CreatePlayer);
        api.MapPost("/runs", SubmitRun);
        api.MapGet("/runs/{id}", GetRun);
        api.MapGet("/runs/{id}/recording", GetRecording);
        api.MapGet("/levels/{level}/top", GetTop);
        api.MapGet("/levels/{level}/players/{player}", GetStanding);
        api.MapGet("/health", Health);
    }

    private static IResult Error(int status, string message) => Results.Json(new ApiError(message), statusCode: status);

    private static IResult TooLarge(int max) =>
        Error(StatusCodes.Status413PayloadTooLarge, "the body is larger than " + (max >= 1024 ? max / 1024 + " KB" : max + " bytes"));

    private static async Task<IResult> CreatePlayer(HttpRequest request, LeaderboardStore store, ILoggerFactory logs, CancellationToken ct)
    {
        var (body, refused) = await ReadBody(request, MaxPlayerBodyBytes, ct).ConfigureAwait(false);
        if (refused != null) return refused;
        string? raw;
        try
        {
            using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 4 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return Error(StatusCodes.Status400BadRequest, "the body is not a JSON object");
            if (!doc.RootElement.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String)
                return Error(StatusCodes.Status400BadRequest, "the body has no \"name\" text");
            raw = n.GetString();
        }
        catch (JsonException) { return Error(StatusCodes.Status400BadRequest, "the body is not JSON"); }
        var name = PlayerNames.Check(raw, out var why);
        if (name == null) return Error(StatusCodes.Status400BadRequest, why);

        var id = PlayerTokens.NewId();
        var (token, hash) = PlayerTokens.Issue(id);
        if (!await store.CreatePlayerAsync(id, name, PlayerNames.Key(name), hash, ct).ConfigureAwait(false))
            return Error(StatusCodes.Status409Conflict, "that name is taken");
        logs.CreateLogger("TorqueTrails.Server.Players").LogInformation("player {Player} created", id);
        // the token is shown this once: no cache keeps it
        request.HttpContext.Response.Headers.CacheControl = "no-store";
        return Results.Json(new { id, token }, statusCode: StatusCodes.Status201Created);
    }

    private static async Task<IResult> SubmitRun(HttpRequest request, LeaderboardStore store, LevelTable levels, WorkSignal signal, ILoggerFactory logs, CancellationToken ct)
    {
        var player = await Auth.PlayerAsync(request, store, ct).ConfigureAwait(false);
        if (player == null)
        {
            request.HttpContext.Response.Headers.WWWAuthenticate = "Bearer";
            return Error(StatusCodes.Status401Unauthorized, "a valid player token is needed (Authorization: Bearer TOKEN)");
        }
        double? claimed = null;
        if (request.Headers.TryGetValue(RideTimeHeader, out var claimText))
        {
            if (claimText.Count != 1 || !double.TryParse(claimText[0], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var t) || !(t > 0) || t > 1e6)
                return Error(StatusCodes.Status400BadRequest, RideTimeHeader + " is the ride's time in seconds, like 33.18");
            claimed = t;
        }
        var (body, refused) = await ReadBody(request, MaxRecordingBytes, ct).ConfigureAwait(false);
        if (refused != null) return refused;

        // a recording, or a best-run file, whose ride comes with the shields it took
        RideRecording recording;
        try
        {
            var text = Encoding.ASCII.GetString(body);
            if (text.StartsWith(BestRun.Magic + " ", StringComparison.Ordinal))
            {
                // a best run says its own time: a replay that disagrees refuses it, as with the header
                var run = BestRun.Parse(text, "recording", Clock.DefaultFixedDeltaTime);
                recording = run.Ride;
                claimed ??= Math.Round(run.Seconds, 2);
            }
            else recording = RideRecording.Parse(text, "recording", Clock.DefaultFixedDeltaTime);
        }
        catch (Exception e) when (e is RideRecordingException or BestRunException) { return Error(StatusCodes.Status422UnprocessableEntity, "not a recording this server replays: " + e.Message); }
        var level = levels.Find(recording.Scene);
        if (level == null) return Error(StatusCodes.Status422UnprocessableEntity, "the recording is of '" + recording.Scene + "', which is not a level of this server's build");

        var (outcome, id) = await store.SubmitAsync(PlayerTokens.NewId(), player, level.Scene, SHA256.HashData(body), body, claimed, ct).ConfigureAwait(false);
        switch (outcome)
        {
            case SubmitOutcome.OtherPlayersFile:
                return Error(StatusCodes.Status409Conflict, "this recording was already sent by another player");
            case SubmitOutcome.TooManyPending:
                return Error(StatusCodes.Status429TooManyRequests, LeaderboardStore.MaxPendingPerPlayer + " of your runs are waiting to be verified: send more once they are");
        }
        if (outcome == SubmitOutcome.Stored)
        {
            signal.Queued();
            logs.CreateLogger("TorqueTrails.Server.Runs").LogInformation("run {Run} of player {Player} on {Level} queued", id, player, level.Scene);
        }
        request.HttpContext.Response.Headers.Location = "/api/runs/" + id;
        return Results.Json(new { id }, statusCode: StatusCodes.Status202Accepted);
    }

    private static async Task<IResult> GetRun(string id, LeaderboardStore store, CancellationToken ct)
    {
        if (!PlayerTokens.IsId(id)) return Error(StatusCodes.Status404NotFound, "no such run");
        var run = await store.RunAsync(id, ct).ConfigureAwait(false);
        if (run == null) return Error(StatusCodes.Status404NotFound, "no such run");
        int? rank = null;
        if (run.Status == "verified")
        {
            var standing = await store.StandingAsync(run.Level, run.PlayerId, ct).ConfigureAwait(false);
            // the rank is the player's, and this run holds it while it is their best
            if (standing != null && standing.Run == id) rank = standing.Rank;
        }
        return Results.Json(new { status = run.Status, level = run.Level, time = run.Time, reason = run.Reason, player = run.PlayerId, rank });
    }

    private static async Task<IResult> GetRecording(string id, LeaderboardStore store, CancellationToken ct)
    {
        if (!PlayerTokens.IsId(id)) return Error(StatusCodes.Status404NotFound, "no such run");
        var file = await store.RecordingAsync(id, ct).ConfigureAwait(false);
        if (file == null) return Error(StatusCodes.Status404NotFound, "no listed run has that id");
        return Results.File(file, "text/plain; charset=us-ascii", id + ".input");
    }

    private static async Task<IResult> GetTop(string level, HttpRequest request, LeaderboardStore store, LevelTable levels, CancellationToken ct)
    {
        if (levels.Find(level) == null) return Error(StatusCodes.Status404NotFound, "no such level");
        int count = DefaultTopCount;
        if (request.Query.TryGetValue("count", out var c))
        {
            if (c.Count != 1 || !int.TryParse(c[0], NumberStyles.None, CultureInfo.InvariantCulture, out count) || count < 1 || count > MaxTopCount)
                return Error(StatusCodes.Status400BadRequest, "count is a whole number from 1 to " + MaxTopCount);
        }
        var top = await store.TopAsync(level, count, ct).ConfigureAwait(false);
        return Results.Json(top.Select(s => new { rank = s.Rank, player = s.Player, time = s.Time, run = s.Run }));
    }

    private static async Task<IResult> GetStanding(string level, string player, LeaderboardStore store, LevelTable levels, CancellationToken ct)
    {
        if (levels.Find(level) == null) return Error(StatusCodes.Status404NotFound, "no such level");
        if (!PlayerTokens.IsId(player)) return Error(StatusCodes.Status404NotFound, "no such player");
        var s = await store.StandingAsync(level, player, ct).ConfigureAwait(false);
        if (s == null) return Error(StatusCodes.Status404NotFound, "the player has no listed run on this level");
        return Results.Json(new { rank = s.Rank, player = s.Player, time = s.Time, run = s.Run });
    }

    private static async Task<IResult> Health(LeaderboardStore store, CancellationToken ct)
    {
        await using var c = await store.Database.OpenAsync(ct).ConfigureAwait(false);
        await c.ScalarAsync("SELECT 1", null, ct).ConfigureAwait(false);
        return Results.Json(new { status = "ok", schema = Schema.Latest });
    }

    /// <summary>
    /// The largest body the server reads at all: a body over an endpoint's own limit but under this one
    /// is read and dropped, so a client that sends it whole before it listens still gets the 413; a
    /// client that asks first (Expect: 100-continue) gets it without sending.
    /// </summary>
    public const int MaxDrainedBytes = 2 * 1024 * 1024;

    /// <summary>The body, read up to <paramref name="max"/> bytes; a longer one is refused, and never kept.</summary>
    private static async Task<(byte[] Body, IResult? Refused)> ReadBody(HttpRequest request, int max, CancellationToken ct)
    {
        bool asksFirst = request.Headers.Expect.Any(e => e != null && e.Contains("100-continue", StringComparison.OrdinalIgnoreCase));
        if (request.ContentLength > max && (asksFirst || request.ContentLength > MaxDrainedBytes)) return ([], TooLarge(max));
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        bool over = false;
        try
        {
            while (true)
            {
                int n = await request.Body.ReadAsync(chunk, ct).ConfigureAwait(false);
                if (n == 0) break;
                if (over || buffer.Length + n > max)
                {
                    over = true;
                    continue;
                }
                buffer.Write(chunk, 0, n);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge) { return ([], TooLarge(max)); }
        catch (BadHttpRequestException) { return ([], Error(StatusCodes.Status400BadRequest, "the body could not be read")); }
        return over ? ([], TooLarge(max)) : (buffer.ToArray(), null);
    }
}
