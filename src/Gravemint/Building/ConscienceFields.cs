namespace Gravemint.Building;

/// <summary>Fields of a conscience comment (<c>template_conscience</c>).</summary>
public static class ConscienceFields
{
    public const string AppearanceCondition = "dialogue_appearance_condition";
    public const string AppearanceInstruction = "dialogue_appearance_instruction";
}
