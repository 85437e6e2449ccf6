namespace Gravemint.Server.Storage;

/// <summary>Whether a write was kept; <see cref="Current"/> is the copy stored afterwards (null when none could be).</summary>
public sealed record SaveWriteOutcome(bool Written, SavedGameInfo? Current, bool TooManySaves);
