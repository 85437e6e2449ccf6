/*
 * Feeds faulty scores, patches and sound effects to their parsers and checks that each
 * SynthDataException names the right line and reason. The error tables pair a text with its
 * expected line, counted from 1, and a fragment of the message, so wording around the fragment may
 * change freely. Scores and effects are checked against the instruments of SynthFixtures, while
 * patches are parsed on their own. The last tests cover chord symbols, whose parser returns false
 * with an error text instead of throwing.
 */
using Gravemint.Synth;
using Gravemint.Synth.Music;

namespace Gravemint.Synth.Tests;

public class DataErrorTests : IDisposable
{
    private readonly SynthFixtures _fx = new();

    public void Dispose() => _fx.Dispose();

    private const string Head = "tempo 120\nmeter 4\ntrack keys keys\ntrack kit kit\nrhythm r 0:1\n";

    public static TheoryData<string, int, string> ScoreErrors => new()
    {
        { Head + "section A\n  chords | Dm7 | G7 |\n  notes keys | c5:1 d5 e5 | c5:4 |\nend\nsong A", 8, "bar 1 of 'keys' has 3 beats, expected 4" },
        { Head + "section A\n  chords | Dm7 | Hm7 |\nend\nsong A", 7, "chord 'Hm7' must start with a root note" },
        { Head + "section A\n  chords | Dm7 | Gwhat |\nend\nsong A", 7, "unknown chord quality 'what'" },
        { Head + "section A\n  chords | Dm7 |\n  comp keys nope\nend\nsong A", 8, "unknown rhythm 'nope'" },
        { Head + "section A\n  chords | Dm7 |\n  drums keys r\nend\nsong A", 8, "not a drum track" },
        { Head + "section A\n  chords | Dm7 |\n  notes keys | q5:4 |\nend\nsong A", 8, "'q5:4' is not a note" },
        { Head + "section A\n  chords | Dm7 |\n  notes keys | c5:4 |\nend\nsong A B", 10, "song names unknown section 'B'" },
        { Head + "section A\n  chords | Dm7 |\nsong A", 8, "unknown statement 'song' in section 'A'" },
        { Head + "section A\n  chords | Dm7 |\n", 6, "section 'A' has no end" },
        { Head + "track keys keys\nsection A bars=1\nend\nsong A", 6, "track 'keys' is defined twice" },
        { Head + "track lead harp\nsection A bars=1\nend\nsong A", 6, "unknown instrument 'harp'" },
        { Head + "groove g\n  tick x.x\nend\nsection A bars=1\nend\nsong A", 7, "3 steps" },
        { Head + "tempo 9000\nsection A bars=1\nend\nsong A", 6, "tempo 9000 is out of range" },
        { Head + "section A bars=1\n  wobble 3\nend\nsong A", 7, "unknown statement 'wobble'" },
        { Head + "section A\n  chords | Dm7 |\n  notes keys | c5:2 |\nend\nsong A", 8, "bar 1 of 'keys' has 2 beats" },
        { Head + "section A bars=1\nend\n", 1, "no song line" },
    };

    [Theory]
    [MemberData(nameof(ScoreErrors))]
    public void ScoreErrorsNameTheFileAndLine(string text, int line, string message)
    {
        // The Exists callback lets the parser reject an instrument the fixture folder does not
        // have, such as 'harp'.
        var ex = Assert.Throws<SynthDataException>(() => ScoreParser.Parse("s", "music/s.score", text, _fx.Instruments.Exists));
        Assert.Equal("music/s.score", ex.File);
        Assert.Equal(line, ex.Line);
        Assert.Contains(message, ex.Reason);
        Assert.StartsWith($"music/s.score:{line}: ", ex.Message);
    }

