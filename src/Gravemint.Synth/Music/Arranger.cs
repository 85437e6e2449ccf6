/*
 * Walks the song section by section and fills one note list per track, with times and gates in
 * seconds. Chords are first laid out as one entry per beat of the whole song, and comping and bass
 * look up their harmony there by global beat. Written notes, comping, bass and drums all end in
 * Add, which swings, humanises and clamps each note. The last comping voicing and the last bass
 * note of a track carry over from section to section, so sections must be handled in song order.
 * Lists are sorted by time only once everything has been added.
 */
namespace Gravemint.Synth.Music;

/// <summary>
/// Turns a score into timed notes per track: written melodies as they stand; comping voiced from the
/// chords with smooth voice leading; bass lines from the chords (walking, two-feel, bossa, waltz);
/// drums from grooves. Swing and humanising are applied here, deterministically.
/// </summary>
public static class Arranger
{
    public static Dictionary<string, List<NoteEvent>> Arrange(Score score)
    {
        var result = score.Tracks.Keys.ToDictionary(k => k, _ => new List<NoteEvent>(), StringComparer.Ordinal);
        var timeline = ChordTimeline(score);
        double spb = score.SecondsPerBeat;
        int meter = score.Meter;
        // Both maps live outside the section loop so that voice leading and bass motion continue
        // across section joins instead of restarting.
        var lastVoicing = new Dictionary<string, int[]>(StringComparer.Ordinal);
        var lastBass = new Dictionary<string, int>(StringComparer.Ordinal);
        int totalBeats = score.TotalBeats;
        int sectionBeat = 0;
        for (int si = 0; si < score.Song.Count; si++)
        {
            var sec = score.Song[si];
            int secBeats = sec.Bars * meter;
            // Level ramps linearly over the section, times the track's own factor (1 when unset):
            // from 0.6 to 1.0 over 16 beats, beat 4 gets 0.6 + 0.4 * 0.25 = 0.7.
            double Dyn(double beatInSection, string track)
            {
                double x = secBeats == 0 ? 0 : beatInSection / secBeats;
                double d = sec.DynamicsStart + (sec.DynamicsEnd - sec.DynamicsStart) * x;
                return d * sec.TrackDynamics.GetValueOrDefault(track, 1);
            }
            foreach (var part in sec.Parts)
            {
                var track = score.Tracks[part.Track];
                var list = result[part.Track];
                // Parts of one track in the same section share this seed; their notes still differ
                // because Add also takes the list's current length as an index. Inserting a note
                // therefore changes the humanising of the later notes on that track.
                ulong seed = SynthMath.Hash(score.Name + "/" + part.Track) + (ulong)si * 31;
                switch (part.Kind)
                {
                    case PartKind.Notes:
                        foreach (var (beat, len, notes, vel, gate) in part.Notes)
                        {
                            foreach (int n in notes)
                            {
                                Add(list, score, sectionBeat + beat, n + 12 * track.Octave, vel * Dyn(beat, part.Track), len * gate * spb, seed, list.Count);
                            }
                        }
                        break;
                    case PartKind.Comp:
                    {
                        var rhythm = score.Rhythms[part.Pattern];
                        for (int bar = 0; bar < sec.Bars; bar++)
                        {
                            foreach (var hit in rhythm)
                            {
                                double beat = bar * meter + hit.Onset;
                                // A hit takes the chord of the beat it falls in, so one at 3.5
                                // uses beat 3. The modulo lets an onset past the end of the song
                                // wrap to the first chords.
                                var chord = timeline[(sectionBeat + (int)Math.Floor(beat)) % totalBeats];
                                var voicing = Voice(chord, part, lastVoicing.GetValueOrDefault(part.Track));
                                lastVoicing[part.Track] = voicing;
                                // A negative voice plays the whole voicing; otherwise one note is
                                // picked, wrapping round: voice 5 of a four-note voicing is index
                                // 1. The full voicing is remembered either way.
                                IEnumerable<int> notes = hit.Voice < 0 ? voicing : [voicing[hit.Voice % voicing.Length]];
                                foreach (int n in notes)
                                {
                                    Add(list, score, sectionBeat + beat, n + 12 * track.Octave, hit.Velocity * Dyn(beat, part.Track), hit.Length * spb, seed, list.Count);
                                }
                            }
                        }
                        break;
                    }
                    case PartKind.Bass:
                        Bass(score, part, sec, sectionBeat, timeline, list, seed, lastBass, Dyn, track.Octave);
                        break;
                    case PartKind.Drums:
                        for (int bar = 0; bar < sec.Bars; bar++)
                        {
                            // The fill, if there is one, replaces the groove in the section's last
                            // bar, so a one-bar section plays only the fill.
                            var groove = score.Grooves[bar == sec.Bars - 1 && part.Fill != null ? part.Fill : part.Pattern];
                            foreach (var line in groove)
                            {
                                int steps = line.Steps.Count;
                                for (int k = 0; k < steps; k++)
                                {
                                    if (line.Steps[k] <= 0) continue;
                                    // Steps divide the bar evenly whatever their count: step 3 of
                                    // 16 in a four-beat bar falls on beat 0.75.
                                    double beat = bar * meter + (double)k * meter / steps;
                                    Add(list, score, sectionBeat + beat, 60, line.Steps[k] * Dyn(beat, part.Track), 0.1, seed, list.Count, line.Patch);
                                }
                            }
                        }
                        break;
                }
            }
            sectionBeat += secBeats;
        }
        foreach (var l in result.Values)
        {
            // Overlapping parts and timing jitter leave the list out of order. Sorting has to wait
            // until here because the list length serves as the random index while notes are added.
            l.Sort((a, b) => a.Time.CompareTo(b.Time));
        }
        return result;
    }

