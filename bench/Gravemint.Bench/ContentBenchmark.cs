namespace Gravemint.Bench;

/// <summary>The "content" benchmark.</summary>
public static class ContentBenchmark
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("content: not written yet");
        return 2;
    }
}
