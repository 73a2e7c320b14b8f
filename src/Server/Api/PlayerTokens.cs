using System.Security.Cryptography;
using System.Text;

namespace TorqueTrails.Server.Api;

/// <summary>
/// A player's token: "PLAYERID.SECRET", the secret 32 random bytes. Only the SHA-256 of the secret
/// is stored (a secret of 256 random bits needs no slow hash), and a presented token is compared
/// with it in constant time.
/// </summary>
public static class PlayerTokens
{
    public const int SecretBytes = 32;

    /// <summary>A new random id: 16 bytes as 32 lower-case hex digits (players and runs).</summary>
    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    public static bool IsId(string? s)
    {
        if (s is not { Length: 32 }) return false;
        foreach (char c in s)
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f'))) return false;
        return true;
    }

    /// <summary>A new token for a player and the hash the server keeps of it.</summary>
    public static (string Token, byte[] Hash) Issue(string playerId)
    {
        var secret = RandomNumberGenerator.GetBytes(SecretBytes);
        var token = playerId + "." + Base64Url(secret);
        var hash = SHA256.HashData(secret);
        CryptographicOperations.ZeroMemory(secret);
        return (token, hash);
    }

    /// <summary>Splits a presented token; false for anything not of the token's form.</summary>
    public static bool TryRead(string? token, out string playerId, out byte[] secretHash)
    {
        playerId = "";
        secretHash = [];
        if (token == null || token.Length > 128) return false;
        int dot = token.IndexOf('.');
        if (dot != 32 || !IsId(token[..32])) return false;
        var secret = FromBase64Url(token[(dot + 1)..]);
        if (secret is not { Length: SecretBytes }) return false;
        playerId = token[..32];
        secretHash = SHA256.HashData(secret);
        CryptographicOperations.ZeroMemory(secret);
        return true;
    }

    /// <summary>The stored hash against the presented one, in time that does not depend on where they differ.</summary>
    public static bool Matches(byte[] stored, byte[] presented) =>
        stored.Length == presented.Length && CryptographicOperations.FixedTimeEquals(stored, presented);

    /// <summary>The key the per-token rate limit counts under: a digest, so the limiter holds no secret.</summary>
    public static string LimitKey(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)), 0, 16);

    private static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[]? FromBase64Url(string s)
    {
        if (s.Length == 0 || s.Length > 64) return null;
        foreach (char c in s)
            if (c is not ((>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-' or '_')) return null;
        var b64 = s.Replace('-', '+').Replace('_', '/');
        b64 += new string('=', (4 - b64.Length % 4) % 4);
        try { return Convert.FromBase64String(b64); }
        catch (FormatException) { return null; }
    }
}
