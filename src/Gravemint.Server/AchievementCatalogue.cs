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

    /// <summary>The catalogue file at <paramref name="path"/>, or the title's own when it is empty.</summary>
    public static AchievementCatalogue Load(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return new AchievementCatalogue(AchievementCatalogueFile.ReadBuiltIn());
        }
        try
        {
            using var stream = File.OpenRead(path);
            return new AchievementCatalogue(AchievementCatalogueFile.Read(stream, path));
        }
        catch (IOException e)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }
}
