/*
 * Kinds of variable value; an unset field reads as Boolean, value 0.
 */
namespace Gravemint.Platform.Narrative.Variables;

public enum VariableType
{
    Boolean,
    Integer,
    Text,
}
