using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace TorqueTrails.Engine;

/// <summary>A line of a level's online board.</summary>
public sealed record LeaderboardEntry(int Rank, string Player, double Time, string Run);

/// <summary>Where a submitted run stands on the server.</summary>
public sealed record LeaderboardRun(string Status, string Level, double? Time, string? Reason, int? Rank)
{
    public bool Pending => Status == "pending";
    public bool Verified => Status == "verified";
}

/// <summary>
/// A call to the leaderboard that failed. <see cref="Status"/> is the HTTP status (0 when no answer
/// came); <see cref="Lasting"/> says whether asking again can help (a refusal of the request itself)
/// or not (the network, the server's own trouble, a limit to wait out).
/// </summary>
public sealed class LeaderboardException(int status, string message) : Exception(message)
{
    public int Status { get; } = status;

    /// <summary>The server refused the request as it is (4xx other than 408 and 429): sending it again gives the same answer.</summary>
    public bool Lasting => Status is >= 400 and < 500 and not 408 and not 429;
}

/// <summary>The leaderboard service as the game uses it; every call runs off the main thread.</summary>
public interface ILeaderboardClient
{
    Uri Address { get; }
    Task<(string Id, string Token)> RegisterAsync(string name, CancellationToken ct);
    /// <summary>Sends a recording; returns the run's id.</summary>
    Task<string> SubmitAsync(string token, byte[] recording, double? time, CancellationToken ct);
    Task<LeaderboardRun> RunAsync(string runId, CancellationToken ct);
    Task<IReadOnlyList<LeaderboardEntry>> TopAsync(string level, int count, CancellationToken ct);
    /// <summary>The player's best and rank on a level; null when they have none there.</summary>
    Task<LeaderboardEntry?> StandingAsync(string level, string playerId, CancellationToken ct);
    Task<byte[]> RecordingAsync(string runId, CancellationToken ct);
}

/// <summary>
/// The leaderboard over HTTP: https, or plain http on this machine only (as for the remote
/// configuration), no redirects, a time limit and a size limit on every answer.
/// </summary>
public sealed class HttpLeaderboardClient : ILeaderboardClient, IDisposable
{
    public const int MaxAnswerBytes = 512 * 1024;

    private readonly HttpClient _http;

    /// <summary>How long one call may take, its answer's body included.</summary>
    private readonly TimeSpan _callTime;

