/*
 * Checks how SoundLibrary renders clips from their text descriptions, keeps them as wave files in
 * a cache folder and decides when to render again. Each test works in a temporary folder with a
 * tiny set of instruments, sounds and voices, and makes a new library whenever it wants the files
 * read afresh. Prepare returns the number of clips it rendered, which is how most tests tell a
 * cache hit from new work. The last tests cover faulty sound files and the faults that SoundCheck
 * finds in finished samples.
 */
using Gravemint.Audio;
using Gravemint.Synth;

namespace Gravemint.Tests.Audio;

public class SoundLibraryTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the fresh GUID gives each test its
    /// own assets and cache.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "gravemint-sound-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The three sounds differ in what they depend on: Ding uses bell, Thump uses thud and Click
    /// holds its own layers. The tests that count re-rendered clips rely on bell and thud having
    /// one user each.
    /// </summary>
    public SoundLibraryTests()
    {
        Write("instruments/bell.yaml", "layers:\n  - wave: sine\n    amp: [0.001, 0.3, 0, 0.1]\n");
        Write("instruments/thud.yaml", "layers:\n  - wave: sine\n    freq: 60\n    amp: [0.001, 0.2, 0, 0.05]\n");
        Write("sfx/Ding.yaml", "events:\n  - patch: bell\n    note: c6\n");
        Write("sfx/Thump.yaml", "events:\n  - patch: thud\n");
        Write("ui/Click.yaml", "events:\n  - freq: 2000\n    layers:\n      - wave: sine\n        amp: [0.0005, 0.02, 0, 0.01]\n");
        Write("voices/you.yaml", "speakers: [YouEntity]\npitch: 140\n");
        Write("voices/boss.yaml", "speakers: [FateEntity]\nfolder: Fate\npitch: 80\n");
    }

    private string Cache => Path.Combine(_root, "cache");

    /// <summary>
    /// Replaces a file that already exists, which is how tests change an instrument or a sound
    /// midway.
    /// </summary>
    private void Write(string relative, string text)
    {
        string path = Path.Combine(_root, "assets", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Builds a new catalogue too, so edited files are seen and nothing held in memory by an
    /// earlier library can pass for a cache hit.
    /// </summary>
    private SoundLibrary NewLibrary() => new(new SoundCatalog(Path.Combine(_root, "assets")), Cache);

    /// <summary>
    /// A folder that is still in use is left behind, so that cleaning up does not fail a test that
    /// passed.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void RendersOnceThenLoadsFromTheCache()
    {
        var first = NewLibrary();
        int clips = first.Catalog.Entries.Count();
        // Three sounds are written by the constructor; the other 20 are the counter's digits, ten
        // rising and ten falling, which need no file here.
        Assert.Equal(3 + 20, clips);
        Assert.Equal(clips, first.Prepare());
        var rendered = first.Load("Ding");

        var second = NewLibrary();
        Assert.Equal(0, second.Prepare());
        Assert.Equal(rendered.Samples, second.Load("Ding").Samples);
    }

    [Fact]
    public void DeferredMusicWaitsUntilAskedFor()
    {
        Write("music/Finale.score", "tempo 120\nloop none\ndefer\ntrack keys bell\nsection A bars=1\n  notes keys | c5:4 |\nend\nsong A\n");
        var lib = NewLibrary();
        Assert.True(lib.Catalog.Get("Finale").Deferred);
        int first = lib.Prepare();
        Assert.Empty(Directory.GetFiles(Cache, "Finale.*.wav"));
        Assert.Equal(1, lib.PrepareDeferred());
        Assert.Single(Directory.GetFiles(Cache, "Finale.*.wav"));
        // The catalogue now holds 24 clips, and Prepare makes 23 of them, leaving Finale for
        // PrepareDeferred.
        Assert.Equal(lib.Catalog.Entries.Count() - 1, first);
    }

    [Fact]
    public void ChangingAnInstrumentRendersOnlyTheSoundsThatUseIt()
    {
        NewLibrary().Prepare();
        Write("instruments/bell.yaml", "layers:\n  - wave: triangle\n    amp: [0.001, 0.3, 0, 0.1]\n");
        var lib = NewLibrary();
        // Exactly one clip is rendered, so a cached file must depend on the instruments its sound
        // uses as well as on the sound's own text.
        Assert.Equal(1, lib.Prepare());
        // The old render of Ding is gone; one file per clip stays in the cache.
        Assert.Single(Directory.GetFiles(Cache, "Ding.*.wav"));

        Write("sfx/Thump.yaml", "events:\n  - patch: thud\n    velocity: 0.5\n");
        Assert.Equal(1, NewLibrary().Prepare());
    }

    [Fact]
    public void AnUnwritableCacheStillGivesEverySound()
    {
        // The cache path is taken by a file, so no folder can be made there.
        Directory.CreateDirectory(_root);
        File.WriteAllText(Cache, "in the way");
        var lib = NewLibrary();
        var clips = lib.LoadAll();
        Assert.Equal(lib.Catalog.Entries.Count(), clips.Count);
        Assert.Contains(lib.Log, m => m.StartsWith("warning: "));
    }

    [Fact]
    public void AnUnreadableCacheFileIsRenderedAgain()
    {
        var lib = NewLibrary();
        lib.Prepare();
        string file = Directory.GetFiles(Cache, "Click.*.wav").Single();
        // The file keeps its name, so the library still finds it in the cache and learns only on
        // reading that it is no wave file.
        File.WriteAllText(file, "not a wave file");
        var again = NewLibrary();
        var clip = again.Load("Click");
        Assert.True(clip.Frames > 0);
        Assert.Contains(again.Log, m => m.Contains("unreadable"));
    }

    [Fact]
    public void VoiceLinesAreRenderedForKnownSpeakersOnly()
    {
        var lib = NewLibrary();
        var line = lib.VoiceLine("FateEntity", "Sit down. We need to talk about your numbers.");
        Assert.NotNull(line);
        Assert.True(line!.Seconds > 1.5);
        Assert.Single(Directory.GetFiles(Path.Combine(Cache, "lines")));
        Assert.Null(lib.VoiceLine("NobodyEntity", "Hello."));
        // Same line again comes from memory (or the cache), identical.
        Assert.Equal(line.Samples, NewLibrary().VoiceLine("FateEntity", "Sit down. We need to talk about your numbers.")!.Samples);
    }

    [Fact]
    public void VoiceClipsFollowTheFolderTableAndTheLine()
    {
        var lib = NewLibrary();
        // The player's voice has no folder: dialogue lines in it play nothing.
        Assert.Null(lib.VoiceClip("YouEntity", "You-Day1-01", "Me?"));
        var shortLine = lib.VoiceClip("FateEntity", "Fate-Day1-01", "Yes.")!;
        var longLine = lib.VoiceClip("FateEntity", "Fate-Day1-02", "Yes. And the next one, and the one after that, all before lunch.")!;
        Assert.True(longLine.Seconds > shortLine.Seconds * 3);
        // A line with no text still gets a clip, so a caller need not have the words to hand.
        Assert.NotNull(lib.VoiceClip("FateEntity", "Fate-Day1-03", null));
    }

    [Fact]
    public void ABrokenSoundFileNamesItsFileAndLine()
    {
        // The bad value stands on the third line of the file, which is the line number expected
        // below.
        Write("sfx/Broken.yaml", "events:\n  - patch: bell\n    velocity: much\n");
        var lib = NewLibrary();
        var ex = Assert.Throws<SynthDataException>(() => lib.Load("Broken"));
        Assert.EndsWith("Broken.yaml", ex.File);
        Assert.Equal(3, ex.Line);

        // At start-up the broken clip is reported and left out; every other clip is still made.
        var start = NewLibrary();
        var clips = start.LoadAll();
        // Load throws for a broken clip, but LoadAll records the message under the clip's name in
        // Failures and carries on.
        Assert.Contains("Broken.yaml:3:", start.Failures["Broken"]);
        Assert.Contains(start.Log, m => m.StartsWith("error: ") && m.Contains("Broken.yaml:3:"));
        Assert.False(clips.ContainsKey("Broken"));
        Assert.True(clips.ContainsKey("Ding"));
    }

    /// <summary>
    /// Each row is half a second at 44100 Hz with one fault. "dc" swings between 5000 and 1000, so
    /// its mean is 3000. "quiet" never goes beyond 30 out of 32767. "seam" starts at 0 but ends
    /// near 4900, so the loop jumps when it starts again.
    /// </summary>
    public static TheoryData<string, short[], bool, SoundCategory, string> Faults => new()
    {
        { "clipped", Enumerable.Repeat((short)32767, 22050).ToArray(), false, SoundCategory.Sfx, "clipped" },
        { "dc", Enumerable.Range(0, 22050).Select(i => (short)(3000 + (i % 2 == 0 ? 2000 : -2000))).ToArray(), false, SoundCategory.Sfx, "DC offset" },
        { "quiet", Enumerable.Range(0, 22050).Select(i => (short)(i % 2 == 0 ? 30 : -30)).ToArray(), false, SoundCategory.Sfx, "loudness" },
        { "seam", Enumerable.Range(0, 22050).Select(i => (short)(Math.Sin(i * 0.01) * 9000)).ToArray(), true, SoundCategory.Ambience, "loop join" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void TheCheckCatchesEachFault(string name, short[] samples, bool loops, SoundCategory category, string problem)
    {
        var result = SoundCheck.Check(name, category, new PcmClip(samples, 44100, 1, loops));
        Assert.False(result.Ok);
        Assert.Contains(result.Problems, p => p.Contains(problem));
    }
}
