using System.Text.Json;

namespace Gravemint.OnlineApi;

/// <summary>
/// The achievement catalogue's file: {"achievements": [{"id", "title", "description", "totalSteps"}]}. The
/// title's own catalogue ("assets/online/achievements.json") is built into this library.
/// </summary>
public static class AchievementCatalogueFile
{
    public static IReadOnlyList<AchievementDescription> Read(Stream stream, string source)
    {
        try
        {
            var file = JsonSerializer.Deserialize<JsonElement>(stream, ApiJson.Options);
            var list = file.GetProperty("achievements").Deserialize<List<AchievementDescription>>(ApiJson.Options);
            return list ?? throw new InvalidDataException("no \"achievements\" list");
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new InvalidDataException($"{source}: {e.Message}", e);
        }
    }

    public static IReadOnlyList<AchievementDescription> ReadBuiltIn()
    {
        using var stream = typeof(AchievementCatalogueFile).Assembly.GetManifestResourceStream("achievements.json")
            ?? throw new InvalidDataException("the built-in achievement catalogue is missing");
        return Read(stream, "achievements.json");
    }
}
