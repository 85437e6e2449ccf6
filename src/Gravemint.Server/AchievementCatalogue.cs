using System.Text.Json;
using Gravemint.OnlineApi;

namespace Gravemint.Server;

/// <summary>The achievements this title has: identifier, title, description and how many steps complete one.</summary>
public sealed class AchievementCatalogue
{
    private readonly Dictionary<string, AchievementDescription> byId;

    public AchievementCatalogue(IReadOnlyList<AchievementDescription> entries)
    {
        Entries = entries;
        byId = new Dictionary<string, AchievementDescription>(StringComparer.Ordinal);
        foreach (var e in entries)
        {
            if (!ApiLimits.IsName(e.Id) || e.TotalSteps < 1 || !byId.TryAdd(e.Id, e))
            {
                throw new InvalidDataException($"Achievement catalogue: bad or repeated entry '{e.Id}'");
            }
        }
    }

    public IReadOnlyList<AchievementDescription> Entries { get; }

    public AchievementDescription? Find(string id) => byId.GetValueOrDefault(id);

    /// <summary>Reads a file of the form {"achievements": [{"id", "title", "description", "totalSteps"}]}.</summary>
    public static AchievementCatalogue Load(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            var file = JsonSerializer.Deserialize<CatalogueFile>(stream, ApiJson.Options);
            return new AchievementCatalogue(file?.Achievements ?? throw new InvalidDataException("no \"achievements\" list"));
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }

    private sealed record CatalogueFile(List<AchievementDescription>? Achievements);
}
