namespace Gravemint.Platform.Backend;

/// <summary>The four backends one host runs the engine on.</summary>
public sealed record BackendSet(IWindowBackend Window, IRenderBackend Render, IInputBackend Input, IAudioBackend Audio)
{
    /// <summary>Backends that do nothing: a headless window of the given size with a clock stepped by the host.</summary>
    public static BackendSet CreateNull(int width = 1920, int height = 1080) =>
        new(new NullWindowBackend(width, height), new NullRenderBackend(), new NullInputBackend(), new NullAudioBackend());
}
