/*
 * Turns a voice definition and a line of text into audio in three passes. Syllables splits the
 * text into syllables with stress, pauses and sentence marks. Plan lays those out as timed
 * segments with a kind, pitch and level, and Synthesize walks the segments once, sample by sample,
 * gliding the oscillator and filters towards each one's targets. RenderRaw joins the passes and
 * adds reverb, Render adds loudness and PCM conversion, and Duration stops after Plan. Timing,
 * pitch variation and noise are seeded from a hash of the voice name and text, so the class keeps
 * no state between calls.
 */
using System.Text;
using System.Runtime.CompilerServices;

namespace Gravemint.Synth.Voice;

/// <summary>
/// Babble speech from text: the letters become syllables (a vowel run with the consonants before it),
/// vowels are sung through three formant filters, consonants are hisses, pops and hums. The same voice
/// and text always give the same samples, and a longer line gives a longer clip.
/// </summary>
public static class VoiceSynth
{
    private enum Kind { Silence, Vowel, Nasal, Fricative, Plosive, Aspirate }

    /// <summary>
    /// Covers the frames from Start up to but not including End. Vowel selects the formants even
    /// for consonants and silences, so it can also hold 'l', 'r', 'm' or 'n'. Voiced matters only
    /// for fricatives, plosives and silences; in a silence it leaves a faint tone.
    /// </summary>
    private readonly record struct Segment(int Start, int End, Kind Kind, char Vowel, double Pitch, double Amp, double NoiseFreq, bool Voiced);

    /// <summary>
    /// Lower case only, so text has to be lowered before IsVowel sees it.
    /// </summary>
    private const string Vowels = "aeiouyàáâäãåæèéêëìíîïòóôöõøœùúûüýÿ";

    /// <summary>Seconds the line will last, without rendering it.</summary>
    public static double Duration(VoiceDefinition voice, string text) => Plan(voice, text, Intonation.Auto).Frames / (double)SynthMath.SampleRate;

    /// <summary>Renders a line as a mono clip at the given loudness.</summary>
    public static PcmClip Render(VoiceDefinition voice, string text, double targetLufs, Intonation intonation = Intonation.Auto)
    {
        var buffer = RenderRaw(voice, text, intonation);
        // Loudness is set last because the mono sum and the DC removal can both change the level.
        Mastering.MonoSum(buffer);
        Mastering.RemoveDc(buffer, false);
        Mastering.Normalise(buffer, targetLufs, false, 1);
        return Mastering.ToPcm(buffer, 1, false);
    }

    public static StereoBuffer RenderRaw(VoiceDefinition voice, string text, Intonation intonation = Intonation.Auto)
    {
        var (segments, frames) = Plan(voice, text, intonation);
        double tail = voice.Reverb > 0 ? 0.6 : 0.05;
        // The plan's frame count leaves this tail out, so a rendered clip is longer than Duration
        // reports: by 0.05 s dry, or 0.6 s with reverb. Synthesize finds no segment there and lets
        // its levels fade to zero.
        var buffer = new StereoBuffer(frames + (int)(tail * SynthMath.SampleRate));
        Synthesize(voice, segments, buffer.Left, SynthMath.Hash(voice.Name + "|" + text));
        // Synthesize fills one channel only; the copy makes both sides equal before any reverb.
        Array.Copy(buffer.Left, buffer.Right, buffer.Length);
        if (voice.Reverb > 0)
        {
            var dry = buffer.Slice(0, buffer.Length);
            new Reverb(0.45, 0.5).ProcessInto(dry, buffer, (float)voice.Reverb);
            dry.Return();
        }
        return buffer;
    }

