/*
 * Turns the YAML text of an instrument into a Patch and stops with an error tied to the offending
 * node when something is missing, unknown or contradictory. Parse loads the mapping and hands it
 * to ParsePatch, which has ParseLayers build one Layer for each list entry; ParseEnvelope serves
 * every envelope a layer can carry. Values pass through one YamlReader, which knows the file name
 * for messages. Checks across keys, such as partials with a wave, are made here because
 * PatchRenderer relies on them.
 */
using YamlDotNet.RepresentationModel;

namespace Gravemint.Synth;

/// <summary>
/// Reads patches from YAML. A patch has <c>layers</c> (each an oscillator with envelopes, filter and
/// modulations) and optional <c>gain</c> and <c>max</c> (longest note in seconds).
/// </summary>
public static class PatchReader
{
    /// <summary>
    /// The key names handed to AllowOnly for a layer. A key that ParseLayer starts to read has to
    /// be listed here too.
    /// </summary>
    private static readonly string[] LayerKeys =
        ["wave", "ratio", "freq", "detune", "gain", "pan", "width", "delay", "amp", "pitch", "fm", "vibrato", "tremolo", "filter", "velocity", "damping", "drive", "partials"];

    public static Patch Parse(string name, string file, string text)
    {
        var map = YamlReader.LoadMapping(file, text);
        var r = new YamlReader(file);
        r.AllowOnly(map, "gain", "max", "layers");
        return ParsePatch(r, name, map);
    }

    internal static Patch ParsePatch(YamlReader r, string name, YamlMappingNode map)
    {
        var layersNode = r.Get(map, "layers") ?? throw r.Error(map, $"patch '{name}' has no layers");
        var layers = ParseLayers(r, layersNode);
        // The number arguments run default, minimum, maximum: without its own value a patch has
        // gain 1 and lasts at most 12 seconds.
        return new Patch(name, layers, r.Number(map, "gain", 1, 0, 16), r.Number(map, "max", 12, 0.01, 120));
    }

    internal static List<Layer> ParseLayers(YamlReader r, YamlNode node)
    {
        var seq = r.Sequence(node);
        if (seq.Children.Count == 0)
        {
            throw r.Error(node, "a patch needs at least one layer");
        }
        return seq.Children.Select(n => ParseLayer(r, r.Mapping(n))).ToList();
    }

