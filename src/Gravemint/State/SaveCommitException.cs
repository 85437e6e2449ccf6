namespace Gravemint.State;

/// <summary>
/// A save write that changed the files without completing: the message says where the previous and the new save
/// are now. <see cref="SaveReplaced"/> is true when "Save.RIP" holds the new save (only its durability is in doubt).
/// </summary>
public sealed class SaveCommitException(bool saveReplaced, string message, Exception inner) : IOException(message, inner)
{
    public bool SaveReplaced { get; } = saveReplaced;
}
