namespace Gravemint.Synth;

/// <summary>An instrument or a sound's voice: layers that sound together for a note.</summary>
public sealed class Patch
{
    public Patch(string name, IReadOnlyList<Layer> layers, double gain = 1, double maxSeconds = 12)
    {
        Name = name;
        Layers = layers;
        Gain = gain;
        MaxSeconds = maxSeconds;
    }

    public string Name { get; }

    public IReadOnlyList<Layer> Layers { get; }

    public double Gain { get; }

    /// <summary>Upper bound of one note's length, release included.</summary>
    public double MaxSeconds { get; }

    /// <summary>A gate that lets every gated layer finish its attack and decay: a one-shot rings out in full.</summary>
    public double NaturalGate => Math.Max(0.02, Layers.Max(l => l.Delay + (l.Amp.Gated ? l.Amp.Points[^1].Time : 0)));

    public double Length(double gate)
    {
        double len = 0;
        foreach (var l in Layers)
        {
            len = Math.Max(len, l.Delay + l.Amp.Length(gate));
        }
        return Math.Min(len, MaxSeconds);
    }
}
