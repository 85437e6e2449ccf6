namespace Gravemint.Narrative;

/// <summary>Ready-made logs: one that drops everything, one that forwards to a delegate, one that keeps lines for tests.</summary>
public sealed class NarrativeLog : INarrativeLog
{
    private readonly Action<NarrativeLogLevel, string>? sink;
    private readonly List<string>? lines;

    private NarrativeLog(Action<NarrativeLogLevel, string>? sink, List<string>? lines)
    {
        this.sink = sink;
        this.lines = lines;
    }

    public static NarrativeLog Silent() => new(null, null);

    public static NarrativeLog To(Action<NarrativeLogLevel, string> sink) => new(sink, null);

    /// <summary>Keeps every line as "level: message" in <see cref="Lines"/>.</summary>
    public static NarrativeLog Recording() => new(null, new List<string>());

    public IReadOnlyList<string> Lines => lines ?? (IReadOnlyList<string>)Array.Empty<string>();

    public void Write(NarrativeLogLevel level, string message)
    {
        sink?.Invoke(level, message);
        lines?.Add(level switch
        {
            NarrativeLogLevel.Error => "error: ",
            NarrativeLogLevel.Warning => "warning: ",
            _ => "info: ",
        } + message);
    }
}
