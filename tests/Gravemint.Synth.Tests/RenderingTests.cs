/*
 * Renders effects, scores and voice lines and checks the sound by measurement instead of against
 * stored recordings. Most tests parse a small text, render it to a clip and ask ClipAnalysis for
 * peak, DC offset, loudness or the jump at the loop seam. Others call one stage directly, such as
 * mastering, the loudness meter, a single note, WAV input and output, or swing timing. Instruments
 * come from the SynthFixtures folder, which is made for each test and deleted after it.
 */
using Gravemint.Synth;
using Gravemint.Synth.Music;
using Gravemint.Synth.Voice;

namespace Gravemint.Synth.Tests;

public class RenderingTests : IDisposable
{
    private readonly SynthFixtures _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Jitter and pink noise are included because they are what would differ between two renders if
    /// the randomness were not repeatable.
    /// </summary>
    private const string Effect = """
        reverb: {room: 0.4, wet: 0.3}
        events:
          - at: 0
            patch: keys
            notes: [c5, e5, g5]
            repeat: {count: 2, every: 0.05, jitter: 0.01, detune: 20}
          - at: 0.1
            layers:
              - wave: pink
                amp: [[0, 0], [0.05, 1], [0.2, 0]]
        """;

    [Fact]
    public void SameInputGivesTheSameBytes()
    {
        // Each render starts from a fresh parse, so the second cannot simply return something kept
        // on the first effect object.
        var a = SoundEffect.Parse("fx", "fx.yaml", Effect, _fx.Instruments).Render(-16);
        var b = SoundEffect.Parse("fx", "fx.yaml", Effect, _fx.Instruments).Render(-16);
        Assert.Equal(a.Samples, b.Samples);

        // Scores render their tracks in parallel chunks; the mix must not depend on which finishes first.
        var s1 = ScoreRenderer.Render(ScoreParser.Parse("loop", "loop.score", SynthFixtures.LoopScore), _fx.Instruments, -18)["loop"];
        var s2 = ScoreRenderer.Render(ScoreParser.Parse("loop", "loop.score", SynthFixtures.LoopScore), _fx.Instruments, -18)["loop"];
        Assert.Equal(s1.Samples, s2.Samples);

        var voice = new VoiceDefinition { Name = "v", Pitch = 120 };
        Assert.Equal(VoiceSynth.Render(voice, "Hello there.", -18).Samples, VoiceSynth.Render(voice, "Hello there.", -18).Samples);
    }

    [Fact]
    public void FinishedClipsAreOnTargetWithoutClippingOrDc()
    {
        // A hot square wave riding on a DC offset: far too loud, lopsided, peaks over full scale.
        var buffer = new StereoBuffer(SynthMath.SampleRate);
        // The wave switches every 50 samples between 2.8 and -1.2, so its mean is about 0.8 and
        // its peak nearly three times full scale. The right channel carries the same shape at half
        // the level.
        for (int i = 0; i < buffer.Length; i++)
        {
            float v = (i / 50 % 2 == 0 ? 2.5f : -1.5f) + 0.3f;
            buffer.Left[i] = v;
            buffer.Right[i] = v * 0.5f;
        }
        // The offset goes first, since removing it moves the peaks and the level that the next
        // step has to work with.
        Mastering.RemoveDc(buffer, loops: true);
        Mastering.Normalise(buffer, -14, loops: true);
        var clip = Mastering.ToPcm(buffer, 2, loops: true);
        var a = ClipAnalysis.Of(clip);
        Assert.Equal(0, a.ClippedSamples);
        // A peak of -0.9 dB is about 0.90 of full scale. The loudness may miss the target of -14
        // by up to 1.
        Assert.True(a.PeakDb <= -0.9, $"peak {a.PeakDb}");
        Assert.True(Math.Abs(a.DcOffset) < 0.001, $"dc {a.DcOffset}");
        Assert.InRange(a.Lufs, -15, -13);
    }

