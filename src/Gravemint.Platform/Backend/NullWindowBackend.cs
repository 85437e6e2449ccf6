namespace Gravemint.Platform.Backend;

/// <summary>A window that does not exist: fixed size, never asks to close; its clock moves only when the host
/// calls <see cref="Advance"/>, so headless runs are deterministic.</summary>
public sealed class NullWindowBackend : IWindowBackend
{
    private int _width;
    private int _height;
    private double _time;

    public NullWindowBackend(int width = 1920, int height = 1080)
    {
        _width = width;
        _height = height;
    }

    public int Width => _width;
    public int Height => _height;
    public bool ShouldClose { get; set; }
    public IReadOnlyList<Resolution> Resolutions => [new Resolution(_width, _height)];
    public Resolution CurrentResolution => new(_width, _height);

    public void SetResolution(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"SetResolution: {width}x{height} is not a size.");
        }
        _width = width;
        _height = height;
    }

    public WindowMode Mode { get; set; }
    public bool VSync { get; set; }
    public int TargetFps { get; set; } = 60;
    public double RealTimeSeconds => _time;

    public void Advance(double seconds) => _time += seconds;

    public void PollEvents()
    {
    }
}
