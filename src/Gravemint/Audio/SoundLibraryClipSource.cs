using Gravemint.Platform.Audio;

namespace Gravemint.Audio;

/// <summary>
/// The game's own sounds: clips of the sound library (rendered by the synthesiser, kept in the sound
/// cache) by their names, and voice clips by resource path ("Audio/" + speaker folder + clip name). Sounds
/// not rendered yet are rendered in the background from start-up on; until a sound is ready it is not
/// played, unless <see cref="RenderOnDemand"/> renders it there and then.
/// </summary>
public sealed class SoundLibraryClipSource : IAudioClipSource
{
    private readonly AudioSystem _audio;
    private readonly Dictionary<string, AudioClip?> _made = new(StringComparer.Ordinal);
    private volatile bool _prepared;

    public SoundLibraryClipSource(SoundLibrary library, AudioSystem audio)
    {
        Library = library;
        _audio = audio;
    }

    public SoundLibrary Library { get; }

    /// <summary>Renders a sound that is not ready when it is asked for (tools and tests; the game waits for the background).</summary>
    public bool RenderOnDemand { get; init; }

    /// <summary>The background rendering of every sound, started by <see cref="StartPreparing"/>.</summary>
    public Task? Preparing { get; private set; }

    public void StartPreparing() => Preparing ??= Task.Run(() =>
    {
        Library.Prepare();
        _prepared = true;
        Library.PrepareDeferred();
    });

    public AudioClip? GetClip(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        if (_made.TryGetValue(name, out var known))
        {
            return known;
        }
        var pcm = name.StartsWith("Audio/", StringComparison.Ordinal) ? Voice(name) : Sound(name);
        if (pcm is null)
        {
            return null;
        }
        var clip = _audio.CreateClip(name, pcm.ToFloat(), pcm.Channels, pcm.SampleRate);
        _made[name] = clip;
        Library.Forget(name);
        return clip;
    }

    private Synth.PcmClip? Sound(string name)
    {
        if (!Library.Catalog.Contains(name) || Library.Failures.ContainsKey(name))
        {
            return null;
        }
        var entry = Library.Catalog.Get(name);
        bool ready = _prepared || RenderOnDemand || File.Exists(Library.CachePath(entry, Library.Catalog.Hash(entry)));
        return ready ? Library.Load(name) : null;
    }

    /// <summary>"Audio/Fate/hello": the voice whose folder is "Fate" says the clip's line.</summary>
    private Synth.PcmClip? Voice(string path)
    {
        string rest = path["Audio/".Length..];
        int slash = rest.LastIndexOf('/');
        string folder = slash < 0 ? "" : rest[..slash];
        string clipName = slash < 0 ? rest : rest[(slash + 1)..];
        foreach (string voiceName in Library.Catalog.VoiceNames)
        {
            var voice = Library.Catalog.Voice(voiceName);
            if (voice.Folder == folder && voice.Speakers.Count > 0)
            {
                return Library.VoiceClip(voice.Speakers[0], clipName, null);
            }
        }
        return null;
    }
}
