using Gravemint.Platform.Core;
using Gravemint.Platform.Drawing;
using Gravemint.Platform.Logging;
using Gravemint.Narrative;

namespace Gravemint.Core;

/// <summary>
/// The services the game's rules run on: the log, the narrative database, the random source and the
/// object templates. Set once by whoever boots the game (the launcher, a test, the simulator); they
/// outlive restarts of the game, which rebuild every manager but reuse the loaded content.
/// </summary>
public static class GameContext
{
    public static Log Log { get; set; } = Log.Silent();

    public static NarrativeDatabase? Database { get; set; }

    public static GameRandom Random { get; set; } = new();

    public static TemplateLibrary Templates { get; set; } = new();

    /// <summary>Pictures by asset path; null when the art is not loaded (headless runs).</summary>
    public static Func<string, Sprite?> SpriteLookup { get; set; } = _ => null;

    /// <summary>A picture made at run time from SVG text, kept under a key; null when the art is not loaded.</summary>
    public static Func<string, string, Sprite?> GeneratedSpriteLookup { get; set; } = (_, _) => null;

    /// <summary>Draws a generated picture (key, SVG text) on another thread ahead of its lookup; callable from any thread.</summary>
    public static Action<string, string> GeneratedSpritePrepare { get; set; } = (_, _) => { };

    /// <summary>The folder of the SVG art ("assets/art"); empty when the art is not loaded.</summary>
    public static string ArtRoot { get; set; } = "";

    /// <summary>A uniform integer from <paramref name="min"/> up to <paramref name="max"/>, exclusive.</summary>
    public static int Range(int min, int max) => Random.Range(min, max);
}
