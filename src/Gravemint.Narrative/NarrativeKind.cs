namespace Gravemint.Narrative;

/// <summary>What an object of the database is: plain data, a speaker, a folder, or one of the flow elements.</summary>
public enum NarrativeKind
{
    Object,
    Entity,
    Folder,
    FlowFragment,
    Dialogue,
    DialogueFragment,
    Hub,
    Condition,
    Jump,
}