    public HttpLeaderboardClient(Uri address, TimeSpan? callTime = null)
    {
        _callTime = callTime ?? TimeSpan.FromSeconds(15);
        if (!RemoteAddress.IsAllowed(address, out var why)) throw new ArgumentException(why, nameof(address));
        Address = address;
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.All,
            UseProxy = !address.IsLoopback,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(5),
        };
        _http = new HttpClient(handler) { Timeout = _callTime, BaseAddress = address };
        _http.DefaultRequestHeaders.UserAgent.ParseAdd("TorqueTrails/1.0");
    }

    public Uri Address { get; }

    public async Task<(string Id, string Token)> RegisterAsync(string name, CancellationToken ct)
    {
        var body = JsonSerializer.Serialize(new Dictionary<string, string> { ["name"] = name });
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/players") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        using var doc = await Json(request, ct).ConfigureAwait(false);
        return (Text(doc.RootElement, "id"), Text(doc.RootElement, "token"));
    }

    public async Task<string> SubmitAsync(string token, byte[] recording, double? time, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/runs") { Content = new ByteArrayContent(recording) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("text/plain");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        // a refusal of the size comes before the body is sent
        request.Headers.ExpectContinue = true;
        if (time is double t) request.Headers.Add("X-Ride-Time", t.ToString("0.00", CultureInfo.InvariantCulture));
        using var doc = await Json(request, ct).ConfigureAwait(false);
        return Text(doc.RootElement, "id");
    }

    public async Task<LeaderboardRun> RunAsync(string runId, CancellationToken ct)
    {
        using var doc = await Json(new HttpRequestMessage(HttpMethod.Get, "api/runs/" + Uri.EscapeDataString(runId)), ct).ConfigureAwait(false);
        var r = doc.RootElement;
        return new LeaderboardRun(Text(r, "status"), Text(r, "level"), Number(r, "time"), OptionalText(r, "reason"), Number(r, "rank") is double rank ? (int)rank : null);
    }

    public async Task<IReadOnlyList<LeaderboardEntry>> TopAsync(string level, int count, CancellationToken ct)
    {
        var path = "api/levels/" + Uri.EscapeDataString(level) + "/top?count=" + count.ToString(CultureInfo.InvariantCulture);
        using var doc = await Json(new HttpRequestMessage(HttpMethod.Get, path), ct).ConfigureAwait(false);
        if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new LeaderboardException(0, "the board is not a list");
        return doc.RootElement.EnumerateArray().Select(Entry).ToList();
    }

    public async Task<LeaderboardEntry?> StandingAsync(string level, string playerId, CancellationToken ct)
    {
        var path = "api/levels/" + Uri.EscapeDataString(level) + "/players/" + Uri.EscapeDataString(playerId);
        try
        {
            using var doc = await Json(new HttpRequestMessage(HttpMethod.Get, path), ct).ConfigureAwait(false);
            return Entry(doc.RootElement);
        }
        catch (LeaderboardException e) when (e.Status == 404) { return null; }
    }

    public async Task<byte[]> RecordingAsync(string runId, CancellationToken ct)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, "api/runs/" + Uri.EscapeDataString(runId) + "/recording");
        return await Call(request, (response, t) => ReadCapped(response.Content, t), ct).ConfigureAwait(false);
    }

    private static LeaderboardEntry Entry(JsonElement e) =>
        new((int)(Number(e, "rank") ?? 0), Text(e, "player"), Number(e, "time") ?? 0, Text(e, "run"));

    private async Task<HttpResponseMessage> Send(HttpRequestMessage request, CancellationToken ct)
    {
        HttpResponseMessage response;
        try { response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false); }
        catch (HttpRequestException e) { throw new LeaderboardException(0, "no answer from " + RemoteAddress.ForLog(Address) + " (" + e.Message + ")"); }
        catch (TaskCanceledException) when (!ct.IsCancellationRequested) { throw new LeaderboardException(0, "no answer from " + RemoteAddress.ForLog(Address) + " in time"); }
        finally { request.Dispose(); }
        int code = (int)response.StatusCode;
        if (code is >= 200 and < 300) return response;
        using (response)
        {
            string why = "the server answered " + code;
            try
            {
                var body = await ReadCapped(response.Content, ct).ConfigureAwait(false);
                using var doc = JsonDocument.Parse(body);
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("error", out var error) && error.ValueKind == JsonValueKind.String)
                    why += ": " + Shorten(error.GetString()!);
            }
            catch (Exception e) when (e is JsonException or LeaderboardException or IOException) { }
            throw new LeaderboardException(code, why);
        }
    }

    private Task<JsonDocument> Json(HttpRequestMessage request, CancellationToken ct) => Call(request, async (response, t) =>
    {
        var body = await ReadCapped(response.Content, t).ConfigureAwait(false);
        try { return JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (JsonException) { throw new LeaderboardException(0, "the answer is not JSON"); }
    }, ct);

    /// <summary>
    /// One call within its time, the answer's body included: a body that breaks off or stops coming is a
    /// failed call like no answer at all, to be tried again later.
    /// </summary>
    private async Task<T> Call<T>(HttpRequestMessage request, Func<HttpResponseMessage, CancellationToken, Task<T>> read, CancellationToken ct)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
        limit.CancelAfter(_callTime);
        try
        {
            using var response = await Send(request, limit.Token).ConfigureAwait(false);
            return await read(response, limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested) { throw new LeaderboardException(0, "no answer from " + RemoteAddress.ForLog(Address) + " in time"); }
        catch (IOException e) { throw new LeaderboardException(0, "the answer from " + RemoteAddress.ForLog(Address) + " broke off (" + e.Message + ")"); }
    }

    private static async Task<byte[]> ReadCapped(HttpContent content, CancellationToken ct) =>
        await HttpBody.ReadAsync(content, MaxAnswerBytes, ct).ConfigureAwait(false)
            ?? throw new LeaderboardException(0, "the answer is over " + MaxAnswerBytes / 1024 + " KB");

    private static string Text(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new LeaderboardException(0, "the answer has no \"" + name + "\"");

    private static string? OptionalText(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static double? Number(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : null;

    private static string Shorten(string s) => s.Length <= 200 ? s : s[..200] + "...";

    public void Dispose() => _http.Dispose();
}

/// <summary>Reads an answer's body with a limit: a longer one is stopped before it is read whole.</summary>
internal static class HttpBody
{
    /// <summary>The body, or null when it is (or says it is) longer than <paramref name="max"/> bytes.</summary>
    public static async Task<byte[]?> ReadAsync(HttpContent content, int max, CancellationToken ct)
    {
        if (content.Headers.ContentLength > max) return null;
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false);
            if (n == 0) return buffer.ToArray();
            if (buffer.Length + n > max) return null;
            buffer.Write(chunk, 0, n);
        }
    }
}
