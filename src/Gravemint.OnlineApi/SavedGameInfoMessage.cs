/*
 * Describes a saved game without its data; HasCover only flags a cover.
 */
namespace Gravemint.OnlineApi;

public sealed record SavedGameInfoMessage(string Name, long Version, double PlayedTimeSeconds, string Description, DateTimeOffset UpdatedAt, bool HasCover, int Size);
