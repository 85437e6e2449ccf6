using Gravemint.Platform.Backends.Raylib;

namespace Gravemint.Bench;

/// <summary>The "frame" benchmark.</summary>
public static class FrameBenchmark
{
    public static int Run(string[] args)
    {
        using var window = new RaylibWindow();
        window.Open("Gravemint frame benchmark", 1920, 1080, WindowMode.Windowed, vsync: false, targetFps: 0);
        using var textures = new TextureStore();
        using var canvas = new RaylibCanvas(textures);
        bool ok = true;
        foreach (var r in RaylibSelfCheck.Run(window, canvas, textures, Environment.GetEnvironmentVariable("GRAVEMINT_CHECK_DUMP")))
        {
            Console.WriteLine($"{r.Name}: {r.Value} {r.Unit}");
            ok &= r.Passed;
        }
        return ok ? 0 : 1;
    }
}
