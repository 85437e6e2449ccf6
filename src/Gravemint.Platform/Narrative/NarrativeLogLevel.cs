/*
 * Severities numbered upwards from 0, so an unset value reads as Information.
 */
namespace Gravemint.Platform.Narrative;

public enum NarrativeLogLevel
{
    Information,
    Warning,
    Error,
}
