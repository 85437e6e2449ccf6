/*
 * Describes a save without its bytes; Version starts at 1.
 */
namespace Gravemint.Server.Storage;

public sealed record SavedGameInfo(string Name, long Version, double PlayedTimeSeconds, string Description, DateTimeOffset UpdatedAt, bool HasCover, int Size);
