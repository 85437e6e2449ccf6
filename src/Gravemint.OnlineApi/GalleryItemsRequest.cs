/*
 * Carries gallery items as strings; the list and its entries may each be null.
 */
namespace Gravemint.OnlineApi;

public sealed record GalleryItemsRequest(IReadOnlyList<string?>? Items);
