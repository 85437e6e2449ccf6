/*
 * Checks the colour-blindness simulation on single colours, on a whole picture and through the
 * command-line tool. The colour tests compare how far apart two colours are before and after
 * simulation, using fractions of the normal distance and a fixed minimum as limits. The tool test
 * writes real PNG files into a fresh temporary folder and reads the results back.
 */
using Gravemint.Cli;
using Gravemint.Platform.Graphics;

namespace Gravemint.Tests.Platform;

/// <summary>The colour-blindness simulation used to check screenshots: what it merges and what it keeps.</summary>
public sealed class ColourVisionTests
{
    private static readonly Color Red = new(0xB0, 0x25, 0x2A);   // blood: the die mark
    private static readonly Color Green = new(0x2E, 0x8B, 0x2E);
    private static readonly Color Blue = new(0x30, 0x60, 0xE0);
    private static readonly Color Teal = new(0x3E, 0x8A, 0x8C);  // the spare mark

    [Theory]
    [InlineData(ColourVisionType.Protanopia)]
    [InlineData(ColourVisionType.Deuteranopia)]
    [InlineData(ColourVisionType.Tritanopia)]
    public void Greys_white_black_and_alpha_are_left_alone(ColourVisionType type)
    {
        foreach (var c in new[] { new Color(0, 0, 0), new Color(255, 255, 255), new Color(128, 128, 128, 40) })
        {
            var seen = ColourVision.Simulate(c, type);
            // A channel may be off by one because the simulation's result is rounded back to
            // bytes. Alpha must match exactly, which the grey with alpha 40 puts to the test.
            Assert.InRange(seen.R - c.R, -1, 1);
            Assert.InRange(seen.G - c.G, -1, 1);
            Assert.InRange(seen.B - c.B, -1, 1);
            Assert.Equal(c.A, seen.A);
        }
    }

    [Fact]
    public void Red_against_green_collapses_for_the_red_and_green_blind_but_not_for_the_blue_blind_and_the_marks_stay_apart()
    {
        // Red and green are about 165 apart to normal sight. They must fall below about 91 for the
        // red and green blind, yet stay above about 99 for the blue blind.
        float normalRg = Distance(Red, Green);
        Assert.True(ColourVision.Distance(Red, Green, ColourVisionType.Protanopia) < normalRg * 0.55f);
        Assert.True(ColourVision.Distance(Red, Green, ColourVisionType.Deuteranopia) < normalRg * 0.55f);
        Assert.True(ColourVision.Distance(Red, Green, ColourVisionType.Tritanopia) > normalRg * 0.6f);
        // The die and spare marks stay apart in every kind (and differ in shape and label besides).
        foreach (var type in Enum.GetValues<ColourVisionType>())
        {
            Assert.True(ColourVision.Distance(Red, Teal, type) > 40f, $"{type}: {ColourVision.Distance(Red, Teal, type)}");
        }
        // Four bytes per pixel in the order red, green, blue, alpha. The second pixel is half
        // transparent, to show that simulating a picture gives the same colour as simulating it
        // alone and carries the alpha over.
        var picture = new PixelImage(2, 1, new byte[] { Red.R, Red.G, Red.B, 255, Blue.R, Blue.G, Blue.B, 128 });
        var seen = ColourVision.Simulate(picture, ColourVisionType.Deuteranopia);
        Assert.Equal(ColourVision.Simulate(Blue, ColourVisionType.Deuteranopia) with { A = 128 }, seen.GetPixel(1, 0));
    }

    /// <summary>
    /// Straight-line distance in RGB bytes without any simulation, as the baseline for the limits;
    /// alpha plays no part.
    /// </summary>
    private static float Distance(Color a, Color b) =>
        MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    [Fact]
    public void The_tool_writes_the_three_views_of_a_screenshot_and_names_a_file_it_cannot_read()
    {
        string dir = Path.Combine(Path.GetTempPath(), "gravemint-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string shot = Path.Combine(dir, "desk.png");
        // Six identical opaque red pixels, 24 bytes in all, for a picture of 3 by 2.
        PngEncoder.Save(new PixelImage(3, 2, Enumerable.Repeat(new byte[] { Red.R, Red.G, Red.B, 255 }, 6).SelectMany(b => b).ToArray()), shot);
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, ArtCommand.Run(new[] { "colourblind", shot }, output, error));
        // The views are written next to the screenshot, with the kind added to its name.
        foreach (var kind in new[] { "protanopia", "deuteranopia", "tritanopia" })
        {
            var view = Gravemint.Platform.Art.PictureFile.Load(Path.Combine(dir, $"desk-{kind}.png"));
            Assert.Equal((3, 2), (view.Width, view.Height));
        }
        // Size alone would also match a plain copy, so this shows that the colours were really
        // changed.
        Assert.NotEqual(Red, Gravemint.Platform.Art.PictureFile.Load(Path.Combine(dir, "desk-deuteranopia.png")).GetPixel(0, 0));

        string broken = Path.Combine(dir, "broken.png");
        File.WriteAllText(broken, "not a picture");
        // An unreadable picture gives exit code 1 and its name on the error writer, not an
        // exception.
        Assert.Equal(1, ArtCommand.Run(new[] { "colourblind", broken }, output, error));
        Assert.Contains("broken.png", error.ToString());
    }
}
