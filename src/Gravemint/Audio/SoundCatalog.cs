using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Gravemint.Synth;
using Gravemint.Synth.Music;
using Gravemint.Synth.Voice;

namespace Gravemint.Audio;

/// <summary>
/// Every sound of the game by name, read from the sound assets folder:
/// sfx/, ui/ and ambience/ hold effects (YAML), music/ holds scores (*.score), voices/ the babble voices,
/// instruments/ the patches they share. The spoken spawn counter's digits come from the player's voice.
/// </summary>
public sealed partial class SoundCatalog
{
    /// <summary>Bump when the synthesiser's output changes, so caches render again.</summary>
    public const string EngineVersion = "gravemint-synth-1";

    /// <summary>The voice that speaks the spawn counter.</summary>
    public const string CounterVoice = "you";

    private static readonly string[] DigitWords = ["zero", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine"];

    private readonly Dictionary<string, SoundEntry> _entries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Lazy<VoiceDefinition>> _voices = new(StringComparer.Ordinal);

    public SoundCatalog(string root)
    {
        Root = root;
        Instruments = new PatchLibrary(Path.Combine(root, "instruments"));
        foreach (var (folder, category) in new[] { ("sfx", SoundCategory.Sfx), ("ui", SoundCategory.Ui), ("ambience", SoundCategory.Ambience) })
        {
            foreach (string file in Files(folder, "*.yaml"))
            {
                Add(new SoundEntry(Path.GetFileNameWithoutExtension(file), category, SoundKind.Effect, file));
            }
        }
        foreach (string file in Files("music", "*.score"))
        {
            bool deferred = Text(file).Split('\n').Any(l => l.Split('#')[0].Trim() == "defer");
            foreach (string output in ScoreOutputs(file))
            {
                Add(new SoundEntry(output, SoundCategory.Music, SoundKind.Music, file) { Deferred = deferred });
            }
        }
        foreach (string file in Files("voices", "*.yaml"))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            _voices[name] = new Lazy<VoiceDefinition>(() => VoiceDefinition.Parse(name, file, Text(file)));
        }
        if (_voices.ContainsKey(CounterVoice))
        {
            string file = Path.Combine(root, "voices", CounterVoice + ".yaml");
            for (int d = 0; d < 10; d++)
            {
                Add(new SoundEntry($"ClipsUp{d}", SoundCategory.Voice, SoundKind.Digit, file) { Voice = CounterVoice, Digit = d, Rising = true });
                Add(new SoundEntry($"ClipsDown{d}", SoundCategory.Voice, SoundKind.Digit, file) { Voice = CounterVoice, Digit = d, Rising = false });
            }
        }
    }

    public string Root { get; }

    public PatchLibrary Instruments { get; }

    public IEnumerable<SoundEntry> Entries => _entries.Values.OrderBy(e => e.Category).ThenBy(e => e.Name, StringComparer.Ordinal);

    public IEnumerable<string> VoiceNames => _voices.Keys.Order(StringComparer.Ordinal);

    /// <summary>Finds the assets folder: beside the executable, else in the source tree above the working folder.</summary>
    public static string? FindRoot()
    {
        string beside = Path.Combine(AppContext.BaseDirectory, "assets", "sound");
        if (Directory.Exists(beside))
        {
            return beside;
        }
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "assets", "sound");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    public bool Contains(string name) => _entries.ContainsKey(name);

    public SoundEntry Get(string name) => _entries.TryGetValue(name, out var e) ? e : throw new KeyNotFoundException($"no sound named '{name}'");

