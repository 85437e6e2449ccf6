namespace Gravemint.Cli;

/// <summary>Parses the game's command line and runs the chosen host.</summary>
public static class GameLauncher
{
    public static int Run(string[] args)
    {
        Console.WriteLine("Gravemint");
        return 0;
    }
}
