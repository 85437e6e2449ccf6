/*
 * Maps the benchmark name on the command line to the method that runs it and hands that method the
 * arguments left. The method's result becomes the process exit code, which the "save" benchmark
 * reads when it starts this program again as "save-desk".
 */
namespace Gravemint.Bench;

/// <summary>
/// Benchmarks print "name: value unit" lines.
/// Usage: dotnet run -c Release --project bench/Gravemint.Bench -- NAME [options]
/// </summary>
public static class Program
{
    /// <summary>
    /// Names match by exact case. SaveDeskBenchmark passes "save-desk" to its child processes as
    /// text, so that key has to change in both places.
    /// </summary>
    private static readonly Dictionary<string, Func<string[], int>> Benchmarks = new(StringComparer.Ordinal)
    {
        ["frame"] = FrameBenchmark.Run,
        ["content"] = ContentBenchmark.Run,
        ["art"] = ArtBenchmark.Run,
        ["sound"] = SoundBenchmark.Run,
        ["desk"] = Scenes.DeskBench.Run,
        ["desk12"] = Scenes.DeskDayTwelveBench.Run,
        ["office"] = Scenes.OfficeBench.Run,
        ["building"] = Scenes.BuildingBench.Run,
        ["save"] = Save.SaveDeskBenchmark.Run,
        ["save-desk"] = Save.SaveDeskBenchmark.RunDesk,
        ["save-commit"] = SaveBenchmark.Run,
        ["startup"] = StartupBenchmark.Run,
        ["comic"] = Scenes.ComicBench.Run,
        ["server"] = ServerLoadBenchmark.Run,
        ["online-frames"] = OnlineFramesBenchmark.Run,
        ["chat"] = ChatBenchmark.Run,
        ["menu"] = Scenes.MenuBench.Run,
        ["switch"] = SwitchBenchmark.Run,
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !Benchmarks.TryGetValue(args[0], out var run))
        {
            Console.Error.WriteLine("usage: Gravemint.Bench NAME, where NAME is one of: " + string.Join(", ", Benchmarks.Keys));
            return 2;
        }
        // With only a name given, the slice is an empty array and the benchmark uses its defaults.
        return run(args[1..]);
    }
}