    /// <summary>The clips of a list setting: NAME_1, NAME_2, ... (for example ClipButtonClicksMenu).</summary>
    public IReadOnlyList<string> Group(string name) =>
        _entries.Keys.Where(k => k.StartsWith(name + "_", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList();

    public VoiceDefinition Voice(string name) =>
        _voices.TryGetValue(name, out var v) ? v.Value : throw new KeyNotFoundException($"no voice named '{name}' (voices: {string.Join(", ", VoiceNames)})");

    /// <summary>The voice a dialogue speaker talks with, or null.</summary>
    public VoiceDefinition? VoiceForSpeaker(string speaker)
    {
        foreach (var v in _voices.Values)
        {
            if (v.Value.Speakers.Contains(speaker, StringComparer.Ordinal))
            {
                return v.Value;
            }
        }
        return null;
    }

    /// <summary>
    /// The resource path of a voice clip ("Audio/" + speaker folder + clip name), or null when the speaker
    /// has no voice folder, in which case nothing is played.
    /// </summary>
    public string? ClipPath(string speaker, string clipName)
    {
        var v = VoiceForSpeaker(speaker);
        if (v?.Folder == null)
        {
            return null;
        }
        return v.Folder.Length == 0 ? "Audio/" + clipName : $"Audio/{v.Folder}/{clipName}";
    }

    /// <summary>Start points (seconds) of the sections of a piece, in song order.</summary>
    public IReadOnlyList<(string Section, double Seconds)> SectionStarts(string name) => ParseScore(Get(name)).SectionStarts;

    /// <summary>Length in seconds without rendering.</summary>
    public double Length(SoundEntry e) => e.Kind switch
    {
        SoundKind.Music => ParseScore(e).Seconds + (ParseScore(e).Loop == LoopMode.None ? ParseScore(e).Tail : 0),
        SoundKind.Digit => VoiceSynth.Duration(Voice(e.Voice!), DigitWords[e.Digit]),
        _ => ParseEffect(e).Length,
    };

    public Score ParseScore(SoundEntry e) =>
        ScoreParser.Parse(Path.GetFileNameWithoutExtension(e.SourceFile), e.SourceFile, Text(e.SourceFile), Instruments.Exists);

    public SoundEffect ParseEffect(SoundEntry e) => SoundEffect.Parse(e.Name, e.SourceFile, Text(e.SourceFile), Instruments);

    /// <summary>
    /// A hash of everything the clip is made from: the engine version, its own file and every instrument
    /// file its text names. Changing any of them gives a new hash, so the cache renders it again.
    /// </summary>
    public string Hash(SoundEntry e)
    {
        var sb = new StringBuilder(EngineVersion).Append('\n').Append(e.Name).Append('\n');
        string text = Text(e.SourceFile);
        sb.Append(text);
        if (e.Kind == SoundKind.Digit)
        {
            sb.Append("\ndigit ").Append(e.Digit).Append(e.Rising ? " up" : " down");
        }
        var words = new HashSet<string>(WordPattern().Matches(text).Select(m => m.Value), StringComparer.Ordinal);
        foreach (string inst in Instruments.Names)
        {
            if (words.Contains(inst))
            {
                sb.Append("\n--- ").Append(inst).Append('\n').Append(Text(Instruments.PathOf(inst)));
            }
        }
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())))[..16].ToLowerInvariant();
    }

    /// <summary>Hash of a voice line: the voice's file and the text.</summary>
    public string VoiceLineHash(VoiceDefinition voice, string text)
    {
        string file = Path.Combine(Root, "voices", voice.Name + ".yaml");
        string s = EngineVersion + "\nvoice\n" + Text(file) + "\n" + text;
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(s)))[..16].ToLowerInvariant();
    }

    /// <summary>Renders a clip (every output of a score at once: the result holds them all).</summary>
    public Dictionary<string, PcmClip> Render(SoundEntry e)
    {
        double target = LoudnessTargets.For(e.Category);
        switch (e.Kind)
        {
            case SoundKind.Music:
                return ScoreRenderer.Render(ParseScore(e), Instruments, target);
            case SoundKind.Digit:
                return new() { [e.Name] = VoiceSynth.Render(Voice(e.Voice!), DigitWords[e.Digit], target, e.Rising ? Intonation.Rising : Intonation.Falling) };
            default:
                return new() { [e.Name] = ParseEffect(e).Render(target) };
        }
    }

    /// <summary>Renders a line of dialogue in a voice.</summary>
    public PcmClip RenderLine(VoiceDefinition voice, string text) => VoiceSynth.Render(voice, text, LoudnessTargets.For(SoundCategory.Voice));

    private void Add(SoundEntry e)
    {
        if (_entries.TryGetValue(e.Name, out var existing))
        {
            throw new SynthDataException(e.SourceFile, 1, $"sound '{e.Name}' is already defined by {existing.SourceFile}");
        }
        _entries[e.Name] = e;
    }

    private IEnumerable<string> Files(string folder, string pattern)
    {
        string dir = Path.Combine(Root, folder);
        return Directory.Exists(dir) ? Directory.EnumerateFiles(dir, pattern).Order(StringComparer.Ordinal) : [];
    }

    private string Text(string file)
    {
        lock (_texts)
        {
            if (!_texts.TryGetValue(file, out var t))
            {
                t = File.ReadAllText(file);
                _texts[file] = t;
            }
            return t;
        }
    }

    private IEnumerable<string> ScoreOutputs(string file)
    {
        foreach (string line in Text(file).Split('\n'))
        {
            string l = line.Trim();
            if (l.StartsWith("outputs ", StringComparison.Ordinal))
            {
                return l[8..].Split('#')[0].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            }
        }
        return [Path.GetFileNameWithoutExtension(file)];
    }

    [GeneratedRegex(@"[A-Za-z0-9_\-]+")]
    private static partial Regex WordPattern();
}
