/*
 * Grades messages passed to INarrativeLog.Write, in rising severity from zero, the default.
 */
namespace Gravemint.Narrative;

public enum NarrativeLogLevel
{
    Information,
    Warning,
    Error,
}