    /// <summary>
    /// Places syllables one after another on a running frame position and returns segments in time
    /// order without overlap, which Synthesize relies on. Intonation changes pitch only, never
    /// length, so Duration can plan with Auto for any rendering.
    /// </summary>
    private static (List<Segment> Segments, int Frames) Plan(VoiceDefinition voice, string text, Intonation intonation)
    {
        var segs = new List<Segment>();
        // The first 0.03 s (1323 frames) have no segment, so the clip opens in silence.
        int pos = (int)(0.03 * SynthMath.SampleRate);
        ulong seed = SynthMath.Hash(voice.Name + "|" + text);
        var syllables = Syllables(text);
        if (syllables.Count == 0)
        {
            // Nothing to say: a short murmur, so a voiced line still sounds.
            syllables.Add(new Syllable("m", "m", "", 0, true, true));
        }
        int total = syllables.Count;
        double baseDur = 1.0 / voice.Rate;
        for (int i = 0; i < total; i++)
        {
            var s = syllables[i];
            double u = SynthMath.Unit(seed, i);
            // Position in the line from 0 to 1; a single syllable sits in the middle, which also
            // avoids dividing by zero.
            double x = total == 1 ? 0.5 : (double)i / (total - 1);
            // Rising climbs from 0.92 to 1.30 of the base pitch and Falling drops from 1.18 to
            // 0.84. Auto only drifts down: with Range 0.2 it goes from 1.05 to 0.95.
            double contour = intonation switch
            {
                Intonation.Rising => 0.92 + 0.38 * x,
                Intonation.Falling => 1.18 - 0.34 * x,
                _ => 1 + voice.Range * 0.5 * (0.5 - x),
            };
            double pitch = voice.Pitch * contour * (1 + voice.Range * (u - 0.5) + (s.Stressed ? voice.Range * 0.3 : 0));
            if (intonation == Intonation.Auto)
            {
                // With Range 0.2, the last syllable of a question goes up by 32% and that of a
                // plain sentence down by 12%, while an exclamation lifts each of its syllables by
                // 8%. An explicit intonation skips this, as its contour already shapes the line.
                if (s.SentenceEnd == '?' && s.LastInSentence) pitch *= 1 + voice.Range * 1.6;
                else if (s.SentenceEnd == '.' && s.LastInSentence) pitch *= 1 - voice.Range * 0.6;
                else if (s.SentenceEnd == '!') pitch *= 1 + voice.Range * 0.4;
            }
            // The offsets 1000 and 2000 draw loudness and length from other indices than pitch, so
            // within a syllable the three vary independently.
            double amp = (0.75 + 0.25 * SynthMath.Unit(seed, i + 1000)) * (s.Stressed ? 1.1 : 0.9) * (s.SentenceEnd == '!' ? 1.15 : 1);
            // Longer vowel runs last longer, up to three letters: at Rate 5 one letter gives 0.2
            // s, two 0.26 s and three or more 0.32 s, before jitter. Jitter 0.15 then scales this
            // by 0.85 to 1.15.
            double dur = baseDur * (0.7 + 0.3 * Math.Min(3, s.Nucleus.Length)) * (1 + voice.Jitter * (SynthMath.Unit(seed, i + 2000) - 0.5) * 2);
            if (s.Stressed) dur *= 1.15;
            if (s.LastInWord && s.LastInSentence) dur *= 1.25;
            int start = pos;
            int length = (int)(dur * SynthMath.SampleRate);
            int consumed = 0;
            // Onset consonants take up to 45% of the syllable.
            int budget = (int)(length * 0.45);
            foreach (char c in s.Onset)
            {
                int d = Math.Min(budget - consumed, (int)(ConsonantSeconds(c) * SynthMath.SampleRate));
                // Once the budget is spent the remaining onset letters are dropped. At 0.2 s the
                // budget is 3969 frames; an 's' takes about 3087, so a following 't' is cut to the
                // rest.
                if (d <= 0) break;
                AddConsonant(segs, c, pos, d, pitch, amp, voice);
                pos += d;
                consumed += d;
            }
            // The vowel gets whatever the onset left, but at least 0.04 s, so that a fast voice
            // still has an audible vowel. This floor can make the syllable longer than planned.
            int vowelFrames = Math.Max((int)(0.04 * SynthMath.SampleRate), length - consumed);
            if (voice.Style == VoiceStyle.Meow)
            {
                // Three parts of 30%, 40% and the remainder glide from i through a high, loud a
                // down to a soft u. The last part ends at the full vowel length, so integer
                // rounding leaves no gap.
                int a = vowelFrames * 3 / 10, b = vowelFrames * 4 / 10;
                segs.Add(new Segment(pos, pos + a, Kind.Vowel, 'i', pitch * 1.05, amp * 0.8, 0, true));
                segs.Add(new Segment(pos + a, pos + a + b, Kind.Vowel, 'a', pitch * 1.4, amp, 0, true));
                segs.Add(new Segment(pos + a + b, pos + vowelFrames, Kind.Vowel, 'u', pitch * 0.85, amp * 0.6, 0, true));
            }
            else
            {
                // A long vowel run glides through its letters.
                string nucleus = s.Nucleus;
                int part = vowelFrames / Math.Max(1, nucleus.Length);
                for (int k = 0; k < nucleus.Length; k++)
                {
                    // The last letter runs to the end of the vowel and takes up the remainder of
                    // the division, so the next segment starts right after it.
                    int e = k == nucleus.Length - 1 ? pos + vowelFrames : pos + (k + 1) * part;
                    double p = pitch * (1 + (k - nucleus.Length / 2.0) * voice.Range * 0.1);
                    segs.Add(new Segment(pos + k * part, e, Kind.Vowel, BaseVowel(nucleus[k]), p, amp, 0, true));
                }
            }
            pos += vowelFrames;
            // Coda consonants come on top of the syllable's length and have no budget; they are
            // only 20% shorter and a little lower and softer than in an onset.
            foreach (char c in s.Coda)
            {
                int d = (int)(ConsonantSeconds(c) * 0.8 * SynthMath.SampleRate);
                AddConsonant(segs, c, pos, d, pitch * 0.97, amp * 0.8, voice);
                pos += d;
            }
            _ = start;
            // A pause from punctuation replaces the 0.045 s word gap rather than adding to it;
            // syllables inside a word follow each other directly.
            double gap = s.Pause > 0 ? s.Pause : s.LastInWord ? 0.045 : 0;
            if (gap > 0)
            {
                int g = (int)(gap * SynthMath.SampleRate);
                segs.Add(new Segment(pos, pos + g, Kind.Silence, 'a', pitch, 0, 0, false));
                pos += g;
            }
        }
        return (segs, pos + (int)(0.05 * SynthMath.SampleRate));
    }

