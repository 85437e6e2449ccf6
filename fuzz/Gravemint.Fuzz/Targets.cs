/*
 * Finds the repository on disk and turns a target name into the reader to fuzz, loaded with real
 * files from that repository. Get builds a target at its first request and returns the same object
 * afterwards. Input makes the same calls as the worker does, a Mutator over the target and seed
 * and then Make with the index, so one reported input can be asked for without running those
 * before it.
 */
namespace Gravemint.Fuzz;

/// <summary>The readers under the fuzzer, by name, with their corpora from the repository's real files.</summary>
public static class Targets
{
    /// <summary>
    /// Get's switch needs a case for each name listed here. "all" has none and would throw there,
    /// so a caller must expand it first.
    /// </summary>
    public static readonly string[] Names = ["save", "options", "content", "input-script", "script"];

    private static readonly Dictionary<string, FuzzTarget> Made = new(StringComparer.Ordinal);

    /// <summary>The repository: the folder above the program that holds "fuzz/corpus" and "content".</summary>
    public static string Root { get; } = FindRoot();

    public static FuzzTarget Get(string name)
    {
        if (!Made.TryGetValue(name, out var target))
        {
            target = name switch
            {
                "save" => new SaveTarget(Path.Combine(Root, "fuzz", "corpus", "save")),
                "options" => new OptionsTarget(Path.Combine(Root, "fuzz", "corpus", "options")),
                "content" => new ContentTarget(Path.Combine(Root, "content")),
                "input-script" => new InputScriptTarget(Directory.GetFiles(Path.Combine(Root, "tools", "shots"), "*.txt")
                    .Concat(Directory.GetFiles(Path.Combine(Root, "tools", "smoke"), "*.txt"))
                    .Concat(Directory.GetFiles(Path.Combine(Root, "fuzz", "corpus", "input-script")))),
                "script" => new ScriptTarget(Path.Combine(Root, "content")),
                _ => throw new ArgumentException($"unknown target '{name}' (there are {string.Join(", ", Names)}, all)"),
            };
            // An unknown name has thrown by now, so only targets that were built are kept.
            Made[name] = target;
        }
        return target;
    }

    /// <summary>Input <paramref name="index"/> of a run of <paramref name="name"/> with <paramref name="seed"/>.</summary>
    public static byte[] Input(string name, int seed, long index) => new Mutator(Get(name), seed).Make(index);

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            // Both folders must be present, so a folder that has only a "content" of its own is
            // passed over and the climb goes on.
            if (Directory.Exists(Path.Combine(dir.FullName, "fuzz", "corpus")) && Directory.Exists(Path.Combine(dir.FullName, "content")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("the repository (with fuzz/corpus and content) was not found above " + AppContext.BaseDirectory);
    }
}
