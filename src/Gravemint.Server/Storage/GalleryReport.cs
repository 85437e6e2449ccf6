/*
 * Names the panels newly counted, and whether the completion was too.
 */
namespace Gravemint.Server.Storage;

public sealed record GalleryReport(IReadOnlyList<string> Counted, bool CompletionCounted);