    /// <summary>
    /// Beat counts from the start of the song, while gate is already in seconds and is not swung.
    /// Even and odd draws of the same index keep timing and velocity independent of each other.
    /// </summary>
    private static void Add(List<NoteEvent> list, Score score, double beat, int midi, double velocity, double gate, ulong seed, int index, string? patch = null)
    {
        double swung = Swing(beat, score.Swing);
        double jitter = (SynthMath.Unit(seed, index * 2) - 0.5) * 2 * score.HumanizeSeconds;
        double vj = 1 + (SynthMath.Unit(seed, index * 2 + 1) - 0.5) * 2 * score.HumanizeVelocity;
        // Beat 0 gets no jitter, so the opening notes start exactly at zero; later notes may move
        // either way but not before zero.
        double t = Math.Max(0, swung * score.SecondsPerBeat + (beat > 0 ? jitter : 0));
        list.Add(new NoteEvent(t, Math.Clamp(midi, 0, 127), Math.Clamp(velocity * vj, 0, 1.5), Math.Max(0.01, gate), patch));
    }

    /// <summary>Delays off-beat eighths (and the sixteenths around them) by the swing amount; triplets stay put.</summary>
    public static double Swing(double beat, double swing)
    {
        // Only positions on the sixteenth grid move. With swing 0.6, fractions 0.25, 0.5 and 0.75
        // become 0.3, 0.6 and 0.8, while a triplet at 1/3 gives q = 1.33 and is returned
        // unchanged, as is everything at swing 0.5.
        double whole = Math.Floor(beat);
        double f = beat - whole;
        double q = f * 4;
        if (Math.Abs(swing - 0.5) < 1e-9 || Math.Abs(q - Math.Round(q)) > 1e-6)
        {
            return beat;
        }
        double mapped = f <= 0.5 ? f / 0.5 * swing : swing + (f - 0.5) / 0.5 * (1 - swing);
        return whole + mapped;
    }

    /// <summary>
    /// One entry per beat; a chord holds through later bars and sections until another replaces it.
    /// Held beats share the same object, which Bass relies on to detect chord changes by reference.
    /// </summary>
    private static ChordSymbol[] ChordTimeline(Score score)
    {
        var beats = new ChordSymbol[Math.Max(1, score.TotalBeats)];
        int b = 0;
        ChordSymbol? last = null;
        foreach (var sec in score.Song)
        {
            for (int bar = 0; bar < sec.Bars; bar++)
            {
                var chords = bar < sec.Chords.Count ? sec.Chords[bar] : null;
                for (int k = 0; k < score.Meter; k++)
                {
                    if (chords != null)
                    {
                        foreach (var (beat, chord) in chords)
                        {
                            // The last entry that qualifies wins, so a bar's chords need to be in
                            // beat order. A chord written at 2.5 first shows at beat 3.
                            if (beat <= k + 1e-9) last = chord;
                        }
                    }
                    // Beats before the first written chord borrow that chord; a score with no
                    // chords at all falls back to C major.
                    beats[b++] = last ?? FirstChord(score) ?? new ChordSymbol("C", 0, [0, 4, 7], 0);
                }
            }
        }
        return beats;
    }

    private static ChordSymbol? FirstChord(Score score) => score.Song.SelectMany(s => s.Chords).SelectMany(c => c).Select(c => c.Chord).FirstOrDefault();

