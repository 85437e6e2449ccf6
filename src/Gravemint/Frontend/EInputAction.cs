namespace Gravemint.Frontend;

/// <summary>What a key of the player's does; each has one key, which the controls screen lets the player change.</summary>
public enum EInputAction
{
    /// <summary>To the next thing (Shift with it: the previous one), on every screen and on the desk.</summary>
    FocusNext,

    /// <summary>Uses what the keyboard is on (a button, a document, the fax ...).</summary>
    Use,

    /// <summary>The pause menu, or back from a screen.</summary>
    Menu,

    /// <summary>On the desk: the next document still to be marked.</summary>
    NextDocument,

    /// <summary>Picks the marker up or puts it down.</summary>
    Marker,

    /// <summary>Picks the eraser up or puts it down.</summary>
    Eraser,

    /// <summary>Marks the open document to die.</summary>
    MarkDie,

    /// <summary>Marks the open document to be spared.</summary>
    MarkSpare,

    /// <summary>Sends the day's documents by fax (asks first).</summary>
    SendFax,

    MAX,
}
