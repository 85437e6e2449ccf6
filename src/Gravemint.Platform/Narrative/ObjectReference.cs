namespace Gravemint.Platform.Narrative;

/// <summary>
/// A reference into the database held by a scene setting: set or not, by id. Built from an id or from
/// a technical name (whose id is its hash).
/// </summary>
public readonly record struct ObjectReference(ulong Id)
{
    public static readonly ObjectReference None = new(0);

    public bool IsSet => Id != 0;

    public static ObjectReference FromName(string? technicalName) =>
        string.IsNullOrEmpty(technicalName) ? None : new ObjectReference(NameHash.ObjectId(technicalName));

    public override string ToString() => IsSet ? NameHash.FormatId(Id) : "(not set)";
}
