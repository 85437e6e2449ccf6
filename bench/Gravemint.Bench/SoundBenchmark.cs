namespace Gravemint.Bench;

/// <summary>The "sound" benchmark.</summary>
public static class SoundBenchmark
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("sound: not written yet");
        return 2;
    }
}