    private static Layer ParseLayer(YamlReader r, YamlMappingNode m)
    {
        r.AllowOnly(m, LayerKeys);
        var waveNode = r.Get(m, "wave") ?? throw r.Error(m, "layer has no wave (sine, triangle, saw, square, pulse, noise, pink, pluck)");
        string waveText = r.String(waveNode);
        // Enum.TryParse ignores case here but also takes digits, so "2" would pass as whichever
        // wave has that value; the int.TryParse test turns such text away.
        if (!Enum.TryParse<Waveform>(waveText, true, out var wave) || int.TryParse(waveText, out _))
        {
            throw r.Error(waveNode, $"unknown wave '{waveText}' (sine, triangle, saw, square, pulse, noise, pink, pluck, additive)");
        }
        double? freq = r.Get(m, "freq") is { } fn ? r.Number(fn) : null;
        // A null freq fails both comparisons and passes, leaving the layer to follow the played
        // note. 0 is refused and 22000 is still accepted.
        if (freq is <= 0 or > 22000)
        {
            throw r.Error(r.Get(m, "freq")!, $"freq {freq} Hz is outside 0..22000");
        }

        double fmRatio = 0, vibRate = 0, vibCents = 0, vibDelay = 0, tremRate = 0, tremDepth = 0;
        Envelope? fmIndex = null;
        if (r.Get(m, "fm") is { } fmNode)
        {
            var fm = r.Mapping(fmNode);
            r.AllowOnly(fm, "ratio", "index");
            fmRatio = r.Number(fm, "ratio", 1, 0.01, 32);
            // An fm block without an index gets a constant 1, so writing only a ratio still
            // modulates. Without an fm block fmIndex stays null, which is how the renderer knows
            // to leave modulation out.
            fmIndex = r.Get(fm, "index") is { } idx ? ParseEnvelope(r, idx, allowConstant: true) : Envelope.Constant(1);
            if (wave != Waveform.Sine)
            {
                throw r.Error(fmNode, "fm works on a sine wave only");
            }
        }
        if (r.Get(m, "vibrato") is { } vn)
        {
            var v = r.Mapping(vn);
            r.AllowOnly(v, "rate", "cents", "delay");
            vibRate = r.Number(v, "rate", 5, 0, 40);
            vibCents = r.Number(v, "cents", 10, 0, 1200);
            vibDelay = r.Number(v, "delay", 0, 0, 10);
        }
        if (r.Get(m, "tremolo") is { } tn)
        {
            var t = r.Mapping(tn);
            r.AllowOnly(t, "rate", "depth");
            tremRate = r.Number(t, "rate", 5, 0, 100);
            tremDepth = r.Number(t, "depth", 0.3, 0, 1);
        }
        var filter = FilterType.None;
        double cutoff = 2000, q = 0.707, track = 0;
        Envelope? cutEnv = null;
        if (r.Get(m, "filter") is { } fnode)
        {
            var f = r.Mapping(fnode);
            r.AllowOnly(f, "type", "cutoff", "q", "track", "env");
            var typeNode = r.Get(f, "type") ?? throw r.Error(fnode, "filter has no type (lowpass, highpass, bandpass, notch)");
            string tt = r.String(typeNode);
            // "none" is a real enum name and would parse, so it is refused by hand, as are digits.
            // Leaving the filter key out is the way to have no filter.
            if (!Enum.TryParse(tt, true, out filter) || filter == FilterType.None || int.TryParse(tt, out _))
            {
                throw r.Error(typeNode, $"unknown filter type '{tt}' (lowpass, highpass, bandpass, notch)");
            }
            cutoff = r.Number(f, "cutoff", 2000, 10, 20000);
            q = r.Number(f, "q", 0.707, 0.1, 30);
            track = r.Number(f, "track", 0, -2, 2);
            cutEnv = r.Get(f, "env") is { } ce ? ParseEnvelope(r, ce, allowConstant: false) : null;
        }
        float[]? table = null;
        if (r.Get(m, "partials") is { } pn)
        {
            // This check and the one in the else branch together ensure that an additive layer has
            // a table and other waves have none. The renderer reads the table of an additive layer
            // without a null test.
            if (wave != Waveform.Additive)
            {
                throw r.Error(pn, "partials belong to an additive wave");
            }
            var amps = r.Sequence(pn).Children.Select(r.Number).ToList();
            if (amps.Count == 0 || amps.Count > 64 || amps.All(a => a == 0))
            {
                throw r.Error(pn, "partials is a list of 1 to 64 harmonic levels, not all zero");
            }
            table = SynthMath.HarmonicTable(amps);
        }
        else if (wave == Waveform.Additive)
        {
            throw r.Error(waveNode, "an additive wave needs partials: [level of harmonic 1, 2, ...]");
        }
        // Keys left out take the defaults given here. A layer without amp gets 5 ms attack, 0.1 s
        // decay, sustain level 0.8 and 0.1 s release, while pitch stays null so that the renderer
        // can skip it.
        return new Layer
        {
            Table = table,
            Wave = wave,
            Ratio = r.Number(m, "ratio", 1, 0.001, 64),
            FixedFrequency = freq,
            DetuneCents = r.Number(m, "detune", 0, -2400, 2400),
            Gain = r.Number(m, "gain", 1, 0, 16),
            Pan = r.Number(m, "pan", 0, -1, 1),
            Width = r.Number(m, "width", 0.5, 0.01, 0.99),
            Delay = r.Number(m, "delay", 0, 0, 60),
            Amp = r.Get(m, "amp") is { } a ? ParseEnvelope(r, a, allowConstant: false) : Envelope.Adsr(0.005, 0.1, 0.8, 0.1),
            Pitch = r.Get(m, "pitch") is { } p ? ParseEnvelope(r, p, allowConstant: false) : null,
            FmRatio = fmRatio,
            FmIndex = fmIndex,
            VibratoRate = vibRate,
            VibratoCents = vibCents,
            VibratoDelay = vibDelay,
            TremoloRate = tremRate,
            TremoloDepth = tremDepth,
            Filter = filter,
            Cutoff = cutoff,
            Resonance = q,
            CutoffEnvelope = cutEnv,
            KeyTrack = track,
            VelocitySense = r.Number(m, "velocity", 1, 0, 1),
            Damping = r.Number(m, "damping", 0.5, 0, 1),
            Drive = r.Number(m, "drive", 0, 0, 20),
        };
    }

