namespace Gravemint.Desk.Portraits;

/// <summary>A part's SVG markup, ready to paste: the layer behind the head (hair only) and the layer in front.</summary>
public sealed record PortraitPart(string Kind, string Name, string Back, string Front);
