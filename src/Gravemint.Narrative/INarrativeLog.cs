namespace Gravemint.Narrative;

/// <summary>Where the narrative runtime reports run-time problems (the game forwards these to its log).</summary>
public interface INarrativeLog
{
    void Write(NarrativeLogLevel level, string message);
}
