namespace Gravemint.Narrative;

/// <summary>
/// A reference into the database held by a scene setting: set or not, by id or by technical name.
/// A name is looked up by name, so it also finds objects that keep an explicit id.
/// </summary>
public readonly record struct ObjectReference(ulong Id, string? Name = null)
{
    public static readonly ObjectReference None = new(0);

    public bool IsSet => Id != 0;

    public static ObjectReference FromId(ulong id) => new(id);

    public static ObjectReference FromName(string? technicalName) =>
        string.IsNullOrEmpty(technicalName) ? None : new ObjectReference(NameHash.ObjectId(technicalName), technicalName);

    public override string ToString() => !IsSet ? "(not set)" : Name is null ? NameHash.FormatId(Id) : $"'{Name}'";
}
