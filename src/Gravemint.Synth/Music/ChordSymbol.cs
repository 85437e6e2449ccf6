/*
 * Parses chord text into a root pitch class, semitone intervals and a bass pitch class, which
 * equals the root unless a slash names another. TryParse splits off the root and bass, rewrites
 * alternative spellings and looks the remainder up in the quality table. Fifth and PitchClasses
 * then derive absolute pitch classes from the root and intervals, wrapped to 0..11.
 */
namespace Gravemint.Synth.Music;

/// <summary>A chord written like Dm9, G13, Cmaj7, F#m7b5, Bb7/Ab: root, quality and optional bass note.</summary>
public sealed record ChordSymbol(string Text, int Root, IReadOnlyList<int> Intervals, int Bass)
{
    /// <summary>
    /// Semitones above the root; values from 12 up are extensions, so 14 is a ninth. Order matters,
    /// since voicings take the first few tones. Chords of one quality share the same array, so it
    /// must not be changed.
    /// </summary>
    private static readonly Dictionary<string, int[]> Qualities = new(StringComparer.Ordinal)
    {
        [""] = [0, 4, 7],
        ["maj"] = [0, 4, 7],
        ["m"] = [0, 3, 7],
        ["min"] = [0, 3, 7],
        ["-"] = [0, 3, 7],
        ["5"] = [0, 7],
        ["6"] = [0, 4, 7, 9],
        ["69"] = [0, 4, 9, 14],
        ["m6"] = [0, 3, 7, 9],
        ["m69"] = [0, 3, 9, 14],
        ["7"] = [0, 4, 7, 10],
        ["9"] = [0, 4, 10, 14],
        ["11"] = [0, 7, 10, 14, 17],
        ["13"] = [0, 4, 10, 14, 21],
        ["7b9"] = [0, 4, 10, 13],
        ["7#9"] = [0, 4, 10, 15],
        ["7b13"] = [0, 4, 10, 20],
        ["7#11"] = [0, 4, 10, 18],
        ["7alt"] = [0, 4, 10, 13, 20],
        ["13b9"] = [0, 4, 10, 13, 21],
        ["maj7"] = [0, 4, 7, 11],
        ["maj9"] = [0, 4, 11, 14],
        ["maj7#11"] = [0, 4, 11, 18],
        ["m7"] = [0, 3, 7, 10],
        ["m9"] = [0, 3, 10, 14],
        ["m11"] = [0, 3, 10, 14, 17],
        ["mmaj7"] = [0, 3, 7, 11],
        ["mmaj9"] = [0, 3, 11, 14],
        ["m7b5"] = [0, 3, 6, 10],
        ["dim"] = [0, 3, 6],
        ["dim7"] = [0, 3, 6, 9],
        ["aug"] = [0, 4, 8],
        ["+"] = [0, 4, 8],
        ["7#5"] = [0, 4, 8, 10],
        ["sus2"] = [0, 2, 7],
        ["sus4"] = [0, 5, 7],
        ["7sus4"] = [0, 5, 7, 10],
        ["9sus4"] = [0, 5, 10, 14],
        ["add9"] = [0, 4, 7, 14],
        ["madd9"] = [0, 3, 7, 14],
    };

    /// <summary>
    /// On failure chord is null and error holds the reason; on success error is empty.
    /// </summary>
    public static bool TryParse(string text, out ChordSymbol? chord, out string error)
    {
        chord = null;
        error = "";
        var s = text.AsSpan();
        // The case test runs only after a root was found, so empty text never reaches s[0].
        if (!Pitch.TryParseClass(s, out int root, out int used) || !char.IsUpper(s[0]))
        {
            error = $"chord '{text}' must start with a root note A..G";
            return false;
        }
        string rest = s[used..].ToString();
        int bass = root;
        int slash = rest.IndexOf('/');
        // A digit after the slash belongs to the quality, as in C6/9. A slash with nothing after
        // it stays in the text and fails the lookup.
        if (slash >= 0 && rest[(slash + 1)..] is { Length: > 0 } b && !char.IsDigit(b[0]))
        {
            // The whole remainder must be one note name, so trailing characters are rejected.
            if (!Pitch.TryParseClass(b, out bass, out int bu) || bu != b.Length)
            {
                error = $"chord '{text}' has an unknown bass note '{b}'";
                return false;
            }
            rest = rest[..slash];
        }
        // Matching is case-sensitive, so mM7 becomes mmaj7 while maj7 and m7 are left alone.
        string q = rest.Replace("M7", "maj7").Replace("^", "maj").Replace("ø", "m7b5").Replace("o7", "dim7").Replace("6/9", "69");
        if (q == "o")
        {
            q = "dim";
        }
        if (!Qualities.TryGetValue(q, out var intervals))
        {
            error = $"unknown chord quality '{rest}' in '{text}'";
            return false;
        }
        chord = new ChordSymbol(text, root, intervals, bass);
        return true;
    }

    /// <summary>The chord's fifth as a pitch class (or the root when the chord has none).</summary>
    public int Fifth => Intervals.Contains(7) ? (Root + 7) % 12 : Intervals.Contains(6) ? (Root + 6) % 12 : Intervals.Contains(8) ? (Root + 8) % 12 : (Root + 7) % 12;

    /// <summary>Pitch classes of the chord's tones, root first.</summary>
    public IEnumerable<int> PitchClasses => Intervals.Select(i => (Root + i) % 12);
}
