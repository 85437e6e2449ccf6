using Gravemint.Frontend;

namespace Gravemint.Comics;

/// <summary>
/// One of the four panels of an ending: the panel template it shows (its scene-settings name, e.g.
/// "PanelEcologyGood"), the epilogue under it (a scene-settings name such as "EpilogueTextEcologyGood", or a
/// fixed text), the gallery panel it unlocks, and the render layer its pictures go on.
/// </summary>
public sealed record EndingPanel(string Template, string? Epilogue, EGalleryPanelType? Unlocks, string? FixedText = null, string? RenderLayer = null);
