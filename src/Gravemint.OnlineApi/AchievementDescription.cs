/*
 * One entry of the achievement catalogue, deserialized from JSON by AchievementCatalogueFile.
 */
namespace Gravemint.OnlineApi;

public sealed record AchievementDescription(string Id, string Title, string Description, int TotalSteps);
