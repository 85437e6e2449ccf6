namespace Gravemint.Bench;

/// <summary>The "frame" benchmark.</summary>
public static class FrameBenchmark
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("frame: not written yet");
        return 2;
    }
}
