namespace Gravemint.Platform.Video;

/// <summary>
/// The animated forms of video clips, by the clip's file name ("MenuLoop.mp4"), read from a folder of clip
/// files. A file that does not read is logged and left out, so the player takes its error path for it.
/// </summary>
public sealed class AnimatedClipLibrary
{
    private readonly Dictionary<string, string> _files = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, AnimatedClip?> _loaded = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Maps clip names to data files; <paramref name="map"/> holds "MenuIntro.mp4" → "menu-intro.yaml" pairs.</summary>
    public AnimatedClipLibrary(string folder, IEnumerable<KeyValuePair<string, string>> map)
    {
        foreach (var (clip, file) in map)
        {
            _files[clip] = Path.Combine(folder, file);
        }
    }

    public string? LastError { get; private set; }

    public bool Has(string clipName) => _files.ContainsKey(Path.GetFileName(clipName));

    /// <summary>The clip for a file name, loaded once; null when there is none or it does not read (see <see cref="LastError"/>).</summary>
    public AnimatedClip? Find(string clipName)
    {
        string name = Path.GetFileName(clipName);
        if (_loaded.TryGetValue(name, out var cached))
        {
            return cached;
        }
        if (!_files.TryGetValue(name, out string? file))
        {
            return null;
        }
        AnimatedClip? clip = null;
        try
        {
            clip = AnimatedClip.Load(file);
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException or InvalidCastException)
        {
            LastError = e.Message;
        }
        _loaded[name] = clip;
        return clip;
    }
}
