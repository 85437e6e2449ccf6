/*
 * Decides where VariableStore keeps a value: Text in text slots, the others in integer slots.
 */
namespace Gravemint.Narrative.Variables;

public enum VariableType
{
    Boolean,
    Integer,
    Text,
}
