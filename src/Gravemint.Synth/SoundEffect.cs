/*
 * Turns a YAML description of a sound into an immutable object and renders that to samples. Parse
 * checks the keys, builds each event through ParseEvent, and settles the length, loop mode and
 * effects, reporting bad data through the reader's errors. Render is the way to a finished clip:
 * it calls RenderRaw, which places every note in a pooled stereo buffer, applies echo and then
 * reverb and closes the loop, and then has Mastering level and convert the result. Random offsets
 * derive from Seed and a running note number, so they repeat from render to render.
 */
using YamlDotNet.RepresentationModel;

namespace Gravemint.Synth;

/// <summary>
/// A sound effect described as data: events (patches played at times), optional echo and reverb,
/// a length, mono or stereo, and how it loops.
/// </summary>
public sealed class SoundEffect
{
    /// <summary>
    /// AllowOnly checks the map against this list, so a key newly read in Parse must be added here
    /// too.
    /// </summary>
    private static readonly string[] TopKeys = ["length", "channels", "loop", "crossfade", "reverb", "echo", "events", "seed"];
    private static readonly string[] EventKeys =
        ["at", "patch", "layers", "note", "notes", "freq", "gate", "velocity", "pan", "repeat"];

    public required string Name { get; init; }

    public required IReadOnlyList<EffectEvent> Events { get; init; }

    /// <summary>Length in seconds; for loops the loop's length.</summary>
    public double Length { get; init; }

    /// <summary>
    /// With 1, rendering still happens in stereo; Render sums the sides afterwards.
    /// </summary>
    public int Channels { get; init; } = 1;

    public LoopMode Loop { get; init; }

    /// <summary>
    /// Extra time rendered past the loop's end; used only when Loop is Crossfade.
    /// </summary>
    public double CrossfadeSeconds { get; init; } = 0.5;

    public Reverb? Reverb { get; init; }

    /// <summary>
    /// Gain of the wet signal added to the dry one; at 0 RenderRaw skips the reverb.
    /// </summary>
    public double ReverbWet { get; init; }

    public Echo? Echo { get; init; }

    public ulong Seed { get; init; }

    /// <summary>Instrument names this effect uses (for cache keys).</summary>
    public IReadOnlyList<string> Instruments { get; init; } = [];

    public static SoundEffect Parse(string name, string file, string text, PatchLibrary instruments)
    {
        var map = YamlReader.LoadMapping(file, text);
        var r = new YamlReader(file);
        r.AllowOnly(map, TopKeys);
        // Sorted by ordinal so that Instruments has the same order wherever the events mention
        // them.
        var used = new SortedSet<string>(StringComparer.Ordinal);
        var eventsNode = r.Get(map, "events") ?? throw r.Error(map, "sound has no events");
        var events = new List<EffectEvent>();
        int index = 0;
        foreach (var en in r.Sequence(eventsNode).Children)
        {
            events.Add(ParseEvent(r, r.Mapping(en), instruments, used, name, index++));
        }
        // Besides giving a clear error, this protects the Max calls here and in RenderRaw, which
        // throw on an empty list.
        if (events.Count == 0)
        {
            throw r.Error(eventsNode, "sound has no events");
        }
        var loop = LoopMode.None;
        if (r.Get(map, "loop") is { } ln)
        {
            string lt = r.String(ln);
            // A plain "true" is refused, since it doesn't say which way to loop.
            loop = lt switch
            {
                "none" or "no" or "false" => LoopMode.None,
                "fold" => LoopMode.Fold,
                "crossfade" => LoopMode.Crossfade,
                _ => throw r.Error(ln, $"unknown loop '{lt}' (none, fold, crossfade)"),
            };
        }
        // The end of the event that finishes last. Notes and repeats follow each other at Every,
        // so an event at 0.5 with 3 repeats of 2 notes every 0.1 s starts its last note at 0.5 + 5
        // * 0.1 = 1.0, and the patch's length comes on top.
        double natural = events.Max(e => e.At + (e.Count * Math.Max(1, e.Frequencies.Count) - 1) * e.Every + e.Patch.Length(e.Gate));
        double length = r.Number(map, "length", 0, 0, 600);
        if (length == 0)
        {
            // A loop's length sets its period, so it can't be guessed from the notes.
            if (loop != LoopMode.None)
            {
                throw r.Error(map, "a looping sound needs a length (the loop's length in seconds)");
            }
            length = natural;
        }
        Reverb? reverb = null;
        double wet = 0;
        if (r.Get(map, "reverb") is { } rn)
        {
            var rm = r.Mapping(rn);
            r.AllowOnly(rm, "room", "damp", "wet", "width");
            reverb = new Reverb(r.Number(rm, "room", 0.5, 0, 1), r.Number(rm, "damp", 0.5, 0, 1), r.Number(rm, "width", 1, 0, 1));
            wet = r.Number(rm, "wet", 0.25, 0, 4);
        }
        Echo? echo = null;
        if (r.Get(map, "echo") is { } ecn)
        {
            var em = r.Mapping(ecn);
            r.AllowOnly(em, "time", "feedback", "wet", "pingpong", "tone");
            echo = new Echo(r.Number(em, "time", 0.25, 0.001, 4), r.Number(em, "feedback", 0.3, 0, 0.95), r.Number(em, "wet", 0.3, 0, 2),
                r.Get(em, "pingpong") is { } pp && r.String(pp) is "true" or "yes", r.Number(em, "tone", 4000, 100, 20000));
        }
        double channels = r.Number(map, "channels", 1, 1, 2);
        // The value is read as a double, so 1.5 lies within the range and has to be turned down
        // here. The key must exist at this point, because the default of 1 passes.
        if (channels != 1 && channels != 2)
        {
            throw r.Error(r.Get(map, "channels")!, "channels is 1 or 2");
        }
        // Only a one-shot without a length key grows; a written length is kept as it is. A reverb
        // of room 0.5 adds 3.5 * 0.6 = 2.1 s.
        if (r.Get(map, "length") == null && loop == LoopMode.None)
        {
            // One-shots keep their reverb and echo tails.
            length += (reverb != null && wet > 0 ? reverb.TailSeconds * 0.6 : 0) + (echo != null ? echo.Seconds * 5 : 0);
        }
        return new SoundEffect
        {
            Name = name,
            Events = events,
            Length = length,
            Channels = (int)channels,
            Loop = loop,
            CrossfadeSeconds = r.Number(map, "crossfade", 0.5, 0.01, 30),
            Reverb = reverb,
            ReverbWet = wet,
            Echo = echo,
            Seed = r.Get(map, "seed") is { } sn ? (ulong)r.Number(sn) : SynthMath.Hash(name),
            Instruments = used.ToList(),
        };
    }

