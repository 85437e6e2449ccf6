namespace Gravemint.Bench;

/// <summary>The "art" benchmark.</summary>
public static class ArtBenchmark
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("art: not written yet");
        return 2;
    }
}