    private static double ConsonantSeconds(char c) => c switch
    {
        's' or 'z' or 'f' or 'v' or 'c' or 'x' or 'j' => 0.07,
        'h' => 0.05,
        'p' or 't' or 'k' or 'b' or 'd' or 'g' or 'q' => 0.045,
        _ => 0.05,
    };

    /// <summary>
    /// Appends segments that together fill exactly d frames from pos, because the caller moves on
    /// by d. Noise frequencies multiplied by Formant shift with the size of the throat; those of f,
    /// v and h stay fixed.
    /// </summary>
    private static void AddConsonant(List<Segment> segs, char c, int pos, int d, double pitch, double amp, VoiceDefinition voice)
    {
        switch (c)
        {
            case 's' or 'z' or 'c' or 'x':
                segs.Add(new Segment(pos, pos + d, Kind.Fricative, 'i', pitch, amp * 0.55, 6500 * voice.Formant, c is 'z'));
                break;
            case 'f' or 'v':
                segs.Add(new Segment(pos, pos + d, Kind.Fricative, 'u', pitch, amp * 0.4, 4200, c == 'v'));
                break;
            case 'j':
                segs.Add(new Segment(pos, pos + d, Kind.Fricative, 'i', pitch, amp * 0.5, 3200 * voice.Formant, true));
                break;
            case 'h':
                segs.Add(new Segment(pos, pos + d, Kind.Aspirate, 'a', pitch, amp * 0.35, 1500, false));
                break;
            case 'p' or 't' or 'k' or 'b' or 'd' or 'g' or 'q':
            {
                // A plosive is a closure of 55% followed by a burst: 1984 frames split into 1091
                // and 893. For b, d and g the closure keeps a faint voicing.
                int closure = d * 55 / 100;
                segs.Add(new Segment(pos, pos + closure, Kind.Silence, 'a', pitch, 0, 0, c is 'b' or 'd' or 'g'));
                double f = c switch { 'p' or 'b' => 1100, 't' or 'd' => 4300, _ => 2400 };
                segs.Add(new Segment(pos + closure, pos + d, Kind.Plosive, 'a', pitch, amp * 0.7, f * voice.Formant, c is 'b' or 'd' or 'g'));
                break;
            }
            case 'r' or 'l' or 'w':
                segs.Add(new Segment(pos, pos + d, Kind.Vowel, c == 'w' ? 'u' : c == 'l' ? 'l' : 'r', pitch * 0.98, amp * 0.7, 0, true));
                break;
            default: // m, n and anything else hums
                segs.Add(new Segment(pos, pos + d, Kind.Nasal, c == 'n' ? 'n' : 'm', pitch * 0.97, amp * 0.6, 0, true));
                break;
        }
    }

