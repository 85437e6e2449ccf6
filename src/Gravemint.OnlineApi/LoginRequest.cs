/*
 * Carries a login's fields; either id can be null, so check both before use.
 */
namespace Gravemint.OnlineApi;

public sealed record LoginRequest(string? TitleId, string? CustomId, bool CreateAccount);
