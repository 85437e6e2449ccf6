using YamlDotNet.RepresentationModel;

namespace Gravemint.Synth.Voice;

/// <summary>How one character sounds when babbling: pitch, timbre (formants, source, breath) and rhythm.</summary>
public sealed class VoiceDefinition
{
    private static readonly string[] Keys =
        ["display", "speakers", "folder", "pitch", "range", "rate", "formant", "breath", "source", "width", "vibrato", "style", "reverb", "drive", "jitter", "tilt", "wobble"];

    public required string Name { get; init; }

    public string Display { get; init; } = "";

    /// <summary>Dialogue speakers that talk with this voice.</summary>
    public IReadOnlyList<string> Speakers { get; init; } = [];

    /// <summary>Sub-folder of voice clip paths ("" for none).</summary>
    public string? Folder { get; init; }

    /// <summary>Base pitch in Hz.</summary>
    public double Pitch { get; init; } = 140;

    /// <summary>How far syllables wander in pitch (fraction of the base pitch).</summary>
    public double Range { get; init; } = 0.2;

    /// <summary>Syllables per second.</summary>
    public double Rate { get; init; } = 5;

    /// <summary>Formant scale: below 1 a larger throat, above 1 a smaller one.</summary>
    public double Formant { get; init; } = 1;

    public double Breath { get; init; } = 0.05;

    public Waveform Source { get; init; } = Waveform.Saw;

    public double Width { get; init; } = 0.3;

    public double VibratoRate { get; init; } = 5;

    public double VibratoCents { get; init; }

    public VoiceStyle Style { get; init; }

    public double Reverb { get; init; }

    public double Drive { get; init; }

    /// <summary>Irregularity of the rhythm (0 even, 0.5 very uneven).</summary>
    public double Jitter { get; init; } = 0.15;

    /// <summary>Brightness: the cutoff of the source's low-pass in Hz.</summary>
    public double Tilt { get; init; } = 5000;

    /// <summary>A slow, nervous pitch wobble in cents (the anxious).</summary>
    public double Wobble { get; init; }

    public static VoiceDefinition Parse(string name, string file, string text)
    {
        var map = YamlReader.LoadMapping(file, text);
        var r = new YamlReader(file);
        r.AllowOnly(map, Keys);
        double vibRate = 5, vibCents = 0;
        if (r.Get(map, "vibrato") is { } vn)
        {
            var v = r.Mapping(vn);
            r.AllowOnly(v, "rate", "cents");
            vibRate = r.Number(v, "rate", 5, 0, 30);
            vibCents = r.Number(v, "cents", 10, 0, 300);
        }
        var style = VoiceStyle.Speech;
        if (r.Get(map, "style") is { } sn && (!Enum.TryParse(r.String(sn), true, out style) || int.TryParse(r.String(sn), out _)))
        {
            throw r.Error(sn, $"unknown style '{r.String(sn)}' (speech, meow, whisper)");
        }
        var source = Waveform.Saw;
        if (r.Get(map, "source") is { } so)
        {
            source = r.String(so) switch
            {
                "saw" => Waveform.Saw,
                "pulse" => Waveform.Pulse,
                "sine" => Waveform.Sine,
                "triangle" => Waveform.Triangle,
                var other => throw r.Error(so, $"unknown source '{other}' (saw, pulse, sine, triangle)"),
            };
        }
        var speakers = r.Get(map, "speakers") is { } sp ? r.Sequence(sp).Children.Select(r.String).ToList() : [];
        return new VoiceDefinition
        {
            Name = name,
            Display = r.Get(map, "display") is { } d ? r.String(d) : name,
            Speakers = speakers,
            Folder = r.Get(map, "folder") is { } f ? (f is YamlScalarNode { Value: null } ? "" : r.String(f)) : null,
            Pitch = r.Number(map, "pitch", 140, 30, 1200),
            Range = r.Number(map, "range", 0.2, 0, 1),
            Rate = r.Number(map, "rate", 5, 0.5, 15),
            Formant = r.Number(map, "formant", 1, 0.5, 2),
            Breath = r.Number(map, "breath", 0.05, 0, 1),
            Source = source,
            Width = r.Number(map, "width", 0.3, 0.05, 0.95),
            VibratoRate = vibRate,
            VibratoCents = vibCents,
            Style = style,
            Reverb = r.Number(map, "reverb", 0, 0, 2),
            Drive = r.Number(map, "drive", 0, 0, 20),
            Jitter = r.Number(map, "jitter", 0.15, 0, 0.6),
            Tilt = r.Number(map, "tilt", 5000, 300, 16000),
            Wobble = r.Number(map, "wobble", 0, 0, 200),
        };
    }
}