    /// <summary>Chooses notes for a chord within the part's range, moving as little as possible from the last voicing.</summary>
    private static int[] Voice(ChordSymbol chord, SectionPart part, int[]? previous)
    {
        var pcs = chord.Intervals.Select(i => i % 12).Distinct().ToList();
        var tones = part.Voicing switch
        {
            "rootless" when pcs.Count >= 4 => pcs.Where(i => i != 0).ToList(),
            "shell" => pcs.Where(i => i is 3 or 4 or 10 or 11 or 9 or 5).Take(2).Prepend(0).ToList(),
            "triad" => pcs.Take(3).ToList(),
            _ => pcs,
        };
        // At least one tone is kept even if the part asks for no voices, so the search below has
        // something to place.
        while (tones.Count > part.Voices && tones.Count > 1)
        {
            // Thin out: the fifth goes first, then the root.
            if (tones.Contains(7)) tones.Remove(7);
            else if (tones.Contains(0)) tones.Remove(0);
            else tones.RemoveAt(tones.Count - 1);
        }
        var classes = tones.Select(i => (chord.Root + i) % 12).ToArray();
        int[]? best = null;
        double bestCost = double.MaxValue;
        double centre = (part.Low + part.High) / 2.0;
        // Tries each tone as the lowest note and stacks the others upward in cyclic order. For
        // tones F, C, E and a low limit of 48, starting on C gives 48, 52, 53, and starting on F
        // gives 53, 60, 64.
        for (int rot = 0; rot < classes.Length; rot++)
        {
            for (int baseNote = part.Low; baseNote < part.Low + 12; baseNote++)
            {
                if (baseNote % 12 != classes[rot]) continue;
                var notes = new int[classes.Length];
                int cur = baseNote;
                for (int k = 0; k < classes.Length; k++)
                {
                    int pc = classes[(rot + k) % classes.Length];
                    while (cur % 12 != pc) cur++;
                    notes[k] = cur;
                    cur++;
                }
                if (part.Voicing == "open" && notes.Length >= 3)
                {
                    notes[1] += 12; // drop-2 style spread
                    // The octave loop below reads the last element as the top note, so the order
                    // must be restored after the spread.
                    Array.Sort(notes);
                }
                for (int shift = 0; notes[^1] + shift <= part.High; shift += 12)
                {
                    var cand = notes.Select(n => n + shift).ToArray();
                    // The first voicing aims for the middle of the range. Later ones follow the
                    // previous voicing, with a weak pull to the centre that keeps them from
                    // drifting to an edge.
                    double cost = previous == null
                        ? Math.Abs(cand.Average() - centre)
                        : Distance(cand, previous) + 0.15 * Math.Abs(cand.Average() - centre);
                    if (cost < bestCost)
                    {
                        bestCost = cost;
                        best = cand;
                    }
                }
            }
        }
        // Reached when no stack fits under the upper limit: each class goes into the octave
        // starting at Low, even if that passes High. With Low 50, class 0 becomes 60.
        return best ?? classes.Select(pc => part.Low + ((pc - part.Low) % 12 + 12) % 12).Order().ToArray();
    }

    /// <summary>
    /// Sums the nearest-note gaps in both directions, so notes missing from either side also cost.
    /// 60, 65, 69 against 60, 64, 67 gives 3 + 3 = 6.
    /// </summary>
    private static double Distance(int[] a, int[] b)
    {
        double sum = 0;
        foreach (int n in a)
        {
            sum += b.Min(m => Math.Abs(m - n));
        }
        foreach (int m in b)
        {
            sum += a.Min(n => Math.Abs(m - n));
        }
        return sum;
    }

    /// <summary>
    /// On a tie the lower note wins: class 0 near 54 picks 48 over 60. If the range holds no such
    /// class the result is low itself, whatever its class.
    /// </summary>
    private static int Nearest(int pitchClass, int reference, int low, int high)
    {
        int best = low, dist = int.MaxValue;
        for (int n = low; n <= high; n++)
        {
            if (n % 12 != pitchClass) continue;
            int d = Math.Abs(n - reference);
            if (d < dist) { dist = d; best = n; }
        }
        return best;
    }

