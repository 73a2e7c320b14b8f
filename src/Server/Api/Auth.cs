using Microsoft.AspNetCore.Http;
using TorqueTrails.Server.Data;

namespace TorqueTrails.Server.Api;

/// <summary>The body of every refusal: what was wrong, in a sentence.</summary>
public sealed record ApiError(string Error);

/// <summary>Reads and checks the player's bearer token.</summary>
public static class Auth
{
    /// <summary>The token of an "Authorization: Bearer TOKEN" header, or null.</summary>
    public static string? BearerToken(HttpRequest request)
    {
        var header = request.Headers.Authorization;
        if (header.Count != 1) return null;
        var value = header[0];
        const string scheme = "Bearer ";
        if (value == null || !value.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return null;
        var token = value[scheme.Length..].Trim();
        return token.Length == 0 ? null : token;
    }

    // compared against when the player is unknown, so both refusals take the same work
    private static readonly byte[] Nobody = new byte[32];

    /// <summary>The player the request's token belongs to, or null for a missing, malformed, unknown or wrong token.</summary>
    public static async Task<string?> PlayerAsync(HttpRequest request, LeaderboardStore store, CancellationToken ct)
    {
        if (!PlayerTokens.TryRead(BearerToken(request), out var playerId, out var presented)) return null;
        var stored = await store.TokenHashAsync(playerId, ct).ConfigureAwait(false);
        bool ok = PlayerTokens.Matches(stored ?? Nobody, presented);
        return ok && stored != null ? playerId : null;
    }
}