    [Fact]
    public void LoudnessMeterReadsTheReferenceTone()
    {
        // A full-scale 997 Hz sine in one channel reads -3.01 LUFS on a reference meter; ours is
        // within a few tenths of a decibel of it.
        var ch = new float[SynthMath.SampleRate * 2];
        for (int i = 0; i < ch.Length; i++)
        {
            ch[i] = (float)Math.Sin(2 * Math.PI * 997 * i / SynthMath.SampleRate);
        }
        // The range allows about 0.3 dB on either side of -3.01.
        Assert.InRange(Loudness.Integrated([ch], ch.Length), -3.35, -2.7);
        // Silence is minus infinity, not a number that passes a range check.
        Assert.Equal(double.NegativeInfinity, Loudness.Integrated([new float[1000]], 1000));
    }

    [Fact]
    public void FoldedLoopsJoinWithoutAClickAndCutOnesAreCaught()
    {
        var folded = ScoreRenderer.Render(ScoreParser.Parse("loop", "loop.score", SynthFixtures.LoopScore), _fx.Instruments, -18)["loop"];
        Assert.True(folded.Loops);
        Assert.True(ClipAnalysis.Of(folded).SeamRatio <= ClipAnalysis.SeamLimit, $"seam {ClipAnalysis.Of(folded).SeamRatio}");

        // Sustained chords cut in the middle of a note, without folding: the join jumps.
        const string held = "tempo 60\nmeter 4\ntail 0\nreverb wet=0\ntrack keys keys\nrhythm hold 0:4:0.8\n"
            + "section A\n  chords | C | Am |\n  comp keys hold\nend\nsong A\n";
        var raw = ScoreRenderer.RenderRaw(ScoreParser.Parse("held", "held.score", held), _fx.Instruments)["held"];
        // At tempo 60 a beat lasts one second and the rhythm holds each chord for 4 beats, so
        // 1.3731 s falls well inside the first chord.
        int cut = (int)(SynthMath.SampleRate * 1.3731);
        // The clip is marked as looping although it was never folded; the seam check has to catch
        // exactly this.
        var cutClip = Mastering.ToPcm(raw.Slice(0, cut), 2, loops: true);
        Assert.True(ClipAnalysis.Of(cutClip).SeamRatio > ClipAnalysis.SeamLimit, $"seam {ClipAnalysis.Of(cutClip).SeamRatio}");
    }

    [Fact]
    public void CrossfadedLoopOfASteadyToneIsContinuous()
    {
        // At 97 Hz, 1.013 s holds about 98.26 cycles, so a plain cut would join the wave at two
        // different phases. The gate of 2 s outlasts length plus crossfade (1.313 s), so there is
        // still tone to blend from.
        const string hum = """
            loop: crossfade
            length: 1.013
            crossfade: 0.3
            events:
              - freq: 97
                gate: 2
                layers:
                  - wave: saw
                    amp: [0.05, 0.1, 1, 0.1]
            """;
        var clip = SoundEffect.Parse("hum", "hum.yaml", hum, _fx.Instruments).Render(-24);
        Assert.True(clip.Loops);
        // The crossfade must not lengthen the loop: the clip has exactly the frames its length
        // asks for.
        Assert.Equal((int)Math.Round(1.013 * SynthMath.SampleRate), clip.Frames);
        Assert.True(ClipAnalysis.Of(clip).SeamRatio <= ClipAnalysis.SeamLimit);
    }

