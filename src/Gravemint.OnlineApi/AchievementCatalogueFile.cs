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

    private static readonly Lazy<IReadOnlyList<AchievementDescription>> BuiltIn = new(ReadBuiltInFile, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The built-in catalogue, read once (its entries are immutable); a broken catalogue throws at every call.</summary>
    public static IReadOnlyList<AchievementDescription> ReadBuiltIn() => BuiltIn.Value;

    /// <summary>Reads the built-in catalogue on another thread, so that the first to ask for it finds it read.</summary>
    public static void ReadBuiltInAhead() => Task.Run(() =>
    {
        try
        {
            _ = BuiltIn.Value;
        }
        catch (InvalidDataException)
        {
            // Reported to whoever asks for it.
        }
    });

    private static IReadOnlyList<AchievementDescription> ReadBuiltInFile()
    {
        using var stream = typeof(AchievementCatalogueFile).Assembly.GetManifestResourceStream("achievements.json")
            ?? throw new InvalidDataException("the built-in achievement catalogue is missing");
        return Read(stream, "achievements.json").ToArray();
    }
}
