namespace Gravemint.OnlineApi;

/// <summary>Which of the reported panels counted for the first time, and whether the completion did.</summary>
public sealed record GalleryItemsResponse(IReadOnlyList<string> Counted, bool CompletionCounted);
