using System.Collections.Concurrent;

namespace Gravemint.Synth;

/// <summary>Instrument patches read from a folder of YAML files (name = file name), parsed once, shared by threads.</summary>
public sealed class PatchLibrary
{
    private readonly ConcurrentDictionary<string, Lazy<Patch>> _patches = new(StringComparer.Ordinal);

    public PatchLibrary(string folder)
    {
        Folder = folder;
    }

    public string Folder { get; }

    public IEnumerable<string> Names => Directory.Exists(Folder)
        ? Directory.EnumerateFiles(Folder, "*.yaml").Select(f => Path.GetFileNameWithoutExtension(f)!).Order(StringComparer.Ordinal)
        : [];

    public bool Exists(string name) => IsSafeName(name) && File.Exists(PathOf(name));

    public string PathOf(string name) => Path.Combine(Folder, name + ".yaml");

    /// <summary>The patch of that name; throws <see cref="SynthDataException"/> on a broken file and <see cref="KeyNotFoundException"/> when missing.</summary>
    public Patch Get(string name)
    {
        if (!Exists(name))
        {
            throw new KeyNotFoundException($"no instrument '{name}' in {Folder}");
        }
        return _patches.GetOrAdd(name, n => new Lazy<Patch>(() =>
        {
            string path = PathOf(n);
            return PatchReader.Parse(n, path, File.ReadAllText(path));
        })).Value;
    }

    private static bool IsSafeName(string name) =>
        name.Length > 0 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');
}
