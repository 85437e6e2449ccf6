/*
 * Fixed paths are constants, and paths that contain an id or name are built by methods, which
 * escape it so that it stays a single path segment.
 */
namespace Gravemint.OnlineApi;

/// <summary>The server's paths, spelled once for the server and its clients.</summary>
public static class ApiRoutes
{
    public const string Health = "/health";
    public const string Login = "/v1/login";
    public const string Statistics = "/v1/statistics";
    public const string TitleData = "/v1/title-data";
    public const string Functions = "/v1/functions";
    public const string UnlockedGalleryItems = Functions + "/" + GalleryNames.UnlockedGalleryItemsFunction;
    public const string AchievementDescriptions = "/v1/achievements/descriptions";
    public const string Achievements = "/v1/achievements";
    public const string Events = "/v1/events";
    public const string Saves = "/v1/saves";

    /// <summary>
    /// Escaping turns a slash into %2F: the id "a/b" gives "/v1/achievements/a%2Fb/unlock".
    /// </summary>
    public static string AchievementUnlock(string id) => $"{Achievements}/{Uri.EscapeDataString(id)}/unlock";

    public static string AchievementProgress(string id) => $"{Achievements}/{Uri.EscapeDataString(id)}/progress";

    public static string Save(string name) => $"{Saves}/{Uri.EscapeDataString(name)}";

    /// <summary>
    /// Save has already escaped the name; escaping it again would turn %2F into %252F.
    /// </summary>
    public static string SaveCover(string name) => $"{Save(name)}/cover";
}
