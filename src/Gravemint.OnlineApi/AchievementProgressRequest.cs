/*
 * Holds only a step count; ApiRoutes.AchievementProgress puts the achievement's id in the path.
 */
namespace Gravemint.OnlineApi;

public sealed record AchievementProgressRequest(int Steps);
