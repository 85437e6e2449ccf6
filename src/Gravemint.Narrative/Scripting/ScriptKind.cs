namespace Gravemint.Narrative.Scripting;

public enum ScriptKind
{
    /// <summary>One expression that is true or false.</summary>
    Condition,
    /// <summary>Statements that change variables.</summary>
    Instruction,
}