    /// <summary>
    /// Builds one event and adds a named instrument to used. The index only serves to name a patch
    /// made from the event's own layers, such as "door#0".
    /// </summary>
    private static EffectEvent ParseEvent(YamlReader r, YamlMappingNode m, PatchLibrary instruments, ISet<string> used, string name, int index)
    {
        r.AllowOnly(m, EventKeys);
        Patch patch;
        var pn = r.Get(m, "patch");
        var ln = r.Get(m, "layers");
        // True when both keys are present or both are missing.
        if ((pn == null) == (ln == null))
        {
            throw r.Error(m, "an event has either a patch (an instrument's name) or its own layers");
        }
        if (pn != null)
        {
            string pname = r.String(pn);
            if (!instruments.Exists(pname))
            {
                throw r.Error(pn, $"unknown instrument '{pname}'");
            }
            try
            {
                patch = instruments.Get(pname);
            }
            catch (SynthDataException e)
            {
                // Rethrown at the event's own node, so the message points to the sound that uses
                // the broken instrument.
                throw r.Error(pn, $"instrument '{pname}' is broken: {e.Message}");
            }
            used.Add(pname);
        }
        else
        {
            patch = new Patch($"{name}#{index}", PatchReader.ParseLayers(r, ln!));
        }
        // The three keys may be combined; they are gathered in the order note, freq, notes.
        // RenderRaw plays them one after another, Every seconds apart, so a chord needs a repeat
        // with every: 0.
        var freqs = new List<double>();
        if (r.Get(m, "note") is { } nn)
        {
            freqs.Add(NoteFrequency(r, nn));
        }
        if (r.Get(m, "freq") is { } fnode)
        {
            freqs.Add(r.Number(fnode));
        }
        if (r.Get(m, "notes") is { } nsn)
        {
            freqs.AddRange(r.Sequence(nsn).Children.Select(n => NoteFrequency(r, n)));
        }
        // Without any pitch, or with an empty notes list, the event plays middle C.
        if (freqs.Count == 0)
        {
            freqs.Add(SynthMath.MidiToHz(60));
        }
        int count = 1;
        double every = 0.1, pitchStep = 1, gainStep = 1, jitter = 0, pitchJitter = 0;
        if (r.Get(m, "repeat") is { } rn)
        {
            var rm = r.Mapping(rn);
            r.AllowOnly(rm, "count", "every", "pitch", "gain", "jitter", "detune");
            count = (int)r.Number(rm, "count", 1, 1, 10000);
            every = r.Number(rm, "every", 0.1, 0, 60);
            pitchStep = r.Number(rm, "pitch", 1, 0.01, 100);
            gainStep = r.Number(rm, "gain", 1, 0, 10);
            jitter = r.Number(rm, "jitter", 0, 0, 1);
            pitchJitter = r.Number(rm, "detune", 0, 0, 2400);
        }
        else if (r.Get(m, "notes") != null)
        {
            every = 0.1;
        }
        return new EffectEvent
        {
            Patch = patch,
            At = r.Number(m, "at", 0, 0, 600),
            Frequencies = freqs,
            Gate = r.Get(m, "gate") != null ? r.Number(m, "gate", 0.1, 0, 600) : patch.NaturalGate,
            Velocity = r.Number(m, "velocity", 1, 0, 2),
            Pan = r.Number(m, "pan", 0, -1, 1),
            Count = count,
            Every = every,
            PitchStep = pitchStep,
            GainStep = gainStep,
            Jitter = jitter,
            PitchJitter = pitchJitter,
        };
    }

