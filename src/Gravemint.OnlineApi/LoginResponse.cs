/*
 * Answers a login with the session token, its expiry and the player's id.
 */
namespace Gravemint.OnlineApi;

public sealed record LoginResponse(string SessionToken, long PlayerId, bool NewlyCreated, DateTimeOffset ExpiresAt);