    /// <summary>
    /// Reduces an accented vowel to a letter that Formants knows. Canonical decomposition puts the
    /// base letter first, so 'é' gives 'e'; æ, ø and œ do not decompose and are mapped by hand.
    /// Anything else picks a vowel by its code: the 'm' nucleus of a hummed word is 109, and 109 %
    /// 5 = 4 gives 'u'.
    /// </summary>
    private static char BaseVowel(char c)
    {
        string d = c.ToString().Normalize(NormalizationForm.FormD);
        char b = d.Length > 0 ? d[0] : c;
        return b switch
        {
            'a' or 'e' or 'i' or 'o' or 'u' or 'y' => b,
            'æ' => 'e',
            'ø' or 'œ' => 'o',
            _ => "aeiou"[(int)(b % 5)],
        };
    }

    private static (double F1, double F2, double F3) Formants(char v) => v switch
    {
        'a' => (750, 1150, 2500),
        'e' => (500, 1800, 2500),
        'i' => (300, 2250, 3000),
        'o' => (520, 850, 2450),
        'u' => (320, 800, 2250),
        'y' => (380, 1650, 2400),
        'l' => (380, 1000, 2600),
        'r' => (450, 1250, 1700),
        'n' => (280, 1650, 2500),
        _ => (260, 1000, 2300), // m
    };

    /// <summary>
    /// Pause is the silence after the syllable in seconds. The two settable properties are filled
    /// in later, since the mark that ends a sentence is only met after its syllables exist.
    /// </summary>
    private sealed record Syllable(string Onset, string Nucleus, string Coda, double Pause, bool LastInWord, bool Stressed)
    {
        public char SentenceEnd { get; set; }

        public bool LastInSentence { get; set; }
    }

    private static List<Syllable> Syllables(string text)
    {
        var result = new List<Syllable>();
        var word = new StringBuilder();
        int sentenceStart = 0;

        void FlushWord()
        {
            if (word.Length == 0) return;
            string w = word.ToString();
            word.Clear();
            var parts = new List<(string Onset, string Nucleus)>();
            int i = 0;
            string coda = "";
            while (i < w.Length)
            {
                int s = i;
                while (i < w.Length && !IsVowel(w[i])) i++;
                string onset = w[s..i];
                if (i >= w.Length)
                {
                    // A word without vowels becomes one part here: "hmm" gives onset "hm" and
                    // nucleus "m". Consonants left after a vowel become the coda of the last
                    // syllable instead.
                    if (parts.Count == 0) parts.Add((onset.Length > 1 ? onset[..^1] : "", onset.Length > 0 ? onset[^1..] : "m"));
                    else coda = onset;
                    break;
                }
                int v = i;
                while (i < w.Length && IsVowel(w[i])) i++;
                string nucleus = w[v..i];
                // Split a consonant cluster between syllables: all but the last go to the previous one's coda.
                if (parts.Count > 0 && onset.Length > 1)
                {
                    // In "hello" the cluster "ll" is split: the first l closes "hel" and the
                    // second opens "lo".
                    var prev = parts[^1];
                    parts[^1] = (prev.Onset, prev.Nucleus + "\u0001" + onset[..^1]);
                    onset = onset[^1..];
                }
                parts.Add((onset, nucleus));
            }
            if (parts.Count > 0 && coda.Length > 0)
            {
                var last = parts[^1];
                parts[^1] = (last.Onset, last.Nucleus + "\u0001" + coda);
            }
            // Stress falls on the first syllable, or on the second when a word has at least three
            // and an odd number of letters, as in "gorilla". One-syllable words stay unstressed.
            int stress = parts.Count >= 3 && (w.Length % 2 == 1) ? 1 : 0;
            for (int k = 0; k < parts.Count; k++)
            {
                var (onset, nuc) = parts[k];
                string c = "";
                int sep = nuc.IndexOf('\u0001');
                if (sep >= 0)
                {
                    c = nuc[(sep + 1)..];
                    nuc = nuc[..sep];
                }
                if (!nuc.Any(IsVowel))
                {
                    // A consonant-only word ("hmm", "shh"): hum it.
                    c = "";
                    onset += nuc;
                    nuc = "m";
                }
                result.Add(new Syllable(onset, nuc, c, 0, k == parts.Count - 1, k == stress && parts.Count > 1));
            }
        }

        // Ends the word and puts a pause on the latest syllable, keeping the longer one if several
        // marks follow each other. Marks before any syllable are ignored. An end other than '\0'
        // also closes the sentence and stamps its mark on the syllables since sentenceStart.
        void Pause(double seconds, char end)
        {
            FlushWord();
            if (result.Count == 0) return;
            var last = result[^1];
            result[^1] = last with { Pause = Math.Max(last.Pause, seconds) };
            if (end != '\0')
            {
                for (int k = sentenceStart; k < result.Count; k++) result[k].SentenceEnd = end;
                result[^1].LastInSentence = true;
                sentenceStart = result.Count;
            }
        }

        string lower = text.ToLowerInvariant();
        for (int i = 0; i < lower.Length; i++)
        {
            char c = lower[i];
            if (c == '<')
            {
                // Rich-text tags are not spoken.
                int close = lower.IndexOf('>', i);
                // Skipping a tag does not end the word, so "he<b>llo</b>" still reads as "hello".
                // A '<' that is never closed merely separates words.
                if (close > i) { i = close; continue; }
            }
            if (char.IsLetter(c))
            {
                if (c > 0x2E80)
                {
                    // Scripts without Latin vowels: one syllable per character.
                    FlushWord();
                    word.Append("aeiou"[c % 5]);
                    FlushWord();
                }
                else
                {
                    word.Append(c);
                }
            }
            else if (char.IsDigit(c))
            {
                // Each digit is a word of its own, n plus a vowel: '2' gives "ne", and '7' does
                // too, since 7 % 5 = 2. The modulo also keeps non-ASCII digits inside the vowel
                // string.
                FlushWord();
                word.Append("n" + "oaeiu"[c - '0' < 5 ? c - '0' : (c - '0') % 5]);
                FlushWord();
            }
            else if (c is ',' or ';' or ':')
            {
                Pause(0.16, '\0');
            }
            else if (c is '.' or '!' or '?' or '…')
            {
                // A run of marks counts as one and its first mark decides, so "?!" is a question.
                // Two or more dots, or the single ellipsis character, pause for 0.45 s and end the
                // sentence like a full stop.
                bool ellipsis = c == '…' || (c == '.' && i + 1 < lower.Length && lower[i + 1] == '.');
                while (i + 1 < lower.Length && lower[i + 1] is '.' or '!' or '?') i++;
                Pause(ellipsis ? 0.45 : 0.3, c == '…' ? '.' : c);
            }
            else if (c is '-' or '—' or '–')
            {
                Pause(0.1, '\0');
            }
            else
            {
                FlushWord();
            }
        }
        FlushWord();
        if (result.Count > 0)
        {
            var last = result[^1];
            // The final pause is dropped because Plan ends the clip with its own short silence.
            // Text without a closing mark is treated as ending in a full stop. The copy made by
            // with carries SentenceEnd over, and last still refers to the old record.
            result[^1] = last with { Pause = 0 };
            result[^1].SentenceEnd = last.SentenceEnd == '\0' ? '.' : last.SentenceEnd;
            result[^1].LastInSentence = true;
            for (int k = sentenceStart; k < result.Count; k++)
            {
                if (result[k].SentenceEnd == '\0') result[k].SentenceEnd = '.';
            }
        }
        return result;
    }

