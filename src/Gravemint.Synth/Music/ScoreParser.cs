/*
 * Turns the text of a score into a Score object in one pass over its lines, followed by a round of
 * cross-checks. Parse dispatches on the first word of a line; the groove and section readers take
 * over the line index, consume lines up to their `end` and hand the index back. Rhythms, grooves
 * and sections are measured against the meter in force when they are read, so a meter line belongs
 * above them. Tracks, grooves and rhythms named by section parts are looked up after the last
 * line, so they may be defined in any order. Problems the checks find are thrown as
 * SynthDataException with the file and a 1-based line number.
 */
using System.Globalization;

namespace Gravemint.Synth.Music;

/// <summary>
/// Reads the score text format. One statement per line; '#' starts a comment. Top level:
/// <c>title</c>, <c>tempo</c>, <c>meter</c>, <c>swing</c>, <c>tail</c>, <c>loop</c>, <c>defer</c>, <c>reverb</c>,
/// <c>humanize</c>, <c>outputs</c>, <c>track</c>, <c>rhythm</c>, <c>groove ... end</c>,
/// <c>section ... end</c> and <c>song</c>. assets/sound/README.md describes the whole format.
/// </summary>
public static class ScoreParser
{
    /// <summary>
    /// Builds the score statement by statement and returns it once the final checks pass; a failed
    /// check throws, so the caller gets no half-read score. Passing null for instrumentExists skips
    /// the checks of instrument names in tracks and grooves.
    /// </summary>
    public static Score Parse(string name, string file, string text, Func<string, bool>? instrumentExists = null)
    {
        var score = new Score { Name = name, File = file };
        var lines = text.Replace("\r\n", "\n").Split('\n');
        int songLine = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            var (words, ln) = Words(lines, i);
            if (words.Length == 0)
            {
                continue;
            }
            switch (words[0])
            {
                case "title":
                    // The words are joined again with single spaces, so runs of spaces in a title
                    // collapse to one.
                    score.Title = string.Join(' ', words[1..]);
                    break;
                case "tempo":
                    score.Tempo = Num(file, ln, words, 1, 20, 400);
                    break;
                case "meter":
                    // The cast cuts off a fraction, so 3.5 becomes 3. The lower limit of 1
                    // matters: later code divides by Meter and takes remainders with it, so it
                    // must not be zero.
                    score.Meter = (int)Num(file, ln, words, 1, 1, 16);
                    break;
                case "swing":
                    // Fractions are accepted here as in other numbers: 2/3 gives 0.667, a triplet
                    // swing, which lies inside the limits.
                    score.Swing = Num(file, ln, words, 1, 0.3, 0.8);
                    break;
                case "tail":
                    score.Tail = Num(file, ln, words, 1, 0, 30);
                    break;
                case "loop":
                    score.Loop = Arg(file, ln, words, 1) switch
                    {
                        "fold" or "yes" => LoopMode.Fold,
                        "none" or "no" => LoopMode.None,
                        var other => throw new SynthDataException(file, ln, $"unknown loop '{other}' (fold, none)"),
                    };
                    break;
                case "defer":
                    score.Deferred = true;
                    break;
                case "reverb":
                {
                    var kv = KeyValues(file, ln, words, 1, "room", "damp", "wet");
                    // The present value serves as the fallback, so a setting left out keeps what
                    // it had, be it the default or the value from an earlier reverb line.
                    score.ReverbRoom = kv.Num("room", score.ReverbRoom, 0, 1);
                    score.ReverbDamp = kv.Num("damp", score.ReverbDamp, 0, 1);
                    score.ReverbWet = kv.Num("wet", score.ReverbWet, 0, 4);
                    break;
                }
                case "humanize":
                    score.HumanizeSeconds = Num(file, ln, words, 1, 0, 0.05);
                    // The second number is optional; without it the velocity amount stays as it
                    // was.
                    score.HumanizeVelocity = words.Length > 2 ? Num(file, ln, words, 2, 0, 0.5) : score.HumanizeVelocity;
                    break;
                case "outputs":
                    score.Outputs.AddRange(words[1..]);
                    break;
                case "track":
                    ParseTrack(score, file, ln, words, instrumentExists);
                    break;
                case "rhythm":
                    ParseRhythm(score, file, ln, words);
                    break;
                case "groove":
                    // The returned index is that of the block's `end` line, and the loop's own i++
                    // then steps past it. Returning the line after `end` would skip a statement.
                    i = ParseGroove(score, file, lines, i, words, instrumentExists);
                    break;
                case "section":
                    i = ParseSection(score, file, lines, i, words);
                    break;
                case "song":
                    songLine = ln;
                    // Sections are looked up at once, so they must stand above the song line.
                    // Repeats add the same ScoreSection object again: `song A A B A` holds A three
                    // times, and changing it changes all three. Further song lines append.
                    foreach (string s in words[1..])
                    {
                        score.Song.Add(score.Sections.TryGetValue(s, out var sec) ? sec
                            : throw new SynthDataException(file, ln, $"song names unknown section '{s}'"));
                    }
                    break;
                default:
                    throw new SynthDataException(file, ln, $"unknown statement '{words[0]}'");
            }
        }
        if (score.Song.Count == 0)
        {
            throw new SynthDataException(file, Math.Max(1, songLine), "the score has no song line (song A A B A)");
        }
        // Without an outputs line the score gets one output that bears its own name. This has to
        // happen before the track check below, so that a track may send to that name.
        if (score.Outputs.Count == 0)
        {
            score.Outputs.Add(name);
        }
        // Checked after the whole text is read, so an outputs line may stand below the tracks that
        // use it. A track with an empty list passes, and ScoreRenderer mixes it into all outputs.
        foreach (var t in score.Tracks.Values)
        {
            foreach (string o in t.Outputs)
            {
                if (!score.Outputs.Contains(o))
                {
                    throw new SynthDataException(file, t.Line, $"track '{t.Name}' goes to unknown output '{o}'");
                }
            }
        }
        // Every part must point at things that exist, now that all are read.
        foreach (var sec in score.Sections.Values)
        {
            foreach (var p in sec.Parts)
            {
                if (!score.Tracks.TryGetValue(p.Track, out var track))
                {
                    throw new SynthDataException(file, p.Line, $"unknown track '{p.Track}'");
                }
                // A null Patch marks a drum track, and the order of the cases matters. Drum parts
                // are settled by the first two; a comp part with an unknown rhythm is reported
                // before its track type is looked at, and with a known rhythm it goes on to the
                // last case. Notes and bass parts on a pitched track match no case and pass.
                switch (p.Kind)
                {
                    case PartKind.Drums when track.Patch != null:
                        throw new SynthDataException(file, p.Line, $"track '{p.Track}' is not a drum track (declare it with kit)");
                    case PartKind.Drums:
                        if (!score.Grooves.ContainsKey(p.Pattern))
                        {
                            throw new SynthDataException(file, p.Line, $"unknown groove '{p.Pattern}'");
                        }
                        // A fill is optional; null means none was asked for and needs no lookup.
                        if (p.Fill != null && !score.Grooves.ContainsKey(p.Fill))
                        {
                            throw new SynthDataException(file, p.Line, $"unknown groove '{p.Fill}'");
                        }
                        break;
                    case PartKind.Comp when !score.Rhythms.ContainsKey(p.Pattern):
                        throw new SynthDataException(file, p.Line, $"unknown rhythm '{p.Pattern}'");
                    case not PartKind.Drums when track.Patch == null:
                        throw new SynthDataException(file, p.Line, $"track '{p.Track}' is a drum track; it plays grooves");
                }
                // The `or` belongs to the pattern, so this reads as (Comp or Bass) and no chords.
                // Testing here rather than while reading lets the chords line stand below the comp
                // or bass line in its section.
                if (p.Kind is PartKind.Comp or PartKind.Bass && sec.Chords.Count == 0)
                {
                    throw new SynthDataException(file, p.Line, $"section '{sec.Name}' has no chords to {(p.Kind == PartKind.Comp ? "comp" : "walk")} over");
                }
            }
        }
        return score;
    }

    // Splits a line into words without the comment; returns the 1-based line number.
    private static (string[] Words, int Line) Words(string[] lines, int i)
    {
        string line = lines[i];
        int hash = line.IndexOf('#');
        // A '#' opens a comment at the start of the line or after whitespace, which leaves the
        // sharp in a note such as f#4 alone.
        if (hash >= 0 && (hash == 0 || char.IsWhiteSpace(line[hash - 1])))
        {
            line = line[..hash];
        }
        // The null separator splits on any whitespace and empty entries are dropped. A blank or
        // comment-only line therefore gives an empty array, which callers must test for before
        // they read word 0.
        return (line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries), i + 1);
    }

    /// <summary>
    /// Reads a required word and turns a missing one into an error that names the statement.
    /// Calling it for the last required word also proves that the earlier ones exist.
    /// </summary>
    private static string Arg(string file, int ln, string[] w, int i) =>
        i < w.Length ? w[i] : throw new SynthDataException(file, ln, $"'{w[0]}' needs a value");

    private static double Num(string file, int ln, string[] w, int i, double min, double max) => ParseNum(file, ln, Arg(file, ln, w, i), w[0], min, max);

    /// <summary>
    /// Reads a plain number or a fraction such as 1/3 and checks it against limits that are
    /// themselves allowed. The invariant culture keeps '.' as the decimal point whatever the
    /// machine's language settings.
    /// </summary>
    private static double ParseNum(string file, int ln, string text, string what, double min, double max)
    {
        double v = 0;
        bool ok;
        int slash = text.IndexOf('/');
        // A slash in first place is not taken as a fraction; the text then goes to the plain
        // parse, which rejects it.
        if (slash > 0)
        {
            bool okA = double.TryParse(text[..slash], NumberStyles.Float, CultureInfo.InvariantCulture, out double a);
            bool okB = double.TryParse(text[(slash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out double b);
            // A zero divisor is refused here, so the user sees "not a number" rather than an
            // infinite value.
            ok = okA && okB && b != 0;
            if (ok)
            {
                v = a / b;
            }
        }
        else
        {
            ok = double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out v);
        }
        // NaN needs its own test because comparisons with it are false, so the range check below
        // would let it through. Infinity is caught by that range check.
        if (!ok || double.IsNaN(v))
        {
            throw new SynthDataException(file, ln, $"{what}: '{text}' is not a number");
        }
        if (v < min || v > max)
        {
            throw new SynthDataException(file, ln, $"{what} {text} is out of range ({min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)})");
        }
        return v;
    }

    /// <summary>
    /// Holds the settings of one statement together with its file and line, so a bad value is
    /// reported at the right place although it is converted later than it was split.
    /// </summary>
    private sealed class KeyValueSet(string file, int line, Dictionary<string, string> values)
    {
        /// <summary>
        /// The limits apply to a value the user wrote; the fallback is returned unchecked.
        /// </summary>
        public double Num(string key, double fallback, double min, double max) =>
            values.TryGetValue(key, out var v) ? ParseNum(file, line, v, key, min, max) : fallback;

        public string? Text(string key) => values.GetValueOrDefault(key);
    }

    /// <summary>
    /// Splits the words from position `from` onward into key=value pairs and refuses keys that are
    /// not in the allowed list, so a misspelt setting is an error and is not silently ignored.
    /// </summary>
    private static KeyValueSet KeyValues(string file, int ln, string[] words, int from, params string[] allowed)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string w in words[from..])
        {
            int eq = w.IndexOf('=');
            // Catches both a word without '=' (-1) and one with nothing before it (0).
            if (eq <= 0)
            {
                throw new SynthDataException(file, ln, $"expected key=value, got '{w}'");
            }
            string k = w[..eq];
            if (!allowed.Contains(k))
            {
                throw new SynthDataException(file, ln, $"unknown setting '{k}' (expected one of: {string.Join(", ", allowed)})");
            }
            // The first '=' ends the key. If a key appears twice in a statement, the later value
            // replaces the earlier one.
            d[k] = w[(eq + 1)..];
        }
        return new KeyValueSet(file, ln, d);
    }

    /// <summary>
    /// Takes the non-generic IDictionary so that one check serves tables with different value
    /// types. The tables compare ordinally, so Bass and bass count as two names.
    /// </summary>
    private static void CheckName(string file, int ln, string kind, string name, System.Collections.IDictionary existing)
    {
        if (existing.Contains(name))
        {
            throw new SynthDataException(file, ln, $"{kind} '{name}' is defined twice");
        }
    }

    private static void ParseTrack(Score score, string file, int ln, string[] w, Func<string, bool>? instrumentExists)
    {
        // track NAME PATCH|kit [gain=dB] [pan=-1..1] [reverb=send] [octave=n] [to=out1,out2]
        string name = Arg(file, ln, w, 1);
        // Asking for word 2 here guarantees at least three words, which the settings slice from
        // position 3 below relies on.
        string patch = Arg(file, ln, w, 2);
        CheckName(file, ln, "track", name, score.Tracks);
        // The word `kit` is reserved: it is never looked up as an instrument and is stored as a
        // null patch, since drum notes get their patches from the groove.
        if (patch != "kit" && instrumentExists != null && !instrumentExists(patch))
        {
            throw new SynthDataException(file, ln, $"unknown instrument '{patch}'");
        }
        var kv = KeyValues(file, ln, w, 3, "gain", "pan", "reverb", "octave", "to");
        // Without settings a track has gain 0 dB, centre pan, reverb send 0.2 and an empty output
        // list, which means all outputs. The octave is cut to a whole number toward zero.
        score.Tracks[name] = new ScoreTrack
        {
            Name = name,
            Patch = patch == "kit" ? null : patch,
            GainDb = kv.Num("gain", 0, -60, 24),
            Pan = kv.Num("pan", 0, -1, 1),
            ReverbSend = kv.Num("reverb", 0.2, 0, 4),
            Octave = (int)kv.Num("octave", 0, -4, 4),
            Outputs = kv.Text("to")?.Split(',', StringSplitOptions.RemoveEmptyEntries) ?? [],
            Line = ln,
        };
    }

    /// <summary>
    /// Reads all hits of a rhythm from one line and stores them in the order written; they are not
    /// sorted by onset.
    /// </summary>
    private static void ParseRhythm(Score score, string file, int ln, string[] w)
    {
        // rhythm NAME onset:length[:velocity[:voice]] ...   (beats within the bar)
        string name = Arg(file, ln, w, 1);
        CheckName(file, ln, "rhythm", name, score.Rhythms);
        var hits = new List<RhythmHit>();
        foreach (string h in w[2..])
        {
            var p = h.Split(':');
            if (p.Length is < 2 or > 4)
            {
                throw new SynthDataException(file, ln, $"rhythm hit '{h}' is onset:length[:velocity[:voice]]");
            }
            // ParseNum accepts its upper limit, so taking a hair off the meter shuts out the next
            // bar line: with 4 beats, 3.5 is valid and 4 is refused. The length has no such tie
            // and may run past the bar.
            double on = ParseNum(file, ln, p[0], "onset", 0, score.Meter - 1e-9);
            double len = ParseNum(file, ln, p[1], "length", 0.01, 64);
            double vel = p.Length > 2 ? ParseNum(file, ln, p[2], "velocity", 0, 1.5) : 0.8;
            // A voice that is left out becomes -1, meaning all voices. That value cannot be
            // written in the text, as the lower limit there is 0.
            int voice = p.Length > 3 ? (int)ParseNum(file, ln, p[3], "voice", 0, 15) : -1;
            hits.Add(new RhythmHit(on, len, vel, voice));
        }
        if (hits.Count == 0)
        {
            throw new SynthDataException(file, ln, $"rhythm '{name}' has no hits");
        }
        score.Rhythms[name] = hits;
    }

    /// <summary>
    /// Enters with i on the groove's head line and returns the index of its `end` line. The groove
    /// is stored when `end` is reached, so errors about the block as a whole carry the head's line
    /// number.
    /// </summary>
    private static int ParseGroove(Score score, string file, string[] lines, int i, string[] head, Func<string, bool>? instrumentExists)
    {
        int start = i + 1;
        string name = Arg(file, start, head, 1);
        CheckName(file, start, "groove", name, score.Grooves);
        var list = new List<GrooveLine>();
        // The first i++ steps over the head line, which has already been split into words.
        for (i++; i < lines.Length; i++)
        {
            var (w, ln) = Words(lines, i);
            if (w.Length == 0)
            {
                continue;
            }
            if (w[0] == "end")
            {
                if (list.Count == 0)
                {
                    throw new SynthDataException(file, start, $"groove '{name}' is empty");
                }
                score.Grooves[name] = list;
                return i;
            }
            // PATCH  x..x.x..  [more steps]  (all words after the patch join into one bar)
            string patch = w[0];
            if (instrumentExists != null && !instrumentExists(patch))
            {
                throw new SynthDataException(file, ln, $"unknown instrument '{patch}'");
            }
            // Bar signs and spaces are there for the reader's eye and count for nothing: `x..x |
            // x..x` is eight steps.
            string steps = string.Concat(w[1..]).Replace("|", "");
            if (steps.Length == 0)
            {
                throw new SynthDataException(file, ln, $"drum '{patch}' has no steps");
            }
            var vel = new List<double>();
            foreach (char c in steps)
            {
                vel.Add(c switch
                {
                    'X' => 1.0,
                    'x' => 0.75,
                    'o' => 0.5,
                    'g' => 0.3,
                    '.' or '-' => 0,
                    _ => throw new SynthDataException(file, ln, $"unknown step '{c}' (X accent, x hit, o soft, g ghost, . rest)"),
                });
            }
            // Each drum line spans one bar at its own resolution, so its steps must divide evenly
            // among the beats. With a meter of 4, 16 steps give four per beat and 12 give three;
            // 10 are refused.
            if (vel.Count % score.Meter != 0)
            {
                throw new SynthDataException(file, ln, $"drum '{patch}' has {vel.Count} steps, not a whole number per beat of a {score.Meter}-beat bar");
            }
            list.Add(new GrooveLine(patch, vel, ln));
        }
        throw new SynthDataException(file, start, $"groove '{name}' has no end");
    }

    /// <summary>
    /// Enters with i on the section's head line and returns the index of its `end` line. Parts are
    /// collected as they come; the bar count is settled at `end`, because chords and notes may
    /// appear in either order.
    /// </summary>
    private static int ParseSection(Score score, string file, string[] lines, int i, string[] head)
    {
        int start = i + 1;
        string name = Arg(file, start, head, 1);
        CheckName(file, start, "section", name, score.Sections);
        var sec = new ScoreSection { Name = name, Line = start };
        var kv = KeyValues(file, start, head, 2, "bars");
        // Zero stands for "not declared", in which case the chords must supply the number of bars.
        int declaredBars = (int)kv.Num("bars", 0, 0, 512);
        // The notes part that lines starting with '|' continue. Blank and comment lines leave it
        // in place, while any other statement clears it, so bars cannot attach to a part further
        // up.
        SectionPart? lastNotes = null;
        for (i++; i < lines.Length; i++)
        {
            var (w, ln) = Words(lines, i);
            if (w.Length == 0)
            {
                continue;
            }
            if (w[0] == "|" || w[0].StartsWith('|'))
            {
                if (lastNotes == null)
                {
                    throw new SynthDataException(file, ln, "a line of bars must follow a notes line");
                }
                ParseNotes(score, file, ln, lastNotes, w, sec);
                continue;
            }
            lastNotes = null;
            switch (w[0])
            {
                case "end":
                    // ParseChords has already counted a bar for each one it read, so zero here
                    // means there are no chords and the declared number is used. If both are
                    // present they must agree.
                    if (sec.Bars == 0)
                    {
                        sec.Bars = declaredBars;
                    }
                    if (sec.Bars == 0)
                    {
                        throw new SynthDataException(file, start, $"section '{name}' has no chords and no bars=N");
                    }
                    if (declaredBars != 0 && declaredBars != sec.Bars)
                    {
                        throw new SynthDataException(file, start, $"section '{name}' says bars={declaredBars} but its chords fill {sec.Bars}");
                    }
                    foreach (var p in sec.Parts.Where(p => p.Kind == PartKind.Notes))
                    {
                        // Entries are laid end to end from beat 0, rests included, so the end of
                        // the last one is the total. Four bars with a meter of 4 must come to 16
                        // beats. A part without any notes gives 0 and is refused too.
                        double beats = p.Notes.Count == 0 ? 0 : p.Notes[^1].Beat + p.Notes[^1].Length;
                        // The small tolerance is needed because lengths such as 1/3 do not add up
                        // exactly in floating point.
                        if (Math.Abs(beats - sec.Bars * score.Meter) > 1e-6)
                        {
                            throw new SynthDataException(file, p.Line, $"notes for '{p.Track}' fill {beats / score.Meter:0.##} bars, section '{name}' has {sec.Bars}");
                        }
                    }
                    score.Sections[name] = sec;
                    return i;
                case "chords":
                    ParseChords(score, file, ln, w, sec);
                    break;
                case "dyn":
                    ParseDynamics(file, ln, w, sec);
                    break;
                case "notes":
                {
                    var part = new SectionPart { Kind = PartKind.Notes, Track = Arg(file, ln, w, 1), Line = ln };
                    sec.Parts.Add(part);
                    lastNotes = part;
                    // The bars may begin on the same line or on the next ones; with nothing after
                    // the track name this call adds no notes.
                    ParseNotes(score, file, ln, part, w[2..], sec);
                    break;
                }
                case "comp":
                {
                    var opts = KeyValues(file, ln, w, 3, "range", "voices", "voicing");
                    var (lo, hi) = Range(file, ln, opts.Text("range") ?? "f3:d5");
                    string voicing = opts.Text("voicing") ?? "close";
                    if (voicing is not ("close" or "rootless" or "shell" or "open" or "triad"))
                    {
                        throw new SynthDataException(file, ln, $"unknown voicing '{voicing}' (close, rootless, shell, open, triad)");
                    }
                    sec.Parts.Add(new SectionPart
                    {
                        Kind = PartKind.Comp, Track = Arg(file, ln, w, 1), Pattern = Arg(file, ln, w, 2), Line = ln,
                        Low = lo, High = hi, Voices = (int)opts.Num("voices", 4, 1, 8), Voicing = voicing,
                    });
                    break;
                }
                case "bass":
                {
                    // The style goes into Pattern, but unlike a comp pattern it is not the name of
                    // a rhythm. Parse does not look it up later, so it is checked against the
                    // fixed list here.
                    string style = Arg(file, ln, w, 2);
                    if (style is not ("walk" or "two" or "bossa" or "root" or "waltz" or "pulse"))
                    {
                        throw new SynthDataException(file, ln, $"unknown bass style '{style}' (walk, two, bossa, root, waltz, pulse)");
                    }
                    var opts = KeyValues(file, ln, w, 3, "range");
                    var (lo, hi) = Range(file, ln, opts.Text("range") ?? "e1:g2");
                    sec.Parts.Add(new SectionPart { Kind = PartKind.Bass, Track = Arg(file, ln, w, 1), Pattern = style, Line = ln, Low = lo, High = hi });
                    break;
                }
                case "drums":
                {
                    var opts = KeyValues(file, ln, w, 3, "fill");
                    sec.Parts.Add(new SectionPart { Kind = PartKind.Drums, Track = Arg(file, ln, w, 1), Pattern = Arg(file, ln, w, 2), Fill = opts.Text("fill"), Line = ln });
                    break;
                }
                default:
                    throw new SynthDataException(file, ln, $"unknown statement '{w[0]}' in section '{name}'");
            }
        }
        throw new SynthDataException(file, start, $"section '{name}' has no end");
    }

    /// <summary>
    /// Turns low:high into two pitches. A span of 12 semitones or more leaves room for every pitch
    /// class at least once; f3:d5 spans 21. A reversed range has a negative span and fails the same
    /// test.
    /// </summary>
    private static (int Low, int High) Range(string file, int ln, string text)
    {
        var p = text.Split(':');
        if (p.Length != 2 || !Pitch.TryParse(p[0], out int lo) || !Pitch.TryParse(p[1], out int hi) || hi - lo < 12)
        {
            throw new SynthDataException(file, ln, $"range '{text}' must be low:high notes at least an octave apart (like f3:d5)");
        }
        return (lo, hi);
    }

    /// <summary>
    /// Three words mean the form with a track name; otherwise the value is the first word after dyn
    /// and applies to the whole section.
    /// </summary>
    private static void ParseDynamics(string file, int ln, string[] w, ScoreSection sec)
    {
        // dyn 0.8 | dyn 0.6>1.0 | dyn TRACK 0.7
        string value = w.Length == 3 ? w[2] : Arg(file, ln, w, 1);
        var p = value.Split('>');
        double a = ParseNum(file, ln, p[0], "dyn", 0, 2);
        // A single value sets start and end alike, giving a level section; 0.6>1.0 gives two
        // different ends.
        double b = p.Length > 1 ? ParseNum(file, ln, p[1], "dyn", 0, 2) : a;
        if (w.Length == 3)
        {
            sec.TrackDynamics[w[1]] = a;
        }
        else
        {
            sec.DynamicsStart = a;
            sec.DynamicsEnd = b;
        }
    }

    /// <summary>
    /// Adds one list of (beat within the bar, chord) per bar to the section and raises Bars along
    /// with it, so the two stay in step. Further chords lines append more bars.
    /// </summary>
    private static void ParseChords(Score score, string file, int ln, string[] w, ScoreSection sec)
    {
        // chords | Dm9 | G13 | Cmaj9 A7 | % |    (one to 'meter' chords per bar, spread evenly; % repeats)
        var bars = SplitBars(file, ln, w[1..]);
        foreach (var bar in bars)
        {
            if (bar.Count == 0)
            {
                throw new SynthDataException(file, ln, "empty bar in chords");
            }
            if (bar.Count == 1 && bar[0] == "%")
            {
                if (sec.Chords.Count == 0)
                {
                    throw new SynthDataException(file, ln, "'%' repeats the previous bar, but there is none");
                }
                // Takes the last chord of the bar before and holds it from beat 0: after `Cmaj9
                // A7`, a bar of % is A7 throughout.
                sec.Chords.Add([(0, sec.Chords[^1][^1].Chord)]);
                sec.Bars++;
                continue;
            }
            // Chords must start on whole beats: a 4-beat bar takes 1, 2 or 4 of them, a 3-beat bar
            // 1 or 3.
            if (score.Meter % bar.Count != 0)
            {
                throw new SynthDataException(file, ln, $"a bar of {score.Meter} beats cannot hold {bar.Count} evenly spaced chords");
            }
            double each = (double)score.Meter / bar.Count;
            var list = new List<(double, ChordSymbol)>();
            for (int k = 0; k < bar.Count; k++)
            {
                // Among other chords, % repeats the one just before it, reaching back into the
                // previous bar when it stands first. With nothing before it, it goes on to
                // TryParse like any other symbol.
                if (bar[k] == "%" && (list.Count > 0 || sec.Chords.Count > 0))
                {
                    list.Add((k * each, list.Count > 0 ? list[^1].Item2 : sec.Chords[^1][^1].Chord));
                    continue;
                }
                if (!ChordSymbol.TryParse(bar[k], out var chord, out string err))
                {
                    throw new SynthDataException(file, ln, err);
                }
                list.Add((k * each, chord!));
            }
            sec.Chords.Add(list);
            sec.Bars++;
        }
    }

    /// <summary>
    /// Groups words into the bars between '|' signs. The first sign opens a bar; each later one
    /// closes a bar and opens the next, so `| a | b |` gives two. An empty bar is returned as an
    /// empty list, which the callers deal with.
    /// </summary>
    private static List<List<string>> SplitBars(string file, int ln, string[] words)
    {
        var bars = new List<List<string>>();
        var current = new List<string>();
        bool open = false;
        foreach (string raw in words)
        {
            // Allow bars written without spaces around the bar lines: |c5 d5|e5 f5|
            foreach (string piece in SplitKeep(raw))
            {
                if (piece == "|")
                {
                    if (open)
                    {
                        bars.Add(current);
                    }
                    current = [];
                    open = true;
                }
                else
                {
                    if (!open)
                    {
                        throw new SynthDataException(file, ln, $"'{piece}' comes before the first bar line '|'");
                    }
                    current.Add(piece);
                }
            }
        }
        // After a closing '|' the current list is empty, so anything left in it belongs to a bar
        // that was never closed.
        if (current.Count > 0)
        {
            throw new SynthDataException(file, ln, "the last bar is not closed with '|'");
        }
        return bars;
    }

    /// <summary>
    /// Cuts a word at its bar signs and returns the signs as pieces of their own, without empty
    /// pieces: `|c5|` gives "|", "c5", "|".
    /// </summary>
    private static IEnumerable<string> SplitKeep(string word)
    {
        int s = 0;
        for (int k = 0; k < word.Length; k++)
        {
            if (word[k] == '|')
            {
                if (k > s) yield return word[s..k];
                yield return "|";
                s = k + 1;
            }
        }
        if (s < word.Length) yield return word[s..];
    }

    /// <summary>
    /// Appends bars to a notes part, carrying on where its last entry ended, so a melody can be
    /// spread over several lines. Beats count from the start of the section, and each bar must be
    /// filled exactly.
    /// </summary>
    private static void ParseNotes(Score score, string file, int ln, SectionPart part, string[] words, ScoreSection sec)
    {
        // Tokens: c5  c5:1.5  r:2  [c4,e4,g4]:2  with ! (accent) ? (soft) . (staccato) _ (legato) after the length.
        double beat = part.Notes.Count == 0 ? 0 : part.Notes[^1].Beat + part.Notes[^1].Length;
        // A length stays in force until another is written, also across lines: `c5:0.5 d5 e5:1`
        // gives 0.5, 0.5 and 1. A new part starts with 1 beat.
        double len = part.Notes.Count == 0 ? 1 : part.Notes[^1].Length;
        // Counts bars for the error message. Rounding absorbs the small floating-point drift in
        // beat: 8 beats with a meter of 4 gives 2, so the next bar is reported as 3.
        int barIndex = (int)Math.Round(beat / score.Meter);
        foreach (var bar in SplitBars(file, ln, words))
        {
            double barBeats = 0;
            foreach (string tok in bar)
            {
                string t = tok;
                double vel = 0.8, gate = 0.92;
                // Marks are peeled off from the end before the length is read, so `c5:1.5.` is a
                // staccato note of 1.5 beats. If two marks set the same value, the one further
                // left is handled last and wins: `c5!?` ends up accented.
                while (t.Length > 0 && t[^1] is '!' or '?' or '.' or '_')
                {
                    switch (t[^1])
                    {
                        case '!': vel = 1.0; break;
                        case '?': vel = 0.55; break;
                        case '.': gate = 0.45; break;
                        case '_': gate = 1.02; break;
                    }
                    t = t[..^1];
                }
                int colon = t.LastIndexOf(':');
                string pitchText = colon >= 0 ? t[..colon] : t;
                if (colon >= 0)
                {
                    len = ParseNum(file, ln, t[(colon + 1)..], $"length of '{tok}'", 1.0 / 64, 64);
                }
                int[] notes;
                if (pitchText == "r")
                {
                    // A rest is stored as an entry without pitches and not skipped, because the
                    // next start and the section's total are worked out from the last entry.
                    notes = [];
                }
                else if (pitchText.StartsWith('[') && pitchText.EndsWith(']'))
                {
                    // ToArray runs the conversion at once, so a bad note name is reported here and
                    // not when the list is first used.
                    notes = pitchText[1..^1].Split(',').Select(n => Pitch.TryParse(n, out int m) ? m
                        : throw new SynthDataException(file, ln, $"'{n}' in '{tok}' is not a note")).ToArray();
                }
                else if (Pitch.TryParse(pitchText, out int midi))
                {
                    notes = [midi];
                }
                else
                {
                    throw new SynthDataException(file, ln, $"'{tok}' is not a note (like c5, f#4:0.5, r:2, [c4,e4]:1)");
                }
                part.Notes.Add((beat, len, notes, vel, gate));
                beat += len;
                barBeats += len;
            }
            barIndex++;
            // A note cannot be held over a bar line, since each bar's lengths must add up to the
            // meter by themselves. The tolerance lets twelve notes of 1/3 beat pass as 4.
            if (Math.Abs(barBeats - score.Meter) > 1e-6)
            {
                throw new SynthDataException(file, ln, $"bar {barIndex} of '{part.Track}' has {barBeats:0.###} beats, expected {score.Meter}");
            }
        }
    }
}
