/*
 * Progress on one achievement, in steps and percent; LastReported may be null.
 */
namespace Gravemint.OnlineApi;

public sealed record AchievementRecordMessage(string Id, int Steps, int TotalSteps, double PercentCompleted, bool Completed, DateTimeOffset? LastReported);
