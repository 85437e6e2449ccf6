using Gravemint.Platform.Backends.Raylib;

namespace Gravemint.Bench;

/// <summary>The "frame" benchmark.</summary>
public static class FrameBenchmark
{
    public static int Run(string[] args)
    {
        using var window = new RaylibWindowBackend("Gravemint frame benchmark", 1920, 1080, vsync: false, targetFps: 0);
        using var render = new RaylibRenderBackend();
        bool ok = true;
        foreach (var r in RaylibSelfCheck.Run(window, render, "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", Environment.GetEnvironmentVariable("GRAVEMINT_CHECK_DUMP")))
        {
            Console.WriteLine($"{r.Name}: {r.Value} {r.Unit}");
            ok &= r.Passed;
        }
        return ok ? 0 : 1;
    }
}
