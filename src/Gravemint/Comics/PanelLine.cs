namespace Gravemint.Comics;

/// <summary>The panels of one horizontal line of a page, in scroll order.</summary>
public sealed class PanelLine
{
    public readonly List<ComicPanel> PanelList = new();
}
