namespace Gravemint.Narrative.Schema;

/// <summary>The value kinds a template field can hold.</summary>
public enum FieldType
{
    Number,
    Integer,
    Boolean,
    Enum,
    Text,
    String,
    Asset,
    Reference,
    References,
    Condition,
    Instruction,
}
