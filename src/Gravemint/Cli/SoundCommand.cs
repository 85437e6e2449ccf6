namespace Gravemint.Cli;

/// <summary>The "sound" tool command.</summary>
public static class SoundCommand
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("sound: not available in this build");
        return 2;
    }
}
