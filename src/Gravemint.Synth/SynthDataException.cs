namespace Gravemint.Synth;

/// <summary>A broken patch, score or voice file: names the file and the line.</summary>
public sealed class SynthDataException : Exception
{
    public SynthDataException(string file, int line, string message)
        : base($"{file}:{line}: {message}")
    {
        File = file;
        Line = line;
        Reason = message;
    }

    public string File { get; }

    public int Line { get; }

    public string Reason { get; }
}
