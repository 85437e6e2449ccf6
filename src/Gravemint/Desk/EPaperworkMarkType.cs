namespace Gravemint.Desk;

/// <summary>How a document is marked.</summary>
public enum EPaperworkMarkType
{
    Live = 0,
    Die = 1,
    Unmarked = 2,
}
