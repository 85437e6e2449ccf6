using System.Text.RegularExpressions;

namespace Gravemint.OnlineApi;

/// <summary>Shapes of names and values the server accepts; the client checks the same before sending.</summary>
public static partial class ApiLimits
{
    public const int MaxStatisticsPerUpdate = 64;
    public const int MaxEventsPerBatch = 100;
    public const int MaxParametersPerEvent = 16;
    public const int MaxParameterTextLength = 256;
    public const int MaxDescriptionLength = 200;
    public const int MaxGalleryItems = 15;

    /// <summary>A device id: 16 to 128 letters, digits, '-', '_' or '.'.</summary>
    public static bool IsCustomId(string? s) => s is { Length: >= 16 and <= 128 } && CustomIdPattern().IsMatch(s);

    /// <summary>Statistic, event, parameter and achievement names: 1 to 64 letters, digits or '_', starting with a letter.</summary>
    public static bool IsName(string? s) => s is { Length: >= 1 and <= 64 } && NamePattern().IsMatch(s);

    /// <summary>Saved game names: 1 to 64 letters, digits, '-', '_' or '.', not starting with '.'.</summary>
    public static bool IsSaveName(string? s) => s is { Length: >= 1 and <= 64 } && SaveNamePattern().IsMatch(s);

    /// <summary>The eight bytes every PNG file starts with.</summary>
    public static bool LooksLikePng(ReadOnlySpan<byte> data) =>
        data.Length >= 8 && data[..8].SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });

    [GeneratedRegex("^[A-Za-z0-9_.-]+$")]
    private static partial Regex CustomIdPattern();

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]*$")]
    private static partial Regex NamePattern();

    [GeneratedRegex("^[A-Za-z0-9_-][A-Za-z0-9_.-]*$")]
    private static partial Regex SaveNamePattern();
}
