using Gravemint.Cli;

namespace Gravemint;

/// <summary>Entry point: tool commands (content, sound, art, ...) or the game itself.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (ToolCommands.TryRun(args, out int exitCode))
        {
            return exitCode;
        }
        return GameLauncher.Run(args);
    }
}
