namespace Gravemint.Cli;

/// <summary>The "art" tool command.</summary>
public static class ArtCommand
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("art: not available in this build");
        return 2;
    }
}
