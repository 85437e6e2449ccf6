using System.Globalization;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Logging;

namespace Gravemint.Platform.Backends.Raylib;

/// <summary>
/// A plain-text log of every frame of the window host, one line each: frame number, milliseconds (update, draw,
/// present), what was drawn (full, partial, presented again, skipped, direct), pixels of the target drawn
/// again, pixels covered by the backend's quads and copies, draw calls, and the managed bytes allocated.
/// For measuring the real game in its real window.
/// </summary>
public sealed class FrameLogWriter : IDisposable
{
    public const string EnvironmentVariable = "GRAVEMINT_FRAME_LOG";

    private readonly TextWriter _writer;
    private long _lastAllocated = GC.GetAllocatedBytesForCurrentThread();

    public FrameLogWriter(TextWriter writer)
    {
        _writer = writer;
        _writer.WriteLine("# frame ms kind damage_px covered_px draw_calls allocated_bytes");
    }

    /// <summary>A log to the file named by <see cref="EnvironmentVariable"/>, or null when it is not set or the
    /// file cannot be written (said in the log).</summary>
    public static FrameLogWriter? FromEnvironment(Log log)
    {
        string? path = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (string.IsNullOrWhiteSpace(path))
        {
            return null;
        }
        try
        {
            var writer = new StreamWriter(path, append: false) { AutoFlush = false };
            log.Info($"Frame log: writing every frame to {path}.");
            return new FrameLogWriter(writer);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Warning($"Frame log: cannot write {path} ({e.Message}); no frame log.");
            return null;
        }
    }

    internal void Write(long frame, double ms, DrawSystem drawing, RaylibRenderBackend render)
    {
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        _writer.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{frame} {ms:0.000} {(drawing.LastFrameHeld ? "Held" : drawing.LastFrameKind.ToString())} {drawing.LastDamagePixels} {render.LastFramePixelsCovered} {render.LastFrameDrawCalls} {allocated - _lastAllocated}"));
        // The line itself allocates: count from after it.
        _lastAllocated = GC.GetAllocatedBytesForCurrentThread();
    }

    public void Dispose() => _writer.Dispose();
}