    [Fact]
    public void NotesCutShortFadeOutInsteadOfClicking()
    {
        // An envelope that ends at full level and a patch that caps notes at 0.2 s: both would stop dead.
        var patch = new Patch("p", [new Layer { Wave = Waveform.Sine, Amp = Envelope.FromPoints([(0, 0), (0.01, 1), (1, 1)]) }], maxSeconds: 0.2);
        var buffer = new StereoBuffer(SynthMath.SampleRate);
        PatchRenderer.RenderNote(patch, 440, 1, 1, 1, buffer, 0);
        // The first sample past the 0.2 s cap.
        int end = (int)(0.2 * SynthMath.SampleRate);
        // Over its last 20 samples a steady 440 Hz tone covers a fifth of a cycle and would reach at least 0.59.
        float tail = buffer.Left.Skip(end - 20).Take(20).Max(Math.Abs);
        Assert.True(tail < 0.2, $"the last 20 samples reach {tail}");
        // The buffer is a full second long, so this sample exists, and it must be exactly zero
        // instead of part of a long decay.
        Assert.Equal(0f, buffer.Left[end + 10]);
    }

    [Fact]
    public void VoiceClipsGrowWithTheLineAndDifferByVoice()
    {
        var low = new VoiceDefinition { Name = "low", Pitch = 80, Formant = 0.8 };
        var high = new VoiceDefinition { Name = "high", Pitch = 300, Formant = 1.3 };
        // Both durations use the same voice, so the text alone makes the difference.
        double shortLine = VoiceSynth.Duration(low, "Yes.");
        double longLine = VoiceSynth.Duration(low, "Yes, and then the paperwork goes to the fax, and the fax goes to the boss.");
        Assert.True(longLine > shortLine * 4, $"{shortLine} vs {longLine}");
        Assert.NotEqual(VoiceSynth.Render(low, "Sign here.", -18).Samples, VoiceSynth.Render(high, "Sign here.", -18).Samples);
        // Lines without letters (a pause, a tag) still give a short clip rather than nothing.
        Assert.True(VoiceSynth.Render(low, "...", -18).Seconds > 0.05);
        // The letters in this line all belong to the tag.
        Assert.True(VoiceSynth.Render(low, "<i>…</i>", -18).Seconds > 0.05);
    }

    [Fact]
    public void WavFilesRoundTripWithTheirLoopFlag()
    {
        // Values run from -9000 to 10303, within the range of a short. The count of 200 is even,
        // so the same array also makes 100 whole stereo frames.
        var samples = Enumerable.Range(0, 200).Select(i => (short)(i * 97 - 9000)).ToArray();
        foreach (var (channels, loops) in new[] { (1, false), (2, true) })
        {
            var clip = new PcmClip(samples, 44100, channels, loops);
            using var ms = new MemoryStream();
            WavFile.Write(ms, clip);
            var back = WavFile.Read(ms.ToArray(), "mem.wav");
            Assert.Equal(clip.Samples, back.Samples);
            Assert.Equal(channels, back.Channels);
            Assert.Equal(loops, back.Loops);
        }
        // The RIFF and WAVE marks are in place, but just four bytes follow them, so there is no
        // format or sample data to read. The error has to name the file.
        var ex = Assert.Throws<InvalidDataException>(() => WavFile.Read("RIFF\0\0\0\0WAVEjunk"u8.ToArray(), "broken.wav"));
        Assert.Contains("broken.wav", ex.Message);
    }

    [Theory]
    [InlineData(1.5, 0.66, 1.66)]
    [InlineData(2.0, 0.66, 2.0)]
    [InlineData(1.25, 0.6, 1.3)]
    [InlineData(1.0 / 3, 0.66, 1.0 / 3)]
    [InlineData(0.5, 0.5, 0.5)]
    public void SwingDelaysOffbeatsAndLeavesTripletsAlone(double beat, double swing, double expected)
    {
        // Swing is the place in the beat where the half-beat lands: with 0.66, 1.5 becomes 1.66.
        // Positions before it are stretched in proportion, so with 0.6 a quarter beat becomes 0.25
        // / 0.5 * 0.6 = 0.3. A third of a beat would become 0.44 that way, but triplets are left
        // where they are. A swing of 0.5 changes nothing.
        Assert.Equal(expected, Arranger.Swing(beat, swing), 6);
    }
}
