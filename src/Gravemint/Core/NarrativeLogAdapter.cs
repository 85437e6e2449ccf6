/*
 * Passes narrative messages to the wrapped Log, translating the level on the way: Error and
 * Warning keep their rank, and anything else is written as Info.
 */
using Gravemint.Platform.Logging;
using Gravemint.Narrative;

namespace Gravemint.Core;

/// <summary>Writes the narrative run time's messages into the game's log.</summary>
public sealed class NarrativeLogAdapter : INarrativeLog
{
    private readonly Log log;

    public NarrativeLogAdapter(Log log) => this.log = log;

    public void Write(NarrativeLogLevel level, string message) => log.Write(level switch
    {
        NarrativeLogLevel.Error => LogLevel.Error,
        NarrativeLogLevel.Warning => LogLevel.Warning,
        _ => LogLevel.Info,
    }, message);
}
