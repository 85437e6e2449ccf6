/*
 * Carries a player's stored progress, returned by achievement reads and reports.
 */
namespace Gravemint.Server.Storage;

public sealed record AchievementProgress(string Id, int Steps, bool Completed, DateTimeOffset? LastReported);
