namespace Gravemint.Platform.Art;

/// <summary>An SVG file that cannot be drawn; the message says why, in a form fit for a log line.</summary>
public sealed class ArtFormatException : Exception
{
    public ArtFormatException(string message)
        : base(message)
    {
    }

    public ArtFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