    /// <summary>
    /// Notes outside MIDI 0 to 127 are refused as well: g9 is 127 and passes, g#9 would be 128 and
    /// fails.
    /// </summary>
    private static double NoteFrequency(YamlReader r, YamlNode node)
    {
        string text = r.String(node);
        if (!Pitch.TryParse(text, out int midi))
        {
            throw r.Error(node, $"'{text}' is not a note (like c4, f#5, bb3)");
        }
        return SynthMath.MidiToHz(midi);
    }

    /// <summary>Renders the effect (before loudness normalisation) as a stereo buffer.</summary>
    public StereoBuffer RenderRaw()
    {
        int loopFrames = (int)Math.Round(Length * SynthMath.SampleRate);
        // Loops need sound beyond their end: a crossfade needs material to blend, and a fold needs
        // room for the longest note and the reverb tail that it carries back to the start.
        double extra = Loop switch
        {
            LoopMode.Crossfade => CrossfadeSeconds,
            LoopMode.Fold => Events.Max(e => e.Patch.Length(e.Gate)) + (Reverb?.TailSeconds ?? 0),
            _ => 0,
        };
        var buffer = StereoBuffer.Rent(loopFrames + (int)(extra * SynthMath.SampleRate));
        // Counts notes across all events, giving each its own seed. Inserting an event therefore
        // changes the jitter and detune of the notes after it.
        int n = 0;
        foreach (var e in Events)
        {
            double at = e.At;
            double gain = 1;
            double pitchMul = 1;
            for (int k = 0; k < e.Count; k++)
            {
                foreach (double f in e.Frequencies)
                {
                    ulong seed = Seed + (ulong)n * 104729;
                    // A Unit value of 0.75 shifts the note by half of Jitter. The shift isn't
                    // added to at, so it doesn't build up over the repeats.
                    double t = at + (e.Jitter > 0 ? (SynthMath.Unit(seed, 3) - 0.5) * 2 * e.Jitter : 0);
                    double cents = e.PitchJitter > 0 ? (SynthMath.Unit(seed, 5) - 0.5) * 2 * e.PitchJitter : 0;
                    // A note shifted to before the start is played at frame 0.
                    int offset = (int)Math.Round(Math.Max(0, t) * SynthMath.SampleRate);
                    PatchRenderer.RenderNote(e.Patch, f * pitchMul * Math.Pow(2, cents / 1200), e.Velocity, e.Gate, seed, buffer, offset, (float)gain, e.Pan);
                    at += e.Every;
                    n++;
                }
                // Gain and pitch change once per repeat, not per note: a gain step of 0.5 over
                // three repeats gives 1, 0.5, 0.25.
                gain *= e.GainStep;
                pitchMul *= e.PitchStep;
            }
        }
        // The echo comes first, so its repeats are reverberated too.
        Echo?.ProcessInPlace(buffer);
        if (Reverb != null && ReverbWet > 0)
        {
            var dry = buffer.Slice(0, buffer.Length);
            Reverb.ProcessInto(dry, buffer, (float)ReverbWet);
            dry.Return();
        }
        // Whichever buffer is handed back belongs to the caller, who must Return it.
        if (Loop is not (LoopMode.Fold or LoopMode.Crossfade))
        {
            return buffer;
        }
        var looped = Loop == LoopMode.Fold ? Mastering.FoldTail(buffer, loopFrames) : Mastering.CrossfadeLoop(buffer, loopFrames);
        buffer.Return();
        return looped;
    }

    /// <summary>Renders, removes DC, brings the clip to <paramref name="targetLufs"/> and converts to PCM.</summary>
    public PcmClip Render(double targetLufs)
    {
        var buffer = RenderRaw();
        bool loops = Loop != LoopMode.None;
        // Summing comes before levelling, so that loudness is set on the signal that ends up in
        // the clip.
        if (Channels == 1)
        {
            Mastering.MonoSum(buffer);
        }
        Mastering.RemoveDc(buffer, loops);
        Mastering.Normalise(buffer, targetLufs, loops, Channels);
        var pcm = Mastering.ToPcm(buffer, Channels, loops);
        buffer.Return();
        return pcm;
    }
}
