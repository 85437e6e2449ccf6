using System.Globalization;

namespace Gravemint.Bench.Scenes;

/// <summary>The scene benchmarks' options: --frames N, and --redraw-every-frame (draw every frame whole, to compare).</summary>
internal static class SceneArgs
{
    /// <summary>The frame count (or <paramref name="fallback"/>); 0 with a message for a bad command line.</summary>
    public static int Frames(string[] args, string name, int fallback)
    {
        RedrawEveryFrame = args.Contains("--redraw-every-frame");
        args = args.Where(a => a != "--redraw-every-frame").ToArray();
        if (args.Length == 0)
        {
            return fallback;
        }
        if (args.Length == 2 && args[0] == "--frames" && int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0)
        {
            return n;
        }
        Console.Error.WriteLine($"{name}: usage: {name} [--frames N] [--redraw-every-frame]");
        return 0;
    }

    public static bool RedrawEveryFrame { get; private set; }
}
