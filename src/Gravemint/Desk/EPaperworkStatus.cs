namespace Gravemint.Desk;

/// <summary>Where a document is: lying on the desk, focused in front of the player, or sent.</summary>
public enum EPaperworkStatus
{
    DESK = 0,
    FOCUS = 1,
    FAX = 2,
}
