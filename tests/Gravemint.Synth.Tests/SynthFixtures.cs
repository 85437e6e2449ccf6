/*
 * Writes two small instrument files into a temporary folder and opens a PatchLibrary on it, so
 * that synth tests do not depend on shipped instruments. Scores and effects refer to the files by
 * name without the extension, as keys and tick. LoopScore uses both: its pitched tracks play keys,
 * and its kit track plays tick through the groove. The owner must dispose the fixture to remove
 * the folder.
 */
using Gravemint.Synth;

namespace Gravemint.Synth.Tests;

/// <summary>A throwaway folder with a couple of small instruments for the synth tests.</summary>
internal sealed class SynthFixtures : IDisposable
{
    public SynthFixtures()
    {
        // The random part keeps test classes that run at the same time out of each other's
        // folders.
        Folder = Path.Combine(Path.GetTempPath(), "gravemint-synth-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        File.WriteAllText(Path.Combine(Folder, "keys.yaml"), """
            layers:
              - wave: sine
                amp: [0.005, 0.4, 0.3, 0.1]
              - wave: saw
                gain: 0.2
                amp: [0.005, 0.3, 0, 0.1]
                filter: {type: lowpass, cutoff: 1500, env: [[0, 2], [0.2, 1]]}
            """);
        File.WriteAllText(Path.Combine(Folder, "tick.yaml"), """
            layers:
              - wave: noise
                amp: [0.001, 0.05, 0, 0.02]
                filter: {type: highpass, cutoff: 5000}
            """);
        // Opened after both files are written, so they are there whenever the library looks for
        // them.
        Instruments = new PatchLibrary(Folder);
    }

    public string Folder { get; }

    public PatchLibrary Instruments { get; }

    /// <summary>A short looping score: chords, a melody, a walking bass and a groove (enough notes for several render chunks).</summary>
    public const string LoopScore = """
        tempo 140
        meter 4
        swing 0.62
        tail 2
        reverb room=0.5 wet=1
        track keys keys gain=-3 reverb=0.3
        track bass keys octave=-1
        track lead keys pan=0.3
        track kit kit
        rhythm two 0:1:0.7 2:1:0.6
        groove g
          tick x.x.x.x.x.x.x.x.
        end
        section A
          chords | Dm7 | G7 | Cmaj7 | A7b9 |
          comp keys two
          bass bass walk
          drums kit g
          notes lead | d5:1 f5 a5 c6 | b5:2 g5 | e5:0.5 g5 b5 e6 d6:2 | c#6:4 |
        end
        song A A
        """;

    public void Dispose()
    {
        // A file still in use should not turn a passed test into a failed one, so an IOException
        // merely leaves the folder behind; other exceptions still get through.
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }
}
