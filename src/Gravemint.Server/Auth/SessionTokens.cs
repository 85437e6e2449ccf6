using System.Security.Cryptography;
using System.Text;
using Gravemint.Server.Storage;

namespace Gravemint.Server.Auth;

/// <summary>
/// Session tokens: "id.secret", both random. The store keeps the id and a hash of the secret; a presented
/// secret is hashed and compared in constant time. Tokens are never written to a log.
/// </summary>
public sealed class SessionTokens
{
    private readonly IGameStore store;
    private readonly TimeSpan lifetime;
    private readonly TimeProvider clock;

    public SessionTokens(IGameStore store, TimeSpan lifetime, TimeProvider clock)
    {
        this.store = store;
        this.lifetime = lifetime;
        this.clock = clock;
    }

    public async Task<(string Token, DateTimeOffset ExpiresAt)> IssueAsync(long playerId, CancellationToken ct)
    {
        string id = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        byte[] secret = RandomNumberGenerator.GetBytes(32);
        var expires = clock.GetUtcNow() + lifetime;
        await store.CreateSessionAsync(new SessionRecord(id, playerId, SHA256.HashData(secret), expires), ct);
        return (id + "." + Base64Url(secret), expires);
    }

    /// <summary>The session id of an "Authorization: Bearer id.secret" header, without checking it (for rate limits).</summary>
    public static string? SessionIdOf(string? authorization) =>
        Split(authorization) is { } parts ? parts.Id : null;

    public async Task<(TokenCheck Check, long PlayerId)> CheckAsync(string? authorization, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(authorization))
        {
            return (TokenCheck.Missing, 0);
        }
        if (Split(authorization) is not { } parts || FromBase64Url(parts.Secret) is not { Length: 32 } secret)
        {
            return (TokenCheck.Invalid, 0);
        }
        var session = await store.FindSessionAsync(parts.Id, ct);
        // Hash even when the id is unknown, so both failures take the same time.
        byte[] presented = SHA256.HashData(secret);
        if (session is null || !CryptographicOperations.FixedTimeEquals(presented, session.SecretHash))
        {
            return (TokenCheck.Invalid, 0);
        }
        return session.ExpiresAt <= clock.GetUtcNow() ? (TokenCheck.Expired, 0) : (TokenCheck.Valid, session.PlayerId);
    }

    /// <summary>The stored form of a device id: it lets anyone who knows it log in, so only its hash is kept.</summary>
    public static string HashCustomId(string customId) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(customId))).ToLowerInvariant();

    private static (string Id, string Secret)? Split(string? authorization)
    {
        const string prefix = "Bearer ";
        if (authorization is null || !authorization.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) || authorization.Length > 200)
        {
            return null;
        }
        string token = authorization[prefix.Length..].Trim();
        int dot = token.IndexOf('.');
        if (dot != 32 || !IsLowerHex(token.AsSpan(0, 32)))
        {
            return null;
        }
        return (token[..dot], token[(dot + 1)..]);
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[]? FromBase64Url(string text)
    {
        string b64 = text.Replace('-', '+').Replace('_', '/');
        b64 = b64.PadRight(b64.Length + (4 - b64.Length % 4) % 4, '=');
        try
        {
            return Convert.FromBase64String(b64);
        }
        catch (FormatException)
        {
            return null;
        }
    }

    private static bool IsLowerHex(ReadOnlySpan<char> s)
    {
        foreach (char c in s)
        {
            if (c is not (>= '0' and <= '9' or >= 'a' and <= 'f'))
            {
                return false;
            }
        }
        return true;
    }
}
