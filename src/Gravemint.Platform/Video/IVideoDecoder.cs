namespace Gravemint.Platform.Video;

/// <summary>
/// Decodes video files into pictures. No decoder ships with the game on this platform; a build that has one
/// sets <see cref="Core.Engine.VideoDecoder"/>. Everything that plays video must cope with its absence (the player
/// then raises its error event, and callers show a still picture instead).
/// </summary>
public interface IVideoDecoder
{
    /// <summary>Opens a file; null when this decoder cannot read it.</summary>
    IVideoStream? Open(string path);
}
