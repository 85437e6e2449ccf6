namespace Gravemint.OnlineApi;

/// <summary>The answer to a write: whether it was kept, and the copy the server holds now.</summary>
public sealed record SaveWriteResponse(bool Written, SavedGameInfoMessage Current);
