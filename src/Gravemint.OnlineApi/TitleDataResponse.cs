/*
 * Carries title data by key; GalleryNames.PanelOf turns a panel's key into its number.
 */
namespace Gravemint.OnlineApi;

public sealed record TitleDataResponse(IReadOnlyDictionary<string, string> Data);
