namespace Gravemint.Synth;

/// <summary>Note names: a letter, optional # or b (or x/bb), an octave (c4 = middle C = MIDI 60).</summary>
public static class Pitch
{
    private static readonly int[] Steps = [9, 11, 0, 2, 4, 5, 7]; // a b c d e f g

    public static bool TryParse(string text, out int midi)
    {
        midi = 0;
        var s = text.Trim().ToLowerInvariant().AsSpan();
        if (s.Length < 2 || s[0] < 'a' || s[0] > 'g')
        {
            return false;
        }
        int pc = Steps[s[0] - 'a'];
        int i = 1;
        while (i < s.Length && (s[i] == '#' || s[i] == 'b' || s[i] == 's'))
        {
            pc += s[i] == 'b' ? -1 : 1;
            i++;
        }
        if (!int.TryParse(s[i..], out int octave) || octave < -1 || octave > 9)
        {
            return false;
        }
        midi = (octave + 1) * 12 + pc;
        return midi is >= 0 and <= 127;
    }

    /// <summary>Pitch class of a note letter with accidentals (c = 0), for chord roots.</summary>
    public static bool TryParseClass(ReadOnlySpan<char> s, out int pitchClass, out int used)
    {
        pitchClass = 0;
        used = 0;
        if (s.Length == 0)
        {
            return false;
        }
        char c = char.ToLowerInvariant(s[0]);
        if (c < 'a' || c > 'g')
        {
            return false;
        }
        pitchClass = Steps[c - 'a'];
        used = 1;
        if (s.Length > 1 && (s[1] == '#' || s[1] == 'b'))
        {
            pitchClass += s[1] == '#' ? 1 : -1;
            used = 2;
        }
        pitchClass = ((pitchClass % 12) + 12) % 12;
        return true;
    }
}