    /// <summary>
    /// An envelope is written as four numbers (attack, decay, sustain, release: gated), as a list of
    /// [time, level] points, as <c>{points: [...], curve: exp}</c>, or (where allowed) as one number.
    /// </summary>
    internal static Envelope ParseEnvelope(YamlReader r, YamlNode node, bool allowConstant)
    {
        // Only a list of points makes use of this flag; the ADSR and constant forms return before
        // it is read.
        bool curved = false;
        if (node is YamlMappingNode map)
        {
            r.AllowOnly(map, "points", "curve");
            if (r.Get(map, "curve") is { } c)
            {
                string cv = r.String(c);
                curved = cv switch
                {
                    "exp" => true,
                    "linear" => false,
                    _ => throw r.Error(c, $"unknown curve '{cv}' (exp, linear)"),
                };
            }
            // From here on the inner node stands in for the mapping, so the checks below treat
            // both spellings alike.
            node = r.Get(map, "points") ?? throw r.Error(map, "envelope has no points");
        }
        if (node is YamlScalarNode)
        {
            if (!allowConstant)
            {
                throw r.Error(node, "expected an envelope: [attack, decay, sustain, release] or a list of [time, level] points");
            }
            return Envelope.Constant(r.Number(node));
        }
        var seq = r.Sequence(node);
        // Four plain numbers mean ADSR, as in [0.01, 0.2, 0.7, 0.3]. A list of four points is not
        // mistaken for it, because its children are sequences and not scalars.
        if (seq.Children.Count == 4 && seq.Children.All(c => c is YamlScalarNode))
        {
            var v = seq.Children.Select(r.Number).ToArray();
            // Index 2 is the sustain level, the only one of the four with an upper limit; the
            // other three are times in seconds.
            if (v.Any(x => x < 0) || v[2] > 4)
            {
                throw r.Error(node, "ADSR values must not be negative (and sustain is a level, usually 0..1)");
            }
            return Envelope.Adsr(v[0], v[1], v[2], v[3]);
        }
        var points = new List<(double, double)>();
        foreach (var p in seq.Children)
        {
            var pair = r.Sequence(p);
            if (pair.Children.Count != 2)
            {
                throw r.Error(p, "an envelope point is [time, level]");
            }
            double t = r.Number(pair.Children[0]), l = r.Number(pair.Children[1]);
            // Equal times are allowed, so [0.1, 1] followed by [0.1, 0.5] is accepted, while a
            // later point at 0.05 is refused.
            if (points.Count > 0 && t < points[^1].Item1)
            {
                throw r.Error(p, $"envelope point at {t} s comes before the previous one at {points[^1].Item1} s");
            }
            // In practice this catches a negative first point, since a later one below zero either
            // fails the order check above or follows a point already refused.
            if (t < 0)
            {
                throw r.Error(p, "envelope times must not be negative");
            }
            points.Add((t, l));
        }
        if (points.Count == 0)
        {
            throw r.Error(node, "an envelope needs at least one point");
        }
        return Envelope.FromPoints(points, curved);
    }
}