    private static bool IsVowel(char c) => Vowels.Contains(c);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Synthesize(VoiceDefinition voice, List<Segment> segs, float[] output, ulong seed)
    {
        double dt = 1.0 / SynthMath.SampleRate;
        var noise = new NoiseSource(seed);
        var f1 = new StateVariableFilter(FilterType.Bandpass, 500, 6);
        var f2 = new StateVariableFilter(FilterType.Bandpass, 1500, 9);
        var f3 = new StateVariableFilter(FilterType.Bandpass, 2500, 12);
        var nf = new StateVariableFilter(FilterType.Bandpass, 4000, 2);
        var tilt = new StateVariableFilter(FilterType.Lowpass, voice.Tilt, 0.6);
        double phase = 0;
        double cf1 = 500, cf2 = 1500, cf3 = 2500, cnf = 4000;
        double pitch = segs.Count > 0 ? segs[0].Pitch : voice.Pitch;
        double voiced = 0, noiseAmp = 0;
        // Smoothing per sample: formants ~6 ms, pitch ~25 ms, levels ~5 ms.
        double kf = 1 - Math.Exp(-dt / 0.006), kp = 1 - Math.Exp(-dt / 0.025), ka = 1 - Math.Exp(-dt / 0.005);
        double fs = voice.Formant;
        double drive = voice.Drive;
        // One forward cursor serves the whole clip because segments are sorted; empty segments are
        // passed over.
        int si = 0;
        for (int i = 0; i < output.Length; i++)
        {
            while (si < segs.Count && i >= segs[si].End) si++;
            // Outside a segment the levels aim for zero while pitch and formants hold, so sound
            // fades out instead of clicking. A tnf of 0 sends the noise through the formants, and
            // a positive one through the hiss band. The exact test for 0 works because cnf starts
            // at 4000 and only moves towards positive targets.
            double tv = 0, tn = 0, tp = pitch, tf1 = cf1, tf2 = cf2, tf3 = cf3, tnf = cnf;
            if (si < segs.Count && i >= segs[si].Start)
            {
                var s = segs[si];
                tp = s.Pitch;
                var (a, b, c) = Formants(s.Vowel);
                tf1 = a * fs; tf2 = b * fs; tf3 = c * fs;
                switch (s.Kind)
                {
                    case Kind.Vowel:
                        tv = voice.Style == VoiceStyle.Whisper ? 0 : s.Amp;
                        tn = s.Amp * (voice.Style == VoiceStyle.Whisper ? 1.2 : voice.Breath);
                        tnf = 0;
                        break;
                    case Kind.Nasal:
                        tv = voice.Style == VoiceStyle.Whisper ? 0 : s.Amp;
                        tn = voice.Style == VoiceStyle.Whisper ? s.Amp * 0.6 : 0;
                        break;
                    case Kind.Fricative:
                    case Kind.Plosive:
                        tv = s.Voiced && voice.Style != VoiceStyle.Whisper ? s.Amp * 0.3 : 0;
                        tn = s.Amp * (s.Kind == Kind.Plosive ? 1.2 : 1);
                        tnf = s.NoiseFreq;
                        break;
                    case Kind.Aspirate:
                        tn = s.Amp;
                        tnf = 0;
                        break;
                    default:
                        tv = s.Voiced && voice.Style != VoiceStyle.Whisper ? 0.08 : 0;
                        break;
                }
            }
            pitch += (tp - pitch) * kp;
            cf1 += (tf1 - cf1) * kf; cf2 += (tf2 - cf2) * kf; cf3 += (tf3 - cf3) * kf;
            voiced += (tv - voiced) * ka;
            noiseAmp += (tn - noiseAmp) * ka;
            if (tnf > 0) cnf += (tnf - cnf) * kf;
            // Filter settings are renewed every 32 samples, about 0.7 ms, which saves work and is
            // still fine against the 6 ms glide.
            if ((i & 31) == 0)
            {
                f1.Set(cf1, 7);
                f2.Set(cf2, 10);
                f3.Set(cf3, 13);
                nf.Set(cnf, 1.8);
            }
            double t = i * dt;
            double f = pitch;
            // The factor turns cents into a relative change of frequency: 50 cents at the sine's
            // peak gives 1 + 50 * 0.000577623, or about 1.029. The wobble's two weights add up to
            // 1, so it stays within its set depth.
            if (voice.VibratoCents > 0) f *= 1 + voice.VibratoCents * 0.000577623 * SynthMath.Sine(t * voice.VibratoRate);
            if (voice.Wobble > 0) f *= 1 + voice.Wobble * 0.000577623 * (SynthMath.Sine(t * 7.3) * 0.6 + SynthMath.Sine(t * 11.1) * 0.4);
            double inc = f * dt;
            phase += inc;
            // One subtraction keeps phase in [0, 1) as long as the frequency is below the sample
            // rate. Phase runs on across segments, so a new syllable does not cause a jump.
            if (phase >= 1) phase -= 1;
            // The pulse levels average to zero at any width: at 0.3 it is 0.7 for 30% of the cycle
            // and -0.3 for the rest.
            double src = voice.Source switch
            {
                Waveform.Sine => SynthMath.Sine(phase),
                Waveform.Triangle => 1 - 4 * Math.Abs(phase - 0.5),
                Waveform.Pulse => phase < voice.Width ? 1 - voice.Width : -voice.Width,
                _ => 2 * phase - 1,
            };
            // Drawn for each sample, even when no noise is heard, so the sequence depends only on
            // the seed and the sample position.
            float n = noise.White();
            float glottal = tilt.Process((float)(src * voiced));
            float breathy = n * (float)noiseAmp;
            // Vowels: the voiced source and breath through the formants. Hisses: their own band.
            float vocal = glottal + (tnf == 0 ? breathy : 0);
            float formed = f1.Process(vocal) + 0.7f * f2.Process(vocal) + 0.35f * f3.Process(vocal);
            float hiss = tnf > 0 ? nf.Process(breathy) : 0;
            float y = formed + hiss;
            // Tanh bounds the output to -1 to 1 and saturates more as drive grows; with no drive
            // the signal stays linear.
            if (drive > 0) y = (float)Math.Tanh(y * (1 + drive));
            output[i] = y;
        }
    }
}
