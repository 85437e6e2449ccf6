namespace Gravemint.OnlineApi;

/// <summary>
/// A saved game to write. <see cref="BaseVersion"/> is the version the writer last read (0 for none); when the
/// stored copy moved on since, the copy with the longer played time is kept.
/// </summary>
public sealed record SaveWriteRequest(long BaseVersion, double PlayedTimeSeconds, string? Description, string? Data, string? Cover);