    private static void Bass(Score score, SectionPart part, ScoreSection sec, int sectionBeat, ChordSymbol[] timeline,
        List<NoteEvent> list, ulong seed, Dictionary<string, int> lastBass, Func<double, string, double> dyn, int octave)
    {
        int meter = score.Meter;
        double spb = score.SecondsPerBeat;
        int total = timeline.Length;
        // Held before the octave shift, so it stays comparable with the part's Low and High. A
        // track's first bass part starts from the middle of its range.
        int prev = lastBass.GetValueOrDefault(part.Track, (part.Low + part.High) / 2);
        int secBeats = sec.Bars * meter;
        void Note(double beat, int midi, double vel, double len)
        {
            Add(list, score, sectionBeat + beat, midi + 12 * octave, vel * dyn(beat, part.Track), len * spb, seed, list.Count);
            prev = midi;
        }
        for (int b = 0; b < secBeats; b++)
        {
            int g = sectionBeat + b;
            var chord = timeline[g % total];
            // Wraps at the end, so the song's final beat leads back into its first chord.
            var next = timeline[(g + 1) % total];
            bool chordStart = g == 0 || !ReferenceEquals(timeline[(g - 1 + total) % total], chord);
            bool barStart = b % meter == 0;
            // One draw per beat, reused for every choice on that beat, so those choices are
            // linked.
            double r = SynthMath.Unit(seed, g);
            switch (part.Pattern)
            {
                case "walk":
                {
                    int note;
                    if (chordStart || barStart)
                    {
                        note = Nearest(chord.Bass, prev, part.Low, part.High);
                    }
                    else if (!ReferenceEquals(next, chord) || (b + 1) % meter == 0)
                    {
                        // Lead into the next chord: a half step above or below its root, or its fifth.
                        int target = Nearest(next.Bass, prev, part.Low, part.High);
                        // The half step comes from the side the line is on: from 45 to a target of
                        // 50 it plays 49, from 53 it plays 51.
                        note = r < 0.7 ? (target > prev ? target - 1 : target + 1) : Nearest(next.Fifth, prev, part.Low, part.High);
                        // Avoids repeating a note: with prev 49 and target 50, the approach 49 is
                        // swapped for 51.
                        if (note == prev) note = target + (r < 0.85 ? 1 : -1);
                    }
                    else
                    {
                        // Step through the chord's tones, moving and preferring small steps.
                        var tones = chord.PitchClasses.Concat([(chord.Root + 2) % 12]).Distinct()
                            .Select(pc => Nearest(pc, prev + (r < 0.5 ? 3 : -3), part.Low, part.High))
                            .Where(n => n != prev).OrderBy(n => Math.Abs(n - prev)).ToList();
                        // Picks the closest or second closest tone: with three left, r = 0.3 gives
                        // index 0 and r = 0.7 gives index 1. With none left, the note repeats.
                        note = tones.Count > 0 ? tones[(int)(r * Math.Min(2, tones.Count))] : prev;
                    }
                    // The clamp is needed because a half step beside a target at the edge can
                    // leave the range.
                    Note(b, Math.Clamp(note, part.Low, part.High), barStart ? 0.95 : 0.8, 0.9);
                    break;
                }
                case "two":
                    if (b % 2 == 0)
                    {
                        // The fifth answers the bass note within a bar, unless a new chord arrives
                        // on that beat and needs its own bass note first.
                        int note = chordStart || barStart ? Nearest(chord.Bass, prev, part.Low, part.High) : Nearest(chord.Fifth, prev, part.Low, part.High);
                        Note(b, note, barStart ? 0.95 : 0.8, 1.85);
                    }
                    break;
                case "bossa":
                    if (b % 2 == 0)
                    {
                        int root = Nearest(chord.Bass, prev, part.Low, part.High);
                        Note(b, root, 0.95, 1.35);
                        // Aiming five semitones down favours the fifth below the root: root 45
                        // gives 40, or 52 if the range starts above 40.
                        int fifth = Nearest(chord.Fifth, root - 5, part.Low, part.High);
                        Note(b + 1.5, fifth, 0.75, 0.45);
                        // Note has just set prev to the fifth; putting the root back makes the
                        // next root follow from this one.
                        prev = root;
                    }
                    break;
                case "waltz":
                    if (barStart)
                    {
                        // Every second bar takes the fifth, but a newly arrived chord is always
                        // stated by its bass note.
                        bool alt = (b / meter) % 2 == 1 && !chordStart;
                        int note = Nearest(alt ? chord.Fifth : chord.Bass, prev, part.Low, part.High);
                        Note(b, note, 0.9, 0.95);
                    }
                    break;
                case "pulse":
                    Note(b, Nearest(chord.Bass, prev, part.Low, part.High), barStart ? 0.9 : 0.7, 0.5);
                    break;
                default: // root
                    if (chordStart || barStart)
                    {
                        // Holds the note until the chord changes or the bar or section ends. In a
                        // four-beat bar with a change on beat 2, this gives two notes of length 2,
                        // each sounding 1.9 beats.
                        int len = 1;
                        while (b + len < secBeats && len < meter * 2 && ReferenceEquals(timeline[(g + len) % total], chord) && (b + len) % meter != 0) len++;
                        Note(b, Nearest(chord.Bass, prev, part.Low, part.High), 0.85, len * 0.95);
                    }
                    break;
            }
        }
        lastBass[part.Track] = prev;
    }
}
