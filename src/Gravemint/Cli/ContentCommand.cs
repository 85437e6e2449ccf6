namespace Gravemint.Cli;

/// <summary>The "content" tool command.</summary>
public static class ContentCommand
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("content: not available in this build");
        return 2;
    }
}
