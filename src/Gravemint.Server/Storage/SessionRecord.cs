namespace Gravemint.Server.Storage;

/// <summary>A session: the token's public part is <see cref="Id"/>; only a hash of its secret part is kept.</summary>
public sealed record SessionRecord(string Id, long PlayerId, byte[] SecretHash, DateTimeOffset ExpiresAt);
