namespace Gravemint.Synth.Music;

/// <summary>A piece of music as parsed from a score file.</summary>
public sealed class Score
{
    public required string Name { get; init; }

    public string File { get; init; } = "";

    public string Title { get; set; } = "";

    public double Tempo { get; set; } = 120;

    public int Meter { get; set; } = 4;

    /// <summary>Where the off-beat eighth falls within a beat: 0.5 straight, about 0.62 swung.</summary>
    public double Swing { get; set; } = 0.5;

    /// <summary>Seconds rendered past the end (folded onto the start for loops).</summary>
    public double Tail { get; set; } = 4;

    public LoopMode Loop { get; set; } = LoopMode.Fold;

    /// <summary>Not needed soon after start-up (the endings): rendered after the rest.</summary>
    public bool Deferred { get; set; }

    public double ReverbRoom { get; set; } = 0.5;

    public double ReverbDamp { get; set; } = 0.5;

    public double ReverbWet { get; set; } = 1;

    public double HumanizeSeconds { get; set; } = 0.006;

    public double HumanizeVelocity { get; set; } = 0.08;

    public List<string> Outputs { get; } = [];

    public Dictionary<string, ScoreTrack> Tracks { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, List<RhythmHit>> Rhythms { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, List<GrooveLine>> Grooves { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, ScoreSection> Sections { get; } = new(StringComparer.Ordinal);

    public List<ScoreSection> Song { get; } = [];

    public double SecondsPerBeat => 60.0 / Tempo;

    public int TotalBeats => Song.Sum(s => s.Bars) * Meter;

    public double Seconds => TotalBeats * SecondsPerBeat;

    /// <summary>Start time in seconds of each section of the song, in order.</summary>
    public IReadOnlyList<(string Section, double Seconds)> SectionStarts
    {
        get
        {
            var list = new List<(string, double)>();
            double t = 0;
            foreach (var s in Song)
            {
                list.Add((s.Name, t));
                t += s.Bars * Meter * SecondsPerBeat;
            }
            return list;
        }
    }

    /// <summary>Every instrument the score uses (tracks and drum grooves).</summary>
    public IEnumerable<string> Instruments =>
        Tracks.Values.Where(t => t.Patch != null).Select(t => t.Patch!)
            .Concat(Grooves.Values.SelectMany(g => g.Select(l => l.Patch)))
            .Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal);
}
