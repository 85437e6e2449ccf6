namespace Gravemint.Cli;

/// <summary>
/// Developer and writer tools that run instead of the game when the first argument names one.
/// Each tool lives in its own class with a static <c>Run(string[] args)</c> returning the exit code.
/// </summary>
public static class ToolCommands
{
    private static readonly Dictionary<string, Func<string[], int>> Commands = new(StringComparer.Ordinal)
    {
        ["content"] = ContentCommand.Run,
        ["sound"] = SoundCommand.Run,
        ["art"] = ArtCommand.Run,
        ["save"] = SaveCommand.Run,
        ["simulate"] = SimulateCommand.Run,
    };

    public static IEnumerable<string> Names => Commands.Keys;

    public static bool TryRun(string[] args, out int exitCode)
    {
        exitCode = 0;
        if (args.Length == 0 || !Commands.TryGetValue(args[0], out var run))
        {
            return false;
        }
        exitCode = run(args[1..]);
        return true;
    }
}