    /// <summary>
    /// A fault inside a layer is reported at the line of the bad key or value, not at the start of
    /// the layer. Text that is not valid YAML must surface as the same exception type, with a line
    /// as well.
    /// </summary>
    public static TheoryData<string, int, string> PatchErrors => new()
    {
        { "layers:\n  - wave: sine\n    gain: loud\n", 3, "'loud' is not a number" },
        { "layers:\n  - wave: kazoo\n", 2, "unknown wave 'kazoo'" },
        { "layers:\n  - wave: saw\n    filter: {type: lowpass, cutof: 300}\n", 3, "unknown key 'cutof'" },
        { "layers:\n  - wave: sine\n    amp: [[0, 0], [0.5, 1], [0.2, 0]]\n", 3, "comes before the previous one" },
        { "layers:\n  - wave: saw\n    fm: {ratio: 2}\n", 3, "fm works on a sine wave only" },
        { "layers: []\n", 1, "at least one layer" },
        { "gain: 2\n", 1, "has no layers" },
        { "layers:\n  - wave: sine\n   amp: [1\n", 3, "not valid YAML" },
        { "layers:\n  - wave: sine\n    filter: {type: lowpass, cutoff: 5}\n", 3, "cutoff 5 is out of range" },
    };

    [Theory]
    [MemberData(nameof(PatchErrors))]
    public void PatchErrorsNameTheFileAndLine(string text, int line, string message)
    {
        var ex = Assert.Throws<SynthDataException>(() => PatchReader.Parse("p", "instruments/p.yaml", text));
        Assert.Equal(line, ex.Line);
        Assert.Contains(message, ex.Reason);
    }

    [Theory]
    [InlineData("events:\n  - patch: nothing\n", 2, "unknown instrument 'nothing'")]
    [InlineData("events:\n  - note: h9\n    patch: keys\n", 2, "'h9' is not a note")]
    [InlineData("loop: crossfade\nevents:\n  - patch: keys\n", 1, "needs a length")]
    [InlineData("events:\n  - at: 0\n", 2, "either a patch")]
    public void EffectErrorsNameTheLine(string text, int line, string message)
    {
        // Takes the whole library because events refer to patches by name; 'nothing' is not among
        // them.
        var ex = Assert.Throws<SynthDataException>(() => SoundEffect.Parse("e", "sfx/e.yaml", text, _fx.Instruments));
        Assert.Equal(line, ex.Line);
        Assert.Contains(message, ex.Reason);
    }

    [Theory]
    [InlineData("Dm9", 2, new[] { 0, 3, 10, 14 })]
    [InlineData("Bb13", 10, new[] { 0, 4, 10, 14, 21 })]
    [InlineData("F#m7b5", 6, new[] { 0, 3, 6, 10 })]
    [InlineData("Ebmaj7", 3, new[] { 0, 4, 7, 11 })]
    [InlineData("C6/9", 0, new[] { 0, 4, 9, 14 })]
    public void ChordSymbolsGiveRootAndIntervals(string text, int root, int[] intervals)
    {
        // Passing the parser's error as the assertion message shows its reason when a symbol is
        // unexpectedly refused. Roots count semitones up from C, so Bb is 10, and intervals count
        // semitones up from the root. Dm9 gives 0, 3, 10, 14: the fifth (7) is left out and the
        // ninth is 2 plus an octave. In C6/9 the slash belongs to the chord quality and does not
        // introduce a bass note.
        Assert.True(ChordSymbol.TryParse(text, out var chord, out string error), error);
        Assert.Equal(root, chord!.Root);
        Assert.Equal(intervals, chord.Intervals);
    }

    [Fact]
    public void SlashChordsKeepTheirBass()
    {
        Assert.True(ChordSymbol.TryParse("C7/Bb", out var chord, out _));
        // The bass uses the same numbering as the root, so Bb is 10 here too.
        Assert.Equal(10, chord!.Bass);
        Assert.False(ChordSymbol.TryParse("C7/Q", out _, out string error));
        Assert.Contains("bass note", error);
    }
}
