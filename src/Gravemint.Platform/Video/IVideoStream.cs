namespace Gravemint.Platform.Video;

/// <summary>One opened video: its size, duration, and the picture at a time.</summary>
public interface IVideoStream : IDisposable
{
    int Width { get; }
    int Height { get; }
    double DurationSeconds { get; }

    /// <summary>Writes the frame shown at <paramref name="seconds"/> as premultiplied RGBA8 into
    /// <paramref name="rgba"/> (Width × Height × 4 bytes). False when the frame cannot be decoded.</summary>
    bool ReadFrame(double seconds, Span<byte> rgba);
}
